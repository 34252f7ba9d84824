/*
 * Lets the player pick a head picture or a head frame from two tabs of cells built out of game
 * tables. Start subscribes to the frame reply and opens the head tab; the frame tab is built only
 * when first chosen. The two kinds of change take different routes: a head cell calls back into
 * the panel, which passes a reply callback to the head manager, while a frame cell asks
 * PlayerManager directly and the panel hears the outcome through an event. Both replies treat
 * state 0 as success and any other state as a message number to show.
 */
using System.Collections;
using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The head picture and frame panel of the trophy road's statistics: a tab of head pictures (one cell
/// per head-table row) and a tab of frames (one per head-box row), each built once, a cell a frame.
/// An owned cell asks the server for the change; success closes the panel (and the road for a frame).
/// Main thread only.
/// </summary>
public class HeadIconPanel : Component, IHeadPictureScreen, IBackButtonScreen
{
    public const string RES_PATH = "UI/HomeUI/HeadIconAndBgPanel";
    public const int LAYER = CommStaticVariable.PopUp_SecondHierarchy;

    // Bound by the template.
    public Transform obj_ParentHead;
    public Transform obj_ParentBg;
    public GameObject obj_ScroHead;
    public GameObject obj_ScroBg;
    public GameObject img_BuleHead;
    public GameObject img_YellowHead;
    public GameObject img_BuleBg;
    public GameObject img_YellowBg;

    /// <summary>
    /// Passed by reference to both FullScreen.Take and FullScreen.GiveBack, so opening and closing
    /// work on the same flag.
    /// </summary>
    public bool isSetUI = true;
    public string headId;
    /// <summary>
    /// A copy of the player's owned head ids, as text, taken when the tab is first opened; cells
    /// take their grey state from this copy, not from the live list.
    /// </summary>
    public List<string> headList;
    public List<string> headBgList;
    /// <summary>
    /// The tab showing: 0 before Start, 1 for heads, 2 for frames. The initial 0 is what lets
    /// Start's OnClickHead get past its own guard.
    /// </summary>
    public int type;
    /// <summary>
    /// Set when the head cells start to build and not cleared afterwards, so coming back to the tab
    /// only switches visibility and adds no second set of cells.
    /// </summary>
    public bool isHead;
    public bool isBg;

    public PlayerStatisticsInfoWidget playerStatisticsInfoWidget { get; set; }

    /// <summary>
    /// Grows while the coroutine runs, so it can be shorter than the table until the build ends.
    /// </summary>
    public List<HeadIconUIItem> heads { get; } = new();

    public List<BGWallUIItem> frames { get; } = new();

    private bool __frameSubscribed;

    public override void Start()
    {
        PlayerManager.Single.HeadFrameQuestList_Event += Single_HeadFrameQuestList_Event;
        __frameSubscribed = true;
        FullScreen.Take(this, ref isSetUI);
        OnClickHead();
    }

    public void OnClickHead()
    {
        if (type == 1)
            return;
        type = 1;
        ShowTab(head: true);
        if (!isHead)
        {
            isHead = true;
            headList = new List<string>(GameRoot.instance?.gamePlayer?.headList ?? new List<string>());
            StartCoroutine(BuildHeads());
        }
    }

    public void OnClickBg()
    {
        if (type == 2)
            return;
        type = 2;
        ShowTab(head: false);
        if (!isBg)
        {
            isBg = true;
            headBgList = new List<string>(GameRoot.instance?.gamePlayer?.headBoxList ?? new List<string>());
            StartCoroutine(BuildFrames());
        }
    }

    /// <summary>
    /// The yellow image marks the chosen tab and the blue one the other: with head true,
    /// img_YellowHead, img_BuleBg and obj_ScroHead are on and the other three are off.
    /// </summary>
    private void ShowTab(bool head)
    {
        img_YellowHead?.SetActive(head);
        img_BuleBg?.SetActive(head);
        img_BuleHead?.SetActive(!head);
        img_YellowBg?.SetActive(!head);
        obj_ScroHead?.SetActive(head);
        obj_ScroBg?.SetActive(!head);
    }

    /// <summary>
    /// The yield sits outside the null check, so a row whose cell fails to open still uses up its
    /// turn: 40 rows take 40 steps. Switching tabs does not stop this build, so it can overlap with
    /// BuildFrames; each fills its own parent and list.
    /// </summary>
    private IEnumerator BuildHeads()
    {
        var rows = GameTableManager.Get<HeadDataTable>()?.configs ?? new List<HeadDataTable.Config>();
        int count = rows.Count;
        for (int i = 0; i < count; i++)
        {
            var cell = LobbyScreens.HeadCell.Open();
            if (cell != null)
            {
                if (obj_ParentHead != null)
                    cell.Transform.SetParent(obj_ParentHead, false);
                // Owned ids are strings, so the numeric row id is formatted culture-independently
                // before the lookup; row 7 is owned only if the list holds "7".
                cell.Init(rows[i], headList.Contains(rows[i].id.ToString(CultureInfo.InvariantCulture)), this);
                heads.Add(cell);
            }
            yield return null;
        }
    }

    private IEnumerator BuildFrames()
    {
        var rows = GameTableManager.Get<HeadBoxDataTable>()?.configs ?? new List<HeadBoxDataTable.Config>();
        int count = rows.Count;
        for (int i = 0; i < count; i++)
        {
            var cell = LobbyScreens.FrameCell.Open();
            if (cell != null)
            {
                if (obj_ParentBg != null)
                    cell.Transform.SetParent(obj_ParentBg, false);
                cell.Init(rows[i], headBgList.Contains(rows[i].id.ToString(CultureInfo.InvariantCulture)));
                frames.Add(cell);
            }
            yield return null;
        }
    }

    /// <summary>An owned head cell asks for the change; the reply closes the panel or shows its refusal.</summary>
    public void RequestHead(string id)
    {
        // Recorded when the request is made, before any reply, so it does not show that the server
        // accepted the head.
        headId = id;
        // This local is the player's head manager and hides the panel's own heads list inside the
        // method.
        var heads = GameRoot.instance?.gamePlayer?.headManager;
        heads?.Request_OnModifyHead(id, OnModifyHeadResponse);
    }

    private void OnModifyHeadResponse(int state)
    {
        // The reply may arrive after the panel was closed; it is then dropped, including any
        // refusal message.
        if (IsDestroyed)
            return;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBox(state);
            return;
        }
        onBackClick();
        if (playerStatisticsInfoWidget != null && !playerStatisticsInfoWidget.IsDestroyed)
            playerStatisticsInfoWidget.InitHeadIcon();
    }

    // Only the first frame reply after the panel opened is the panel's.
    private void Single_HeadFrameQuestList_Event(int state)
    {
        UnsubscribeFrame();
        // Done before the state is checked, so the loading display goes away on refusal as well as
        // on success.
        GameRoot.instance?.DestroyLoading();
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBox(state);
            return;
        }
        onBackClick();
        // The cast gives null outside the lobby state, and the road and main panel steps are then
        // skipped.
        var system = GameRoot.instance?.currentGameState as HomeSystem;
        system?.roadToHonorPanel?.Btn_CloseClick();
        system?.mainPannel?.SetMyHeadBox();
    }

    public void onBackClick() => FullScreen.GiveBack(this, ref isSetUI);

    public void OnBackButton() => onBackClick();

    /// <summary>
    /// Reached from both the first frame reply and OnDestroy; the flag makes the second call do
    /// nothing. Until the handler is removed, the event keeps a reference to this panel.
    /// </summary>
    private void UnsubscribeFrame()
    {
        if (!__frameSubscribed)
            return;
        __frameSubscribed = false;
        PlayerManager.Single.HeadFrameQuestList_Event -= Single_HeadFrameQuestList_Event;
    }

    public override void OnDestroy() => UnsubscribeFrame();
}

/// <summary>One head picture of the panel: grey when not owned.</summary>
public class HeadIconUIItem : Component
{
    public const string RES_PATH = "UI/HomeUI/HeadIconUIItem";
    public const int TEXT_NOT_OWNED = 200017;

    // Bound by the template.
    public Image img_Icon;

    public bool isHave;
    public int id;

    public HeadIconPanel headIconPanel { get; set; }

    /// <summary>
    /// A missing sprite leaves the template's picture in place, but the grey state is still set
    /// from ownership.
    /// </summary>
    public void Init(HeadDataTable.Config row, bool owned, HeadIconPanel panel)
    {
        id = row.id;
        isHave = owned;
        headIconPanel = panel;
        if (img_Icon != null && RewardUi.Sprite(row.resourceAdress) is Sprite sprite)
            img_Icon.sprite = sprite;
        if (img_Icon != null)
            img_Icon.Grey = !owned;
    }

    public void OnClick()
    {
        if (!isHave)
        {
            Login.LoginNotices.ShowMsgBox(TEXT_NOT_OWNED);
            return;
        }
        headIconPanel?.RequestHead(id.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>One head frame of the panel: grey when not owned; an owned one asks for the change.</summary>
public class BGWallUIItem : Component
{
    public const string RES_PATH = "UI/HomeUI/BGWallUIItem";

    // Bound by the template.
    public Image img_Icon;

    public bool isHave;
    public int id;

    /// <summary>
    /// Takes no panel, unlike the head cell, because the frame reply reaches the panel through
    /// PlayerManager's event.
    /// </summary>
    public void Init(HeadBoxDataTable.Config row, bool owned)
    {
        id = row.id;
        isHave = owned;
        if (img_Icon != null && RewardUi.Sprite(row.resourceAdress) is Sprite sprite)
            img_Icon.sprite = sprite;
        if (img_Icon != null)
            img_Icon.Grey = !owned;
    }

    public void OnClick()
    {
        if (!isHave)
        {
            Login.LoginNotices.ShowMsgBox(HeadIconUIItem.TEXT_NOT_OWNED);
            return;
        }
        PlayerManager.Single.Request_HeadFrameInfoList(id.ToString(CultureInfo.InvariantCulture));
    }
}
