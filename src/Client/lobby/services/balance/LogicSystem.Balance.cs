/*
 * Applies a balance message from the server to the local player's data and records the gains as
 * reward entries for the popups. ResponseChangeBalance resets the reward list and the box flag,
 * ProcessBalanceMsg hands the sections of the message to their updaters in a fixed order, and
 * RaiseUpdateGamePlayer announces the result. Amounts in the message are new totals, not
 * increments, so the updaters read the old value, store the new one and show the difference. Box
 * contents are balance sets themselves: UpdateGameBox raises __isBox, points Model.curStackInfo at
 * the box and calls ProcessBalanceMsg again, and AddEntry uses those two to choose where an entry
 * goes.
 */
using com.tavrin.message.player;
using Engine;
using Table;

namespace Logic
{
    public partial class LogicSystem
    {
        /// <summary>Stored "1" when a balance change raised an item count, for the backpack's marker.</summary>
        public const string PACK_RED_DOT_KEY = PackManager.PACK_RED_DOT_KEY;

        /// <summary>
        /// The 30009 handler: applies the change to the player's data, rebuilding the reward list for
        /// the popups, then tells the screens that the player changed.
        /// </summary>
        public void ResponseChangeBalance(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<ChangeBalanceResponse>(memStream, length);
            // The updaters only append, so without this the popups would show the previous
            // change's rewards again.
            UpdatePlayerDataModel.Single.RewardList.Clear();
            // UpdateGameBox lowers this flag only on its normal way out. If an earlier change
            // ended in an exception the flag could still be raised, and this change's entries
            // would land in the old box.
            __isBox = false;
            ProcessBalanceMsg(msg.balanceMsgs);
            // Raised last, so listeners find the sections applied and the reward list filled. It
            // is raised even when the message carried no balance set.
            RaiseUpdateGamePlayer();
        }

        /// <summary>Applies one balance set: currencies, items, skill items, heads, experience, heroes, timed things, boxes.</summary>
        public void ProcessBalanceMsg(BalanceMsgData balanceMsgs)
        {
            // Also met for a box that has no contents set; it then simply adds nothing.
            if (balanceMsgs == null)
                return;
            // The order of these calls is the order in which the entries reach the popups.
            UpdateNum(balanceMsgs.currencys);
            UpdateItem(balanceMsgs.items);
            UpdateSkillItem(balanceMsgs.skillItems);
            UpdateHeadData(balanceMsgs.datas);
            UpdataExp_LV(balanceMsgs.exps);
            UpdateHeroItem(balanceMsgs.heroInfos);
            // Runs after the heroes: a limited skin is put on only if its hero is in HeroMap, so a
            // hero gained in the same set must be there already.
            UpdateLimitInfo(balanceMsgs.limitDatas);
            // Boxes come last, so their contents are compared with totals that already include the
            // outer sections.
            UpdateGameBox(balanceMsgs.boxInfos);
        }

        /// <summary>
        /// Null without a game root or a player; the updaters that change the player then return
        /// without doing anything.
        /// </summary>
        private static GamePlayer Player => GameRoot.instance?.gamePlayer;

        private static UpdatePlayerDataModel Model => UpdatePlayerDataModel.Single;

        /// <summary>Inside a box the entry joins the box's contents (none without a box); otherwise the reward list.</summary>
        private void AddEntry(BaseBalanceInfo info)
        {
            if (__isBox)
                Model.curStackInfo?.boxContents.Add(info);
            else
                Model.RewardList.Add(info);
        }

        private static string Text(int languageId) => CommMethod.GetStrLanguage(languageId);

        private void UpdateNum(List<CurrencyMsgData> currencys)
        {
            var player = Player;
            if (currencys == null || player == null)
                return;
            foreach (var c in currencys)
            {
                // The new total minus the old one, so it must be taken before the player's field
                // is overwritten. With 500 gold held and 650 in the message, 650 is stored and 150
                // is shown.
                int rise;
                switch (c.type)
                {
                    case BalanceMsgType.GOLD:
                        rise = c.value - player.gold;
                        player.gold = c.value;
                        AddCoin(c.type, rise, Text(100000), "Icon_Big_gold");
                        break;
                    case BalanceMsgType.DIAMOND:
                        rise = c.value - player.diamond;
                        player.diamond = c.value;
                        AddCoin(c.type, rise, Text(100001), "Icon_Big_diamond");
                        break;
                    case BalanceMsgType.SKIN_TICKET:
                        rise = c.value - player.skinTicket;
                        player.skinTicket = c.value;
                        AddCoin(c.type, rise, Text(100016), "Icon_Big_skinTicket");
                        break;
                    case BalanceMsgType.SEEK_KEY:
                        rise = c.value - player.seekKey;
                        player.seekKey = c.value;
                        AddCoin(c.type, rise, Text(100015), "Icon_Big_MagicKey");
                        break;
                    // Kept by the task manager instead of the player, and gives no reward entry.
                    case BalanceMsgType.LIVENESS:
                        TaskManager.Single.CurLiveness = c.value;
                        break;
                    // This type is stored in heroPower and PROP_EXP below in propPower; the two
                    // entries share an icon and differ in type and name.
                    case BalanceMsgType.BUG_EXP:
                        rise = c.value - player.heroPower;
                        player.heroPower = c.value;
                        AddCoin(c.type, rise, Text(100003), "Icon_Big_skill");
                        break;
                    case BalanceMsgType.PROP_EXP:
                        rise = c.value - player.propPower;
                        player.propPower = c.value;
                        AddCoin(c.type, rise, Text(100004), "Icon_Big_skill");
                        break;
                    case BalanceMsgType.EPIC_KEY:
                        rise = c.value - player.epicKey;
                        player.epicKey = c.value;
                        // The home counter adds up rises, while the player's field holds the
                        // total. Going from 2 keys to 5 adds 3 here; spending keys lowers the
                        // total but leaves the counter alone.
                        if (rise > 0)
                            HomeDataManager.Single.epicKeyCount += rise;
                        AddCoin(c.type, rise, string.Empty, "epicKey");
                        break;
                    case BalanceMsgType.RARE_KEY:
                        rise = c.value - player.rareKey;
                        player.rareKey = c.value;
                        if (rise > 0)
                            HomeDataManager.Single.rareKeyCount += rise;
                        AddCoin(c.type, rise, string.Empty, "rareKey");
                        break;
                    case BalanceMsgType.RARE_MEDAL:
                        // The medal count only ever grows on the client; a lower value is a stale one.
                        if (c.value > player.rareMedal)
                            player.rareMedal = c.value;
                        // No entry is made for medals, whether the count rose or not.
                        break;
                }
            }
        }

        private void AddCoin(BalanceMsgType type, int rise, string name, string icon)
        {
            // Spending and unchanged totals arrive here too. A drop from 500 to 400 gives -100:
            // the caller has already stored 400, and there is no gain to show.
            if (rise <= 0)
                return;
            AddEntry(new CoinBalanceInfo { type = type, Num = rise, Name = name, Icon = icon });
        }

        /// <summary>
        /// Works on the backpack singleton, so unlike the other updaters it needs no player.
        /// </summary>
        private void UpdateItem(List<ItemMsgData> items)
        {
            if (items == null || items.Count == 0)
                return;
            var pack = PackManager.SinglePack;
            foreach (var item in items)
            {
                // Entries of another type in this list are skipped without touching the backpack.
                if (item.type != BalanceMsgType.ITEM)
                    continue;
                // A dictionary throws on a null key, so a missing id becomes the empty string.
                string itemId = item.itemId ?? string.Empty;
                pack.packItemMap.TryGetValue(itemId, out PackInfo entry);
                // Read now because the entry found is the object whose count is overwritten below;
                // later the old count would be gone.
                int oldCount = entry?.count ?? 0;
                // A total of zero or less means the item is used up: its entry goes, with no
                // marker and no reward.
                if (item.count < 1)
                {
                    pack.packItemMap.Remove(itemId);
                    continue;
                }
                // An entry already held keeps its own time; the message's time is stored only with
                // a new entry.
                if (entry != null)
                    entry.count = item.count;
                else
                    pack.packItemMap[itemId] = new PackInfo { itemId = itemId, time = item.time, count = item.count };
                // Only a rise is marked and shown. From 3 to 5 gives a reward of 2, while from 5
                // to 4 only the stored count changes.
                if (item.count > oldCount)
                {
                    // The marker is set both in memory and in the stored settings, and before the
                    // row lookup, so an item that the table lacks still marks the backpack.
                    RedDotModel.Single.PackRedDot = true;
                    EngineHost.Current?.Settings.SetString(PACK_RED_DOT_KEY, "1");
                    var row = BalanceRows.Item(itemId);
                    if (row != null)
                    {
                        AddEntry(new ItemBalanceInfo
                        {
                            type = BalanceMsgType.ITEM,
                            Num = item.count - oldCount,
                            Name = Text(row.name),
                            Icon = row.icon ?? string.Empty,
                            ItemModel = row,
                        });
                    }
                }
            }
            // Called once after the whole list, so it sees the additions and removals together.
            pack.SortItemList();
        }

        private void UpdateSkillItem(List<SkillItemMsgData> skillItems)
        {
            var player = Player;
            if (skillItems == null || player == null)
                return;
            foreach (var s in skillItems)
            {
                // Looked up by the new level, so name and icon are those of the level just
                // reached. Null is checked only after the player's data is updated.
                var row = BalanceRows.Skill(s.groupId, s.level);
                int oldExp;
                bool isHave;
                if (player.itemManager.ItemSkillMap.TryGetValue(s.groupId ?? string.Empty, out var owned))
                {
                    // Saved before the overwrite below; both the gain and the bar's starting point
                    // come from it.
                    oldExp = owned.Exp;
                    owned.Level = s.level;
                    owned.Exp = s.exp;
                    isHave = true;
                }
                else
                {
                    // A family not owned yet is added and reported to analytics as an unlock, and
                    // its gain counts from zero.
                    player.itemManager.AddItemSkill(new SkillItemInfo { GroupItemID = s.groupId ?? string.Empty, Level = s.level, Exp = s.exp });
                    AnalyticsMain.Send("道具解锁", new Dictionary<string, object> { ["userId"] = player.userId, ["itemId"] = s.groupId });
                    oldExp = 0;
                    isHave = false;
                }
                // Without a table row there is no name or icon to show, but the level and
                // experience are already stored.
                if (row == null)
                    continue;
                // Popups can run a bar from sourceNum over Num: with 10 held and 25 in the
                // message, it starts at 10 and gains 15.
                AddEntry(new SkillItemBalanceInfo
                {
                    type = BalanceMsgType.SKILL_ITEM,
                    Name = Text(row.nameIndex),
                    Num = s.exp - oldExp,
                    Icon = row.icon ?? string.Empty,
                    SkillModel = row,
                    isHave = isHave,
                    sourceNum = oldExp,
                });
            }
        }

        private void UpdateHeadData(List<DataMsgData> datas)
        {
            var player = Player;
            if (datas == null || player == null)
                return;
            foreach (var d in datas)
            {
                string dataId = d.dataId ?? string.Empty;
                switch (d.type)
                {
                    case BalanceMsgType.HEAD:
                    {
                        // Ownership is recorded before the table lookup, so a head without a row
                        // is still held and only its reward entry is left out.
                        player.headList.Add(dataId);
                        var row = BalanceRows.Head(dataId);
                        if (row != null)
                            Model.RewardList.Add(new HeadBalanceInfo { type = BalanceMsgType.HEAD, Num = 1, Icon = row.resourceAdress ?? string.Empty, headDataModel = row });
                        break;
                    }
                    case BalanceMsgType.HEAD_BOX:
                    {
                        player.headBoxList.Add(dataId);
                        var row = BalanceRows.HeadBox(dataId);
                        if (row != null)
                        {
                            Model.RewardList.Add(new HeadBoxBalanceInfo
                            {
                                type = BalanceMsgType.HEAD_BOX,
                                Num = 1,
                                Name = Text(row.name),
                                Icon = row.resourceAdress ?? string.Empty,
                                headBoxDataModel = row,
                            });
                        }
                        break;
                    }
                    case BalanceMsgType.SKIN:
                    {
                        AnalyticsMain.Send("获取皮肤", new Dictionary<string, object> { ["userId"] = player.userId, ["skinId"] = dataId });
                        // The -1 stands where a limited skin passes its time; a new hero's own
                        // skin is stored with the same value.
                        player.heroManager.CreateHeroSkin(dataId, -1);
                        RemoveSkinAdvert(player, dataId);
                        var row = BalanceRows.Skin(dataId);
                        if (row == null)
                            break;
                        // The table holds the hero id as a number and the player as text, hence
                        // the culture-free conversion. The panel is told only when the skin
                        // belongs to the player's current hero and the lobby is the current state.
                        if (row.heroId.ToString(System.Globalization.CultureInfo.InvariantCulture) == player.heroId && IsLobbyCurrent())
                            NotifyMainPanelChangeHero(row.heroId);
                        // Num and Icon keep their defaults, so a popup has to draw the skin from
                        // SkinModel.
                        AddEntry(new SkinBalanceInfo { type = BalanceMsgType.SKIN, Name = Text(row.name), SkinModel = row, isHave = false });
                        break;
                    }
                }
            }
        }

        private static void RemoveSkinAdvert(GamePlayer player, string skinId)
        {
            if (player.skinIdADDic == null)
                return;
            foreach (var pair in player.skinIdADDic)
            {
                // The match is on the skin id inside the value, not on the key, so the entries are
                // scanned one by one.
                if (pair.Value != null && pair.Value.skinId == skinId)
                {
                    // Returning at once means the changed collection is not enumerated any
                    // further. At most one entry is removed per call.
                    player.skinIdADDic.Remove(pair.Key);
                    return;
                }
            }
        }

        private void UpdataExp_LV(List<ExpMsgData> exps)
        {
            var player = Player;
            if (exps == null || player == null)
                return;
            foreach (var e in exps)
            {
                switch (e.type)
                {
                    case BalanceMsgType.PLAYER_EXP:
                    {
                        int gain;
                        bool levelUp = false;
                        if (e.level == player.level)
                        {
                            // Within one level the gain is the plain difference: from 120 to 150
                            // is 30.
                            gain = e.exp - player.exp;
                        }
                        else if (e.level > player.level)
                        {
                            // Only the old level's remainder is counted, however many levels were gained.
                            int levelExp = BalanceRows.PlayerLevel(player.level)?.exp ?? 0;
                            // What was missing to finish the old level plus what is held in the
                            // new one. At 80 of 100, a message with 30 in a higher level gives 30
                            // + (100 - 80) = 50.
                            gain = e.exp + (levelExp - player.exp);
                            levelUp = true;
                        }
                        else
                        {
                            gain = e.exp;
                        }
                        // The level-up is told while the experience is still the old level's.
                        if (levelUp)
                        {
                            // Stored before the two calls below, so both run with the new level in
                            // place.
                            player.level = e.level;
                            player.ComputeWeekExpAndGold();
                            RaisePlayerLvUp(e.level);
                        }
                        player.exp = e.exp;
                        AddEntry(new CoinBalanceInfo { type = BalanceMsgType.PLAYER_EXP, Num = gain, Name = Text(100002), Icon = "Icon_Big_exp" });
                        break;
                    }
                    case BalanceMsgType.HERO_EXP:
                    {
                        // Compares with the old level and experience, so it must stay above the
                        // two assignments. At the same or a higher level it is the plain
                        // difference, with no level table involved: from 40 to 100 is 60.
                        int gain = e.level >= player.heroLv ? e.exp - player.heroExp : e.exp;
                        player.heroLv = e.level;
                        player.heroExp = e.exp;
                        AddEntry(new CoinBalanceInfo { type = BalanceMsgType.HERO_EXP, Num = gain, Name = Text(100013), Icon = "Icon_Big_heroExp" });
                        break;
                    }
                    // Level and experience are overwritten without a reward entry.
                    case BalanceMsgType.VIP_EXP:
                        player.VipLevel = e.level;
                        player.VipExp = e.exp;
                        break;
                }
            }
        }

        private void UpdateHeroItem(List<HeroMsgData> heroInfos)
        {
            var player = Player;
            if (heroInfos == null || player == null)
                return;
            var heroes = player.heroManager;
            foreach (var h in heroInfos)
            {
                string heroId = h.heroId ?? string.Empty;
                // May be null for an unknown id; the hero is still stored, and only its starting
                // talents and reward entry depend on the row.
                var row = BalanceRows.Role(heroId);
                int oldExp;
                bool isHave;
                bool levelled = false;
                if (heroes.HeroMap.TryGetValue(heroId, out var owned))
                {
                    oldExp = owned.exp;
                    // Must be compared before the level is overwritten, since it later decides
                    // whether the experience counts as a gain.
                    levelled = h.level != owned.level;
                    owned.level = h.level;
                    owned.exp = h.exp;
                    isHave = true;
                }
                else
                {
                    // A new hero wears the skin whose id equals its own; that skin is registered
                    // in HeroSkinMap below.
                    var info = new HeroInfo { Index = heroId, level = h.level, exp = h.exp, honor = 1, Skin = heroId };
                    // A comma-separated list: "3,7" becomes two talents. An empty text, "-1" or a
                    // missing row leaves the talent list null.
                    string talents = row?.initTalent;
                    if (!string.IsNullOrEmpty(talents) && talents != "-1")
                        info.talentList = new List<string>(talents.Split(','));
                    else
                        info.talentList = null;
                    heroes.HeroMap[heroId] = info;
                    heroes.HeroSkinMap[heroId] = new HeroSkinInfo { SkinId = heroId, time = -1 };
                    AnalyticsMain.Send("英雄解锁", new Dictionary<string, object> { ["userId"] = player.userId, ["heroId"] = heroId });
                    oldExp = 0;
                    isHave = false;
                }
                if (row == null)
                    continue;
                // A level-up spends the hero's experience: what it has left is no gain to show (it
                // read as a negative reward), nor is a change that lowered it.
                if (isHave && (levelled || h.exp <= oldExp))
                    continue;
                // A hero just unlocked gets here even with zero experience, with isHave false. An
                // owned one needs a rise within its level: from 40 to 70 gives Num 30 and
                // sourceNum 40.
                AddEntry(new HeroBalanceInfo
                {
                    type = BalanceMsgType.HERO,
                    Num = h.exp - oldExp,
                    Name = Text(100002),
                    Icon = "Icon_Big_exp",
                    RoleModel = row,
                    isHave = isHave,
                    sourceNum = oldExp,
                });
            }
        }

        private void UpdateLimitInfo(List<LimitDataMsgData> limitDatas)
        {
            var player = Player;
            if (limitDatas == null || player == null)
                return;
            var heroes = player.heroManager;
            foreach (var l in limitDatas)
            {
                string dataId = l.dataId ?? string.Empty;
                switch (l.type)
                {
                    case BalanceMsgType.LIMIT_HERO:
                        heroes.CreateHero(dataId, l.time);
                        // The hero is created first, so the popup opens with it already made. This
                        // notice takes the place of a reward entry.
                        ShowHeroObtained(dataId, true);
                        break;
                    case BalanceMsgType.LIMIT_SKIN:
                    {
                        // The skin is granted before its row is looked up, so a missing row
                        // prevents only the wearing.
                        heroes.CreateHeroSkin(dataId, l.time);
                        var skin = BalanceRows.Skin(dataId);
                        if (skin == null)
                            break;
                        string heroId = skin.heroId.ToString(System.Globalization.CultureInfo.InvariantCulture);
                        // A skin whose hero is not owned stays owned without being worn.
                        if (heroes.HeroMap.TryGetValue(heroId, out var hero))
                        {
                            // Unlike a SKIN entry above, a limited skin is put on at once. It is
                            // set before the panel is told, so the panel can find the new skin.
                            hero.Skin = dataId;
                            if (heroId == player.heroId && IsLobbyCurrent())
                                NotifyMainPanelChangeHero(skin.heroId);
                        }
                        break;
                    }
                }
            }
        }

        private void UpdateGameBox(List<BalanceBoxMsgData> boxInfos)
        {
            if (boxInfos == null || boxInfos.Count == 0)
                return;
            // The whole list becomes one box entry that carries the first box's id; three boxes in
            // a message show as one, with their contents joined in order.
            var box = new BoxBalanceInfo { isBox = true, boxId = boxInfos[0].boxId ?? string.Empty };
            // Added while __isBox is still down, so the box itself goes to the reward list and not
            // into its own contents.
            AddEntry(box);
            Model.curStackInfo = box;
            // From here AddEntry fills boxContents, so curStackInfo has to be set first.
            __isBox = true;
            foreach (var b in boxInfos)
                ProcessBalanceMsg(b.msgData);
            // Lowered so that entries made afterwards go to the reward list again; curStackInfo
            // keeps pointing at this box.
            __isBox = false;
        }

        private static bool IsLobbyCurrent() => GameRoot.instance != null && GameRoot.instance.currentState == GameState.GAME_HOME;

        /// <summary>The lobby's main panel shows the hero again; the lobby home fills this in.</summary>
        partial void NotifyMainPanelChangeHero(int heroId);

        /// <summary>The hero-obtained popup; the lobby home fills this in.</summary>
        partial void ShowHeroObtained(string heroId, bool isExperience);
    }
}
