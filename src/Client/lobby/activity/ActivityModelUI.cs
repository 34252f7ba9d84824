/*
 * Runs the recharge-gift window with its four tabs, the first-charge window, and the home strip
 * that opens both. ActivityModelUI opens the tab templates, asks ActivityManager for the gift list
 * and hands each known gift to its tab's Fill; ActivityGiftTab then does the shared button and
 * claim work, while its subclasses supply the counts, the purchase route and the analytics names.
 * Replies come back through events on the shared ActivityManager, so a handler is added before its
 * request goes out, removes itself on the reply, and is removed in OnDestroy if the window closes
 * first. Gift and first-charge states share one scheme: 0 shows the recharge button, 1 the claim
 * button, 2 means already claimed.
 */
using Common;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The recharge gifts: four tabs (one-yuan, six-yuan, month, permanent), each filled from the recharge
/// table by its fixed gift id and the server's gift list, with a buy button (the month and permanent
/// gifts through the store purchase relay, the others to the older diamond shop) and a claim button.
/// Each tab is a template of its own opened into the window. Main thread only.
/// </summary>
public class ActivityModelUI : Component, IBackButtonScreen
{
    public const string RES_PATH = "UI/Celebration/Huodong";
    public const string ONE_PATH = "UI/Celebration/ActivityOneGift";
    public const string SIX_PATH = "UI/Celebration/ActivitySixGift";
    public const string MONTH_PATH = "UI/Celebration/ActivityMonth";
    public const string VIP_PATH = "UI/Celebration/ActivityPermanentVIP";

    /// <summary>
    /// These ids do double duty: OnGiftList matches them against the server's ActivityId to pick a
    /// tab, and the same id looks up the recharge table row. A changed id must therefore agree with
    /// both.
    /// </summary>
    public const string GIFT_ONE = "com.bugheroes.gift.one";
    public const string GIFT_SIX = "com.bugheroes.gift.six";
    public const string GIFT_MONTH = "com.bugheroes.gift.month";
    public const string GIFT_PERMANENT = "com.bugheroes.gift.permanent";

    /// <summary>Where the four tab panels go.</summary>
    public GameObject obj_Tabs;
    /// <summary>
    /// The tab toggles, indexed like the panels in Show: 0 one-yuan, 1 six-yuan, 2 month, 3
    /// permanent. A missing or short array only loses the press lock; the panels still switch.
    /// </summary>
    public Toggle[] ArrayList_;

    [NotFromTemplate("the tab opened into obj_Tabs")] public GameObject objActivityOne;
    [NotFromTemplate("the tab opened into obj_Tabs")] public GameObject objActivitySix;
    [NotFromTemplate("the tab opened into obj_Tabs")] public GameObject objActivityMonth;
    [NotFromTemplate("the tab opened into obj_Tabs")] public GameObject objActivityVIP;

    public ActivityOneGift one { get; private set; }
    public ActivitySixGift six { get; private set; }
    public ActivityMonth month { get; private set; }
    public ActivityPermanentVIP vip { get; private set; }

    /// <summary>
    /// True while OnGiftList is subscribed, which keeps Listen from adding or removing the handler
    /// twice.
    /// </summary>
    private bool __listening;

    public override void Start()
    {
        // Without a tab container the panels go directly under the window itself.
        Transform at = obj_Tabs != null ? obj_Tabs.Transform : Transform;
        one = UIScreens.Open<ActivityOneGift>(ONE_PATH, at);
        six = UIScreens.Open<ActivitySixGift>(SIX_PATH, at);
        month = UIScreens.Open<ActivityMonth>(MONTH_PATH, at);
        vip = UIScreens.Open<ActivityPermanentVIP>(VIP_PATH, at);
        objActivityOne = one?.GameObject;
        objActivitySix = six?.GameObject;
        objActivityMonth = month?.GameObject;
        objActivityVIP = vip?.GameObject;
        // Must follow the four opens, because Show reads the objActivity fields. It shows the
        // first panel, hides the other three and locks the first toggle before any reply has come.
        OnValueActivity_One(true);
        GetActivityGiftList();
    }

    public override void OnDestroy() => Listen(false);

    /// <summary>
    /// Does nothing when already in the wanted state, so asking again before a reply keeps a single
    /// subscription and one reply does not run OnGiftList twice.
    /// </summary>
    private void Listen(bool on)
    {
        if (on == __listening)
            return;
        __listening = on;
        if (on)
            ActivityManager.Single.ActivityGiftList_Complete_Event += OnGiftList;
        else
            ActivityManager.Single.ActivityGiftList_Complete_Event -= OnGiftList;
    }

    /// <summary>Asks for the gifts again (also after the older shop closes, so a gift bought there shows its state).</summary>
    public void GetActivityGiftList()
    {
        // Subscribes before the request, so even a reply raised during the call is heard.
        Listen(true);
        ActivityManager.Single.Request_ActivityGiftList();
    }

    private void OnGiftList()
    {
        // One reply ends the subscription; the next GetActivityGiftList call starts it again.
        Listen(false);
        if (IsDestroyed)
            return;
        var table = GameTableManager.Get<RechargeTable>();
        foreach (var gift in ActivityManager.Single.ActivityGiftInfoList)
        {
            // An id outside the four, or a tab whose template did not open, gives null and is
            // skipped, leaving the other gifts to be filled.
            ActivityGiftTab tab = gift.ActivityId switch
            {
                GIFT_ONE => one,
                GIFT_SIX => six,
                GIFT_MONTH => month,
                GIFT_PERMANENT => vip,
                _ => null,
            };
            if (tab == null)
                continue;
            var row = table?.GetModelById(gift.ActivityId);
            if (row == null)
            {
                PlatformLog.Warning("recharge gift " + gift.ActivityId + " has no recharge row; its tab stays as it is");
                continue;
            }
            tab.Fill(gift.ActivityId, gift.state, row);
        }
    }

    /// <summary>
    /// Called for the toggle that turns on and for the one that turns off. Only the on call touches
    /// the panels, so the two may arrive in either order: going from tab 0 to tab 2, Show(2, true)
    /// leaves only panel 2 active and locks toggle 2, and Show(0, false) just makes toggle 0
    /// pressable again.
    /// </summary>
    private void Show(int index, bool isOn)
    {
        var panels = new[] { objActivityOne, objActivitySix, objActivityMonth, objActivityVIP };
        if (isOn)
        {
            for (int i = 0; i < panels.Length; i++)
                panels[i]?.SetActive(i == index);
        }
        // The open tab cannot be pressed again.
        if (ArrayList_ != null && index < ArrayList_.Length && ArrayList_[index] != null)
            ArrayList_[index].interactable = !isOn;
    }

    public void OnValueActivity_One(bool isOn) => Show(0, isOn);
    public void OnValueActivity_Six(bool isOn) => Show(1, isOn);
    public void OnValueActivity_Month(bool isOn) => Show(2, isOn);
    public void OnValueActivity_VIP(bool isOn) => Show(3, isOn);

    public void buttonBackClick() => GameObject.Destroy(GameObject);

    public void OnBackButton() => buttonBackClick();
}

/// <summary>What the four gift tabs share: the gift id, the buy and claim buttons and the claim's wait.</summary>
public abstract class ActivityGiftTab : Component
{
    public GameObject btnRecharge;
    public GameObject btnReceive;
    public GameObject textHave;

    /// <summary>The gift id, once the gift list named it.</summary>
    public string dataId;

    /// <summary>
    /// True from the claim request until its reply; blocks a second claim and tells OnDestroy
    /// whether a handler is still subscribed.
    /// </summary>
    private bool __claiming;

    /// <summary>The analytics names of the buy and the claim.</summary>
    protected abstract (string Buy, string Claim) Events { get; }

    /// <summary>Whether a claim opens the receive popup once its balance change came.</summary>
    protected virtual bool PopupAfterClaim => true;

    protected HomeSystem Sys => GameRoot.instance?.currentGameState as HomeSystem;

    /// <summary>
    /// Stores the id first, since claiming and the store purchase do nothing without it. A state
    /// outside 0 to 2 leaves the buttons as they are, but the counts are filled for any state.
    /// </summary>
    public void Fill(string id, int state, RechargeTable.Config row)
    {
        dataId = id;
        switch (state)
        {
            case 0:
                btnRecharge?.SetActive(true);
                btnReceive?.SetActive(false);
                break;
            case 1:
                btnRecharge?.SetActive(false);
                btnReceive?.SetActive(true);
                break;
            case 2:
                ShowHave();
                break;
        }
        FillCounts(ActivityRules.GiftEntries(row.rewardDisplay), ActivityRules.GiftEntries(row.dayRewardDisplay), row);
    }

    /// <summary>
    /// Receives both reward cells already split by GiftEntries; either list is empty when its cell
    /// is empty or "-1", so an index needs a check before use.
    /// </summary>
    protected abstract void FillCounts(List<string[]> rewards, List<string[]> daily, RechargeTable.Config row);

    /// <summary>
    /// Writes one count only when the entry at that position carries the expected id, else the
    /// template's text stays. With idPart "gold", the entry currency#gold#100 shows "X100", while
    /// currency#diamond#100 changes nothing.
    /// </summary>
    protected static void Count(Text text, List<string[]> entries, int index, string idPart)
    {
        if (text == null || index >= entries.Count)
            return;
        string shown = ActivityRules.GiftCount(entries[index], idPart);
        if (shown != null)
            text.text = shown;
    }

    private void ShowHave()
    {
        btnRecharge?.SetActive(false);
        btnReceive?.SetActive(false);
        textHave?.SetActive(true);
    }

    private void Record(string name)
    {
        var p = GameRoot.instance?.gamePlayer;
        AnalyticsMain.Send(name, new Dictionary<string, object>
        {
            ["userId"] = p?.userId ?? "",
            ["playerId"] = p?.playerId ?? "",
            ["roleName"] = p?.roleName ?? "",
        });
    }

    /// <summary>
    /// The click is recorded before Buy runs, so it counts as a press of the button and not as a
    /// completed purchase.
    /// </summary>
    public void OnBtnRechargeClick()
    {
        Record(Events.Buy);
        Buy();
    }

    protected abstract void Buy();

    public void OnBtnReceiveClick()
    {
        // No claim before the gift list has named this gift, nor while an earlier claim still
        // waits for its reply.
        if (string.IsNullOrEmpty(dataId) || __claiming)
            return;
        Record(Events.Claim);
        __claiming = true;
        ActivityManager.Single.ReceiveRechargetCharge_Event += Single_ReceiveRechargetCharge_Event;
        ActivityManager.Single.ReceiveRechargeChargeRequest(dataId);
    }

    public void Single_ReceiveRechargetCharge_Event(int state)
    {
        // Unsubscribes and clears the flag before looking at the state, so a failed claim (any
        // state but 0) leaves the claim button usable for another try.
        ActivityManager.Single.ReceiveRechargetCharge_Event -= Single_ReceiveRechargetCharge_Event;
        __claiming = false;
        if (IsDestroyed || state != 0)
            return;
        ShowHave();
        if (PopupAfterClaim)
            RewardPopup.AfterClaim(CommStaticVariable.PopUp_FourthHierarchy);
    }

    public override void OnDestroy()
    {
        // ActivityManager outlives the tab, so a handler left on its event would keep the
        // destroyed tab referenced and call it on a later reply.
        if (__claiming)
            ActivityManager.Single.ReceiveRechargetCharge_Event -= Single_ReceiveRechargetCharge_Event;
    }
}

public class ActivityOneGift : ActivityGiftTab
{
    public Image imgGoldIcon;
    public Text textGoldCount;
    public Image imgCloverIcon;
    public Text textCloverCount;
    public Image imgSeekIcon;
    public Text textSeekCount;

    protected override (string Buy, string Claim) Events => ("点击1元充值", "领取1元奖励");

    /// <summary>
    /// Position and id must both match: entry 0 gold, entry 1 seekKey, entry 2 heroExp, the last
    /// shown in the clover text. Reordering the table's rewardDisplay leaves the template's numbers
    /// in place.
    /// </summary>
    protected override void FillCounts(List<string[]> rewards, List<string[]> daily, RechargeTable.Config row)
    {
        Count(textGoldCount, rewards, 0, "gold");
        Count(textSeekCount, rewards, 1, "seekKey");
        Count(textCloverCount, rewards, 2, "heroExp");
    }

    protected override void Buy() => HomeCommMethod.LoadUI(Sys, (int)GoToUI.GemUI);
}

public class ActivitySixGift : ActivityGiftTab
{
    public Image imgIcon;

    /// <summary>The gift's shown rewards, split.</summary>
    public List<string[]> RewardData { get; private set; } = new();

    protected override (string Buy, string Claim) Events => ("点击6元充值", "领取6元奖励");

    protected override bool PopupAfterClaim => false;

    /// <summary>
    /// Only keeps the split rewards; no count text is written for this gift.
    /// </summary>
    protected override void FillCounts(List<string[]> rewards, List<string[]> daily, RechargeTable.Config row) => RewardData = rewards;

    protected override void Buy() => HomeCommMethod.LoadUI(Sys, (int)GoToUI.GemUI);
}

public class ActivityMonth : ActivityGiftTab
{
    public Text textGemCount;
    public Text textSeekCount;
    public Text textPromptlyCount;
    public Text textManey;

    protected override (string Buy, string Claim) Events => ("点击月卡充值", "领取月卡奖励");

    protected override void FillCounts(List<string[]> rewards, List<string[]> daily, RechargeTable.Config row)
    {
        // The daily counts are written only when both entries exist; with a single one neither
        // text changes. The immediate diamond count and the price do not depend on this.
        if (daily.Count >= 2)
        {
            Count(textGemCount, daily, 0, "diamond");
            Count(textSeekCount, daily, 1, "seekKey");
        }
        Count(textPromptlyCount, rewards, 0, "diamond");
        if (textManey != null)
            textManey.text = ActivityRules.GiftPrice(row.value);
    }

    /// <summary>
    /// Orders through the store under the gift id itself, so nothing is ordered until Fill has set
    /// dataId.
    /// </summary>
    protected override void Buy()
    {
        if (!string.IsNullOrEmpty(dataId))
            IAPPurchase.instance?.OnRequsetOrderMsg(dataId, dataId);
    }
}

/// <summary>
/// Takes its counts, price and purchase from ActivityMonth; the gift id given to Fill decides which
/// product is ordered.
/// </summary>
public class ActivityPermanentVIP : ActivityMonth
{
    protected override (string Buy, string Claim) Events => ("点击永久VIP充值", "领取永久VIP奖励");
}

/// <summary>
/// The first-charge window: the go-recharge button while the player has not recharged, the claim
/// button once the first recharge is claimable; a successful claim closes it and hides the activity
/// strip's first-charge button. The rewards are the template's. Main thread only.
/// </summary>
public class FirstChargeModeUI : Component, IBackButtonScreen
{
    public const string RES_PATH = "UI/Celebration/First_recharge";

    public GameObject btnObtain;
    public GameObject btnReceive;
    public GameObject btnBack;

    public FirstChargeTable.Config firstChargeTable { get; private set; }
    public List<string[]> RewardData { get; private set; } = new();

    private HomeSystem system_;
    private bool __claiming;

    public override void Start()
    {
        system_ = GameRoot.instance?.currentGameState as HomeSystem;
        // With no player the value is null and matches no case, so the template's buttons stay, as
        // they do for state 2.
        switch (GameRoot.instance?.gamePlayer?.FirstChargeState)
        {
            case 0:
                btnObtain?.SetActive(true);
                btnReceive?.SetActive(false);
                break;
            case 1:
                btnObtain?.SetActive(false);
                btnReceive?.SetActive(true);
                break;
        }
        GetChargeInfoMaiton();
    }

    private void GetChargeInfoMaiton()
    {
        // The shown rewards come from row 1 of the first-charge table; without that row RewardData
        // stays an empty list, not null.
        firstChargeTable = ActivityManager.Single.GetFirstChargeModel(1);
        if (firstChargeTable == null)
        {
            PlatformLog.Warning("the first-charge table has no row 1");
            return;
        }
        RewardData = ActivityRules.GiftEntries(firstChargeTable.reward);
    }

    /// <summary>The go-recharge button: the recharge gifts, where a recharge is made.</summary>
    public void OnObtainClick() => LobbyScreens.RechargeGifts.OpenScreen();

    public void OnReceiveClick()
    {
        if (__claiming)
            return;
        // Set before the request and cleared by the reply, so repeated presses send one claim and
        // OnDestroy knows whether to unsubscribe.
        __claiming = true;
        ActivityManager.Single.ReceiveFirstCharge_Event += Single_ReceiveFirstCharge_Event;
        ActivityManager.Single.ReceiveFirstChargeRequest();
    }

    public void Single_ReceiveFirstCharge_Event(int state)
    {
        ActivityManager.Single.ReceiveFirstCharge_Event -= Single_ReceiveFirstCharge_Event;
        __claiming = false;
        if (IsDestroyed || state != 0)
            return;
        // Records the claim locally as state 2, so a strip started later hides its first-charge
        // button too; the strip already on screen is updated directly just below.
        if (GameRoot.instance?.gamePlayer != null)
            GameRoot.instance.gamePlayer.FirstChargeState = 2;
        (system_?.panelActivity as GameActivity)?.btnFirstCharge?.SetActive(false);
        GameObject.Destroy(GameObject);
    }

    public void OnBackClick() => GameObject.Destroy(GameObject);

    public void OnBackButton() => OnBackClick();

    public override void OnDestroy()
    {
        if (__claiming)
            ActivityManager.Single.ReceiveFirstCharge_Event -= Single_ReceiveFirstCharge_Event;
    }
}

/// <summary>
/// The home screen's activity strip: first charge (with its red dot), the seven-day and weekly
/// windows (shown as login brought them), the recharge gifts and the activity screen. Main thread only.
/// </summary>
public class GameActivity : Component
{
    public const string RES_PATH = "UI/PanelActivity";

    public GameObject imgFirstRot;
    public GameObject btnFirstCharge;
    public GameObject btnSevenDays;
    public GameObject btnWeekDay;

    public HomeSystem system { get; private set; }

    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        var p = GameRoot.instance?.gamePlayer;
        // Each button shows unless its state is 2; with no player all three are hidden.
        btnFirstCharge?.SetActive(p != null && p.FirstChargeState != 2);
        btnSevenDays?.SetActive(p != null && p.SevenDayState != 2);
        btnWeekDay?.SetActive(p != null && p.WeekDayState != 2);
        // Sets the red dot at once instead of leaving the template's look until the next update.
        Update();
    }

    public override void Update()
    {
        bool dot = RedDotModel.Single.IsFirstChargeDot;
        // Compares first, so SetActive is called only when the dot really changes.
        if (imgFirstRot != null && imgFirstRot.ActiveSelf != dot)
            imgFirstRot.SetActive(dot);
    }

    public void OnFirstChargeClick() => UIScreens.Open<FirstChargeModeUI>(FirstChargeModeUI.RES_PATH, CommStaticVariable.PopUp_FourthHierarchy);

    /// <summary>A new seven-day window, with its close button (a poster page of it has none).</summary>
    public void OnSevenDaysClick() => LobbyScreens.SevenDays.Open()?.ShowClose();

    /// <summary>A new weekly sign-in window, with its close button.</summary>
    public void OnWeekDayClick() => LobbyScreens.WeekDays.Open()?.ShowClose();

    /// <summary>
    /// Hands the opened window to the home panel, if there is one; when the window did not open,
    /// the panel's field becomes null.
    /// </summary>
    public void OnRechargeClick()
    {
        var gifts = LobbyScreens.RechargeGifts.Open();
        if (HomeRootPanelNew.Current is HomeRootPanelNew home)
            home.panelActivityRecharge = gifts?.GameObject;
    }

    public void OnActivityClick() => ActivityUILogic.Open();
}
