/*
 * Deals, unlocks, re-rolls and claims a player's challenge quests. The handlers registered by
 * InstallChallenges go through Claim, which runs Refresh and then the action in one transaction,
 * sends the reply and, when a price or reward moved a balance, the change after it. Refresh calls
 * FirstChallenges for a new account and DealChallenges on a new day, so actions work on slots
 * already dealt. Two stored facts describe a slot: its quest row, with State 0 in progress, 1 done
 * and 2 received, and its lock entry, whose presence means locked and whose value marks a free
 * unlock.
 */
using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>
/// The challenge slots: six a player, each dealt a quest at the day's refresh when it holds none or a
/// received one, and every dealt quest locked until its unlock price (the option table's rare keys)
/// is paid (34048). A slot in progress may be re-rolled for another quest (34050), with one of the
/// day's advert re-rolls or for diamonds; a claim (34007) of a locked slot is refused. Received quests
/// leave their slot empty until the next deal.
/// </summary>
public sealed partial class TaskPeer
{
    /// <summary>
    /// The refreshType values a re-roll accepts; Reroll answers others with DATA_NOT_MACTH.
    /// </summary>
    private const int REROLL_ADVERT = 0, REROLL_DIAMONDS = 1;

    private void InstallChallenges(GamePeer g)
    {
        g.On((int)ProtobufMessageCommand.OpenNewChallengeQuestRequest, (s, m) =>
        {
            int position = m.Get<OpenNewChallengeQuestRequest>().position;
            Claim(s, ProtobufMessageCommand.OpenNewChallengeQuestResponse, (tx, uid) => Unlock(tx, uid, position), st => new OpenNewChallengeQuestResponse { state = st });
        });
        g.On((int)ProtobufMessageCommand.UpdateChallengeQuestRequest, (s, m) =>
        {
            var request = m.Get<UpdateChallengeQuestRequest>();
            ChallengeQuestMsgInfo dealt = null;
            // Claim runs the action before it builds the reply, so dealt is set by the time the
            // body reads it. For a session without a user the action never runs and dealt stays
            // null.
            Claim(s, ProtobufMessageCommand.UpdateChallengeQuestResponse, (tx, uid) => Reroll(tx, uid, request.position, request.refreshType, out dealt),
                st => new UpdateChallengeQuestResponse { state = st, questInfo = st == ErrorCode.SUCCESS ? dealt : null });
        });
    }

    private static bool InSlots(int position) => position >= 0 && position < CHALLENGE_SLOTS;

    public ChallengeQuestListResponse ChallengeList(string uid) => world.Store.Run(tx =>
    {
        Refresh(tx, uid);
        // The update time is the next UTC midnight by the clock alone, without the day shift that
        // Today() adds: a clock at 172,800,005 ms is in day 2 and gives 259,200,000. Advert
        // re-rolls are stored under their day, so a new day counts from zero without a reset.
        var reply = new ChallengeQuestListResponse
        {
            updateTime = (Day(Now()) + 1) * DAY_MS,
            adUpdateNum = tx.ChallengeAdverts(uid, Today()),
        };
        var locks = tx.ChallengeLocks(uid);
        foreach (QuestRow q in tx.Quests(uid, CHALLENGE))
        {
            if (q.State != 2)
                reply.questList.Add(Info(q, locks.ContainsKey(q.Position)));
        }
        return reply;
    });

    /// <summary>
    /// The lock travels to the client as isNew; num and state are sent even while the quest is
    /// locked.
    /// </summary>
    private static ChallengeQuestMsgInfo Info(QuestRow q, bool locked) =>
        new() { id = q.QuestId, position = q.Position, state = q.State, num = q.Num, isNew = locked };

    private (ErrorCode, BalanceMsgData) ClaimChallenge(LobbyTransaction tx, string uid, int position)
    {
        if (!InSlots(position))
            return (ErrorCode.DATA_NOT_EXIST, null);
        // A quest can be done and still locked, as a new account's first one is, so the lock is
        // checked apart from the State check in ClaimQuest.
        if (tx.ChallengeLocks(uid).ContainsKey(position))
            return (ErrorCode.DATA_NOT_MACTH, null);
        return ClaimQuest(tx, uid, CHALLENGE, q => q.Position == position);
    }

    private (ErrorCode, BalanceMsgData) Unlock(LobbyTransaction tx, string uid, int position)
    {
        if (!InSlots(position) || !tx.Quests(uid, CHALLENGE).Exists(q => q.Position == position && q.State != 2))
            return (ErrorCode.DATA_NOT_EXIST, null);
        if (!tx.ChallengeLocks(uid).TryGetValue(position, out bool free))
            return (ErrorCode.DATA_NOT_MACTH, null);
        // A failed payment leaves the lock in place, and a free unlock has no balance change to
        // send.
        var (state, change) = free ? (ErrorCode.SUCCESS, null) : Pay(tx, uid, T.UnlockPrice);
        if (state == ErrorCode.SUCCESS)
            tx.SetChallengeLock(uid, position, false);
        return (state, change);
    }

    private (ErrorCode, BalanceMsgData) Reroll(LobbyTransaction tx, string uid, int position, int refreshType, out ChallengeQuestMsgInfo dealt)
    {
        dealt = null;
        var slots = tx.Quests(uid, CHALLENGE);
        // A received quest counts as an empty slot here, so it cannot be re-rolled before the next
        // deal.
        QuestRow q = InSlots(position) ? slots.Find(r => r.Position == position && r.State != 2) : null;
        if (q == null)
            return (ErrorCode.DATA_NOT_EXIST, null);
        if (q.State != 0 || tx.ChallengeLocks(uid).ContainsKey(position) || (refreshType != REROLL_ADVERT && refreshType != REROLL_DIAMONDS))
            return (ErrorCode.DATA_NOT_MACTH, null);
        // The quest being replaced is among the held ones, so a re-roll cannot deal it again.
        var held = slots.Where(r => r.State != 2).Select(r => r.QuestId).ToHashSet();
        var free = T.Challenges.Where(r => !held.Contains(r.Id)).ToList();
        if (free.Count == 0)
            return (ErrorCode.DATA_NOT_EXIST, null);
        long today = Today();
        int adverts = tx.ChallengeAdverts(uid, today);
        BalanceMsgData change = null;
        if (refreshType == REROLL_ADVERT)
        {
            if (adverts >= T.RefreshAdverts)
                return (ErrorCode.AD_HOME_REWARD_MAX, null);
            tx.SetChallengeAdverts(uid, today, adverts + 1);
        }
        else
        {
            PlayerRow p = world.PlayerIn(tx, uid);
            if (p.Diamond < T.RefreshDiamonds)
                return (ErrorCode.DIAMOND_NOT_ENOUGH, null);
            p.Diamond -= T.RefreshDiamonds;
            tx.SavePlayer(p);
            change = new BalanceMsgData();
            change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.DIAMOND, value = p.Diamond });
        }
        // With today 20000, position 2, one advert used and 7 free quests, 20003 % 7 picks index
        // 4. Adding the count and taking the remainder again keeps the index in range for a
        // negative day. The advert count is the one read before this re-roll.
        TaskRow next = free[(int)(((today + position + adverts) % free.Count + free.Count) % free.Count)];
        // Rows are deleted by quest id and the new quest has another id, so without this the slot
        // would hold two quests. No lock is set, because the slot was already unlocked.
        tx.DeleteQuest(uid, CHALLENGE, q.QuestId);
        var row = new QuestRow(CHALLENGE, next.Id, position, 0, 0);
        tx.SetQuest(uid, row);
        dealt = Info(row, false);
        return (ErrorCode.SUCCESS, change);
    }

    /// <summary>Takes a price ("currency#kind#count") from the account: keys, gold or diamonds.</summary>
    private (ErrorCode, BalanceMsgData) Pay(LobbyTransaction tx, string uid, string price)
    {
        // "currency#rareKey#5" takes 5 rare keys. A null, short or negative price is refused with
        // DATA_NOT_EXIST, while a count of 0 passes and takes nothing.
        string[] f = (price ?? "").Split('#');
        if (f.Length < 3 || f[0] != "currency" || !int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
            return (ErrorCode.DATA_NOT_EXIST, null);
        PlayerRow p = world.PlayerIn(tx, uid);
        WidgetRow w = world.Widgets.WidgetsIn(tx, uid);
        var change = new BalanceMsgData();
        // A guarded case matches only when the balance covers n; otherwise the same kind reaches
        // its plain label below. With 3 rare keys and a price of 5 the answer is
        // RARE_KEY_NOT_ENOUGH, before a balance is touched.
        switch (f[1])
        {
            case "rareKey" when w.RareKey >= n:
                w.RareKey -= n;
                change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.RARE_KEY, value = w.RareKey });
                break;
            case "epicKey" when w.EpicKey >= n:
                w.EpicKey -= n;
                change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.EPIC_KEY, value = w.EpicKey });
                break;
            case "gold" when p.Gold >= n:
                p.Gold -= n;
                change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = p.Gold });
                break;
            case "diamond" when p.Diamond >= n:
                p.Diamond -= n;
                change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.DIAMOND, value = p.Diamond });
                break;
            case "rareKey": return (ErrorCode.RARE_KEY_NOT_ENOUGH, null);
            case "epicKey": return (ErrorCode.EPIC_KEY_NOT_ENOUGH, null);
            case "diamond": return (ErrorCode.DIAMOND_NOT_ENOUGH, null);
            case "gold": return (ErrorCode.GOLD_NOT_ENOUGH, null);
            default: return (ErrorCode.DATA_NOT_EXIST, null);
        }
        tx.SavePlayer(p);
        tx.SaveWidgets(w);
        return (ErrorCode.SUCCESS, change);
    }

    /// <summary>
    /// A new account's first deal. Its first quest is done already and unlocks for free, so its first
    /// look at the task panel unlocks a quest and has a reward to take.
    /// </summary>
    private void FirstChallenges(LobbyTransaction tx, string uid)
    {
        // Turn 0 picks index 0 for each slot, so a new account gets the first quests of the table
        // in order.
        DealChallenges(tx, uid, 0);
        QuestRow first = tx.Quests(uid, CHALLENGE).Find(q => q.Position == 0);
        TaskRow row = first == null ? null : T.Challenges.Find(r => r.Id == first.QuestId);
        if (row == null)
            return;
        tx.SetQuest(uid, first with { State = 1, Num = TargetOf(row) });
        // This replaces the paid lock the deal has just set, so it must come after DealChallenges.
        tx.SetChallengeLock(uid, 0, true, free: true);
    }

    /// <summary>
    /// The day's deal: every slot without a quest or with a received one takes a quest that no other
    /// slot holds (which one turns with <paramref name="turn"/>, the day), locked until it is unlocked.
    /// </summary>
    private void DealChallenges(LobbyTransaction tx, string uid, long turn)
    {
        var slots = tx.Quests(uid, CHALLENGE);
        foreach (QuestRow q in slots.Where(q => q.State == 2 || !InSlots(q.Position)))
        {
            tx.DeleteQuest(uid, CHALLENGE, q.QuestId);
            tx.SetChallengeLock(uid, q.Position, false);
        }
        // Quests in progress or done but unclaimed carry over to the new day with their progress
        // and lock unchanged.
        var kept = slots.Where(q => q.State != 2 && InSlots(q.Position)).ToList();
        var held = kept.Select(q => q.QuestId).ToHashSet();
        for (int position = 0; position < CHALLENGE_SLOTS; position++)
        {
            if (kept.Exists(q => q.Position == position))
                continue;
            var free = T.Challenges.Where(r => !held.Contains(r.Id)).ToList();
            // A table with 4 quests fills four slots and leaves the others empty.
            if (free.Count == 0)
                break;
            // The free list shrinks with each slot, which shifts the pick: for turn 20000, 10 free
            // quests give index 0, then 9 give index 2.
            TaskRow next = free[(int)((turn % free.Count + free.Count) % free.Count)];
            held.Add(next.Id);
            tx.SetQuest(uid, new QuestRow(CHALLENGE, next.Id, position, 0, 0));
            tx.SetChallengeLock(uid, position, true);
        }
    }
}
