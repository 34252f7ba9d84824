using System.Collections;
using System.Globalization;
using Clans;
using com.tavrin.message.friend;
using Common;
using Engine;
using Engine.UI;
using Friends;
using Home;
using Logic;

/// <summary>
/// The clan page of the friend screen. Without a clan: pages of recommended clans (the next page after
/// each reply, 0 after the last) and a refresh locked for 2 s after each use. In a clan: its emblem,
/// name, description, rule, cup limit, total cups and the members by cups. Search, found, settings,
/// mail and leave open their windows; settings and mail need title 2 (117), and a leader with
/// members may not leave (132050). Rows are made one a frame; a new list stops the one being made.
/// Main thread only.
/// </summary>
public class TeamUIWidget : Component
{
    public const string PATH = "UI/Team/TeamUIWidget";
    public const string ROW_PATH = "UI/Team/TeamUIItem";
    public const string MEMBER_PATH = "UI/Top/HeroTopUIItem";
    public const string INFO_PATH = "UI/Team/TeamInfoUIWindow";
    public const string SEARCH_PATH = "UI/Team/SearchTeamUIWindow";
    public const string CREATE_PATH = "UI/Team/CreateTeamUIWindow";
    public const string MAIL_PATH = "UI/Team/TeamMailUIWindow";
    public const string QUIT_PATH = "UI/Team/QuitTeamUIWindow";

    public GameObject obj_Have;
    public GameObject obj_NoHave;
    public Text txt_RightDes;
    public GameObject obj_Refresh;
    public GameObject obj_Parent;
    public Image img_TeamIcon;
    public Text txt_TeamName;
    public Text txt_TeamCup;
    public Text txt_TeamDesc;
    public Text txt_AddType;
    public Text txt_NeedCup;

    public List<UnionMsgInfo> __unionInfos { get; private set; } = new();
    public bool __isRefresh { get; private set; } = true;
    public UnionDetailMsgInfo unionInfo;
    public int __page { get; private set; }

    /// <summary>Requests sent and not yet answered, and replies taken (tests wait on them).</summary>
    public int waiting { get; private set; }
    public int answers { get; private set; }

    private Coroutine __teamPass;
    private Coroutine __memberPass;
    // A pass may run to its end inside StartCoroutine: these say whether one is still making rows.
    private bool __teamFilling;
    private bool __memberFilling;
    private bool __gone;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    public bool isFilling => __teamFilling || __memberFilling;

    public override void Start()
    {
        var main = HomeRootPanelNew.Current;
        if (main != null)
            main.TeamUIWidget = this;
        Init();
    }

    /// <summary>The view that fits the player's clan: the recommended list, or the own clan once its details come.</summary>
    public void Init()
    {
        var player = Player;
        if (string.IsNullOrEmpty(player?.unionId))
        {
            obj_NoHave?.SetActive(true);
            obj_Have?.SetActive(false);
            obj_Refresh?.SetActive(true);
            RoomNames.Show(txt_RightDes, FriendTexts.Of(TeamRules.TEXT_RECOMMENDED));
            AskPage();
            return;
        }
        waiting++;
        UnionManager.Single.Request_UnionDetail(player.unionId, OnUnionDetail);
    }

    public void RefreshInfo() => Init();

    private void AskPage()
    {
        waiting++;
        UnionManager.Single.Request_RecommendList(__page, OnRecommendList);
    }

    private void OnUnionDetail(UnionDetailResponse msg)
    {
        waiting--;
        answers++;
        if (__gone)
            return;
        if (msg.state != 0 || msg.unionInfo == null)
        {
            FriendTexts.Refused(msg.state != 0 ? (int)msg.state : 1);
            return;
        }
        unionInfo = msg.unionInfo;
        StopIen();
        obj_NoHave?.SetActive(false);
        obj_Have?.SetActive(true);
        obj_Refresh?.SetActive(false);
        ShowClan(unionInfo, txt_RightDes, img_TeamIcon, txt_TeamName, txt_TeamDesc, txt_AddType, txt_NeedCup, txt_TeamCup);
        __memberFilling = true;
        __memberPass = StartCoroutine(MemberPass(this, obj_Parent, unionInfo.memberInfos, () => __memberFilling = false));
    }

    /// <summary>What the own-clan view and the details window show alike, the member rows aside.</summary>
    public static void ShowClan(UnionDetailMsgInfo info, Text rightDes, Image icon, Text name, Text desc, Text addType, Text needCup, Text teamCup)
    {
        RoomNames.Show(rightDes, TeamRules.CountLine(FriendTexts.Of(TeamRules.TEXT_MEMBER), info.memberInfos.Count, Player?.unionMaxNum ?? 0));
        ShowEmblem(icon, info.headId);
        RoomNames.Show(name, RoomNames.Plain(info.name));
        RoomNames.Show(desc, string.IsNullOrEmpty(info.desc) ? FriendTexts.Of(TeamRules.TEXT_NO_DESC) : TeamRules.FitBytes(info.desc, TeamRules.DESC_BYTES));
        ShowRule(addType, (int)info.addType);
        if (needCup != null)
            needCup.text = info.limitCup.ToString(CultureInfo.InvariantCulture);
        if (teamCup != null)
            teamCup.text = TeamRules.TotalCups(info.memberInfos).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The join rule's text; a value that is no rule leaves the text.</summary>
    public static void ShowRule(Text text, int addType)
    {
        int id = TeamRules.RuleText(addType);
        if (id != 0 && text != null)
            text.text = FriendTexts.Of(id);
    }

    /// <summary>The emblem of an id in the icon map; an id outside it keeps the emblem shown.</summary>
    public static void ShowEmblem(Image image, string headId)
    {
        string path = TeamRules.EmblemPath(GameRoot.instance?.TeamIconDic, headId);
        if (path != null && image != null)
            image.SpritePath = path;
    }

    /// <summary>Members sorted by cups (then id) in place, then one row a frame.</summary>
    public static IEnumerator MemberPass(Component owner, GameObject parent, List<UnionMemberMsgInfo> members, Action done)
    {
        Clear(parent);
        members.Sort(TeamRules.MemberOrder);
        var rows = members.ToArray();
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i] != null && parent != null)
                UIScreens.Open<HeroTopUIItem>(MEMBER_PATH, parent.Transform)?.Init(rows[i], i);
            if (i + 1 < rows.Length)
                yield return null;
        }
        done();
    }

    public static void Clear(GameObject parent)
    {
        if (parent == null)
            return;
        for (int i = parent.Transform.ChildCount - 1; i >= 0; i--)
            GameObject.DestroyImmediate(parent.Transform.GetChild(i).GameObject);
    }

    private void OnRecommendList(RecommendUnionListResponse msg)
    {
        waiting--;
        answers++;
        if (__gone)
            return;
        if (msg.state != 0)
        {
            FriendTexts.Refused((int)msg.state);
            return;
        }
        __unionInfos = msg.unionInfos ?? new List<UnionMsgInfo>();
        __page = TeamRules.NextPage(__page, msg.totalPage);
        StopIen();
        __teamFilling = true;
        __teamPass = StartCoroutine(TeamPass(__unionInfos.ToArray()));
    }

    private IEnumerator TeamPass(UnionMsgInfo[] clans)
    {
        Clear(obj_Parent);
        for (int i = 0; i < clans.Length; i++)
        {
            if (clans[i] != null && obj_Parent != null)
                UIScreens.Open<TeamUIItem>(ROW_PATH, obj_Parent.Transform)?.Init(clans[i], i, false);
            if (i + 1 < clans.Length)
                yield return null;
        }
        __teamFilling = false;
    }

    public void StopIen()
    {
        if (__teamPass != null)
            StopCoroutine(__teamPass);
        if (__memberPass != null)
            StopCoroutine(__memberPass);
        __teamPass = __memberPass = null;
        __teamFilling = __memberFilling = false;
    }

    public void CloseInfoWindow() => HomeRootPanelNew.Current?.CloseFriendUi();

    public void OnClickRefresh()
    {
        CloseInfoWindow();
        if (!__isRefresh)
        {
            PlatformLog.Info("请勿频繁操作");
            return;
        }
        __isRefresh = false;
        Invoke(nameof(OnClickRefresh), () => __isRefresh = true, TeamRules.REFRESH_LOCK);
        AskPage();
    }

    public void OnClickSearch()
    {
        var w = UIScreens.Open<SearchTeamUIWindow>(SEARCH_PATH, Transform);
        CloseInfoWindow();
        var main = HomeRootPanelNew.Current;
        if (main != null && w != null)
            main.SearchTeamUIWindow = w;
    }

    public void OnClickCreat()
    {
        UIScreens.Open<CreateTeamUIWindow>(CREATE_PATH, Transform)?.Init(this, false);
        CloseInfoWindow();
    }

    public void OnClickSetCreat()
    {
        if ((Player?.untionTitle ?? 0) < TeamRules.OFFICER)
        {
            FriendTexts.Show(TeamRules.TEXT_NO_RIGHT);
            return;
        }
        UIScreens.Open<CreateTeamUIWindow>(CREATE_PATH, Transform)?.Init(this, true);
        CloseInfoWindow();
    }

    public void OnClickMail()
    {
        if ((Player?.untionTitle ?? 0) < TeamRules.OFFICER)
        {
            FriendTexts.Show(TeamRules.TEXT_NO_RIGHT);
            return;
        }
        UIScreens.Open<TeamMailUIWindow>(MAIL_PATH, CommStaticVariable.PopUp_FourthHierarchy);
        CloseInfoWindow();
    }

    public void OnClickExit()
    {
        if ((Player?.untionTitle ?? 0) == TeamRules.LEADER && (unionInfo?.memberInfos.Count ?? 0) > 1)
        {
            FriendTexts.Show(TeamRules.TEXT_LEADER_STAYS);
            return;
        }
        UIScreens.Open<QuitTeamUIWindow>(QUIT_PATH, Transform)?.Init(this);
        CloseInfoWindow();
    }

    /// <summary>Closes the newest window the page opened as its child (a chooser before its creation window); false when none is open.</summary>
    public bool CloseTopWindow()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var go = Transform.GetChild(i).GameObject;
            if (go.IsDestroyed || !go.ActiveSelf)
                continue;
            if (go.GetComponent<CreateTeamUIWindow>() is CreateTeamUIWindow create)
            {
                for (int j = create.Transform.ChildCount - 1; j >= 0; j--)
                {
                    if (create.Transform.GetChild(j).GameObject.GetComponent<SetTeamIconUIWindow>() is SetTeamIconUIWindow chooser && !chooser.IsDestroyed)
                    {
                        chooser.OnClickClose();
                        return true;
                    }
                }
                create.OnClickClose();
                return true;
            }
            if (go.GetComponent<SearchTeamUIWindow>() is SearchTeamUIWindow search)
            {
                search.OnClickClose();
                return true;
            }
            if (go.GetComponent<QuitTeamUIWindow>() is QuitTeamUIWindow quit)
            {
                quit.OnClickClose();
                return true;
            }
        }
        return false;
    }

    public override void OnDestroy()
    {
        __gone = true;
        CancelInvoke();
        StopIen();
        var main = HomeRootPanelNew.Current;
        if (main != null && ReferenceEquals(main.TeamUIWidget, this))
            main.TeamUIWidget = null;
    }
}

/// <summary>A clan in a list: place, emblem, name, members online, members and total cups; a tap opens its details.</summary>
public class TeamUIItem : Component
{
    public Text txt_Index;
    public Image img_Icon;
    public Text txt_Name;
    public Text txt_OnLine;
    public Text txt_Num;
    public Text txt_CupNum;
    public Image img_Bg;
    public Image img_BgLift;
    public Image img_BgRight;

    public UnionMsgInfo __unionInfos { get; private set; }

    /// <summary>The look the row took (its sprites may not be shipped).</summary>
    public TeamRowLook look { get; private set; }

    public void Init(UnionMsgInfo unionInfos, int index, bool isTop)
    {
        __unionInfos = unionInfos;
        if (txt_Index != null)
            txt_Index.text = (index + 1).ToString(CultureInfo.InvariantCulture);
        TeamUIWidget.ShowEmblem(img_Icon, unionInfos.headId);
        RoomNames.Show(txt_Name, RoomNames.Plain(unionInfos.name));
        RoomNames.Show(txt_OnLine, unionInfos.onlineNum.ToString(CultureInfo.InvariantCulture) + FriendTexts.Of(TeamRules.OnlineText(unionInfos.onlineNum)));
        if (txt_Num != null)
            txt_Num.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", unionInfos.memberNum, GameRoot.instance?.gamePlayer?.unionMaxNum ?? 0);
        if (txt_CupNum != null)
            txt_CupNum.text = unionInfos.totalCup.ToString(CultureInfo.InvariantCulture);
        if (isTop)
        {
            if (txt_Name != null)
                txt_Name.FontSize = 25;
            if (txt_OnLine != null)
                txt_OnLine.FontSize = 23;
        }
        look = TeamRules.RowLook(index, isTop);
        SetSprite(img_Bg, look.Bg);
        SetSprite(img_BgLift, look.Left);
        SetSprite(img_BgRight, look.Right);
    }

    // The badge and band are hidden until a row takes a sprite for them.
    private static void SetSprite(Image image, string path)
    {
        if (image == null || path == null)
            return;
        image.SpritePath = path;
        image.GameObject.SetActive(true);
    }

    public void OmClick()
    {
        if (__unionInfos == null)
            return;
        UIScreens.Open<TeamInfoUIWindow>(TeamUIWidget.INFO_PATH, CommStaticVariable.PopUp_SecondHierarchy)?.Init(__unionInfos.unionId);
    }
}

/// <summary>
/// A player row of the hero board (place, head, name, the player's cups with the hero), or in its
/// member form a clan member's row with title and online state or time offline. A title notice about
/// the member moves its title.
/// </summary>
public class HeroTopUIItem : Component
{
    public Text txt_Top;
    public Image img_Head;
    public Text txt_Name;
    public Text txt_Cup;
    public Image img_Bg;
    public Image img_BgLift;
    public Image img_BgRight;
    public Text txt_Title;
    public Text txt_StateTime;

    public com.tavrin.message.player.PlayerRankMsgInfo __playerRankMsgInfo { get; private set; }

    public UnionMemberMsgInfo __memberInfos { get; private set; }
    public string __playerId { get; private set; }
    public string bgPath { get; private set; }

    private ChatManager __chat;

    public override void Start()
    {
        __chat = ChatManager.Single;
        __chat.changeTeamPos += ChangeTeamPos;
    }

    /// <summary>A row of the hero board: numbered from 1, the leaderboard's backgrounds; no title or state.</summary>
    public void Init(com.tavrin.message.player.PlayerRankMsgInfo rankInfoList, int index)
    {
        __playerRankMsgInfo = rankInfoList;
        __memberInfos = null;
        __playerId = rankInfoList.playerId;
        if (txt_Top != null)
            txt_Top.text = (index + 1).ToString(CultureInfo.InvariantCulture);
        FriendRow.Fill(txt_Name, txt_Cup, img_Head, rankInfoList.name, rankInfoList.cup, rankInfoList.head);
        TopRows.Apply(index, img_Bg, img_BgLift, img_BgRight);
        bgPath = img_Bg?.SpritePath;
        txt_Title?.GameObject.SetActive(false);
        txt_StateTime?.GameObject.SetActive(false);
    }

    public void Init(UnionMemberMsgInfo memberInfos, int index)
    {
        __memberInfos = memberInfos;
        __playerRankMsgInfo = null;
        txt_Title?.GameObject.SetActive(true);
        txt_StateTime?.GameObject.SetActive(true);
        __playerId = memberInfos.playerId;
        bgPath = TeamRules.MemberRowBg(index);
        if (img_Bg != null)
            img_Bg.SpritePath = bgPath;
        if (txt_Top != null)
            txt_Top.text = (index + 1).ToString(CultureInfo.InvariantCulture);
        FriendRow.Fill(txt_Name, txt_Cup, img_Head, memberInfos.name, memberInfos.cup, memberInfos.headId);
        ShowTitle();
        var shown = FriendRules.StateText((int)memberInfos.state, memberInfos.time, HomeCommMethod.ServerNow());
        if (shown is var (text, value) && txt_StateTime != null)
            txt_StateTime.text = value == 0 && text != FriendRules.TEXT_MINUTES ? FriendTexts.Of(text) : FriendTexts.Of(text, value);
    }

    private void ShowTitle()
    {
        int id = TeamRules.TitleText(__memberInfos.title);
        if (id == 0 || txt_Title == null)
            return;
        txt_Title.text = FriendTexts.Of(id);
        switch (__memberInfos.title)
        {
            case 1:
                CommStaticVariable.SetBuleText(txt_Title);
                break;
            case 2:
                CommStaticVariable.SetVioletText(txt_Title);
                break;
            case 3:
                CommStaticVariable.SetOrangeText(txt_Title);
                break;
        }
    }

    public void ChangeTeamPos(string id, bool isUp)
    {
        if (__memberInfos == null || id != __playerId)
            return;
        __memberInfos.title += isUp ? 1 : -1;
        ShowTitle();
    }

    /// <summary>The quick actions popup's x left of a member row.</summary>
    public const float POPUP_X_OFFSET = -420f;

    /// <summary>The player's quick actions beside the row (add, greyed for a friend or oneself; details).</summary>
    public void OnClick() => TopRows.QuickActions(this, __playerId, POPUP_X_OFFSET);

    public override void OnDestroy()
    {
        if (__chat != null)
            __chat.changeTeamPos -= ChangeTeamPos;
    }
}
