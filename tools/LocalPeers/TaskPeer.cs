using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>One quest row of the shipped tables: its id, condition and rewards.</summary>
public sealed record TaskRow(string Id, int Condition, string Reward);

/// <summary>What the task peer takes from the shipped quest, box and condition tables (empty without them).</summary>
public sealed class TaskTables
{
    public List<TaskRow> Challenges = new();
    public List<TaskRow> Liveness = new();
    public List<TaskRow> Growth = new();
    public List<TaskRow> Achievements = new();

    /// <summary>The liveness boxes: id, points needed, rewards.</summary>
    public List<(string Id, int Liveness, string Reward)> Boxes = new();

    /// <summary>The conditions by id: kind, target and whether progress adds up.</summary>
    public Dictionary<int, (int Type, int Value, bool IsAdd)> Conditions = new();

    /// <summary>A challenge slot's advert re-rolls a day, the diamond price of one re-roll, and the price of unlocking a dealt quest.</summary>
    public int RefreshAdverts = 3, RefreshDiamonds = 20;
    public string UnlockPrice = "currency#rareKey#5";

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    public static TaskTables From(Table.GameTableManager manager)
    {
        var t = new TaskTables();
        foreach (var r in manager.GetTable<Table.ChallengeTask>()?.configs ?? new())
            t.Challenges.Add(new TaskRow(Id(r.id), r.finishCondition, r.rewardDatas));
        foreach (var r in manager.GetTable<Table.LivenessQuest>()?.configs ?? new())
            t.Liveness.Add(new TaskRow(Id(r.id), r.finishCondition, r.rewardDatas));
        foreach (var r in manager.GetTable<Table.GrowQuestTable>()?.configs ?? new())
            t.Growth.Add(new TaskRow(Id(r.id), r.finishCondition, r.rewardDatas));
        foreach (var r in manager.GetTable<Table.AchievementTable>()?.configs ?? new())
            t.Achievements.Add(new TaskRow(Id(r.id), r.finishCondition, r.rewardData));
        foreach (var r in manager.GetTable<Table.LivenessBox>()?.configs ?? new())
            t.Boxes.Add((Id(r.id), r.liveness, r.rewardDatas));
        foreach (var r in manager.GetTable<Table.ComplicatedConditionTable>()?.configs ?? new())
            t.Conditions.TryAdd(r.id, (r.type, r.value, r.isAdd));
        var option = manager.GetTable<Table.OptionTable>()?.configs.FirstOrDefault();
        if (option != null)
        {
            t.RefreshAdverts = option.taskRefreshTimes;
            t.RefreshDiamonds = option.taskRefreshDiamond;
            t.UnlockPrice = option.rareKeyChallenge ?? "";
        }
        return t;
    }
}

/// <summary>
/// The game server's quests, from the lobby store: the lists (34005 challenge, 34009 achievements,
/// 34020 liveness with its boxes, 34026 growth), the claims (34007, 34011, 34022, 34024, 34028) with
/// their balance change, progress from battles by each quest's condition (the battle's accepted quest
/// report by condition id, and its kills for the kill conditions), liveness points from claimed
/// liveness tasks that make the boxes claimable, and a daily refresh at UTC midnight (liveness tasks,
/// points and boxes start again; the challenge slots are dealt, see the challenge part). <see cref="Now"/>
/// is the clock the day is read from.
/// A claim of anything not claimable is refused and changes nothing. Handlers run on the session's
/// receive thread; each request is one transaction.
/// </summary>
public sealed partial class TaskPeer
{
    public const int CHALLENGE = 1, LIVENESS = 2, GROWTH = 3, ACHIEVEMENT = 4;

    /// <summary>The challenge slots an account has.</summary>
    public const int CHALLENGE_SLOTS = 6;

    /// <summary>The liveness points a claimed liveness task gives.</summary>
    public const int LIVENESS_PER_TASK = 25;

    /// <summary>The condition kind whose progress is the player's kills in a battle.</summary>
    public const int KILL_CONDITION = 2006;

    private const long DAY_MS = 86_400_000L;

    private readonly LocalWorld world;

    private TaskPeer(LocalWorld world) => this.world = world;

    /// <summary>The server's clock in milliseconds since 1970 (tests set it).</summary>
    public Func<long> Now = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private TaskTables T => world.Tables.Tasks;

    public static TaskPeer Install(LocalWorld world)
    {
        var p = new TaskPeer(world);
        var g = world.Game;
        g.On((int)ProtobufMessageCommand.ChallengeQuestListRequest, (s, m) => p.Answer(s, uid => (ProtobufMessageCommand.ChallengeQuestListResponse, p.ChallengeList(uid))));
        g.On((int)ProtobufMessageCommand.LivenessQuestListRequest, (s, m) => p.Answer(s, uid => (ProtobufMessageCommand.LivenessQuestListResponse, p.LivenessList(uid))));
        g.On((int)ProtobufMessageCommand.GrowQuestListRequest, (s, m) => p.Answer(s, uid => (ProtobufMessageCommand.GrowQuestListResponse, p.GrowthList(uid))));
        g.On((int)ProtobufMessageCommand.AchievementListRequest, (s, m) => p.Answer(s, uid => (ProtobufMessageCommand.AchievementListResponse, p.AchievementList(uid))));
        g.On((int)ProtobufMessageCommand.ReceiveChallengeQuestRequest, (s, m) =>
        {
            int position = m.Get<ReceiveChallengeQuestRequest>().position;
            p.Claim(s, ProtobufMessageCommand.ReceiveChallengeQuestResponse, (tx, uid) => p.ClaimChallenge(tx, uid, position), st => new ReceiveChallengeQuestResponse { state = st });
        });
        p.InstallChallenges(g);
        g.On((int)ProtobufMessageCommand.ReceiveAchievementRequest, (s, m) =>
        {
            string id = m.Get<ReceiveAchievementRequest>().id;
            p.Claim(s, ProtobufMessageCommand.ReceiveAchievementResponse, (tx, uid) => p.ClaimQuest(tx, uid, ACHIEVEMENT, q => q.QuestId == id), st => new ReceiveAchievementResponse { state = st });
        });
        g.On((int)ProtobufMessageCommand.ReceiveGrowQuestRequest, (s, m) =>
        {
            string id = m.Get<ReceiveGrowQuestRequest>().id;
            p.Claim(s, ProtobufMessageCommand.ReceiveGrowQuestResponse, (tx, uid) => p.ClaimQuest(tx, uid, GROWTH, q => q.QuestId == id), st => new ReceiveGrowQuestResponse { state = st });
        });
        g.On((int)ProtobufMessageCommand.ReceiveLivenessQuestRequest, (s, m) =>
        {
            string id = m.Get<ReceiveLivenessQuestRequest>().id;
            p.Claim(s, ProtobufMessageCommand.ReceiveLivenessQuestResponse, (tx, uid) => p.ClaimQuest(tx, uid, LIVENESS, q => q.QuestId == id), st => new ReceiveLivenessQuestResponse { state = st });
        });
        g.On((int)ProtobufMessageCommand.ReceiveLivenessBoxRequest, (s, m) =>
        {
            string id = m.Get<ReceiveLivenessBoxRequest>().id;
            p.Claim(s, ProtobufMessageCommand.ReceiveLivenessBoxResponse, (tx, uid) => p.ClaimBox(tx, uid, id), st => new ReceiveLivenessBoxResponse { state = st });
        });
        return p;
    }

    private string UserOf(PeerSession s) => world.SessionUsers.TryGetValue(s, out string uid) ? uid : null;

    private void Answer(PeerSession s, Func<string, (ProtobufMessageCommand reply, object body)> list)
    {
        string uid = UserOf(s);
        if (uid == null)
            return;
        var (reply, body) = list(uid);
        s.Send((int)reply, body);
    }

    private void Claim(PeerSession s, ProtobufMessageCommand reply, Func<LobbyTransaction, string, (ErrorCode state, BalanceMsgData change)> claim, Func<ErrorCode, object> body)
    {
        string uid = UserOf(s);
        var (state, change) = uid == null ? (ErrorCode.PLAYER_NOT_EXIST, null) : world.Store.Run(tx =>
        {
            Refresh(tx, uid);
            return claim(tx, uid);
        });
        s.Send((int)reply, body(state));
        if (change != null)
            RewardPeer.SendBalance(s, change);
    }

    // ---- lists ----

    public LivenessQuestListResponse LivenessList(string uid) => world.Store.Run(tx =>
    {
        Refresh(tx, uid);
        var reply = new LivenessQuestListResponse { curLiveness = tx.QuestDay(uid)?.Liveness ?? 0 };
        foreach (QuestRow q in tx.Quests(uid, LIVENESS))
            reply.questList.Add(new LivenessQuestMsgInfo { id = q.QuestId, state = q.State, num = q.Num });
        var boxes = tx.LivenessBoxes(uid);
        foreach (var box in T.Boxes)
            reply.boxList.Add(new LivenessBoxMsgInfo { id = box.Id, state = boxes.TryGetValue(box.Id, out int st) ? st : 0 });
        return reply;
    });

    public GrowQuestListResponse GrowthList(string uid) => world.Store.Run(tx =>
    {
        Refresh(tx, uid);
        var reply = new GrowQuestListResponse();
        foreach (QuestRow q in tx.Quests(uid, GROWTH))
            reply.msgList.Add(new GrowQuestMsgInfo { id = q.QuestId, state = q.State });
        return reply;
    });

    public AchievementListResponse AchievementList(string uid) => world.Store.Run(tx =>
    {
        Refresh(tx, uid);
        var reply = new AchievementListResponse();
        foreach (QuestRow q in tx.Quests(uid, ACHIEVEMENT))
            reply.achievementList.Add(new AchievementMsgInfo { id = q.QuestId, state = q.State, num = q.Num });
        return reply;
    });

    // ---- claims ----

    private (ErrorCode, BalanceMsgData) ClaimQuest(LobbyTransaction tx, string uid, int kind, Func<QuestRow, bool> which)
    {
        QuestRow q = tx.Quests(uid, kind).FirstOrDefault(which);
        if (q == null)
            return (ErrorCode.DATA_NOT_EXIST, null);
        if (q.State != 1)
            return (ErrorCode.DATA_NOT_MACTH, null);
        TaskRow row = RowsOf(kind).FirstOrDefault(r => r.Id == q.QuestId);
        tx.SetQuest(uid, q with { State = 2 });
        PlayerRow p = world.PlayerIn(tx, uid);
        BalanceMsgData change = world.Widgets.Grant(tx, p, world.Widgets.WidgetsIn(tx, uid), row?.Reward);
        if (kind == LIVENESS)
        {
            var (day, liveness) = tx.QuestDay(uid) ?? (Today(), 0);
            liveness += LIVENESS_PER_TASK;
            tx.SetQuestDay(uid, day, liveness);
            var boxes = tx.LivenessBoxes(uid);
            foreach (var box in T.Boxes)
            {
                if (box.Liveness <= liveness && (!boxes.TryGetValue(box.Id, out int st) || st == 0))
                    tx.SetLivenessBox(uid, box.Id, 1);
            }
            change ??= new BalanceMsgData();
            change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.LIVENESS, value = liveness });
        }
        return (ErrorCode.SUCCESS, change);
    }

    private (ErrorCode, BalanceMsgData) ClaimBox(LobbyTransaction tx, string uid, string boxId)
    {
        var box = T.Boxes.FirstOrDefault(b => b.Id == boxId);
        if (box.Id == null)
            return (ErrorCode.DATA_NOT_EXIST, null);
        if (!tx.LivenessBoxes(uid).TryGetValue(boxId, out int st) || st != 1)
            return (ErrorCode.DATA_NOT_MACTH, null);
        tx.SetLivenessBox(uid, boxId, 2);
        PlayerRow p = world.PlayerIn(tx, uid);
        return (ErrorCode.SUCCESS, world.Widgets.Grant(tx, p, world.Widgets.WidgetsIn(tx, uid), box.Reward));
    }

    // ---- red dots ----

    /// <summary>
    /// The quest side of the red-dot reply: whether an achievement, a growth quest or a liveness task
    /// waits to be claimed (a liveness box counts with its tasks), and per challenge slot not received
    /// 1 to claim, 2 locked (a new quest to unlock) or 3 in progress.
    /// </summary>
    public void RedDots(LobbyTransaction tx, string uid, RedDotResponse reply)
    {
        Refresh(tx, uid);
        reply.achievementQuest = tx.Quests(uid, ACHIEVEMENT).Any(q => q.State == 1);
        reply.levelQuest = tx.Quests(uid, GROWTH).Any(q => q.State == 1);
        reply.livenessQuest = tx.Quests(uid, LIVENESS).Any(q => q.State == 1) || tx.LivenessBoxes(uid).Values.Any(st => st == 1);
        reply.challengeStates.Clear();
        var locks = tx.ChallengeLocks(uid);
        foreach (QuestRow q in tx.Quests(uid, CHALLENGE))
        {
            if (q.State != 2)
                reply.challengeStates.Add(locks.ContainsKey(q.Position) ? 2 : q.State == 1 ? 1 : 3);
        }
    }

    // ---- progress ----

    /// <summary>
    /// A battle's progress for its player: the accepted quest report's conditions by id (each value
    /// added, or kept as the best for a condition that does not add up) and the battle's kills for the
    /// kill conditions. A quest that reaches its condition's target becomes claimable.
    /// </summary>
    public void AfterBattle(string uid, IReadOnlyList<ConditionMsgInfo> report, int kills)
    {
        if (uid == null)
            return;
        world.Store.Run(tx =>
        {
            Refresh(tx, uid);
            foreach (int kind in new[] { CHALLENGE, LIVENESS, GROWTH, ACHIEVEMENT })
            {
                foreach (QuestRow q in tx.Quests(uid, kind))
                {
                    TaskRow row = RowsOf(kind).FirstOrDefault(r => r.Id == q.QuestId);
                    if (q.State != 0 || row == null || !T.Conditions.TryGetValue(row.Condition, out var c))
                        continue;
                    int gained = 0;
                    foreach (ConditionMsgInfo e in report ?? Array.Empty<ConditionMsgInfo>())
                    {
                        if (e.conditionId == row.Condition)
                            gained = c.IsAdd ? gained + e.value : Math.Max(gained, e.value);
                    }
                    if (c.Type == KILL_CONDITION)
                        gained = c.IsAdd ? gained + kills : Math.Max(gained, kills);
                    if (gained <= 0)
                        continue;
                    int num = Math.Min(c.Value, c.IsAdd ? q.Num + gained : Math.Max(q.Num, gained));
                    tx.SetQuest(uid, q with { Num = num, State = num >= c.Value ? 1 : 0 });
                }
            }
        });
    }

    // ---- the account's quests ----

    private List<TaskRow> RowsOf(int kind) => kind switch
    {
        CHALLENGE => T.Challenges,
        LIVENESS => T.Liveness,
        GROWTH => T.Growth,
        _ => T.Achievements,
    };

    /// <summary>The server's day number: the clock's UTC day moved by the world's day shift.</summary>
    private long Today() => Day(Now()) + world.DayShift;

    private static long Day(long ms) => Math.DivRem(ms, DAY_MS, out long rest) - (rest < 0 ? 1 : 0);

    private int TargetOf(TaskRow row) => T.Conditions.TryGetValue(row.Condition, out var c) ? Math.Max(1, c.Value) : 1;

    /// <summary>Makes a new account's quests once, and starts a new day's liveness and challenge slots.</summary>
    private void Refresh(LobbyTransaction tx, string uid)
    {
        world.PlayerIn(tx, uid);
        long today = Today();
        var known = tx.QuestDay(uid);
        if (known == null)
        {
            FirstChallenges(tx, uid);
            foreach (TaskRow row in T.Liveness)
                tx.SetQuest(uid, new QuestRow(LIVENESS, row.Id, 0, 0, 0));
            foreach (TaskRow row in T.Growth)
                tx.SetQuest(uid, new QuestRow(GROWTH, row.Id, 0, 0, 0));
            foreach (TaskRow row in T.Achievements)
                tx.SetQuest(uid, new QuestRow(ACHIEVEMENT, row.Id, 0, 0, 0));
            tx.SetQuestDay(uid, today, 0);
            return;
        }
        if (known.Value.Day == today)
            return;
        foreach (QuestRow q in tx.Quests(uid, LIVENESS))
            tx.SetQuest(uid, q with { State = 0, Num = 0 });
        foreach (var box in T.Boxes)
            tx.SetLivenessBox(uid, box.Id, 0);
        tx.SetQuestDay(uid, today, 0);
        DealChallenges(tx, uid, today);
    }
}
