using System.Globalization;
using Engine;
using GameUtils;
using Engine.UI;
using KTUI;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The team room's talent help: the room talents (buffs 50001 to 50018) under four level headings,
/// each with its icon, name and description, and two hints that more can be scrolled. Main thread only.
/// </summary>
public class TalentIntroduce : TUINode<TalentIntroduce>
{
    public const string HomeUI_PathName = "UI/TeamRoom/TeamRoom_Help/Talent_Help";
    public const string DESC_PATH = "UI/TeamRoom/TeamRoom_Help/PanelTalentDesc";
    public const string ITEM_PATH = "UI/TeamRoom/TeamRoom_Help/PanelTalentItem";
    public const int TEXT_HEADING = 139041;
    public const int FIRST = 50001;
    public const int COUNT = 18;

    /// <summary>The talents that begin a heading, with the heading's number.</summary>
    public static readonly IReadOnlyDictionary<int, int> Headings = new Dictionary<int, int> { [50001] = 1, [50005] = 2, [50008] = 3, [50012] = 4 };

    /// <summary>Talents never listed.</summary>
    public static readonly IReadOnlyCollection<int> Skipped = new HashSet<int> { 50008, 50012, 50014, 50015, 50018 };

    public ScrollRect scrTalent;
    public GameObject scrollTalent;
    public GameObject imgUp;
    public GameObject imgDown;

    [NotFromTemplate("the talent row made last")]
    public TalentItem panelTalentItem;

    /// <summary>
    /// The popup's rows in order: a heading number (1 to 4) or a talent's table row. Talent 50004 is
    /// listed only with an icon; a talent without a table row is left out.
    /// </summary>
    public static List<(int heading, BuffTable.Config talent)> Rows(Func<int, BuffTable.Config> row)
    {
        var rows = new List<(int, BuffTable.Config)>();
        for (int i = 0; i < COUNT; i++)
        {
            int id = FIRST + i;
            if (Headings.TryGetValue(id, out int heading))
                rows.Add((heading, null));
            if (Skipped.Contains(id))
                continue;
            var talent = row(id);
            if (talent == null || (id == 50004 && talent.icon == "-1"))
                continue;
            rows.Add((0, talent));
        }
        return rows;
    }

    public override void Start()
    {
        var table = GameTableManager.Get<BuffTable>();
        var parent = scrollTalent?.Transform;
        if (parent == null)
            return;
        foreach (var (heading, talent) in Rows(id => table != null && table.indexMap.ContainsKey(id) ? table.GetModelById(id) : null))
        {
            if (talent == null)
            {
                var desc = UIScreens.Open<TalentDesc>(DESC_PATH, parent);
                if (desc?.textDesc != null)
                    desc.textDesc.text = ChatRules.Format(RoomTexts.Of(TEXT_HEADING), heading.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var item = UIScreens.Open<TalentItem>(ITEM_PATH, parent);
            if (item == null)
                continue;
            panelTalentItem = item;
            item.GetBuffMode(talent);
        }
    }

    /// <summary>The hints: at the top only the down hint; otherwise the up hint and, unless pulled past the end, the down one.</summary>
    public override void Update()
    {
        if (scrTalent == null)
            return;
        float v = scrTalent.verticalNormalizedPosition;
        imgUp?.SetActive(v < 1f);
        imgDown?.SetActive(v >= 0f);
    }

    public void OnBack() => Destroy();
}

/// <summary>A heading of the talent help.</summary>
public class TalentDesc : UINode
{
    public Text textDesc;
}

/// <summary>A talent of the talent help: icon, name, description.</summary>
public class TalentItem : UINode
{
    public Image imgIcon;
    public Text textName;
    public Text textDesc;

    public void GetBuffMode(BuffTable.Config talent)
    {
        if (talent == null)
            return;
        if (textName != null)
            textName.text = RoomTexts.Of(talent.nameIndex);
        if (textDesc != null)
            textDesc.text = RoomTexts.Of(talent.descriptionIndex);
        if (imgIcon != null && !string.IsNullOrEmpty(talent.icon) && talent.icon != "-1")
            imgIcon.sprite = RewardUi.Sprite(talent.icon);
    }
}

/// <summary>
/// An older description panel for the gold, experience or a hero, by <see cref="strName"/> ("1" gold,
/// "2" experience, "4" the hero of <see cref="heroId"/>; anything else writes nothing), in the
/// simplified-Chinese texts. No screen opens it. Main thread only.
/// </summary>
public class Tips : UINode
{
    public const int GOLD_NAME = 100000, GOLD_DESC = 100101, EXP_NAME = 100002, EXP_DESC = 100104;

    public Text textName;
    public Text textDesc;

    [NotFromTemplate("set by its opener")]
    public GrowthTaskInfo Info;

    [NotFromTemplate("set by its opener")]
    public GrowQuestTable.Config GrowTable;

    [NotFromTemplate("set by its opener")]
    public string id;

    [NotFromTemplate("set by its opener: 1 gold, 2 experience, 4 a hero")]
    public string strName;

    [NotFromTemplate("set by its opener")]
    public string heroId;

    /// <summary>The name and description texts of <see cref="strName"/>, or none for another selector.</summary>
    public static (int name, int desc)? Texts(string strName, string heroId)
    {
        switch (strName)
        {
            case "1":
                return (GOLD_NAME, GOLD_DESC);
            case "2":
                return (EXP_NAME, EXP_DESC);
            case "4":
                var hero = int.TryParse(heroId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int role) ? BalanceRows.Role(role) : null;
                return hero == null ? null : (hero.nameIndex, hero.descriptionIndex);
            default:
                return null;
        }
    }

    public void setDesc()
    {
        if (Texts(strName, heroId) is not var (name, desc))
            return;
        var items = GameRoot.instance?.gamePlayer?.itemManager ?? new ItemManager();
        if (textName != null)
            textName.text = items.GetLanguage(name)?.simpleChinese ?? string.Empty;
        if (textDesc != null)
            textDesc.text = items.GetLanguage(desc)?.simpleChinese ?? string.Empty;
    }
}

/// <summary>
/// The older mode choice: the team pattern creates a room and opens the team room on it; the AI match
/// does the same (a room of the match mode: the game has no AI mode of its own); ranked play below
/// the unlock level says so. No flow opens it. Main thread only.
/// </summary>
public class PlayerModeUI : UINode
{
    public const string RES_PATH = "UI/TeamRoom/Panel_PlayerMode";
    public const int TEXT_LOCKED = 174;
    public const int RANKED_UNLOCK_LEVEL = 6;

    [NotFromTemplate("taken at the start")]
    public HomeSystem system;

    private bool __asking;

    public override void Start() => system = GameRoot.instance?.currentGameState as HomeSystem;

    public void OnClick_Pattern()
    {
        AnalyticsMain.Send("点击娱乐模式");
        CreateRoom();
    }

    public void OnClick_PlayAI()
    {
        AnalyticsMain.Send("点击人机模式");
        CreateRoom();
    }

    private void CreateRoom()
    {
        if (__asking)
            return;
        __asking = true;
        RoomManager.Single.CreateRoom_Event += Room_Manager_CreateRoom_Event;
        RoomManager.Single.Request_CreateRoom(1);
    }

    private void Room_Manager_CreateRoom_Event(int state, RoomInfo room)
    {
        RoomManager.Single.CreateRoom_Event -= Room_Manager_CreateRoom_Event;
        __asking = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        var screen = FriendModeUILogic.Open();
        screen?.SetData_CreateRoom(0, room);
    }

    /// <summary>Ranked play: below the unlock level a notice naming the level it opens at; above it nothing opens yet.</summary>
    public void OnClick_Ranked()
    {
        AnalyticsMain.Send("点击排位赛");
        int level = GameRoot.instance?.gamePlayer?.level ?? 0;
        var table = GameTableManager.Get<PlayerExpTable>();
        // A level the table has no row for counts as locked.
        var row = table != null && table.indexMap.ContainsKey(level) ? table.GetModelPlayerLv(level) : null;
        if (row != null && row.unlockLogic > 1)
            return;
        Login.LoginNotices.ShowMsgBoxText(ChatRules.Format(RoomTexts.Of(TEXT_LOCKED), RANKED_UNLOCK_LEVEL.ToString(CultureInfo.InvariantCulture)));
    }

    public override void OnDestroy()
    {
        if (__asking)
            RoomManager.Single.CreateRoom_Event -= Room_Manager_CreateRoom_Event;
    }
}

/// <summary>
/// The older choice panel inside the home screen: the match button opens the team room there (or, with
/// one open, only closes the mode screen), the ranked button opens the ranked screen there. No flow
/// opens it. Main thread only.
/// </summary>
public class PatternRoom : Component
{
    public const string RES_PATH = "UI/TeamRoom/Panel_Pattern";

    public GameObject panelMoshi;

    [NotFromTemplate("taken at the start")]
    public HomeSystem system;

    public override void Start() => system = GameRoot.instance?.currentGameState as HomeSystem;

    private HomeRootPanelNew Home => (system ?? GameRoot.instance?.currentGameState as HomeSystem)?.mainPannel;

    public void OnMathcingClick()
    {
        var home = Home;
        if (home == null)
            return;
        if (home.panelMoshi != null && !home.panelMoshi.IsDestroyed)
            GameObject.Destroy(home.panelMoshi);
        home.panelMoshi = null;
        if (home.zuduimoshiJiemian != null)
        {
            if (home.moshixuanzeJiemian != null && !home.moshixuanzeJiemian.IsDestroyed)
                GameObject.Destroy(home.moshixuanzeJiemian);
            home.moshixuanzeJiemian = null;
            return;
        }
        var parent = home.centerPannel?.Transform;
        var screen = parent == null ? null : UIScreens.Open<FriendModeUILogic>(FriendModeUILogic.RES_PATH, parent);
        if (screen != null)
            home.zuduimoshiJiemian = screen;
    }

    public void OnPaiWeiMoShiClick()
    {
        var home = Home;
        var center = home?.centerPannel;
        if (center == null)
            return;
        for (int i = center.Transform.ChildCount - 1; i >= 0; i--)
            GameObject.Destroy(center.Transform.GetChild(i).GameObject);
        home.moshixuanzeJiemian = LobbyScreens.RankedGame.OpenScreen()?.GameObject;
    }

    public void OnGoldMoShiClick() => PlatformLog.Info("the gold mode button of the pattern panel");

    public void OnZiYouMoShiClick() => PlatformLog.Info("the free mode button of the pattern panel");
}

/// <summary>
/// A skill-plan toggle of the team room: turning it on asks to make its plan the room plan; a success
/// for the player's own row shows the plan's skills and makes it the current plan. The game has no
/// message for it, so the request sends nothing and only a raised result is handled. Main thread only.
/// </summary>
public class SelectPlanTog : UINode
{
    public Text Text_PlanIDText;

    [NotFromTemplate("the plan this toggle stands for")]
    public string PlanID;

    [NotFromTemplate("the plan row's player")]
    public string PlayerID;

    [NotFromTemplate("the row's skill slots, in order")]
    public List<SkillPlanSlot> Obj_PlanSkillList = new List<SkillPlanSlot>();

    [NotFromTemplate("1 from creation and after each turn off")]
    public int InitAction = 1;

    private bool __asking;

    public void OnChangeValue(bool isOn)
    {
        if (!isOn)
        {
            InitAction = 1;
            return;
        }
        if (InitAction == 0 || __asking)
            return;
        __asking = true;
        RoomManager.Single.ChangeRoomSkillPlan_Event += Single_ChangeRoomSkillPlan_Event;
        RoomManager.Single.Request_ChangeRoomSkillPlan(RoomManager.Single.Room.RoomID, PlanID);
    }

    /// <summary>Subscribed while a change is asked for.</summary>
    public bool isAsking => __asking;

    public void Single_ChangeRoomSkillPlan_Event(int state)
    {
        RoomManager.Single.ChangeRoomSkillPlan_Event -= Single_ChangeRoomSkillPlan_Event;
        __asking = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        var player = GameRoot.instance?.gamePlayer;
        if (player == null || PlayerID != player.playerId || PlanID == null)
            return;
        if (!player.itemManager.PlanItemSkillMap.TryGetValue(PlanID, out var plan) || plan == null)
            return;
        Comm_TeamRoom.Instance().SetSkillPlan(Obj_PlanSkillList, plan);
        player.CurPlanID = PlanID;
    }

    public override void OnDestroy()
    {
        if (__asking)
            RoomManager.Single.ChangeRoomSkillPlan_Event -= Single_ChangeRoomSkillPlan_Event;
    }
}

/// <summary>One skill slot of a plan row: icon, rarity mark and level.</summary>
public sealed class SkillPlanSlot
{
    public Image ImgSkillIcon;
    public Image ImgSkillItemLvIcon;
    public Text TextSkillItemLv;
    public List<Sprite> ItemRaityLvIcon = new List<Sprite>();
}
