namespace LocalPeers.Store;

/// <summary>
/// The lobby store's schema, one step per version in order: step n brings a file from version n − 1
/// to n. Steps are never edited once shipped; a change of the schema is a new step at the end.
/// </summary>
public static class LobbyMigrations
{
    public static readonly IReadOnlyList<string> All = new[]
    {
        // 1: accounts with their player record, heroes, skins, backpack, and the friendships.
        """
        CREATE TABLE player (
            user_id      TEXT PRIMARY KEY NOT NULL,
            name         TEXT,
            level        INTEGER NOT NULL,
            exp          INTEGER NOT NULL,
            cups         INTEGER NOT NULL,
            max_cups     INTEGER NOT NULL,
            gold         INTEGER NOT NULL,
            diamond      INTEGER NOT NULL,
            vip_level    INTEGER NOT NULL,
            vip_hidden   INTEGER NOT NULL,
            guide_step   INTEGER,
            hero_id      TEXT NOT NULL,
            skin_id      TEXT NOT NULL,
            skill_group1 TEXT NOT NULL,
            skill_group2 TEXT NOT NULL,
            head         TEXT NOT NULL,
            frame        TEXT NOT NULL,
            item_time    INTEGER NOT NULL,
            robot_of     TEXT
        );
        CREATE TABLE hero (
            user_id TEXT NOT NULL REFERENCES player(user_id),
            hero_id TEXT NOT NULL,
            level   INTEGER NOT NULL,
            PRIMARY KEY (user_id, hero_id)
        );
        CREATE TABLE skin (
            user_id TEXT NOT NULL REFERENCES player(user_id),
            skin_id TEXT NOT NULL,
            expires INTEGER NOT NULL,
            PRIMARY KEY (user_id, skin_id)
        );
        CREATE TABLE item (
            user_id TEXT NOT NULL REFERENCES player(user_id),
            item_id TEXT NOT NULL,
            count   INTEGER NOT NULL,
            PRIMARY KEY (user_id, item_id)
        );
        CREATE TABLE friendship (
            user_id   TEXT NOT NULL REFERENCES player(user_id),
            friend_id TEXT NOT NULL REFERENCES player(user_id),
            PRIMARY KEY (user_id, friend_id)
        );
        """,
        // 2: skin trials: the claims left and each trial's cooldown.
        """
        ALTER TABLE player ADD COLUMN ad_skin_count INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE skin_trial (
            user_id        TEXT NOT NULL REFERENCES player(user_id),
            goods_id       TEXT NOT NULL,
            cooldown_until INTEGER NOT NULL,
            PRIMARY KEY (user_id, goods_id)
        );
        """,
        // 3: friend applications, blocked players, the daily gold gifts and each player's battle totals.
        """
        CREATE TABLE friend_application (
            applicant_id TEXT NOT NULL REFERENCES player(user_id),
            target_id    TEXT NOT NULL REFERENCES player(user_id),
            add_type     INTEGER NOT NULL,
            time         INTEGER NOT NULL,
            PRIMARY KEY (applicant_id, target_id)
        );
        CREATE TABLE player_block (
            user_id    TEXT NOT NULL REFERENCES player(user_id),
            blocked_id TEXT NOT NULL REFERENCES player(user_id),
            PRIMARY KEY (user_id, blocked_id)
        );
        CREATE TABLE gold_gift (
            giver_id    TEXT NOT NULL REFERENCES player(user_id),
            receiver_id TEXT NOT NULL REFERENCES player(user_id),
            day         TEXT NOT NULL,
            PRIMARY KEY (giver_id, receiver_id, day)
        );
        ALTER TABLE player ADD COLUMN mvp_num INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE player ADD COLUMN pk_num INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE player ADD COLUMN win_num INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE player ADD COLUMN kill_num INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE player ADD COLUMN assist_num INTEGER NOT NULL DEFAULT 0;
        """,
        // 4: hero levelling and talents: each hero's experience, the account's shared hero
        // experience, and the talent chosen on each talent level of a hero.
        """
        ALTER TABLE player ADD COLUMN hero_power INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE hero ADD COLUMN exp INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE hero_talent (
            user_id      TEXT NOT NULL,
            hero_id      TEXT NOT NULL,
            talent_level INTEGER NOT NULL,
            choice       INTEGER NOT NULL,
            PRIMARY KEY (user_id, hero_id, talent_level),
            FOREIGN KEY (user_id, hero_id) REFERENCES hero(user_id, hero_id)
        );
        """,
        // 5: invitations: who has do-not-disturb on, and who refused whose invitations and join
        // requests with the block box ticked, until when.
        """
        CREATE TABLE do_not_disturb (
            user_id TEXT PRIMARY KEY NOT NULL REFERENCES player(user_id)
        );
        CREATE TABLE invite_shield (
            user_id    TEXT NOT NULL REFERENCES player(user_id),
            shielded_id TEXT NOT NULL REFERENCES player(user_id),
            until      INTEGER NOT NULL,
            PRIMARY KEY (user_id, shielded_id)
        );
        """,
        // 6: the home screen's widgets: key totals, rare medals and their regeneration, the
        // challenge refresh, the season's medals and gold track, the advert strip's count and the
        // online-reward day; the medal adverts' claims and cooldowns; the season's claimed rewards;
        // the online rewards claimed on a day.
        """
        CREATE TABLE home_widget (
            user_id         TEXT PRIMARY KEY NOT NULL REFERENCES player(user_id),
            epic_key        INTEGER NOT NULL,
            rare_key        INTEGER NOT NULL,
            rare_medal      INTEGER NOT NULL,
            rare_medal_time INTEGER NOT NULL,
            challenge_time  INTEGER NOT NULL,
            season_medal    INTEGER NOT NULL,
            season_unlocked INTEGER NOT NULL,
            ad_num          INTEGER NOT NULL,
            online_day      TEXT NOT NULL,
            online_start    INTEGER NOT NULL
        );
        CREATE TABLE medal_advert (
            user_id  TEXT NOT NULL REFERENCES player(user_id),
            medal_id INTEGER NOT NULL,
            ad_count INTEGER NOT NULL,
            cd_until INTEGER NOT NULL,
            PRIMARY KEY (user_id, medal_id)
        );
        CREATE TABLE season_claim (
            user_id TEXT NOT NULL REFERENCES player(user_id),
            track   INTEGER NOT NULL,
            level   INTEGER NOT NULL,
            PRIMARY KEY (user_id, track, level)
        );
        CREATE TABLE online_claim (
            user_id TEXT NOT NULL REFERENCES player(user_id),
            day     TEXT NOT NULL,
            idx     INTEGER NOT NULL,
            PRIMARY KEY (user_id, day, idx)
        );
        """,
        // 7: each finished battle as its members' record (newest kept), and the friend-invitation flag.
        """
        CREATE TABLE battle_record (
            user_id    TEXT NOT NULL REFERENCES player(user_id),
            seq        INTEGER NOT NULL,
            start_time INTEGER NOT NULL,
            record     BLOB NOT NULL,
            PRIMARY KEY (user_id, seq)
        );
        ALTER TABLE player ADD COLUMN intimacy_invite INTEGER NOT NULL DEFAULT 1;
        """,
        // 8: the shop: each account's purchases and advert cooldowns of the special offers, its
        // refreshing selection of the current period, and the store orders of real-money packs.
        """
        CREATE TABLE shop_offer (
            user_id     TEXT NOT NULL REFERENCES player(user_id),
            goods_id    TEXT NOT NULL,
            bought      INTEGER NOT NULL,
            ad_cd_until INTEGER NOT NULL,
            PRIMARY KEY (user_id, goods_id)
        );
        CREATE TABLE shop_selection (
            user_id     TEXT NOT NULL REFERENCES player(user_id),
            slot        INTEGER NOT NULL,
            period      INTEGER NOT NULL,
            goods_id    TEXT NOT NULL,
            item        TEXT NOT NULL,
            price       TEXT NOT NULL,
            reward_icon TEXT NOT NULL,
            buy_count   INTEGER NOT NULL,
            PRIMARY KEY (user_id, slot)
        );
        CREATE TABLE store_order (
            order_id TEXT PRIMARY KEY NOT NULL,
            user_id  TEXT NOT NULL REFERENCES player(user_id),
            iapid    TEXT NOT NULL,
            token    TEXT NOT NULL,
            state    INTEGER NOT NULL
        );
        """,
        // 9: skill items: each owned item's level and the cards collected toward the next, and the
        // account's shared skill experience, which makes up missing cards at an upgrade.
        """
        CREATE TABLE skill_item (
            user_id  TEXT NOT NULL,
            group_id TEXT NOT NULL,
            level    INTEGER NOT NULL,
            exp      INTEGER NOT NULL,
            PRIMARY KEY (user_id, group_id)
        );
        CREATE TABLE skill_power (
            user_id TEXT PRIMARY KEY,
            power   INTEGER NOT NULL
        );
        """,
        // 10: clans, their members with titles, and the clan notices (applications with their answer)
        // that members get at the lobby entry.
        """
        CREATE TABLE clan (
            seq       INTEGER PRIMARY KEY AUTOINCREMENT,
            name      TEXT NOT NULL UNIQUE COLLATE NOCASE,
            leader_id TEXT NOT NULL,
            descr     TEXT NOT NULL,
            head_id   TEXT NOT NULL,
            add_type  INTEGER NOT NULL,
            limit_cup INTEGER NOT NULL
        );
        CREATE TABLE clan_member (
            user_id  TEXT PRIMARY KEY NOT NULL,
            clan_seq INTEGER NOT NULL REFERENCES clan(seq),
            title    INTEGER NOT NULL,
            joined   INTEGER NOT NULL
        );
        CREATE TABLE clan_notice (
            seq        INTEGER PRIMARY KEY AUTOINCREMENT,
            clan_seq   INTEGER NOT NULL,
            type       INTEGER NOT NULL,
            time       INTEGER NOT NULL,
            subject_id TEXT NOT NULL,
            action     INTEGER NOT NULL,
            body       TEXT NOT NULL
        );
        CREATE INDEX clan_notice_clan ON clan_notice (clan_seq, seq);
        """,
        // 11: the mystery shop: each account's free purchases of a group on its UTC day and the gold
        // it spent on that group in all.
        """
        CREATE TABLE mystery_shop (
            user_id    TEXT NOT NULL REFERENCES player(user_id),
            group_id   TEXT NOT NULL,
            free_day   TEXT NOT NULL,
            free_used  INTEGER NOT NULL,
            total_gold INTEGER NOT NULL,
            PRIMARY KEY (user_id, group_id)
        );
        """,
        // 12: activities: each claimed activity row, each exchange row's count, the recharge gifts
        // bought and claimed (the day of the last claim, for the daily rewards), the first-charge
        // state and the seven-day and sign-in days claimed (with the UTC day of each claim).
        """
        CREATE TABLE activity_claim (
            user_id TEXT NOT NULL,
            item_id TEXT NOT NULL,
            PRIMARY KEY (user_id, item_id)
        );
        CREATE TABLE activity_exchange (
            user_id TEXT NOT NULL,
            item_id TEXT NOT NULL,
            num     INTEGER NOT NULL,
            PRIMARY KEY (user_id, item_id)
        );
        CREATE TABLE recharge_gift (
            user_id     TEXT NOT NULL,
            gift_id     TEXT NOT NULL,
            bought_day  TEXT NOT NULL,
            claimed_day TEXT NOT NULL,
            PRIMARY KEY (user_id, gift_id)
        );
        CREATE TABLE first_charge (
            user_id TEXT PRIMARY KEY,
            state   INTEGER NOT NULL
        );
        CREATE TABLE day_claim (
            user_id    TEXT NOT NULL,
            kind       TEXT NOT NULL,
            day_id     INTEGER NOT NULL,
            claimed_on TEXT NOT NULL,
            PRIMARY KEY (user_id, kind, day_id)
        );
        """,
        // 13: quests: each account's challenge quests in their slots, liveness tasks, growth quests and
        // achievements with their state and progress, the liveness day with its points, and the
        // liveness boxes' states.
        """
        CREATE TABLE quest (
            user_id  TEXT NOT NULL,
            kind     INTEGER NOT NULL,
            quest_id TEXT NOT NULL,
            position INTEGER NOT NULL,
            state    INTEGER NOT NULL,
            num      INTEGER NOT NULL,
            PRIMARY KEY (user_id, kind, quest_id)
        );
        CREATE TABLE quest_day (
            user_id  TEXT PRIMARY KEY NOT NULL,
            day      INTEGER NOT NULL,
            liveness INTEGER NOT NULL
        );
        CREATE TABLE liveness_box (
            user_id TEXT NOT NULL,
            box_id  TEXT NOT NULL,
            state   INTEGER NOT NULL,
            PRIMARY KEY (user_id, box_id)
        );
        """,
        // 14: the mailbox: each account's mails (system and clan) with their send time, deadline,
        // attachments and read and taken marks, and whether the account was given its welcome mail.
        """
        CREATE TABLE mail (
            mail_id     INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id     TEXT NOT NULL,
            type        INTEGER NOT NULL,
            sender_id   TEXT NOT NULL,
            sender_name TEXT NOT NULL,
            title       TEXT NOT NULL,
            content     TEXT NOT NULL,
            attachs     TEXT NOT NULL,
            is_read     INTEGER NOT NULL,
            is_extract  INTEGER NOT NULL,
            send_time   INTEGER NOT NULL,
            deadline    INTEGER NOT NULL
        );
        CREATE INDEX mail_by_user ON mail (user_id, send_time);
        CREATE TABLE mail_welcome (
            user_id TEXT PRIMARY KEY NOT NULL
        );
        """,
        // 15: the trophy road: each account's claimed dan rewards.
        """
        CREATE TABLE road_claim (
            user_id TEXT NOT NULL,
            rank_id TEXT NOT NULL,
            PRIMARY KEY (user_id, rank_id)
        );
        """,
        // 16: the account-wide hero level of the older hero screens and its experience.
        """
        CREATE TABLE hero_level (
            user_id TEXT PRIMARY KEY,
            level   INTEGER NOT NULL,
            exp     INTEGER NOT NULL
        );
        """,
        // 17: the challenge slots' locks (a newly dealt quest waits for its unlock price, or for a
        // free unlock) and each account's advert re-rolls of the day.
        """
        CREATE TABLE challenge_lock (
            user_id  TEXT NOT NULL,
            position INTEGER NOT NULL,
            free     INTEGER NOT NULL,
            PRIMARY KEY (user_id, position)
        );
        CREATE TABLE challenge_reroll (
            user_id TEXT PRIMARY KEY,
            day     INTEGER NOT NULL,
            adverts INTEGER NOT NULL
        );
        """,
    };
}
