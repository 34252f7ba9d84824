/*
 * Draws the season pass screen with its level cells and two windows, one confirming a level bought
 * with diamonds and one unlocking the gold track. The panel subscribes to the manager's events,
 * asks for the season, copies the reply into its own properties and builds one cell per free row
 * in a coroutine. Cells hold no reward data: they read the panel's two lists by position, so a
 * state written into a row is seen by both. Level purchases go from cell to window to panel to
 * server, while a claim runs between the cell and the manager. An unlock reply reaches the panel
 * and the cells separately.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using com.tavrin.message;
using com.tavrin.message.activity;
using CommonUI;
using Engine;
using Engine.UI;

namespace Home;

/// <summary>
/// The season pass: a row of level cells (free reward above, gold reward below), the current
/// level with its medal progress, the total medals and the time left; claims, a level bought with
/// diamonds and the gold track's unlock go to the server through <see cref="MonthCardManager"/>.
/// A full screen. The season's data lives only as long as the screen. Main thread only.
/// </summary>
public class MonthCardUIPanel : Component, IBackButtonScreen
{
    public const string ITEM_PATH = "UI/MonthCard/MonthCardUIItem";
    public const string UNLOCK_WINDOW_PATH = "UI/MonthCard/MonthCardRMBUIWindow";
    public const string BUY_WINDOW_PATH = "UI/MonthCard/MonthCardUnlockUIWindow";
    public const int TEXT_TIME_LEFT = 139035;
    public const string YELLOW = "#FFE14B";

    public GameObject objUnlock;
    public GameObject objDown;
    public Text txtOverTime;
    public Text txtSumExp;
    public Image imgUpBg;
    public Text txtUpName;
    public GameObject objParent;
    public Text txtNowLv;
    public Text txtNowExp;
    public Image imgNowExp;

    public bool unlock { get; private set; }
    public long endTime { get; private set; }
    public int medal { get; private set; }
    public string banner { get; private set; }
    public int title { get; private set; }
    public int levelPrice { get; private set; }
    public string monthCardId { get; private set; }
    public string unlockReward { get; private set; }
    /// <summary>
    /// Free and gold rows are parallel lists: position i in both is level i + 1. The rows are
    /// shared by reference with the cells, so replies change their state in place instead of
    /// replacing them.
    /// </summary>
    public List<MedalRewardMsgInfo> freeMedals { get; private set; } = new();
    public List<MedalRewardMsgInfo> goldMedals { get; private set; } = new();
    public List<MonthCardUIItem> monthCardUIItems { get; private set; } = new();
    /// <summary>
    /// Position of the level last requested, kept because the purchase reply handler takes from
    /// here which cells to redraw. It is -1 until the first purchase.
    /// </summary>
    public int buyIndex { get; private set; } = -1;
    /// <summary>
    /// May still point to a window the player has closed, so users test IsDestroyed as well as
    /// null.
    /// </summary>
    public MonthCardRMBUIWindow objBuyWindow { get; private set; }

    /// <summary>The offset the row scrolls to, to bring the current level into view.</summary>
    public int scrollOffset { get; private set; }

    /// <summary>True once the cells of the last season reply are built.</summary>
    public bool built { get; private set; }

    /// <summary>Whether a banner fetch is running (tests wait for it).</summary>
    public bool bannerPending => __banner != null && !__banner.IsCompleted;

    private bool isSetUI = true;
    /// <summary>
    /// A fetch whose result has not been picked up yet; null when there is nothing to wait for.
    /// Update clears it.
    /// </summary>
    private Task<byte[]> __banner;
    /// <summary>
    /// The one-shot balance handler now subscribed, or null. Keeping the reference is what lets
    /// OnDestroy and a later success remove it.
    /// </summary>
    private Logic.LogicSystem.UpdateGamePlayer_EventHandler __afterBalance;

    private static MonthCardManager Manager => MonthCardManager.Single;

    private static string Text(int id) => CommMethod.GetStrLanguage(id);

    /// <summary>
    /// Reply handlers pass a failed reply's state straight in, so state codes double as language
    /// text ids. The cells and the online reward window show their refusals through here too.
    /// </summary>
    internal static void Notice(int id) => GameRoot.instance?.services.ShowNotice?.Invoke(Text(id));

    public override void Start()
    {
        FullScreen.Take(this, ref isSetUI);
        // All three handlers are attached before the request goes out, so no reply can arrive
        // unheard.
        Manager.MonthQuestList_Event += OnMonthQuestListResponse;
        Manager.BuyMedalHonor_Event += OnBuyMedalHonorResponse;
        Manager.UnlockMedal_Event += OnUnlockMedalResponse;
        Manager.Request_MonthQuestList();
    }

    public override void OnDestroy()
    {
        Manager.MonthQuestList_Event -= OnMonthQuestListResponse;
        Manager.BuyMedalHonor_Event -= OnBuyMedalHonorResponse;
        Manager.UnlockMedal_Event -= OnUnlockMedalResponse;
        // A success may still be waiting for its balance change when the screen closes. Without
        // this the event would keep the handler, and through it the destroyed panel.
        if (__afterBalance != null)
            Logic.LogicSystem.Single.UpdateGamePlayer_Event -= __afterBalance;
        __afterBalance = null;
    }

    public override void Update()
    {
        // The fetch is polled here instead of continued on its own thread, so the sprite is made
        // and assigned in the engine's update.
        if (__banner == null || !__banner.IsCompleted)
            return;
        // Cleared before use, so each result is applied once and bannerPending turns false
        // whatever the outcome.
        var done = __banner;
        __banner = null;
        // Result is read only after a successful run, since reading it on a failed or cancelled
        // task would throw. In those cases the picture already on show stays.
        var sprite = done.Status == TaskStatus.RanToCompletion ? SeasonBanner.SpriteOf(done.Result) : null;
        if (sprite != null && imgUpBg != null)
            imgUpBg.sprite = sprite;
    }

    private void OnMonthQuestListResponse(int state, MonthQuestListResponse msg)
    {
        if (state != 0 || msg == null)
        {
            Notice(state);
            return;
        }
        unlock = msg.unlock;
        endTime = msg.endTime;
        medal = msg.medal;
        banner = msg.banner;
        title = msg.title;
        levelPrice = msg.levelPrice;
        monthCardId = msg.monthCardId;
        unlockReward = msg.unlockReward;
        // New lists are made so that the padding below does not grow the message's own lists; the
        // row objects inside are still the message's.
        freeMedals = new List<MedalRewardMsgInfo>(msg.freeMedals);
        // With 5 free and 3 gold rows, the loop adds two gold rows that take their index from free
        // rows 3 and 4. Cells can then read both lists at the same position.
        goldMedals = new List<MedalRewardMsgInfo>(msg.goldMedals);
        // The tracks are drawn in pairs; a gold track shorter than the free one is padded with locked rows.
        while (goldMedals.Count < freeMedals.Count)
            goldMedals.Add(new MedalRewardMsgInfo { index = freeMedals[goldMedals.Count].index });
        __Init();
    }

    private void __Init()
    {
        objUnlock?.SetActive(!unlock);
        objDown?.SetActive(unlock);
        // A result of "0" means the season is over: it is only logged, and the time text keeps
        // what it showed before.
        string left = HomeWidgetRules.Countdown(endTime, HomeCommMethod.ServerNow());
        if (left == "0")
            PlatformLog.Info("当季已过期");
        else if (txtOverTime != null)
            txtOverTime.text = Text(TEXT_TIME_LEFT) + left;
        DrawSum();
        // A new fetch replaces the reference to an earlier one, whose result is then never
        // applied. An empty banner starts nothing.
        if (!string.IsNullOrEmpty(banner))
            __banner = SeasonBanner.Fetch(banner, SeasonBanner.ResourceHosts().ToList());
        if (txtUpName != null)
            txtUpName.text = Text(title);
        // Cells from an earlier reply are removed before new ones are built, or the row would show
        // each level twice. Some may already be gone, hence the test.
        foreach (var old in monthCardUIItems)
        {
            if (old != null && !old.IsDestroyed)
                GameObject.Destroy(old.GameObject);
        }
        monthCardUIItems = new List<MonthCardUIItem>();
        // Goes false here and true again only at the end of the building, so it never describes
        // the cells just destroyed.
        built = false;
        StartCoroutine(BuildCells());
    }

    private void DrawSum()
    {
        if (txtSumExp != null)
            txtSumExp.text = HomeWidgetRules.TotalMedals(medal, freeMedals);
    }

    /// <summary>
    /// Builds the cells after a first yield, draws the current level, then yields once more before
    /// scrolling, so the scroll starts in a later step than the building.
    /// </summary>
    private IEnumerator BuildCells()
    {
        yield return null;
        for (int i = 0; i < freeMedals.Count; i++)
        {
            // With no parent, or when the prefab cannot be opened, the level is skipped and the
            // rest are still built.
            var cell = objParent != null ? UIScreens.Open<MonthCardUIItem>(ITEM_PATH, objParent.Transform) : null;
            if (cell == null)
                continue;
            cell.Init(i, this);
            // Cells are appended in level order, because the purchase reply looks them up by
            // position in this list.
            monthCardUIItems.Add(cell);
        }
        // The current level is worked out from the medals and the free rows alone. A level of 0
        // leaves the level texts and the bar as they are.
        var current = HomeWidgetRules.Current(medal, freeMedals);
        if (current.Level > 0)
            DrawCurrent(current);
        scrollOffset = current.Scroll;
        built = true;
        yield return null;
        if (objParent != null && scrollOffset != 0)
        {
            var rt = RectTransform.Of(objParent);
            // Only x is animated and y is written back unchanged. An offset of 300 moves the row
            // to x = -300, since bringing later levels into view means shifting the content left.
            float y = rt.AnchoredPosition.Y;
            World.Tweens.To(() => rt.AnchoredPosition.X, x => rt.AnchoredPosition = new Vector2(x, y), -scrollOffset, 0.3f).SetTarget(objParent.Transform);
        }
    }

    private void DrawCurrent(SeasonLevel current)
    {
        if (txtNowLv != null)
            txtNowLv.text = current.Level.ToString(CultureInfo.InvariantCulture);
        if (txtNowExp != null)
        {
            // The top level has no next one to count towards, so a coloured fixed text takes the
            // place of the progress.
            txtNowExp.text = current.IsMax ? "<color=" + YELLOW + ">" + HomeWidgetRules.MAX + "</color>" : HomeWidgetRules.LevelProgress(current);
        }
        if (imgNowExp != null)
            imgNowExp.fillAmount = current.Bar;
    }

    // ---- buying a level ----

    /// <summary>A cell's purchase window confirmed: the level at that position is bought.</summary>
    public void BuyMedalHonor(int position)
    {
        // A cell that was never initialised passes -1, which is refused here along with positions
        // past the last level.
        if (position < 0 || position >= freeMedals.Count)
            return;
        buyIndex = position;
        // The server is sent the row's own index, not the position in the list; the two need not
        // be equal.
        Manager.Request_BuyMedalHonor(freeMedals[position].index);
    }

    private void OnBuyMedalHonorResponse(int state, BuyMedalHonorResponse msg)
    {
        if (state != 0 || msg == null)
        {
            Notice(state);
            return;
        }
        // The new medal count must be stored before the redraw below, which derives the current
        // level and the total from it.
        medal = msg.medal;
        Apply(freeMedals, msg.freeMedals);
        Apply(goldMedals, msg.goldMedals);
        // Buying position 3 clears the marks of cell 3, fills the bar of cell 2 that leads to it,
        // and moves the buy button on to cell 4. Position 0 has no bar before it, and the last
        // level has no button to pass on.
        int b = buyIndex;
        if (b >= 0 && b < monthCardUIItems.Count)
        {
            monthCardUIItems[b].Bought();
            if (b >= 1)
                monthCardUIItems[b - 1].FillBar();
            if (b + 1 < monthCardUIItems.Count)
                monthCardUIItems[b + 1].ShowBuy(true);
            DrawCurrent(HomeWidgetRules.Current(medal, freeMedals));
        }
        DrawSum();
        AfterBalance();
    }

    /// <summary>
    /// Copies only the state, matching rows by index, into the existing row objects, so cells
    /// reading them see the change. Unknown indexes are ignored and a null list counts as no
    /// change.
    /// </summary>
    private static void Apply(List<MedalRewardMsgInfo> rows, List<MedalRewardMsgInfo> changed)
    {
        foreach (var c in changed ?? new List<MedalRewardMsgInfo>())
        {
            var row = rows.Find(r => r.index == c.index);
            if (row != null)
                row.state = c.state;
        }
    }

    /// <summary>Once the balance change of a success is applied, the home screen counts its gold and diamonds to it.</summary>
    private void AfterBalance()
    {
        var logic = Logic.LogicSystem.Single;
        // A handler still waiting from an earlier success is dropped first, so at most one is
        // subscribed at a time.
        if (__afterBalance != null)
            logic.UpdateGamePlayer_Event -= __afterBalance;
        // The handler removes itself on its first call, and must do so before the field is cleared
        // because it unsubscribes through that field.
        __afterBalance = () =>
        {
            logic.UpdateGamePlayer_Event -= __afterBalance;
            __afterBalance = null;
            HomeRootPanelNew.Current?.UpdateGold();
            HomeRootPanelNew.Current?.UpdateDiamond();
        };
        logic.UpdateGamePlayer_Event += __afterBalance;
    }

    // ---- unlocking the gold track ----

    public void OnClickUnlock()
    {
        // Pressing again while the window is open does nothing. One that was closed leaves a
        // destroyed reference behind, and then a new window opens.
        if (objBuyWindow != null && !objBuyWindow.IsDestroyed)
            return;
        objBuyWindow = UIScreens.Open<MonthCardRMBUIWindow>(UNLOCK_WINDOW_PATH, CommStaticVariable.PopUp_FourthHierarchy);
        // The window receives BuyCard as its action and does not know the manager. It stays open
        // until OnUnlockMedalResponse destroys it.
        objBuyWindow?.Init(monthCardId, unlockReward, BuyCard);
    }

    public void BuyCard() => Manager.Request_UnlockMedal();

    private void OnUnlockMedalResponse(int state)
    {
        if (state != 0)
        {
            Notice(state);
            return;
        }
        // The player may have closed the window while the request was under way, so it is
        // destroyed only if it still exists.
        if (objBuyWindow != null && !objBuyWindow.IsDestroyed)
            GameObject.Destroy(objBuyWindow.GameObject);
        objBuyWindow = null;
        // Cells consult this flag when a gold reward is pressed, so it has to change along with
        // the two objects below. Their own lock marks are cleared by their own handler of the same
        // event.
        unlock = true;
        objUnlock?.SetActive(false);
        objDown?.SetActive(true);
        AfterBalance();
    }

    /// <summary>
    /// The same flag that Start handed to FullScreen.Take goes back by reference, so both calls
    /// work on one piece of state.
    /// </summary>
    public void onBackClick() => FullScreen.GiveBack(this, ref isSetUI);

    /// <summary>Escape goes the way of the screen's own back button.</summary>
    public void OnBackButton() => onBackClick();
}

/// <summary>
/// One level of the season pass: its number, the bar to the next level, the buy-level button and
/// the free and gold rewards with their marks; a claim and its reply are the cell's own. Main thread only.
/// </summary>
public class MonthCardUIItem : Component
{
    public Text txtIndex;
    public GameObject objExp;
    public Image imgExp;
    public GameObject objBuy;
    public Text txtBuy;
    public Image imgBgUp;
    public Image imgIconUp;
    public GameObject objUpName;
    public Text txtUpName;
    public Text txtUpNum;
    public GameObject objUpReceive;
    public GameObject objUpInProgress;
    public Image imgBgDown;
    public Image imgIconDown;
    public GameObject objDownName;
    public Text txtDownName;
    public Text txtDownNum;
    public GameObject objDownReceive;
    public GameObject objDownInProgress;
    public GameObject objDownUnlock;

    /// <summary>
    /// Zero-based position in the panel's lists, -1 until Init. It is not the row's index that the
    /// server knows, and the number shown is one higher.
    /// </summary>
    public int index_ { get; private set; } = -1;
    public MonthCardUIPanel monthCardUIPanel { get; private set; }

    /// <summary>The track of the last claim: 0 free, 1 gold.</summary>
    public int type { get; private set; }

    /// <summary>Whether a claim of this cell waits for its reply.</summary>
    public bool claiming { get; private set; }

    /// <summary>
    /// Made at the first successful claim and armed again for later ones.
    /// </summary>
    private NextUpdateReveal __afterClaim;

    /// <summary>
    /// Looked up at each use instead of cached, so it follows the panel's list. Valid only after
    /// Init.
    /// </summary>
    private MedalRewardMsgInfo Free => monthCardUIPanel.freeMedals[index_];

    /// <summary>
    /// Safe to read at any free position because the panel pads the gold list to the free list's
    /// length.
    /// </summary>
    private MedalRewardMsgInfo Gold => monthCardUIPanel.goldMedals[index_];

    // Listening from the cell's making, so an unlock answered before its first frame still reaches it.
    public override void Awake() => MonthCardManager.Single.UnlockMedal_Event += OnUnlockMedalResponse;

    public override void OnDestroy()
    {
        MonthCardManager.Single.UnlockMedal_Event -= OnUnlockMedalResponse;
        // Removed whether or not a claim is waiting; taking off a handler that is not attached
        // does nothing.
        MonthCardManager.Single.ReceiveMedalReward_Event -= OnReceiveMedalRewardResponse;
        __afterClaim?.Disarm();
    }

    /// <summary>
    /// Draws the whole cell from the panel's present data. Position and panel are stored first,
    /// since Free and Gold depend on both.
    /// </summary>
    public void Init(int index, MonthCardUIPanel panel)
    {
        index_ = index;
        monthCardUIPanel = panel;
        var rows = panel.freeMedals;
        if (txtIndex != null)
            txtIndex.text = (index + 1).ToString(CultureInfo.InvariantCulture);
        // The bar leads to the next level, so the last cell hides it: with 10 levels that is
        // position 9.
        if (index >= rows.Count - 1)
            objExp?.SetActive(false);
        else if (imgExp != null)
            imgExp.fillAmount = HomeWidgetRules.CellBar(panel.medal, rows, index);
        ShowBuy(HomeWidgetRules.CanBuy(panel.medal, rows, index));
        if (txtBuy != null)
            txtBuy.text = panel.levelPrice.ToString(CultureInfo.InvariantCulture);
        __SetUpItem(Free);
        __SetDownItem(Gold);
    }

    public void ShowBuy(bool on) => objBuy?.SetActive(on);

    /// <summary>This level was bought: no buy button and nothing marked as not reached.</summary>
    public void Bought()
    {
        ShowBuy(false);
        objUpInProgress?.SetActive(false);
        objDownInProgress?.SetActive(false);
    }

    /// <summary>
    /// Called on the cell before a bought level, since reaching that level completes the bar
    /// towards it.
    /// </summary>
    public void FillBar()
    {
        if (imgExp != null)
            imgExp.fillAmount = 1f;
    }

    private void __SetUpItem(MedalRewardMsgInfo row) => DrawReward(row, imgBgUp, imgIconUp, objUpName, txtUpName, txtUpNum, objUpReceive, objUpInProgress);

    private void __SetDownItem(MedalRewardMsgInfo row)
    {
        DrawReward(row, imgBgDown, imgIconDown, objDownName, txtDownName, txtDownNum, objDownReceive, objDownInProgress);
        // Runs after DrawReward, which sets the marks from the row's state. On a locked track they
        // are hidden again, so only the lock shows.
        bool locked = !monthCardUIPanel.unlock;
        objDownUnlock?.SetActive(locked);
        if (locked)
        {
            objDownReceive?.SetActive(false);
            objDownInProgress?.SetActive(false);
        }
    }

    private static void DrawReward(MedalRewardMsgInfo row, Image bg, Image icon, GameObject nameObj, Text name, Text num, GameObject received, GameObject inProgress)
    {
        // A reward is text in three parts, kind, id and count, such as "hero#12#1". A null reward
        // splits into one empty part, which leaves background and icon alone and hides the name.
        string[] parts = (row?.reward ?? string.Empty).Split('#');
        SetRewardBg(parts, bg);
        SetRewardIcon(parts, icon);
        string shownName = parts.Length >= 2 ? RewardName(parts[0], parts[1]) : null;
        nameObj?.SetActive(shownName != null);
        if (name != null && shownName != null)
            name.text = shownName;
        if (num != null)
            num.text = HomeWidgetRules.RewardCount(row?.reward);
        DrawMarks(row?.state ?? 0, received, inProgress);
    }

    private static void DrawMarks(int state, GameObject received, GameObject inProgress)
    {
        // State 0 is not reached yet, 1 can be claimed and shows neither mark, 2 is claimed.
        // Another value leaves the marks as they were.
        switch (state)
        {
            case 0:
                received?.SetActive(false);
                inProgress?.SetActive(true);
                break;
            case 1:
                received?.SetActive(false);
                inProgress?.SetActive(false);
                break;
            case 2:
                received?.SetActive(true);
                inProgress?.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Only skills and heroes have a name, looked up by number in their tables. Null, for other
    /// kinds, a non-numeric id or a missing row, makes the caller hide the name object.
    /// </summary>
    private static string RewardName(string kind, string id)
    {
        if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            return null;
        if (kind == "skillItem")
        {
            var row = Table.GameTableManager.Get<Table.SkillTable>()?.configs.Find(r => r.groupId == n);
            return row != null ? CommMethod.GetStrLanguage(row.nameIndex) : null;
        }
        if (kind == "hero")
        {
            var row = Table.GameTableManager.Get<Table.RoleTable>()?.configs.Find(r => r.id == n);
            return row != null ? CommMethod.GetStrLanguage(row.nameIndex) : null;
        }
        return null;
    }

    /// <summary>
    /// Ordered by grade from 1 to 4, so grade 3 takes the element at position 2.
    /// </summary>
    private static readonly string[] GradeBg =
    {
        "Art/Bg/MonthCard/lu", "Art/Bg/MonthCard/lan", "Art/Bg/MonthCard/zi", "Art/Bg/MonthCard/cheng",
    };

    public static void SetRewardBg(string[] parts, Image bg)
    {
        // Exactly three parts are required; with fewer or more the image keeps its present sprite.
        if (bg == null || parts.Length != 3)
            return;
        string sprite = null;
        switch (parts[0])
        {
            case "currency":
                sprite = parts[1] == "gold" ? "Art/Bg/MonthCard/huangguang" : parts[1] == "diamond" ? "Art/Bg/MonthCard/ziguang" : "Art/Bg/MonthCard/languang";
                break;
            case "item":
                sprite = "Art/Bg/MonthCard/languang";
                break;
            // An id that is not a number matches no case, and a missing table or row gives grade
            // 0. Either way no sprite is chosen and the background stays.
            case "skillItem" when int.TryParse(parts[1], out int g):
                int raity = Table.GameTableManager.Get<Table.SkillTable>()?.configs.Find(r => r.groupId == g)?.raity ?? 0;
                sprite = raity >= 1 && raity <= 4 ? GradeBg[raity - 1] : null;
                break;
            case "hero" when int.TryParse(parts[1], out int h):
                int quality = Table.GameTableManager.Get<Table.RoleTable>()?.configs.Find(r => r.id == h)?.Quality ?? 0;
                sprite = quality >= 1 && quality <= 4 ? GradeBg[quality - 1] : null;
                break;
        }
        if (sprite != null)
            bg.SpritePath = sprite;
    }

    public static void SetRewardIcon(string[] parts, Image icon)
    {
        if (icon == null || parts.Length != 3)
            return;
        // Currencies have fixed pictures and return early, so they never reach the shared lookup.
        // An unknown currency leaves the icon unchanged.
        if (parts[0] == "currency")
        {
            string sprite = parts[1] switch
            {
                "gold" => "Art/Common/Item/shopHoneydew_1",
                "diamond" => "Art/Common/Item/shopDiamond_1",
                "bugExp" => "Art/Common/Item/bugExpItem",
                "propExp" => "Art/Common/Item/propExpItem",
                _ => null,
            };
            if (sprite != null)
                icon.SpritePath = sprite;
            return;
        }
        var shared = CommMethod.GetRewardSprite(parts[0] + "#" + parts[1] + "#" + parts[2]);
        if (shared != null)
            icon.sprite = shared;
        // Hero pictures get a fixed size; other kinds keep the size the icon already has.
        if (parts[0] == "hero")
            RectTransform.Of(icon.GameObject).SizeDelta = new Vector2(190, 190);
    }

    // ---- claims ----

    public void OnClickUpReward() => Press(0);

    public void OnClickDownReward() => Press(1);

    private void Press(int track)
    {
        // One claim at a time per cell, whichever track it is for, because type and claiming
        // describe a single pending claim.
        if (monthCardUIPanel == null || claiming)
            return;
        var row = track == 0 ? Free : Gold;
        // The result is 0 when the claim may be sent, otherwise the id of the text that explains
        // the refusal.
        int refusal = HomeWidgetRules.Claim(row.state, track == 1, monthCardUIPanel.unlock);
        if (refusal != 0)
        {
            MonthCardUIPanel.Notice(refusal);
            return;
        }
        ReceiveMedalRewardRequest(row.index, track);
    }

    public void ReceiveMedalRewardRequest(int index, int track)
    {
        // Track and flag are set before subscribing and sending, because the reply handler accepts
        // a reply only when both match.
        type = track;
        claiming = true;
        MonthCardManager.Single.ReceiveMedalReward_Event += OnReceiveMedalRewardResponse;
        MonthCardManager.Single.Request_ReceiveMedalReward(index, track);
    }

    private void OnReceiveMedalRewardResponse(int state, int index, int track)
    {
        var row = track == 0 ? Free : Gold;
        // The event reaches every cell with a claim pending, so each picks out its own by row
        // index and track. A cell waiting for index 4 ignores the reply for 5.
        if (row.index != index || track != type || !claiming)
            return;
        // Unsubscribed and released before the state is checked, so a failed claim can be tried
        // again without a second subscription.
        MonthCardManager.Single.ReceiveMedalReward_Event -= OnReceiveMedalRewardResponse;
        claiming = false;
        if (state != 0)
        {
            MonthCardUIPanel.Notice(state);
            return;
        }
        // Written into the row shared with the panel, so a later redraw of the marks still shows
        // the reward as claimed.
        row.state = 2;
        (track == 0 ? objUpReceive : objDownReceive)?.SetActive(true);
        (track == 0 ? objUpInProgress : objDownInProgress)?.SetActive(false);
        (__afterClaim ??= new NextUpdateReveal(this, false, OnComplete)).Arm();
    }

    public void OnComplete()
    {
        HomeRootPanelNew.Current?.UpdateGold();
        HomeRootPanelNew.Current?.UpdateDiamond();
    }

    private void OnUnlockMedalResponse(int state)
    {
        // A cell not yet initialised has no rows to read; its Init will draw the lock from the
        // panel's flag.
        if (state != 0 || monthCardUIPanel == null || index_ < 0)
            return;
        objDownUnlock?.SetActive(false);
        DrawMarks(Free.state, objUpReceive, objUpInProgress);
        // The marks hidden while the track was locked are restored from the row's state. The
        // panel's flag is not read, so it does not matter which handler runs first.
        DrawMarks(Gold.state, objDownReceive, objDownInProgress);
    }

    // ---- buying this level ----

    public void OnClickBuyMedal()
    {
        var panel = monthCardUIPanel;
        if (panel == null)
            return;
        // Without a player the balance counts as 0, so any positive price is refused before a
        // window opens.
        if ((GameRoot.instance?.gamePlayer?.diamond ?? 0) < panel.levelPrice)
        {
            MonthCardUIPanel.Notice(HomeWidgetRules.TEXT_NOT_ENOUGH_DIAMONDS);
            return;
        }
        var window = UIScreens.Open<MonthCardUnlockUIWindow>(MonthCardUIPanel.BUY_WINDOW_PATH, CommStaticVariable.PopUp_FourthHierarchy);
        // Nothing is sent yet: OnClickBuy runs only when the window is confirmed.
        window?.Init(panel.levelPrice, OnClickBuy);
    }

    /// <summary>
    /// Passes the position; the panel turns it into the row's index.
    /// </summary>
    public void OnClickBuy() => monthCardUIPanel?.BuyMedalHonor(index_);
}

/// <summary>Confirms buying one season level with diamonds; the action is the cell's.</summary>
public class MonthCardUnlockUIWindow : Component
{
    public Text txtConsume;

    public Action action { get; private set; }

    public void Init(int consume, Action action)
    {
        if (txtConsume != null)
            txtConsume.text = consume.ToString(CultureInfo.InvariantCulture);
        this.action = action;
    }

    public void OnClickOk()
    {
        // The window closes right after the action without waiting for the server, so a refusal
        // appears as a notice from the panel.
        action?.Invoke();
        GameObject.Destroy(GameObject);
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);
}

/// <summary>
/// The gold track's unlock: its price in yuan, three lines and the three unlock rewards. The buy
/// button runs the screen's action and stays open; the screen closes it once the unlock succeeded.
/// </summary>
public class MonthCardRMBUIWindow : Component
{
    public Text txtMoney;
    public Text txtOne;
    public Text txtHead;
    public Text txtSeason;
    public Text diamonNum;
    public Text goldNum;
    public Image imgHead;

    public Action action { get; private set; }

    public void Init(string monthCardId, string unlockReward, Action action)
    {
        this.action = action;
        var options = Table.GameTableManager.Get<Table.OptionTable>();
        // The price comes from the first row of the option table and falls back to 0 when there is
        // none.
        int price = options != null && options.configs.Count > 0 ? options.configs[0].monthCardValue : 0;
        if (txtMoney != null)
            txtMoney.text = HomeWidgetRules.UnlockPrice(price);
        var (one, head, season) = HomeWidgetRules.UnlockLines(CommMethod.GetStrLanguage, HomeText.Plain(monthCardId, 24));
        if (txtOne != null)
            txtOne.text = one;
        if (txtHead != null)
            txtHead.text = head;
        if (txtSeason != null)
            txtSeason.text = season;
        // Each reward fills at most one field, chosen by its kind and id; those without a matching
        // field are passed over.
        foreach (var (kind, id, count) in HomeWidgetRules.UnlockRewards(unlockReward))
        {
            if (kind == "currency" && id == "diamond" && diamonNum != null)
                diamonNum.text = count;
            else if (kind == "currency" && id == "gold" && goldNum != null)
                goldNum.text = count;
            else if (kind == "head" && imgHead != null)
            {
                var table = Table.GameTableManager.Get<Table.HeadDataTable>();
                // The index map turns a head id into a row position in configs. An unknown id
                // leaves the picture as it is.
                if (table != null && int.TryParse(id, out int h) && table.indexMap.TryGetValue(h, out int row))
                    imgHead.SpritePath = table.configs[row].resourceAdress;
            }
        }
    }

    /// <summary>
    /// Does not destroy the window, so after a failed unlock the player can press again.
    /// </summary>
    public void ONClickBuy() => action?.Invoke();

    public void OnClickClose() => GameObject.Destroy(GameObject);
}
