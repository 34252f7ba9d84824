/*
 * Drives a paged VIP screen from two sources: table rows give the texts, banner and reward cells,
 * while PlayerManager gives the claim states. Opening draws the first view from the table at once
 * and then asks the server, so the claim buttons and the progress text are set only when that
 * reply comes. Paging redraws from the table and the states already received, without a new
 * request. Each request follows one pattern: subscribe a handler, set its flag, send; the handler
 * unsubscribes and clears the flag before it looks at the result. Reward cells are separate
 * components that the page opens, fills and destroys.
 */
using System.Globalization;
using System.Numerics;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The player window's VIP page: the five VIP levels a page each, their level and weekly rewards and
/// their claims, how far the next level is, and whether the badge shows to others. Main thread only.
/// </summary>
public class VIPModeUI : Component
{
    public const string RES_PATH = "UI/Player/VIPModeUI";
    public const int TEXT_NEXT = 280005;
    public const int TEXT_TITLE = 280010;

    // Bound by the template.
    public Image vipIcon;
    public Text textDesc;
    public Text textVipDesc;
    public Image imgVipBJIcon;
    public Text txtVipLv;
    public Transform objGift;
    public Transform objWeekly;
    public Text textBuffDesc;
    public GameObject btnOpenShow;
    public GameObject btnCloseShow;
    public GameObject btnRight;
    public GameObject btnLeft;
    public GameObject btnVipReward;
    public GameObject btnWeekReward;
    public GameObject textVipReward;
    public GameObject textWeekReward;

    public PlayerRules.VipPager pager { get; } = new();

    /// <summary>
    /// Zero-based, and the index into vipInfoList; table ids and claim requests use i + 1. Page 0
    /// is VIP level 1.
    /// </summary>
    public int i => pager.page;

    public List<VIPGiftItem> gifts { get; } = new();

    public List<VIPGiftItem> weekly { get; } = new();

    /// <summary>
    /// Each flag is true while its handler is subscribed and its reply is awaited. __reward and
    /// __badge also block a second request, and OnDestroy reads all three to know what to detach.
    /// </summary>
    private bool __info, __reward, __badge;
    /// <summary>
    /// The value sent with the pending badge request, kept because the reply carries only a state
    /// code.
    /// </summary>
    private bool __hideAsked;

    public override void Start()
    {
        btnLeft?.SetActive(pager.leftShown);
        btnRight?.SetActive(pager.rightShown);
        // Without a player the badge counts as shown, since null == true is false.
        bool hidden = GameRoot.instance?.gamePlayer?.VipHid == true;
        btnOpenShow?.SetActive(!hidden);
        btnCloseShow?.SetActive(hidden);
        GetVipInformation(i);
        // Subscribing and setting the flag come before the request, so a reply raised during the
        // call would still be handled and would leave the flag cleared.
        PlayerManager.Single.VIPQuestList_Event += OnVipInfo;
        __info = true;
        PlayerManager.Single.Request_VIPInfoList();
    }

    /// <summary>Draws page <paramref name="page"/> (VIP level page + 1).</summary>
    public void GetVipInformation(int page)
    {
        var row = Row(page + 1);
        if (txtVipLv != null)
            txtVipLv.text = (page + 1).ToString(CultureInfo.InvariantCulture);
        if (textVipDesc != null)
            textVipDesc.text = string.Format(CultureInfo.InvariantCulture, CommMethod.GetStrLanguage(TEXT_TITLE), page + 1);
        // Old cells go before the row is checked, so a level without a row shows no rewards
        // instead of those of the page before.
        Clear(gifts);
        Clear(weekly);
        if (row == null)
            return;
        // A banner that is not shipped keeps the template's.
        if (imgVipBJIcon != null && RewardUi.Sprite(row.banner) is Sprite { IsPlaceholder: false } banner)
            imgVipBJIcon.sprite = banner;
        if (textBuffDesc != null)
            textBuffDesc.text = CommMethod.GetStrLanguage(row.state);
        Cells(row.giftRewardShow, false, objGift, gifts);
        Cells(row.weekRewardShow, true, objWeekly, weekly);
    }

    /// <summary>
    /// Looks a row up by its id, which is the VIP level, through indexMap, which gives its position
    /// in configs. Null when the table or the id is missing, so callers must check.
    /// </summary>
    private static VIPTable.Config Row(int id)
    {
        var table = GameTableManager.Get<VIPTable>();
        return table != null && table.indexMap.TryGetValue(id, out int index) ? table.configs[index] : null;
    }

    private static void Clear(List<VIPGiftItem> cells)
    {
        foreach (var c in cells)
        {
            // A cell may already have been destroyed elsewhere; only live ones are destroyed here,
            // but the list is emptied either way.
            if (c != null && !c.IsDestroyed)
                GameObject.Destroy(c.GameObject);
        }
        cells.Clear();
    }

    private static void Cells(string rewards, bool weeklyCells, Transform parent, List<VIPGiftItem> into)
    {
        foreach (var cell in PlayerRules.GiftCells(rewards, weeklyCells))
        {
            var item = (weeklyCells ? LobbyScreens.VipWeeklyGift : LobbyScreens.VipGift).Open();
            // A reward whose cell cannot be opened is skipped, so the list can be shorter than the
            // rewards in the text.
            if (item == null)
                continue;
            if (parent != null)
                item.Transform.SetParent(parent, false);
            item.Init(cell);
            into.Add(item);
        }
    }

    private void OnVipInfo()
    {
        PlayerManager.Single.VIPQuestList_Event -= OnVipInfo;
        __info = false;
        var p = GameRoot.instance?.gamePlayer;
        if (p == null)
            return;
        // Set before the text below is built, because that text and its row lookup read the level
        // from the player.
        p.VipLevel = PlayerManager.Single.vipLevel;
        if (textDesc != null)
        {
            var next = Row(p.VipLevel + 1);
            var top = Row(5);
            // With a next row, the text gets the points still missing and that row's id: at level
            // 2 with 120 points and a row 3 of value 300, it gets 180 and 3. Without one, it gets
            // the points held and the id of row 5, or plain 5 if that row is missing too.
            textDesc.text = p.VipLevel < 6 && next != null
                ? string.Format(CultureInfo.InvariantCulture, CommMethod.GetStrLanguage(TEXT_NEXT), next.value - p.VipExp, next.id)
                : string.Format(CultureInfo.InvariantCulture, CommMethod.GetStrLanguage(TEXT_NEXT), p.VipExp, top?.id ?? 5);
        }
        ShowStates();
    }

    private void ShowStates()
    {
        var list = PlayerManager.Single.vipInfoList;
        if (i < list.Count && list[i] != null)
            vipState(list[i].levelRewardState, list[i].weekRewardState);
    }

    public void vipState(int levelReward, int weekReward)
    {
        State(levelReward, btnVipReward, textVipReward);
        State(weekReward, btnWeekReward, textWeekReward);
    }

    /// <summary>
    /// State 0 shows neither object, 1 the claim button, 2 the mark of a reward already claimed.
    /// Any other value leaves both as they were.
    /// </summary>
    private static void State(int state, GameObject button, GameObject mark)
    {
        switch (state)
        {
            case 0:
                button?.SetActive(false);
                mark?.SetActive(false);
                break;
            case 1:
                button?.SetActive(true);
                mark?.SetActive(false);
                break;
            case 2:
                button?.SetActive(false);
                mark?.SetActive(true);
                break;
        }
    }

    public void OnRightVIPClick()
    {
        if (!pager.Right())
            return;
        Redraw();
    }

    public void OnLeftVIPClick()
    {
        if (!pager.Left())
            return;
        Redraw();
    }

    private void Redraw()
    {
        btnLeft?.SetActive(pager.leftShown);
        btnRight?.SetActive(pager.rightShown);
        GetVipInformation(i);
        ShowStates();
    }

    public void OnNobleReceiveClick() => Claim(VIPRewardType.LEVEL_REWARD);

    public void OnWeeklyClick() => Claim(VIPRewardType.WEEK_REWARD);

    /// <summary>
    /// What the pending claim was for. The player may turn the page before the reply, so OnClaim
    /// must use these and not the current page.
    /// </summary>
    private VIPRewardType __claiming;
    private int __claimPage;

    private void Claim(VIPRewardType type)
    {
        // One claim at a time, level and weekly together: a second would overwrite the remembered
        // type and page and subscribe OnClaim twice.
        if (__reward)
            return;
        __claiming = type;
        __claimPage = i;
        PlayerManager.Single.VIPRewardQuestList_Event += OnClaim;
        __reward = true;
        PlayerManager.Single.Request_VIPRewardInfoList(type, i + 1);
    }

    private void OnClaim(int state)
    {
        PlayerManager.Single.VIPRewardQuestList_Event -= OnClaim;
        __reward = false;
        // A nonzero state is a refusal: the stored states stay, so the button remains and the
        // claim can be tried again.
        if (state != 0)
            return;
        var list = PlayerManager.Single.vipInfoList;
        if (__claimPage < list.Count && list[__claimPage] != null)
        {
            // Writes the claimed state into the manager's own list, so turning away and back shows
            // the mark without asking the server again.
            if (__claiming == VIPRewardType.LEVEL_REWARD)
                list[__claimPage].levelRewardState = 2;
            else
                list[__claimPage].weekRewardState = 2;
        }
        // If another page is in view its buttons are left alone; the claimed page picks up its new
        // state when it is next drawn.
        if (__claimPage == i)
            ShowStates();
    }

    public void OnHideVIPOpenClick() => Badge(false);

    public void OnHideVipCloseClick() => Badge(true);

    /// <summary>
    /// The argument says whether to hide the badge, so false asks for it to be shown. Buttons and
    /// player data change only once the server agrees.
    /// </summary>
    private void Badge(bool hide)
    {
        if (__badge)
            return;
        __hideAsked = hide;
        PlayerManager.Single.VipHeadQuest_Event += OnBadge;
        __badge = true;
        PlayerManager.Single.Request_VipHead(hide);
    }

    private void OnBadge(int state)
    {
        PlayerManager.Single.VipHeadQuest_Event -= OnBadge;
        __badge = false;
        if (state != 0)
            return;
        btnOpenShow?.SetActive(!__hideAsked);
        btnCloseShow?.SetActive(__hideAsked);
        // The button just switched off is put back to full scale, so that it has its normal size
        // when it is next shown.
        var hiddenNow = __hideAsked ? btnOpenShow : btnCloseShow;
        if (hiddenNow != null)
            hiddenNow.Transform.LocalScale = Vector3.One;
        var p = GameRoot.instance?.gamePlayer;
        if (p != null)
            p.VipHid = __hideAsked;
    }

    public void OnRechargeClick() => HomeCommMethod.LoadUI(GameRoot.instance?.currentGameState as HomeSystem, (int)GoToUI.GemUI);

    /// <summary>
    /// The manager outlives this page, so a handler left subscribed would be called on a destroyed
    /// component when its reply came.
    /// </summary>
    public override void OnDestroy()
    {
        if (__info)
            PlayerManager.Single.VIPQuestList_Event -= OnVipInfo;
        if (__reward)
            PlayerManager.Single.VIPRewardQuestList_Event -= OnClaim;
        if (__badge)
            PlayerManager.Single.VipHeadQuest_Event -= OnBadge;
    }
}

/// <summary>One reward of a VIP page: its icon and "X" count.</summary>
public class VIPGiftItem : Component
{
    public const string RES_PATH = "UI/Celebration/VIPGiftItem";
    public const string WEEKLY_PATH = "UI/Celebration/WeeklyGiftItem";

    // Bound by the template.
    public Image gitftIcon;
    public Text textCount;

    public void Init(PlayerRules.GiftCell cell)
    {
        if (textCount != null)
            textCount.text = cell.countText;
        Sprite icon = null;
        // A currency icon wins over the kind. NumberStyles.None accepts digits only, so an item id
        // such as "-5" or " 5" finds no icon.
        if (cell.currencyIcon != null)
            icon = HomeCommMethod.GetCurrencyIconSprite(cell.currencyIcon);
        else if (cell.kind == "headBox")
            icon = HomeCommMethod.GetHeadFrameSprite(cell.id);
        else if (cell.kind == "item" && int.TryParse(cell.id, NumberStyles.None, CultureInfo.InvariantCulture, out int item))
        {
            string path = PackManager.SinglePack.GetItemPropertyModel(item)?.icon;
            icon = string.IsNullOrEmpty(path) ? null : RewardUi.Sprite(path);
        }
        // When no icon was found, the template's picture stays.
        if (gitftIcon != null && icon != null)
            gitftIcon.sprite = icon;
    }
}
