/*
 * Keeps the quest lists that the task screens read, and turns lobby replies into them. A list
 * request ends in its Response method, which decodes the reply, empties and refills the held list,
 * orders it, and only then raises the event, so subscribers see finished data. A claim request
 * passes on just the resulting state and marks no record as received; the Set...ByID methods do
 * the local marking and sorting. The red dot methods work from the states held when they are
 * called, so their result depends on whether the marking has been done by then. Table rows are
 * reached through Row, which gives null for an unknown id.
 */
using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.activity;
using Common;
using Engine;
using Table;

namespace Logic;

/// <summary>A challenge quest in its slot, as the list reply sent it.</summary>
public class ChallengeTaskInfo
{
    public string ID { get; set; } = "";
    /// <summary>
    /// Claiming goes by position: Request_ReceiveChallengeQuest sends a position and no ID.
    /// </summary>
    public int Position { get; set; }
    public int state { get; set; }
    public int Num { get; set; }
    public bool isNew { get; set; }
}

/// <summary>What a liveness task and a liveness box share.</summary>
public class BaseLivenessTaskInfo
{
    /// <summary>
    /// Kept as the text of the reply, since CompareLiveness breaks ties on the text and not on the
    /// number.
    /// </summary>
    public string ID { get; set; } = "";
    public string Icon { get; set; } = "";
    public string Name { get; set; } = "";
    public string Desc { get; set; } = "";

    /// <summary>A reward string.</summary>
    public string RewardDatas { get; set; } = "";

    public int state { get; set; }
}

public class LivenessTaskInfo : BaseLivenessTaskInfo
{
    public int GotoType { get; set; }
    public int Num { get; set; }
    /// <summary>
    /// Comes from the row's finish condition and is 0 when that condition has no row, so code that
    /// divides Num by it must expect 0.
    /// </summary>
    public int Total { get; set; }
}

public class LivenessBoxInfo : BaseLivenessTaskInfo
{
    /// <summary>The liveness points the box needs.</summary>
    public int Liveness { get; set; }
}

/// <summary>
/// Holds only what the reply says; the table row of the quest is found with
/// GetGrowQuestTableConfig.
/// </summary>
public class GrowthTaskInfo
{
    public string ID { get; set; } = "";
    public int state { get; set; }
}

public class AchievementInfo
{
    public string ID { get; set; } = "";
    /// <summary>
    /// Name and Desc stay numbers from the table, while the liveness tasks have theirs turned into
    /// text when the list is filled.
    /// </summary>
    public int Name { get; set; }
    public int Desc { get; set; }
    public int GroupID { get; set; }
    public int Num { get; set; }
    public int Total { get; set; }
    public string RewardData { get; set; } = "";
    public int state { get; set; }
}

public class AchievementGroupInfo
{
    public int GroupID { get; set; }
    /// <summary>
    /// Name and Icon are taken from the first achievement of the group in the reply, so reply order
    /// decides them.
    /// </summary>
    public int Name { get; set; }
    public string Icon { get; set; } = "";
    /// <summary>
    /// The number of received achievements. A list reply leaves it at 0 while the group holds fewer
    /// than GROUP_SIZE.
    /// </summary>
    public int Star { get; set; }
    /// <summary>
    /// True means that some achievement is claimable (state 1), not merely that one is still in
    /// progress.
    /// </summary>
    public bool HasNoReceive { get; set; }
    public bool IsAllComplete { get; set; }
    public List<AchievementInfo> AchievementInfoList { get; set; } = new List<AchievementInfo>();
}

/// <summary>
/// The player's quests of four kinds for the task screens: challenge quests in their slots, the day's
/// liveness tasks and boxes, growth quests and achievements in their groups, each filled from its
/// table, sorted for the screens, with the list and claim requests (through the lobby request queue)
/// and the quest red dots. Quest states: 0 in progress, 1 claimable, 2 received. A list entry whose
/// id is no integer or has no table row is logged and skipped, so one bad row never empties a screen.
/// A claim without a reply raises its event with <see cref="LobbyRequest.NO_ANSWER"/>; a list without
/// one raises its event over what is held. One per process (per thread). Main thread only.
/// </summary>
public class TaskManager : BaseManager
{
    /// <summary>
    /// When no reply came, updateTime and adUpdateNum are both 0 and the list is the one already
    /// held.
    /// </summary>
    public delegate void ChallengeList_EventHandler(long updateTime, List<ChallengeTaskInfo> list, int adUpdateNum);
    public delegate void ReceiveChallengeReward_EventHandler(int state);
    public delegate void UpdateDayQuest_EventHandler(int state, int refreshGold, ChallengeTaskInfo info, long refreshTime);
    public delegate void LivenessTaskData_EventHandler(int curLiveness);

    /// <summary><see cref="ReceiveAction"/> after a task claim and after a box claim.</summary>
    public const int RECEIVED_TASK = 0, RECEIVED_BOX = 1;

    /// <summary>A group is scored (stars, flags) once it holds this many achievements.</summary>
    public const int GROUP_SIZE = 4;

    /// <summary>
    /// Static per thread: code on another thread would get a separate manager with empty lists and
    /// no subscribers.
    /// </summary>
    [ThreadStatic]
    private static TaskManager __single;

    public static TaskManager Single
    {
        get => __single ??= new TaskManager();
        // Setting null drops the manager with its lists and subscribers; the next read builds a
        // new one.
        set => __single = value;
    }

    /// <summary>
    /// These lists are refilled in place and never replaced, so a screen may keep the reference. It
    /// must not be looping over one while a reply or a Set method changes it, as List throws when
    /// it is changed during a foreach.
    /// </summary>
    public List<ChallengeTaskInfo> ChallengeTaskInfoList { get; } = new List<ChallengeTaskInfo>();
    public List<LivenessTaskInfo> LivenessTaskInfoList { get; } = new List<LivenessTaskInfo>();
    public List<LivenessBoxInfo> LivenessBoxList { get; } = new List<LivenessBoxInfo>();
    public List<GrowthTaskInfo> GrowQuestInfoList { get; } = new List<GrowthTaskInfo>();
    public List<AchievementGroupInfo> AchievementGroupInfoList { get; } = new List<AchievementGroupInfo>();

    /// <summary>
    /// Keeps its last value when a list request gets no answer, and that value is then sent to the
    /// subscribers.
    /// </summary>
    public int CurLiveness { get; set; }

    /// <summary><see cref="RECEIVED_TASK"/> or <see cref="RECEIVED_BOX"/>: which liveness claim succeeded last.</summary>
    public int ReceiveAction { get; set; }

    /// <summary>The refresh price of a challenge quest; only a subscriber of <see cref="UpdateDayQuest_Event"/> sets it.</summary>
    public int CurChallengeRefreshGold { get; set; }

    public event ChallengeList_EventHandler ChallengeList_Event;
    public event ReceiveChallengeReward_EventHandler ReceiveTask_Event;
#pragma warning disable CS0067 // nothing raises it: the day-quest refresh has no request of its own
    public event UpdateDayQuest_EventHandler UpdateDayQuest_Event;
#pragma warning restore CS0067
    public event LivenessTaskData_EventHandler LivenessTaskData_Event;
    public event LogicSystem.Int_EventHandler ReceiveLivenessTask_Event;
    public event LogicSystem.Int_EventHandler ReceiveLivenessBox_Event;
    public event LogicSystem.None_EventHandler AchievementList_Event;
    public event LogicSystem.Int_EventHandler ReceiveAchievement_Event;
    public event LogicSystem.None_EventHandler growQuestList_Event;
    public event LogicSystem.Int_EventHandler ReceiveGrow_Event;

    // ---- requests ----

    public void Request_ChallengeQuestList() =>
        LobbyRequest.Send((int)ProtobufMessageCommand.ChallengeQuestListRequest, new ChallengeQuestListRequest(),
            (int)ProtobufMessageCommand.ChallengeQuestListResponse, Response_ChallengeQuestList, true,
            _ => ChallengeList_Event?.Invoke(0, ChallengeTaskInfoList, 0));

    /// <summary>
    /// Only reports the result: the quest's state and the challenge red dot are left to the caller,
    /// through SetChallengeTaskRedDot for the dot.
    /// </summary>
    public void Request_ReceiveChallengeQuest(int position) =>
        LobbyRequest.Send((int)ProtobufMessageCommand.ReceiveChallengeQuestRequest, new ReceiveChallengeQuestRequest { position = position },
            (int)ProtobufMessageCommand.ReceiveChallengeQuestResponse,
            (s, l) => ReceiveTask_Event?.Invoke((int)LobbyRequest.Receive<ReceiveChallengeQuestResponse>(s, l).state), true,
            _ => ReceiveTask_Event?.Invoke(LobbyRequest.NO_ANSWER));

    /// <summary>
    /// The event carries no state, so a subscriber can't tell a fresh list from the held one that
    /// is shown again after a missing reply.
    /// </summary>
    public void Request_AchievementList() =>
        LobbyRequest.Send((int)ProtobufMessageCommand.AchievementListRequest, new AchievementListRequest(),
            (int)ProtobufMessageCommand.AchievementListResponse, Response_AchievementList, true,
            _ => AchievementList_Event?.Invoke());

    public void Request_ReceiveAchievement(string id) =>
        LobbyRequest.Send((int)ProtobufMessageCommand.ReceiveAchievementRequest, new ReceiveAchievementRequest { id = id ?? "" },
            (int)ProtobufMessageCommand.ReceiveAchievementResponse, (s, l) =>
            {
                int state = (int)LobbyRequest.Receive<ReceiveAchievementResponse>(s, l).state;
                // State 0 is success. The dot is set before the event, so it reflects the states
                // as held before any subscriber reacts to this claim.
                if (state == 0)
                    SetAchievementTaskRedDot();
                ReceiveAchievement_Event?.Invoke(state);
            }, true, _ => ReceiveAchievement_Event?.Invoke(LobbyRequest.NO_ANSWER));

    public void Request_LivenessQuestList() =>
        LobbyRequest.Send((int)ProtobufMessageCommand.LivenessQuestListRequest, new LivenessQuestListRequest(),
            (int)ProtobufMessageCommand.LivenessQuestListResponse, Response_LivenessQuestList, true,
            _ => LivenessTaskData_Event?.Invoke(CurLiveness));

    public void Request_ReceiveLivenessTask(string id) =>
        LobbyRequest.Send((int)ProtobufMessageCommand.ReceiveLivenessQuestRequest, new ReceiveLivenessQuestRequest { id = id ?? "" },
            (int)ProtobufMessageCommand.ReceiveLivenessQuestResponse, (s, l) =>
            {
                int state = (int)LobbyRequest.Receive<ReceiveLivenessQuestResponse>(s, l).state;
                if (state == 0)
                {
                    // Set before the event, so that a handler reading ReceiveAction already finds
                    // the claim it is being told about. A failed claim leaves the previous value.
                    ReceiveAction = RECEIVED_TASK;
                    SetLivenessTaskRedDot();
                }
                ReceiveLivenessTask_Event?.Invoke(state);
            }, true, _ => ReceiveLivenessTask_Event?.Invoke(LobbyRequest.NO_ANSWER));

    public void Request_ReceiveLivenessBox(string id) =>
        LobbyRequest.Send((int)ProtobufMessageCommand.ReceiveLivenessBoxRequest, new ReceiveLivenessBoxRequest { id = id ?? "" },
            (int)ProtobufMessageCommand.ReceiveLivenessBoxResponse, (s, l) =>
            {
                int state = (int)LobbyRequest.Receive<ReceiveLivenessBoxResponse>(s, l).state;
                // No red dot is set here: SetLivenessTaskRedDot looks at the tasks alone, so a box
                // claim could not change its result.
                if (state == 0)
                    ReceiveAction = RECEIVED_BOX;
                ReceiveLivenessBox_Event?.Invoke(state);
            }, true, _ => ReceiveLivenessBox_Event?.Invoke(LobbyRequest.NO_ANSWER));

    public void Request_GrowQuestList() =>
        LobbyRequest.Send((int)ProtobufMessageCommand.GrowQuestListRequest, new GrowQuestListRequest(),
            (int)ProtobufMessageCommand.GrowQuestListResponse, Response_GrowQuestList, true,
            _ => growQuestList_Event?.Invoke());

    public void Request_ReceiveGrowQuest(string id) =>
        LobbyRequest.Send((int)ProtobufMessageCommand.ReceiveGrowQuestRequest, new ReceiveGrowQuestRequest { id = id ?? "" },
            (int)ProtobufMessageCommand.ReceiveGrowQuestResponse, (s, l) =>
            {
                int state = (int)LobbyRequest.Receive<ReceiveGrowQuestResponse>(s, l).state;
                // As with the other claims, a refused one changes nothing held and only reaches
                // the subscribers as a state.
                if (state == 0)
                    SetGrowUpRedDot();
                ReceiveGrow_Event?.Invoke(state);
            }, true, _ => ReceiveGrow_Event?.Invoke(LobbyRequest.NO_ANSWER));

    /// <summary>The day quest's refresh has no request of its own; nothing is sent.</summary>
    public void Request_UpdateDayQuest(int position, bool isDiamond)
    {
    }

    public void Response_UpdateDayQuest(MemoryStream stream, int length)
    {
    }

    // ---- replies ----

    public void Response_ChallengeQuestList(MemoryStream stream, int length)
    {
        // Decoded before the list is cleared, so an exception while reading leaves the old list
        // whole. The other list replies keep the same order.
        var msg = LobbyRequest.Receive<ChallengeQuestListResponse>(stream, length);
        ChallengeTaskInfoList.Clear();
        foreach (var entry in msg.questList)
        {
            // Only the form of the id is checked; no table row is looked up, so ChallengeTask may
            // still have none for a quest kept here. Entries stay in reply order.
            if (!TryId(entry.id, "challenge quest", out _))
                continue;
            ChallengeTaskInfoList.Add(new ChallengeTaskInfo
            {
                ID = entry.id,
                Position = entry.position,
                state = entry.state,
                Num = entry.num,
                isNew = entry.isNew,
            });
        }
        ChallengeList_Event?.Invoke(msg.updateTime, ChallengeTaskInfoList, msg.adUpdateNum);
    }

    public void Response_LivenessQuestList(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<LivenessQuestListResponse>(stream, length);
        // A copy, so that sorting leaves the list inside the message alone.
        var entries = new List<LivenessQuestMsgInfo>(msg.questList);
        // Sorted before the records are built, with the same comparison SetLivenessTaskByID uses
        // later, so both give one order. For example, the state and id pairs 0 "3", 1 "9", 2 "1",
        // 1 "10" become "10", "9", "3", "1".
        StableSort(entries, (a, b) => CompareLiveness(a.state, a.id, b.state, b.id));
        LivenessTaskInfoList.Clear();
        foreach (var entry in entries)
        {
            // The row is looked up only once the id has parsed, so a bad entry is logged once, for
            // the first check it fails.
            if (!TryId(entry.id, "liveness task", out int id) || !TryRow<LivenessQuest, LivenessQuest.Config>(id, "liveness task", out var row))
                continue;
            LivenessTaskInfoList.Add(new LivenessTaskInfo
            {
                ID = entry.id,
                Icon = row.icon ?? "",
                Name = Text(row.name),
                Desc = Text(row.desc),
                GotoType = row.goToType,
                state = entry.state,
                Num = entry.num,
                Total = ConditionValue(row.finishCondition),
                RewardDatas = row.rewardDatas ?? "",
            });
        }
        LivenessBoxList.Clear();
        foreach (var entry in msg.boxList)
        {
            if (!TryId(entry.id, "liveness box", out int id) || !TryRow<LivenessBox, LivenessBox.Config>(id, "liveness box", out var row))
                continue;
            LivenessBoxList.Add(new LivenessBoxInfo
            {
                ID = entry.id,
                Icon = row.icon ?? "",
                Name = row.name ?? "",
                Desc = Text(row.desc),
                state = entry.state,
                RewardDatas = row.rewardDatas ?? "",
                Liveness = row.liveness,
            });
        }
        // Boxes can be sorted only after they are built, because the points they need come from
        // the table row and not from the reply. The cheapest box comes first.
        StableSort(LivenessBoxList, (a, b) => a.Liveness.CompareTo(b.Liveness));
        CurLiveness = msg.curLiveness;
        LivenessTaskData_Event?.Invoke(CurLiveness);
    }

    public void Response_GrowQuestList(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<GrowQuestListResponse>(stream, length);
        GrowQuestInfoList.Clear();
        foreach (var entry in msg.msgList)
        {
            if (TryId(entry.id, "growth quest", out _))
                GrowQuestInfoList.Add(new GrowthTaskInfo { ID = entry.id, state = entry.state });
        }
        // Any entry with a bad id is already gone here, so the numeric tie-break in CompareGrowth
        // works on ids that parse.
        StableSort(GrowQuestInfoList, CompareGrowth);
        growQuestList_Event?.Invoke();
    }

    public void Response_AchievementList(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<AchievementListResponse>(stream, length);
        // Dropping the groups also drops their flags. The scoring below only ever turns flags on,
        // so it relies on starting from new groups.
        AchievementGroupInfoList.Clear();
        foreach (var entry in msg.achievementList)
        {
            if (!TryId(entry.id, "achievement", out int id) || !TryRow<AchievementTable, AchievementTable.Config>(id, "achievement", out var row))
                continue;
            var info = new AchievementInfo
            {
                ID = entry.id,
                Name = row.name,
                Desc = row.desc,
                GroupID = row.groupId,
                Num = entry.num,
                state = entry.state,
                Total = ConditionValue(row.finishCondition),
                RewardData = row.rewardData ?? "",
            };
            // Groups are made as their first achievement turns up, so achievements of one group
            // need not be next to each other in the reply.
            var group = FindGroup(row.groupId);
            if (group == null)
            {
                group = new AchievementGroupInfo { GroupID = row.groupId, Name = row.name, Icon = row.icon ?? "" };
                AchievementGroupInfoList.Add(group);
            }
            group.AchievementInfoList.Add(info);
            // Runs again for the fourth and every later achievement, so the last pass counts the
            // whole group. States 2, 2, 1, 0 give Star 2 and HasNoReceive true, with IsAllComplete
            // left false.
            if (group.AchievementInfoList.Count >= GROUP_SIZE)
            {
                group.Star = CountState(group, 2);
                // More than 3 means at least GROUP_SIZE received, so the two numbers must change
                // together. A group of five with four received already counts as complete.
                if (group.Star > 3)
                    group.IsAllComplete = true;
                if (CountState(group, 1) > 0)
                    group.HasNoReceive = true;
            }
        }
        // Groups that compare equal stay in the order in which their first achievement appeared.
        StableSort(AchievementGroupInfoList, CompareGroupsAfterList);
        AchievementList_Event?.Invoke();
    }

    // ---- local operations after a claim ----

    public void SetLivenessTaskByID(string id) =>
        StableSort(LivenessTaskInfoList, (a, b) => CompareLiveness(a.state, a.ID, b.state, b.ID));

    /// <summary>
    /// Marks the first box with this id as received. No sorting is needed, since boxes are ordered
    /// by the points they need, which a claim does not change. An id that is not held does nothing.
    /// </summary>
    public void SetLivenessBoxByID(string id)
    {
        foreach (var box in LivenessBoxList)
        {
            if (box.ID == id)
            {
                box.state = 2;
                return;
            }
        }
    }

    /// <summary>
    /// Works on the growth quests, whatever its name suggests: it marks the quest received and
    /// moves it to its new place. An id that is not held does nothing.
    /// </summary>
    public void SetLivenTaskByID(string id)
    {
        foreach (var quest in GrowQuestInfoList)
        {
            if (quest.ID == id)
            {
                quest.state = 2;
                // Sorting inside the foreach works only because the method returns right after;
                // going on with the loop would throw, as the list has changed.
                StableSort(GrowQuestInfoList, CompareGrowth);
                return;
            }
        }
    }

    /// <summary>Marks the achievement received, scores its group again and returns the group; null when either is not held.</summary>
    public AchievementGroupInfo SetAchievementGroupByID(int id)
    {
        var table = GameTableManager.Get<AchievementTable>();
        // Needed before GetGroupIDByID, which answers 0 for an unknown id and could then match a
        // group whose id really is 0.
        if (table == null || !table.indexMap.ContainsKey(id))
            return null;
        var group = FindGroup(GetGroupIDByID(id));
        if (group == null)
            return null;
        AchievementInfo info = null;
        foreach (var a in group.AchievementInfoList)
        {
            // Ids are compared as numbers because the caller passes an int while the reply's text
            // is stored; "07" would match 7.
            if (int.TryParse(a.ID, NumberStyles.Integer, CultureInfo.InvariantCulture, out int aid) && aid == id)
            {
                info = a;
                break;
            }
        }
        if (info == null)
            return null;
        info.state = 2;
        // The flag goes off only when the last claimable achievement of the group has been
        // received; with others left it stays on.
        if (CountState(group, 1) == 0)
            group.HasNoReceive = false;
        // Counted whatever the size of the group, unlike in the list reply. Claiming the third of
        // 2, 2, 1, 0 gives Star 3 and HasNoReceive false.
        group.Star = CountState(group, 2);
        // May move the group within the list, so an index taken before the call can point to
        // another group; use the returned object.
        StableSort(AchievementGroupInfoList, CompareGroupsAfterClaim);
        return group;
    }

    /// <summary>
    /// Turned on by a single task in state 1, and turned off when there is none, which includes an
    /// empty list.
    /// </summary>
    public void SetLivenessTaskRedDot() => RedDotModel.Single.LivenessQuest = AnyInState(LivenessTaskInfoList, t => t.state);

    public void SetChallengeTaskRedDot() => RedDotModel.Single.ChallengeQuest = AnyInState(ChallengeTaskInfoList, t => t.state);

    public void SetGrowUpRedDot() => RedDotModel.Single.LevelQuest = AnyInState(GrowQuestInfoList, t => t.state);

    /// <summary>Set while some group holds a claimable achievement; cleared by the last claim, also when no group is held.</summary>
    public void SetAchievementTaskRedDot()
    {
        bool claimable = false;
        // Only state 1 counts, and it is counted directly instead of read from HasNoReceive, so
        // groups below GROUP_SIZE light the dot as well.
        foreach (var group in AchievementGroupInfoList)
            claimable |= CountState(group, 1) > 0;
        RedDotModel.Single.AchievementQuest = claimable;
    }

    // ---- table lookups ----

    public LivenessQuest.Config GetLivenessTableConfigBy(int id) => Row<LivenessQuest, LivenessQuest.Config>(id);

    public LivenessBox.Config GetLivenessBoxTableConfigByID(int id) => Row<LivenessBox, LivenessBox.Config>(id);

    /// <summary>
    /// Takes a position in the table's row order, not an id. A position out of range, or a missing
    /// table, gives null, so a caller can count up from 0 until null.
    /// </summary>
    public LivenessBox.Config GetLivenessBoxTableConfig(int index)
    {
        var table = GameTableManager.Get<LivenessBox>();
        return table != null && index >= 0 && index < table.configs.Count ? table.configs[index] : null;
    }

    public ComplicatedConditionTable.Config GetComplicatedConditionModelByID(int id) => Row<ComplicatedConditionTable, ComplicatedConditionTable.Config>(id);

    public ChallengeTask.Config GetChallengeTaskTableConfig(int id) => Row<ChallengeTask, ChallengeTask.Config>(id);

    public GrowQuestTable.Config GetGrowQuestTableConfig(int id) => Row<GrowQuestTable, GrowQuestTable.Config>(id);

    /// <summary>
    /// An unknown id gives 0, which can't be told from a real group 0; check the id first where
    /// that matters.
    /// </summary>
    public int GetGroupIDByID(int id) => Row<AchievementTable, AchievementTable.Config>(id)?.groupId ?? 0;

    // ---- orders ----

    /// <summary>Liveness tasks: claimable first, then by state, ties by id as text ("10" before "9").</summary>
    public static int CompareLiveness(int stateA, string idA, int stateB, string idB)
    {
        int c = CompareClaimableFirst(stateA, stateB);
        // Ordinal comparison goes character by character and ignores the device's language, so the
        // order is the same everywhere. A null id sorts as empty text.
        return c != 0 ? c : string.CompareOrdinal(idA ?? "", idB ?? "");
    }

    /// <summary>Growth quests: claimable first, then by state, ties by id as a number ("9" before "10").</summary>
    public static int CompareGrowth(GrowthTaskInfo a, GrowthTaskInfo b)
    {
        int c = CompareClaimableFirst(a.state, b.state);
        if (c != 0)
            return c;
        // An id that is not a number sorts after the numeric ones of the same state, instead of
        // throwing in the middle of a sort.
        long ia = long.TryParse(a.ID, NumberStyles.Integer, CultureInfo.InvariantCulture, out long x) ? x : long.MaxValue;
        long ib = long.TryParse(b.ID, NumberStyles.Integer, CultureInfo.InvariantCulture, out long y) ? y : long.MaxValue;
        return ia.CompareTo(ib);
    }

    private static int CompareClaimableFirst(int a, int b)
    {
        // State 1 is pulled to the front and the rest go by number, which gives the order 1, 0, 2:
        // claimable, in progress, received.
        if ((a == 1) != (b == 1))
            return a == 1 ? -1 : 1;
        return a.CompareTo(b);
    }

    /// <summary>After a list: groups with a claimable achievement first, then those not complete.</summary>
    private static int CompareGroupsAfterList(AchievementGroupInfo a, AchievementGroupInfo b)
    {
        // The claimable flag is checked first here and second in CompareGroupsAfterClaim. It
        // matters for a group that is both complete and claimable, such as five achievements with
        // four received and one claimable: it leads after a list.
        if (a.HasNoReceive != b.HasNoReceive)
            return a.HasNoReceive ? -1 : 1;
        if (a.IsAllComplete != b.IsAllComplete)
            return a.IsAllComplete ? 1 : -1;
        return 0;
    }

    /// <summary>
    /// After a claim: a complete group goes after every group that is not; among equals, groups with
    /// a claimable achievement first. One consistent order that keeps both wherever they agree.
    /// </summary>
    private static int CompareGroupsAfterClaim(AchievementGroupInfo a, AchievementGroupInfo b)
    {
        // Completeness decides first, so the group of five with four received and one claimable
        // goes behind the incomplete groups here.
        if (a.IsAllComplete != b.IsAllComplete)
            return a.IsAllComplete ? 1 : -1;
        if (a.HasNoReceive != b.HasNoReceive)
            return a.HasNoReceive ? -1 : 1;
        return 0;
    }

    /// <summary>An insertion sort: equal records keep their order, as the screens show ties in reply order.</summary>
    private static void StableSort<T>(List<T> list, Comparison<T> compare)
    {
        // List.Sort does not promise to keep equal items in order, so it can't replace this. The
        // work grows with the square of the length, which suits short lists.
        for (int i = 1; i < list.Count; i++)
        {
            // Held in a variable because the shifting below overwrites its slot.
            T item = list[i];
            int j = i - 1;
            // Strictly greater, so an item never passes an equal one; with >= ties would be
            // reversed. Given groups A, B, C where only B is claimable, B moves ahead of A, then C
            // stops behind A: B, A, C.
            while (j >= 0 && compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            // When nothing was shifted, j + 1 is i and the item goes back to its own place.
            list[j + 1] = item;
        }
    }

    // ---- helpers ----

    private AchievementGroupInfo FindGroup(int groupId)
    {
        // Gives null when no group has the id: the list reply then creates the group, while a
        // claim gives up.
        foreach (var g in AchievementGroupInfoList)
        {
            if (g.GroupID == groupId)
                return g;
        }
        return null;
    }

    private static int CountState(AchievementGroupInfo group, int state)
    {
        int n = 0;
        foreach (var a in group.AchievementInfoList)
        {
            if (a.state == state)
                n++;
        }
        return n;
    }

    /// <summary>
    /// Takes a function to read the state because the quest records share no base type that has
    /// one. It stops at the first claimable record.
    /// </summary>
    private static bool AnyInState<T>(List<T> list, Func<T, int> state)
    {
        foreach (var item in list)
        {
            if (state(item) == 1)
                return true;
        }
        return false;
    }

    private static bool TryId(string text, string kind, out int id)
    {
        // Null or empty text fails here like any other non-number, as does a value outside the int
        // range; id is then 0 and must not be used.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out id))
            return true;
        PlatformLog.Warning(kind + " id '" + text + "' is not an integer; skipped");
        return false;
    }

    private static bool TryRow<TTable, TConfig>(int id, string kind, out TConfig row)
        where TTable : IdTable<TTable, TConfig>, new()
        where TConfig : class, new()
    {
        // The row is null whenever the method returns false, so callers have to skip the entry
        // before they read it.
        row = Row<TTable, TConfig>(id);
        if (row != null)
            return true;
        PlatformLog.Warning(kind + " " + id.ToString(CultureInfo.InvariantCulture) + " has no table row; skipped");
        return false;
    }

    private static TConfig Row<TTable, TConfig>(int id)
        where TTable : IdTable<TTable, TConfig>, new()
        where TConfig : class, new()
    {
        var table = GameTableManager.Get<TTable>();
        // indexMap leads from an id to a position in configs, so the id itself must not be used as
        // an index. Nothing is logged here; TryRow and ConditionValue do that for list entries.
        return table != null && table.indexMap.TryGetValue(id, out int index) ? table.configs[index] : null;
    }

    /// <summary>A condition's target count; 0 (logged) when the condition row is missing.</summary>
    private static int ConditionValue(int conditionId)
    {
        // A missing condition does not drop the quest: it stays in its list with a target of 0,
        // unlike a quest that lacks its own row.
        var row = Row<ComplicatedConditionTable, ComplicatedConditionTable.Config>(conditionId);
        if (row != null)
            return row.value;
        PlatformLog.Warning("quest condition " + conditionId.ToString(CultureInfo.InvariantCulture) + " has no table row; its target counts as 0");
        return 0;
    }

    private static string Text(int languageId) => CommMethod.GetStrLanguage(languageId);
}
