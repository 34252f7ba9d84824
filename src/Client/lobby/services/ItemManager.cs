using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Table;

namespace Logic;

/// <summary>One owned skill item: its skill group, level and the experience collected toward the next level.</summary>
public class SkillItemInfo
{
    public string GroupItemID { get; set; }

    public int Level { get; set; }

    public int Exp { get; set; }
}

/// <summary>One skill plan: a skill group id per slot and the matching items.</summary>
public class ItemSkillPlanInfo
{
    public ItemSkillPlanInfo()
    {
        IsUpdate = false;
        SkillInfoList = new List<SkillItemInfo>();
    }

    public string ID { get; set; }

    public bool IsOpen { get; set; }

    public List<string> Skills { get; set; }

    public List<SkillItemInfo> SkillInfoList { get; set; }

    public bool IsUpdate { get; set; }
}

/// <summary>
/// The logged-in player's skill items (one per skill group), the skill plans, the skill-item
/// upgrade request and the table lookups the skill screens share. One per player record.
/// Main thread only.
/// </summary>
public class ItemManager : BaseManager
{
    public delegate void AddItemSkill_EventHandler(SkillItemInfo info);
    public delegate void ItemSkillKey_EventHandler(string groupId);
    public delegate void Plan_AddItemSkill_EventHandler(string planId, string oldGroupId, string newGroupId);
    public delegate void Plan_UpdateItemSkill_EventHandler(string planId, string groupId, int index);

    public Dictionary<string, SkillItemInfo> ItemSkillMap { get; } = new Dictionary<string, SkillItemInfo>();

    /// <summary>The sorted copy the two sorts build.</summary>
    public List<SkillItemInfo> SkillItemInfoList = new List<SkillItemInfo>();

    /// <summary>The skill pack's attribute view keeps the last value it showed here.</summary>
    public string oldSkillValue;

    public Dictionary<string, ItemSkillPlanInfo> PlanItemSkillMap { get; } = new Dictionary<string, ItemSkillPlanInfo>();

    public event AddItemSkill_EventHandler AddItemSkill_Event;
    public event ItemSkillKey_EventHandler UpdateItemSkill_Event;
    public event ItemSkillKey_EventHandler RemoveItemSkill_Event;
    public event LogicSystem.Int_EventHandler SkillUpLevel_Event;
    // Screens subscribe to it; no reply of the server raises it.
#pragma warning disable CS0067
    public event LogicSystem.None_EventHandler UpdateSkill_Event;
#pragma warning restore CS0067
    public event Plan_AddItemSkill_EventHandler Plan_AddItemSkill_Event;
    public event Plan_UpdateItemSkill_EventHandler Plan_UpdateItemSkill_Event;

    /// <summary>Asks the server to upgrade the skill item of a group.</summary>
    public void Request_ItemSkillUpLevel(int ItemGroupID)
    {
        var request = new SkillUpLevelRequest { groupId = ItemGroupID };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.SkillUpLevelResponse, Response_SkillUpLevel, failed: _ => SkillUpLevel_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_SkillUpLevel(MemoryStream memStream, int length)
    {
        var msg = LobbyRequest.Receive<SkillUpLevelResponse>(memStream, length);
        SkillUpLevel_Event?.Invoke((int)msg.state);
    }

    /// <summary>
    /// Adds the login's skill items in order. An entry without a group id is skipped and a
    /// repeated group keeps the later entry, each logged: the map holds one item per group.
    /// </summary>
    public void CreateItemSkillMap(List<SkillMsgData> ItemList)
    {
        if (ItemList == null)
            return;
        foreach (var s in ItemList)
        {
            if (s == null || string.IsNullOrEmpty(s.groupId))
            {
                PlatformLog.Error("player data: a skill item without a group id was skipped");
                continue;
            }
            if (ItemSkillMap.ContainsKey(s.groupId))
                PlatformLog.Error("player data: skill group " + s.groupId + " is listed twice; the later entry is kept");
            ItemSkillMap[s.groupId] = new SkillItemInfo { GroupItemID = s.groupId, Level = s.level, Exp = s.exp };
        }
    }

    /// <summary>Adds a skill item the player did not own and tells the screens.</summary>
    public void AddItemSkill(SkillItemInfo info)
    {
        if (info?.GroupItemID == null)
            return;
        ItemSkillMap[info.GroupItemID] = info;
        AddItemSkill_Event?.Invoke(info);
    }

    /// <summary>Replaces an owned item; an unknown group changes nothing.</summary>
    public void UpdateItemSkill(string Key, SkillItemInfo Info)
    {
        if (Key == null || !ItemSkillMap.ContainsKey(Key))
            return;
        ItemSkillMap[Key] = Info;
        UpdateItemSkill_Event?.Invoke(Key);
    }

    /// <summary>Removes an owned item; an empty or unknown group changes nothing.</summary>
    public void RemoveItemSkill(string Key)
    {
        if (string.IsNullOrEmpty(Key) || !ItemSkillMap.Remove(Key))
            return;
        RemoveItemSkill_Event?.Invoke(Key);
    }

    /// <summary>The owned items by level, highest first.</summary>
    public void SortSkillItemList()
    {
        SkillItemInfoList.Clear();
        SkillItemInfoList.AddRange(ItemSkillMap.Values);
        SortDescending(SkillItemInfoList, item => item.Level);
    }

    /// <summary>The owned items by the rarity of their skill row, highest first; an item without a row counts as rarity 0.</summary>
    public void SortSkillItemRaityList()
    {
        SkillItemInfoList.Clear();
        SkillItemInfoList.AddRange(ItemSkillMap.Values);
        SortDescending(SkillItemInfoList, item => GetSkillModel(item.GroupItemID, item.Level)?.raity ?? 0);
    }

    // A stable insertion sort: items with equal keys keep the map's order.
    private static void SortDescending(List<SkillItemInfo> list, Func<SkillItemInfo, int> key)
    {
        var keys = new int[list.Count];
        for (int i = 0; i < list.Count; i++)
            keys[i] = key(list[i]);
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int k = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j] < k)
            {
                list[j + 1] = list[j];
                keys[j + 1] = keys[j];
                j--;
            }
            list[j + 1] = item;
            keys[j + 1] = k;
        }
    }

    /// <summary>
    /// Puts a new group in the plan slot that holds the old one. Returns that slot, or -1 with
    /// nothing changed for an unknown plan, an old group not in the plan or an empty new group.
    /// </summary>
    public int Plan_AddItemSkillIn(string ItemSkillPlanID, string OldItemSkillID, string NewItemSkillID)
    {
        if (ItemSkillPlanID == null || !PlanItemSkillMap.TryGetValue(ItemSkillPlanID, out var plan) || plan?.Skills == null)
            return -1;
        int index = plan.Skills.IndexOf(OldItemSkillID);
        if (index < 0 || string.IsNullOrEmpty(NewItemSkillID))
            return -1;
        plan.Skills[index] = NewItemSkillID;
        Plan_AddItemSkill_Event?.Invoke(ItemSkillPlanID, OldItemSkillID, NewItemSkillID);
        return index;
    }

    /// <summary>
    /// Sets one plan slot to a group, with the level of the owned item of that group (0 when not
    /// owned). A slot outside the plan changes nothing.
    /// </summary>
    public void Plan_UpdateITemSkill(string PlanID, string GroupID, int index)
    {
        if (index == -1 || PlanID == null || !PlanItemSkillMap.TryGetValue(PlanID, out var plan) || plan == null)
            return;
        if (plan.Skills == null || index < 0 || index >= plan.Skills.Count || index >= plan.SkillInfoList.Count)
        {
            PlatformLog.Error("skill plan " + PlanID + " has no slot " + index);
            return;
        }
        plan.Skills[index] = GroupID;
        var slot = plan.SkillInfoList[index] ??= new SkillItemInfo();
        slot.GroupItemID = GroupID;
        slot.Level = GroupID != null && ItemSkillMap.TryGetValue(GroupID, out var owned) ? owned.Level : 0;
        Plan_UpdateItemSkill_Event?.Invoke(PlanID, GroupID, index);
    }

    /// <summary>The server keeps no skill plans: nothing is sent.</summary>
    public void Request_ModifySkillPlan(string PlanID, string GroupID, int index)
    {
    }

    /// <summary>The server keeps no skill plans: nothing is sent.</summary>
    public void Request_SelectSkillPlan(string PlanID)
    {
    }

    public int Response_ModifySkillPlan(MemoryStream memStream, int length) => 0;

    public int Response_SelectSkillPlan(MemoryStream memStream, int length, string PlanID) => 0;

    /// <summary>The skill row of a group (decimal text) at a level, or null when the group or level has none.</summary>
    public SkillTable.Config GetSkillModel(string GroupItemSkillID, int Level) => BalanceRows.Skill(GroupItemSkillID, Level);

    /// <summary>The skill row with that id, or null.</summary>
    public SkillTable.Config GetSkillModel(int ItemSkillID)
    {
        var table = GameTableManager.Get<SkillTable>();
        return table != null && table.indexMap.TryGetValue(ItemSkillID, out int index) && index >= 0 ? table.configs[index] : null;
    }

    /// <summary>The language row of an id, or null.</summary>
    public LanguageCnTable.Config GetLanguage(int LanguageID)
    {
        var table = GameTableManager.Get<LanguageCnTable>();
        return table != null && table.indexMap.TryGetValue(LanguageID, out int index) && index >= 0 ? table.configs[index] : null;
    }

    /// <summary>The hero-experience row of a hero level, or null.</summary>
    public HeroExp.Config GetHeroExpModel(int heroLv) => BalanceRows.HeroLevel(heroLv);

    /// <summary>
    /// The skill-item red dot: set when some owned item has collected its level's experience,
    /// cleared when none has, unchanged without items. The comparison is the same at the top level,
    /// whose need is negative, so an item there counts as collected; an item without a skill row is
    /// passed over.
    /// </summary>
    public void setItemPromptDate()
    {
        var dots = RedDotModel.Single;
        foreach (var item in ItemSkillMap.Values)
        {
            var row = GetSkillModel(item.GroupItemID, item.Level);
            if (row != null && item.Exp >= row.levelUpExp)
            {
                dots.SkillItem_RedDot = true;
                return;
            }
            dots.SkillItem_RedDot = false;
        }
    }
}
