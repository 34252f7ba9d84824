/*
 * Lets the player found or edit a clan, pick its emblem, search for clans, leave one and mail its
 * members. A click checks the input and sends a request through UnionManager, and waiting counts
 * it until the reply comes. A non-zero state shows the refusal and leaves the window open, while
 * zero applies the result. Founding and leaving first change the player's unionId and then call
 * RefreshInfo on the clan page, which picks its view from that id. Replies can outlive their
 * window, so OnDestroy sets __gone, which the callbacks check before they touch or close it.
 */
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
/// Founding a clan, or an officer's settings of its own: emblem, join rule (arrows 1 → 2 → 3 → 1),
/// cup limit (the ladder's arrows), description, and the name when founding. The settings send the
/// clan's current name, so the server never sees a blank one. A success sets a founder's clan and
/// title 3, refreshes the clan page and closes. Main thread only.
/// </summary>
public class CreateTeamUIWindow : Component
{
    public const string ICONS_PATH = "UI/Team/SetTeamIconUIWindow";

    public InputField inp_Name;
    public InputField inp_Des;
    public Image img_Icon;
    public Text txt_Type;
    public Text txt_CupNum;
    public Image img_Creat;
    public Text txt_Up;
    public Text txt_Name;
    public GameObject obj_Save;
    public GameObject obj_Creat;

    public string __headId { get; private set; } = TeamRules.FIRST_EMBLEM;
    /// <summary>
    /// The rule sent with the request, 1 to 3. The arrows leave a value outside that range as it
    /// is.
    /// </summary>
    public int __addType { get; private set; } = 1;
    public int __limitCup { get; private set; }
    public TeamUIWidget __teamUIWidget { get; private set; }
    /// <summary>
    /// True when editing the player's own clan, false when founding. It decides where the sent name
    /// comes from and whether an empty name field stops the click.
    /// </summary>
    public bool __isChange { get; private set; }
    public int waiting { get; private set; }

    private bool __gone;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    public void Init(TeamUIWidget teamUIWidget, bool isChange)
    {
        __teamUIWidget = teamUIWidget;
        __isChange = isChange;
        var info = teamUIWidget?.unionInfo;
        if (isChange && info != null)
        {
            SetIcon(info.headId);
            __addType = (int)info.addType;
            TeamUIWidget.ShowRule(txt_Type, __addType);
            __limitCup = info.limitCup;
            RoomNames.Show(txt_Up, FriendTexts.Of(TeamRules.TEXT_SETTINGS));
            inp_Name?.GameObject.SetActive(false);
            txt_Name?.GameObject.SetActive(true);
            RoomNames.Show(txt_Name, RoomNames.Plain(info.name));
            // Cut to 150 UTF-8 bytes on a whole character; a null description gives an empty
            // field.
            if (inp_Des != null)
                inp_Des.text = TeamRules.FitBytes(info.desc, TeamRules.DESC_BYTES);
            obj_Save?.SetActive(true);
            obj_Creat?.SetActive(false);
        }
        else
        {
            SetIcon(TeamRules.FIRST_EMBLEM);
            __addType = 1;
            TeamUIWidget.ShowRule(txt_Type, __addType);
            __limitCup = 0;
            RoomNames.Show(txt_Up, FriendTexts.Of(TeamRules.TEXT_FOUND));
            inp_Name?.GameObject.SetActive(true);
            txt_Name?.GameObject.SetActive(false);
            obj_Save?.SetActive(false);
            obj_Creat?.SetActive(true);
        }
        ShowCup();
        // Sets the button's grey for the name field as it stands at opening, before the player has
        // typed.
        OnChangeInpName();
    }

    private void ShowCup()
    {
        if (txt_CupNum != null)
            txt_CupNum.text = __limitCup.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Grey is only the look here; OnClickCreat tests the name again before it sends.
    /// </summary>
    public void OnChangeInpName()
    {
        if (img_Creat != null)
            img_Creat.Grey = string.IsNullOrEmpty(inp_Name?.text);
    }

    public void OnClickRightType() => SetRule(TeamRules.RuleRight(__addType));

    /// <summary>
    /// Steps backwards through the rules: 1 gives (1 + 1) % 3 + 1 = 3, 3 gives 2 and 2 gives 1.
    /// </summary>
    public void OnClickLiftType() => SetRule(TeamRules.RuleLeft(__addType));

    private void SetRule(int rule)
    {
        // Equal only when the current value is outside 1 to 3, because within that range each
        // arrow changes it.
        if (rule == __addType)
            return;
        __addType = rule;
        TeamUIWidget.ShowRule(txt_Type, rule);
    }

    /// <summary>
    /// The step depends on the current value: 2800 goes to 3000, 3000 to 3500, 10000 to 11000, and
    /// 15000 wraps to 0.
    /// </summary>
    public void OnClickRightCup()
    {
        __limitCup = TeamRules.CupRaise(__limitCup);
        ShowCup();
    }

    /// <summary>
    /// Mirrors the raise: 0 wraps to 15000, 11000 goes to 10000, 3500 to 3000 and 3000 to 2800.
    /// </summary>
    public void OnClickLiftCup()
    {
        __limitCup = TeamRules.CupLower(__limitCup);
        ShowCup();
    }

    /// <summary>
    /// The chooser is opened as a child of this window, which is where the page's CloseTopWindow
    /// looks for it so as to close it first.
    /// </summary>
    public void OnClickBrowse() => UIScreens.Open<SetTeamIconUIWindow>(ICONS_PATH, Transform)?.Init(SetIcon);

    /// <summary>
    /// Also the chooser's callback. The id is kept and sent even when the icon map lacks it; only
    /// the picture then stays unchanged.
    /// </summary>
    public void SetIcon(string id)
    {
        __headId = id;
        TeamUIWidget.ShowEmblem(img_Icon, id);
    }

    public void OnClickCreat()
    {
        // Settings skip this test because their name field is hidden and the name comes from the
        // clan's details.
        if (!__isChange && string.IsNullOrEmpty(inp_Name?.text))
        {
            PlatformLog.Info("请输入战队名字");
            return;
        }
        CreateUnionRequest();
    }

    public void CreateUnionRequest()
    {
        // One request at a time: further presses are dropped until the reply lowers waiting, so a
        // double tap cannot found twice.
        if (waiting > 0)
            return;
        string name = __isChange ? __teamUIWidget?.unionInfo?.name ?? string.Empty : inp_Name?.text;
        waiting++;
        UnionManager.Single.Request_CreateUnion(name, inp_Des?.text, __headId, __addType, __limitCup, OnCreateUnion);
    }

    private void OnCreateUnion(CreateUnionResponse msg)
    {
        waiting--;
        if (msg.state != 0)
        {
            FriendTexts.Refused((int)msg.state);
            return;
        }
        var player = Player;
        // An empty unionId marks a founder. An officer saving settings already has a clan, so id
        // and title stay untouched. This must precede RefreshInfo, which would otherwise load the
        // recommended list.
        if (player != null && string.IsNullOrEmpty(player.unionId))
        {
            player.unionId = msg.unionId;
            player.untionTitle = TeamRules.LEADER;
        }
        // The page is refreshed even if this window was closed before the reply, but not once the
        // page itself is destroyed.
        if (__teamUIWidget != null && !__teamUIWidget.IsDestroyed)
            __teamUIWidget.RefreshInfo();
        if (!__gone)
            OnClickClose();
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);

    public override void OnDestroy() => __gone = true;
}

/// <summary>The emblem chooser: one cell per emblem of the icon map, in its order; a tap chooses and closes.</summary>
public class SetTeamIconUIWindow : Component
{
    public const string CELL_PATH = "UI/Team/TeamIconUIItem";

    public GameObject obj_Parent;

    private Action<string> __action;

    public readonly List<TeamIconUIItem> cells = new();

    /// <summary>
    /// Call once per window: cells are added without clearing earlier ones. Without an icon map or
    /// a parent the window stays empty but can still be closed.
    /// </summary>
    public void Init(Action<string> action)
    {
        __action = action;
        var icons = GameRoot.instance?.TeamIconDic;
        if (icons == null || obj_Parent == null)
            return;
        foreach (var (id, path) in icons)
        {
            var cell = UIScreens.Open<TeamIconUIItem>(CELL_PATH, obj_Parent.Transform);
            if (cell == null)
                continue;
            cell.Init(id, path, __action, OnClickClose);
            cells.Add(cell);
        }
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);
}

/// <summary>One emblem in the chooser.</summary>
public class TeamIconUIItem : Component
{
    public Image img_Icon;

    public string __id { get; private set; }

    private Action<string> __action;
    /// <summary>
    /// Run after the choice is handed over; the chooser passes its own close here.
    /// </summary>
    private Action __action1;

    public void Init(string id, string path, Action<string> action, Action action1)
    {
        (__id, __action, __action1) = (id, action, action1);
        if (img_Icon != null && path != null)
            img_Icon.SpritePath = path;
    }

    public void OnClick()
    {
        __action?.Invoke(__id);
        __action1?.Invoke();
    }
}

/// <summary>A clan search by name: every match at once as clan rows, or the hint; the input empties after each answer.</summary>
public class SearchTeamUIWindow : Component
{
    public InputField inp_Name;
    public GameObject obj_Content;
    public GameObject obj_Txt;

    public List<UnionMsgInfo> __unionInfos { get; private set; } = new();
    /// <summary>
    /// Only a count here; unlike in the other windows it does not block a new request, so the last
    /// successful answer to arrive fills the list.
    /// </summary>
    public int waiting { get; private set; }

    private bool __gone;

    public void OnClickSearch()
    {
        string name = inp_Name?.text;
        if (string.IsNullOrEmpty(name))
        {
            PlatformLog.Info("战队名为空");
            return;
        }
        RecommendUnionListRequest(name);
    }

    /// <summary>Enter searches.</summary>
    public void OnEndEditName(string text)
    {
        // Ending the edit in another way, without Enter pressed, sends nothing.
        if (World.Input.GetKeyDown(Key.Enter))
            OnClickSearch();
    }

    public void RecommendUnionListRequest(string name)
    {
        waiting++;
        UnionManager.Single.Request_FindUnion(name, msg =>
        {
            waiting--;
            if (__gone)
                return;
            if (msg.state != 0)
            {
                FriendTexts.Refused((int)msg.state);
                return;
            }
            __unionInfos = msg.unionInfos ?? new List<UnionMsgInfo>();
            ShowTeam();
            // Reached only on success; a refused search keeps the typed name for another try.
            if (inp_Name != null)
                inp_Name.text = string.Empty;
        });
    }

    /// <summary>
    /// Old rows go first, so an empty result leaves just the hint. Rows are made in one call, not
    /// one a frame as on the clan page.
    /// </summary>
    public void ShowTeam()
    {
        TeamUIWidget.Clear(obj_Content);
        if (__unionInfos.Count == 0)
        {
            obj_Txt?.SetActive(true);
            PlatformLog.Info("不存在该战队");
            return;
        }
        obj_Txt?.SetActive(false);
        for (int i = 0; i < __unionInfos.Count; i++)
            UIScreens.Open<TeamUIItem>(TeamUIWidget.ROW_PATH, obj_Content?.Transform)?.Init(__unionInfos[i], i, false);
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);

    public override void OnDestroy() => __gone = true;
}

/// <summary>Leaving the clan: on success the player has no clan (the title stays), the page turns to the recommended list, the clan notices go.</summary>
public class QuitTeamUIWindow : Component
{
    public TeamUIWidget __teamUIWidget { get; private set; }
    public int waiting { get; private set; }

    private bool __gone;

    public void Init(TeamUIWidget teamUIWidget) => __teamUIWidget = teamUIWidget;

    public void OnClickExit() => UnionExitRequest();

    public void UnionExitRequest()
    {
        if (waiting > 0)
            return;
        waiting++;
        UnionManager.Single.Request_Exit(msg =>
        {
            waiting--;
            if (msg.state != 0)
            {
                FriendTexts.Refused((int)msg.state);
                return;
            }
            var player = GameRoot.instance?.gamePlayer;
            // Must come before RefreshInfo, which shows the recommended list only when unionId is
            // empty.
            if (player != null)
                player.unionId = null;
            if (__teamUIWidget != null && !__teamUIWidget.IsDestroyed)
                __teamUIWidget.RefreshInfo();
            if (!__gone)
                OnClickClose();
            // Runs on success even if the window is already closed, so notices of the old clan do
            // not remain.
            ChatManager.Single.unionSystemInfos.Clear();
            ChatManager.Single.unionSystemInfosId.Clear();
        });
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);

    public override void OnDestroy() => __gone = true;
}

/// <summary>Clan mail: one text to every member (140014 when empty); success closes with 908, a refusal keeps the text.</summary>
public class TeamMailUIWindow : Component
{
    public InputField inp_Desc;

    public int waiting { get; private set; }

    private bool __gone;

    public void OnClickSend()
    {
        string text = inp_Desc?.text;
        if (string.IsNullOrEmpty(text))
        {
            FriendTexts.Show(TeamRules.TEXT_MAIL_EMPTY);
            return;
        }
        UnionPublishMailRequest(text);
    }

    public void UnionPublishMailRequest(string content)
    {
        // Drops presses while a mail is on its way, so members do not get it twice.
        if (waiting > 0)
            return;
        waiting++;
        UnionManager.Single.Request_PublishMail(content, msg =>
        {
            waiting--;
            if (msg.state != 0)
            {
                FriendTexts.Refused((int)msg.state);
                return;
            }
            if (!__gone)
                OnClickClose();
            // Shown even when the player closed the window before the reply, as the mail was
            // accepted.
            FriendTexts.Show(TeamRules.TEXT_DONE);
        });
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);

    public override void OnDestroy() => __gone = true;
}
