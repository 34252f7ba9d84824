/*
 * Keeps the home screen's boxes, counters and timed buttons in step with the player record and
 * with the pending gains held by the home data manager. Start subscribes to the widget manager and
 * the logic system, draws the first state and plays waiting gains; OnDestroyWidgets must undo
 * those subscriptions. A pending gain becomes a count-up, for keys and cups by way of an icon
 * flight, and Update advances the count-ups and redraws on their steps. Box openings and advert
 * claims go out as requests guarded by a flag, and their gains are played on a later player
 * update. The advert and online countdowns tick through repeating invokes, while the challenge and
 * medal timers run in Update.
 */
using System.Globalization;
using System.Numerics;
using com.tavrin.message;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using CommonUI;
using Engine;
using Engine.UI;
using GameUtils;

namespace Home;

/// <summary>
/// The home screen's widgets around its seats: the two key boxes with their progress and opening,
/// the key and cup flights and the gold and diamond count-ups of pending gains, the three advert
/// buttons with their cooldowns, the rare-medal counter and its regeneration, the mode button with
/// the challenge refresh, the season-pass and online buttons, and the login poster at start.
/// Count-ups and countdowns run on the frame time. Main thread only.
/// </summary>
public partial class HomeRootPanelNew
{
    public const string BOX_BG_DEFAULT = "Art/LobbyNew/guoshi_bg_1";
    public const string BOX_BG_RECEIVE = "Art/LobbyNew/guoshi_bg_2";
    public const string SLD_BG_DEFAULT = "Art/LobbyNew/guoshi_load_2";
    public const string SLD_BG_RECEIVE = "Art/LobbyNew/guoshi_load_3";
    public const string EPIC_IDLE_EFFECT = "UI/AniPreabs/baoxiangdaiji/baoxiangdaiji.zi";
    public const string RARE_IDLE_EFFECT = "UI/AniPreabs/baoxiangdaiji/baoxiangdaiji.lan";
    public const string ICON_RARE_KEY = "Art/Common/Currency/rareKey";
    public const string ICON_EPIC_KEY = "Art/Common/Currency/epicKey";
    public const string ICON_CUP = "Art/HonorRoad/cup";
    public const string SOUND_SPREAD = "Audio/Common/MedalSpread";
    public const string SOUND_GET = "Audio/Common/MedalGet";
    public const int TEXT_COOLING = 245;
    public const int TEXT_MEDAL_RELIVE = 122;
    public const int TEXT_CHALLENGE_REFRESH = 170010;
    public const int TEXT_ONLINE_CLAIMABLE = 170006;
    public const string MonthCardPath = "UI/MonthCard/MonthCardUIPanel";
    public const string OnlinePath = "UI/HomeUI/OnlineUIWindow";

    // ---- bound by the template: the key boxes ----
    public GameObject objBox;
    public GameObject objBoxLeft;
    public GameObject objBoxRight;
    public GameObject btnLeftReceiveArea;
    public Image imgBoxLeftBg;
    public GameObject sldBoxLeft;
    public Image imgBoxLeftFill;
    public Text txtMeshBoxLeftProgress;
    public GameObject imgBoxGoldLeft;
    public GameObject imgBoxLeftTip;
    public Text txtMeshBoxLeftTip;
    public GameObject imgFruitLeft;
    public GameObject objReceiveBoxLeftPos;
    public GameObject btnRightReceiveArea;
    public Image imgBoxRighttBg;
    public GameObject sldBoxRight;
    public Image imgBoxRightFill;
    public Text txtMeshBoxRightProgress;
    public GameObject imgBoxGoldRight;
    public GameObject imgBoxRightTip;
    public Text txtMeshBoxRightTip;
    public GameObject imgFruitRight;
    public GameObject objReceiveBoxRightPos;
    public GameObject objMedalKeySpawnPos;

    // ---- the advert buttons: the button and its own image, two images, the reward icon and amount, the countdown, the claims left ----
    public GameObject btnLeftAD;
    public Image[] imgLeftAD;
    public GameObject imgLeftADIcon;
    public Text txtLeftADNum;
    public Text txtLiftADTime;
    public Text txtLiftADNum;
    public GameObject btnRightAD;
    public Image[] imgRightAD;
    public GameObject imgRightADIcon;
    public Text txtRightADNum;
    public Text txtRightADTime;
    public Text txtRightADCount;
    public GameObject btnPondAD;
    public Image[] imgPondAD;
    public GameObject imgPondADIcon;
    public Text txtPondADNum;
    public Text txtPondADTime;
    public Text txtPondADCount;

    // ---- rare medals, the mode button, the season-pass and online buttons ----
    public Text txtMeshRareMedalCount;
    public Text txtMeshRareMedalAddTime;
    public GameObject btnChanage;
    public Image imgPlayIcon;
    public Text txtPlayName;
    public Text txtTime;
    public GameObject objTaskDesc;
    public Text txtTaskDesc;
    public GameObject imgHomeTaskIcon;
    public GameObject imgTip;
    public GameObject btnMonthCard;
    public GameObject imgMonthCardBg;
    public Text txtMonthCartLv;
    public Image imgMonthCardExp;
    public GameObject imgMonthCardRed;
    public GameObject objYueka;
    public GameObject objYuekaBg;
    public GameObject btnOnline;
    public Text txtOnlineDic;
    public Text txtOnlineNum;
    public Image imgOnlineIcon;
    public GameObject imgOnlineRed;

    // ---- state ----
    public int EPIC_KEY_MODULUS { get; private set; } = 20;
    public int RARE_KEY_MODULUS { get; private set; } = 30;
    /// <summary>
    /// Taken from the Count of the box view drawn last, so it follows a running count-up step by
    /// step. OpenBox refuses the epic box while it is below 1.
    /// </summary>
    public int epicKeyCount { get; private set; }
    public int rareKeyCount { get; private set; }
    /// <summary>
    /// True from the moment an opening is requested until its answer arrives, whatever the result;
    /// it keeps a second request from going out in between.
    /// </summary>
    public bool isOpenBoxxing { get; private set; }
    /// <summary>
    /// The box whose answer is awaited: 1 for epic, 2 for rare, 0 for none. OnOpenBox uses it to
    /// choose which keys to deduct and ignores an answer while it is 0.
    /// </summary>
    public int curClickType { get; private set; }
    /// <summary>
    /// True while no rare key flight is under way: UpdateBoxKey lowers it and RareTotleFlayEnd
    /// raises it. The advert handler reads it before starting new flights.
    /// </summary>
    public bool isFlayRare { get; private set; } = true;
    public bool isFlayEpic { get; private set; } = true;
    /// <summary>
    /// Has the opposite sense to the two key flags: false when a cup flight starts, true once its
    /// first cup has arrived.
    /// </summary>
    public bool isFlayCup { get; private set; }
    /// <summary>
    /// Icons that have arrived in the current rare flight. The step from 0 to 1 starts the sound
    /// and the count-up, so UpdateBoxKey must reset it before a flight.
    /// </summary>
    public int rareCount { get; private set; }
    public int epicCount { get; private set; }
    /// <summary>
    /// Measured once in Start. Fly uses it as the fallback landing point and also compares its
    /// target with it to tell a rare flight from an epic one.
    /// </summary>
    public Vector3 rareKeyTargetPos { get; private set; }
    public Vector3 epicKeyTargetPos { get; private set; }
    public Vector3 medalSpawnPos { get; private set; }
    public Vector3 leftCupTargetPos { get; private set; }

    public long LIftADTime { get; private set; }
    public long RightADTime { get; private set; }
    public long PondADTime { get; private set; }
    /// <summary>
    /// True when no advert claim is waiting for its answer; shared by the three advert buttons, so
    /// only one claim is out at a time.
    /// </summary>
    public bool isSys { get; private set; } = true;
    /// <summary>
    /// Id of the advert last claimed, and -1 before the first claim or once the player update after
    /// a successful answer has been handled.
    /// </summary>
    public int medalId { get; private set; } = -1;
    public int curClickAdId { get; private set; } = -1;
    public string rareMedalDes { get; private set; } = string.Empty;
    public int rareMedalMaxCount { get; private set; }
    public long OnlineTime { get; private set; }

    /// <summary>The season pass opened by its button while it exists.</summary>
    public MonthCardUIPanel MonthCardUIPanel_ => __monthCard != null && !__monthCard.IsDestroyed ? __monthCard : null;

    /// <summary>The online window while it exists.</summary>
    public OnlineUIWindow onlineWindow => __online != null && !__online.IsDestroyed ? __online : null;

    /// <summary>The key and cup flights running now (a flight window lives until its last icon arrives).</summary>
    public CommonFlayCurrencyUIWindow rareFlight { get; private set; }

    public CommonFlayCurrencyUIWindow epicFlight { get; private set; }

    /// <summary>The count-ups running on the head and top line.</summary>
    public readonly CurrencyCountUp goldCountUp = new();

    public readonly CurrencyCountUp diamondCountUp = new();

    private readonly KeyCountUp __rareKeyUp = new();
    private readonly KeyCountUp __epicKeyUp = new();
    private readonly KeyCountUp __cupUp = new();
    /// <summary>
    /// The next reward mark as read when the cup count-up starts, refreshed by CupStep when a
    /// counted cup passes it.
    /// </summary>
    private int __cupThreshold;
    private readonly MedalQuery __medalQuery = new();
    /// <summary>
    /// Starts at a full second so that the first medal tick draws at once instead of leaving the
    /// counter blank for a second.
    /// </summary>
    private float __rareMedalTimer = 1f;
    private MonthCardUIPanel __monthCard;
    private OnlineUIWindow __online;
    /// <summary>
    /// Set when Start begins, so that teardown of a panel that was never started leaves the
    /// singletons' events alone.
    /// </summary>
    private bool __widgetsStarted;
    private NextUpdateReveal __afterBox;
    /// <summary>
    /// The handler waiting for the player update after a successful advert claim. The reference is
    /// kept because the same delegate is needed to unsubscribe it.
    /// </summary>
    private Logic.LogicSystem.UpdateGamePlayer_EventHandler __afterAdvert;

    /// <summary>
    /// Ties the advert id used in requests and player records to the key under which its repeating
    /// countdown is started and cancelled.
    /// </summary>
    private readonly struct AdvertSlot
    {
        public readonly int id;
        public readonly string timer;

        public AdvertSlot(int id, string timer)
        {
            this.id = id;
            this.timer = timer;
        }
    }

    /// <summary>
    /// The index here is the slot used by AdvertWidgets, SetCooldown and Cooldown, while the id is
    /// one higher: slot 0 is id 1, slot 2 is id 3. Reordering the entries would pair records with
    /// the wrong buttons.
    /// </summary>
    private static readonly AdvertSlot[] Adverts = { new(1, "LiftTime"), new(2, "RightTime"), new(3, "PondTime") };

    private static Table.OptionTable Options => Table.GameTableManager.Get<Table.OptionTable>();

    private static Logic.HomeDataManager Pending => Logic.HomeDataManager.Single;

    private static DateTime ServerNow => HomeCommMethod.ServerNow();

    /// <summary>
    /// The order matters: the key costs are loaded before the boxes are drawn with them, the
    /// landing points are stored before a flight can need them, and pending gains are played last,
    /// on top of a finished screen.
    /// </summary>
    public override void Start()
    {
        __widgetsStarted = true;
        var options = Options;
        // Without a row the default costs of 20 and 30 remain, and the medal maximum stays 0, so a
        // player with no medals is not treated as below the cap.
        if (options != null && options.configs.Count > 0)
        {
            EPIC_KEY_MODULUS = options.GetEpicKeyConsumCount();
            RARE_KEY_MODULUS = options.GetRareKeyConsumCount();
            rareMedalMaxCount = options.GetRareMedalMaxCount();
            rareMedalDes = string.Format(CultureInfo.InvariantCulture, Text(TEXT_MEDAL_RELIVE), options.GetRareMedalReliveCount());
        }
        rareKeyTargetPos = LayerOnePosition(imgFruitRight);
        epicKeyTargetPos = LayerOnePosition(imgFruitLeft);
        medalSpawnPos = LayerOnePosition(objMedalKeySpawnPos);
        leftCupTargetPos = new Vector3(-4f, 252f, 0f);
        // Every subscription in this group has its counterpart in OnDestroyWidgets; one added here
        // has to be removed there too.
        HomeWidgetManager.Single.OpenBox_Event += OnOpenBox;
        HomeWidgetManager.Single.MedalAD_Event += OnReceiveMedalAD;
        HomeWidgetManager.Single.RareMedal_Event += OnRareMedal;
        Logic.LogicSystem.Single.UpdateGamePlayer_Event += SetPlayerData;
        Logic.LogicSystem.Single.UpdateGamePlayer_Event += SetPlayerExp;
        var player = Player;
        if (player != null)
        {
            // Draws the box as it stood before the pending keys, because the flight started at the
            // end of Start counts them in. Drawing the full total here would show the gain before
            // its icons land.
            UpdateBoxEpicKey(HomeWidgetRules.TotalBeforeFlight(player.epicKey, Pending.epicKeyCount));
            UpdateBoxRareKey(HomeWidgetRules.TotalBeforeFlight(player.rareKey, Pending.rareKeyCount));
            for (int i = 0; i < Adverts.Length; i++)
                SetAdvert(i);
            InitPlay();
            SetMonthCardBtn(player.monthCardMedal, false);
            SetOnlineBtn();
            RunActivityPosterInfo();
            SetPlayerExp();
        }
        // Also reached without a player. Gold and diamonds then stay pending, because their
        // methods check the player before clearing anything.
        UpdateCurrencyAni();
    }

    /// <summary>
    /// Unhooks the panel from singletons that would otherwise keep a reference to it and go on
    /// calling it. The reveal after a box and the advert handler may still be waiting for an
    /// update, so both are dropped as well.
    /// </summary>
    private void OnDestroyWidgets()
    {
        if (!__widgetsStarted)
            return;
        HomeWidgetManager.Single.OpenBox_Event -= OnOpenBox;
        HomeWidgetManager.Single.MedalAD_Event -= OnReceiveMedalAD;
        HomeWidgetManager.Single.RareMedal_Event -= OnRareMedal;
        var logic = Logic.LogicSystem.Single;
        logic.UpdateGamePlayer_Event -= SetPlayerData;
        logic.UpdateGamePlayer_Event -= SetPlayerExp;
        __afterBox?.Disarm();
        if (__afterAdvert != null)
            logic.UpdateGamePlayer_Event -= __afterAdvert;
    }

    /// <summary>
    /// A count-up's Advance returns true when there is a new step to draw. The count-ups come
    /// before the player check, so one already running continues even while there is no player; the
    /// challenge and medal timers need the record and stop there.
    /// </summary>
    public override void Update()
    {
        float dt = World.Clock.DeltaTime;
        if (goldCountUp.Advance(dt))
            ShowGold(goldCountUp.Text);
        if (diamondCountUp.Advance(dt))
            ShowDiamond(diamondCountUp.Text);
        if (__rareKeyUp.Advance(dt))
            UpdateBoxRareKey(__rareKeyUp.Shown);
        if (__epicKeyUp.Advance(dt))
            UpdateBoxEpicKey(__epicKeyUp.Shown);
        if (__cupUp.Advance(dt))
            CupStep(__cupUp.Shown, __cupUp.Text);
        var player = Player;
        if (player == null)
            return;
        ChallengeTick(player);
        MedalTick(player, dt);
    }

    // ---- key boxes ----

    private static void SetText(Text text, string value)
    {
        if (text != null)
            text.text = value;
    }

    /// <summary>Redraws the epic (left) box for a key total.</summary>
    public void UpdateBoxEpicKey(int epicKey) =>
        epicKeyCount = DrawBox(HomeWidgetRules.Box(epicKey, EPIC_KEY_MODULUS), sldBoxLeft, imgBoxLeftFill, txtMeshBoxLeftProgress,
            imgBoxLeftTip, txtMeshBoxLeftTip, imgBoxLeftBg, imgFruitLeft, objReceiveBoxLeftPos, EPIC_IDLE_EFFECT);

    /// <summary>Redraws the rare (right) box for a key total.</summary>
    public void UpdateBoxRareKey(int rareKey) =>
        rareKeyCount = DrawBox(HomeWidgetRules.Box(rareKey, RARE_KEY_MODULUS), sldBoxRight, imgBoxRightFill, txtMeshBoxRightProgress,
            imgBoxRightTip, txtMeshBoxRightTip, imgBoxRighttBg, imgFruitRight, objReceiveBoxRightPos, RARE_IDLE_EFFECT);

    /// <summary>
    /// Puts one computed box view on either box's widgets and returns its count, which the caller
    /// stores. Widgets missing from the template are skipped.
    /// </summary>
    private static int DrawBox(KeyBoxView box, GameObject slider, Image fill, Text progress, GameObject tip, Text tipText, Image bg,
        GameObject fruit, GameObject receivePos, string effect)
    {
        // The bar goes to the Slider component when there is one, and the image's fill amount is
        // set only without it. The fill image's sprite is switched further down in both cases.
        if (slider?.GetComponent<Slider>() is Slider s)
            s.Value = box.Bar;
        else if (fill != null)
            fill.fillAmount = box.Bar;
        SetText(progress, box.Progress);
        SetText(tipText, box.Badge);
        tip?.SetActive(box.CanOpen);
        if (bg != null)
            bg.SpritePath = box.CanOpen ? BOX_BG_RECEIVE : BOX_BG_DEFAULT;
        if (fill != null)
            fill.SpritePath = box.CanOpen ? SLD_BG_RECEIVE : SLD_BG_DEFAULT;
        fruit?.SetActive(!box.CanOpen);
        if (receivePos != null)
        {
            bool hasEffect = receivePos.Transform.ChildCount > 0;
            // The idle effect is made once per openable stretch rather than again at every count-up step.
            if (!box.CanOpen || !hasEffect)
            {
                // Reached in two cases. A box that cannot open loses its old effect here; an
                // openable box without a child runs this loop zero times and gets its effect
                // below. Going from the last child down keeps the remaining indices valid even if
                // a child leaves the list at once.
                for (int i = receivePos.Transform.ChildCount - 1; i >= 0; i--)
                    GameObject.Destroy(receivePos.Transform.GetChild(i).GameObject);
                if (box.CanOpen)
                    UIScreens.OpenObject(effect, receivePos.Transform);
            }
        }
        return box.Count;
    }

    public void Btn_LeftReceiveAreaClick() => OpenBox(1);

    public void Btn_RightReceiveAreaClick() => OpenBox(2);

    /// <summary>
    /// Checks run from the player's ready state to the box count to an opening already under way.
    /// The type and the flag are set before the request is sent, because the answer handler depends
    /// on both.
    /// </summary>
    private void OpenBox(int type)
    {
        if (RefusedWhileReady())
            return;
        if ((type == 1 ? epicKeyCount : rareKeyCount) < 1)
        {
            PlatformLog.Info("home screen: no box to open");
            return;
        }
        if (isOpenBoxxing)
        {
            PlatformLog.Info("home screen: a box is opening");
            return;
        }
        curClickType = type;
        isOpenBoxxing = true;
        HomeWidgetManager.Single.Request_OpenBox(type == 1 ? HomeWidgetRules.EPIC_BOX_ID : HomeWidgetRules.RARE_BOX_ID);
    }

    private void OnOpenBox(int state)
    {
        // Released before any of the returns below, so a refused opening can be tried again.
        isOpenBoxxing = false;
        if (curClickType == 0)
            return;
        if (state != 0)
        {
            Notice(state);
            return;
        }
        // SetPlayerData skips a currency whose count-up is running, so the count-ups are stopped
        // before the balance update arrives. The rest is not lost: stopped at 120 on the way to
        // 150, a new balance of 170 makes 50 pending.
        StopAllCoroutines();
        goldCountUp.Stop();
        diamondCountUp.Stop();
        var player = Player;
        if (player != null)
        {
            // The keys go at once; the balance change that follows only confirms the total.
            if (curClickType == 2)
            {
                // With a cost of 30, a total of 45 drops to 15 and the box is redrawn for 15.
                player.rareKey -= RARE_KEY_MODULUS;
                UpdateBoxRareKey(player.rareKey);
            }
            else
            {
                player.epicKey -= EPIC_KEY_MODULUS;
                UpdateBoxEpicKey(player.epicKey);
            }
        }
        // Marks this answer as handled. Gold and diamond gains become pending only in
        // SetPlayerData, on a player update, so the animation is armed for the next update instead
        // of being started here.
        curClickType = 0;
        (__afterBox ??= new NextUpdateReveal(this, true, UpdateCurrencyAni)).Arm();
    }

    // ---- flights and count-ups ----

    /// <summary>Plays every pending gain: diamonds, gold, keys, cups, in this order.</summary>
    public void UpdateCurrencyAni()
    {
        if (IsDestroyed)
            return;
        UpdateDiamond();
        UpdateGold();
        UpdateBoxKey();
        UpdateCup();
    }

    /// <summary>
    /// Copies the pending change, clears it so that it cannot be played twice, then starts the
    /// count-up from the new balance and the change. The change may be negative: 500 shown against
    /// a balance of 420 gives -80, which is counted down without shaking the icon.
    /// </summary>
    public void UpdateGold()
    {
        int pending = Pending.goldCount;
        if (pending == 0 || Player == null)
            return;
        Pending.ClearGold();
        goldCountUp.Start(Player.gold, pending);
        ShowGold(goldCountUp.Text);
        if (!goldCountUp.Decreasing)
            goldTween = ShakeIcon(system_?.panelHeadUI?.goldIcon, goldTween);
    }

    /// <summary>The running shake of the gold (diamond) icon, or null.</summary>
    public Tween goldTween { get; private set; }

    public Tween diamondTween { get; private set; }

    /// <summary>A new shake of an icon's anchored position; one still running is stopped and its icon put back first.</summary>
    private static Tween ShakeIcon(GameObject icon, Tween running)
    {
        // Without an icon the stored tween becomes null, and the count-up runs on without a shake.
        if (icon?.GetComponent<RectTransform>() is not RectTransform rt)
            return null;
        if (running != null && !running.IsComplete && !running.IsKilled)
        {
            running.Kill();
            // The shake moves only the height, so restoring Y is enough. This relies on the icon
            // resting at height 0; without the reset, a shake cut short would leave its offset as
            // the base of the next one.
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, 0f);
        }
        return rt.DOShakeAnchorPos(1.3f, new Vector2(0f, 20f), 50, 90f).SetEase(Ease.InOutQuint);
    }

    /// <summary>
    /// Follows the same order as UpdateGold: copy, clear, start, draw, and shake only on a gain.
    /// </summary>
    public void UpdateDiamond()
    {
        int pending = Pending.diamondCount;
        if (pending == 0 || Player == null)
            return;
        Pending.ClearDiamond();
        diamondCountUp.Start(Player.diamond, pending);
        ShowDiamond(diamondCountUp.Text);
        if (!diamondCountUp.Decreasing)
            diamondTween = ShakeIcon(system_?.panelHeadUI?.gemIcon, diamondTween);
    }

    /// <summary>The gold the head line shows (a count-up step or the balance).</summary>
    public string shownGold { get; private set; } = string.Empty;

    public string shownDiamond { get; private set; } = string.Empty;

    private void ShowGold(string value)
    {
        // Stored even when the head panel is missing, because SetPlayerData measures the next gain
        // against this text and not against the widget.
        shownGold = value;
        var head = system_?.panelHeadUI;
        if (head?.gold != null)
            head.gold.text = value;
    }

    private void ShowDiamond(string value)
    {
        shownDiamond = value;
        var head = system_?.panelHeadUI;
        if (head?.gem != null)
            head.gem.text = value;
    }

    /// <summary>
    /// A player update: a gold or diamond total that differs from the one shown becomes a pending
    /// gain for the next count-up, the shown text is left to it.
    /// </summary>
    public void SetPlayerData()
    {
        var player = Player;
        if (player == null || IsDestroyed)
            return;
        // The difference is assigned, not added, so several updates before the count-up do not
        // double it: with 500 shown, balances of 650 and then 700 leave 150 and then 200 pending.
        // A shown text that is not a whole number gives nothing to compare with, so the balance is
        // drawn directly. While a count-up runs, neither happens.
        if (!goldCountUp.Running && int.TryParse(shownGold, NumberStyles.Integer, CultureInfo.InvariantCulture, out int gold))
            Pending.goldCount = player.gold - gold;
        else if (!goldCountUp.Running)
            ShowGold(HomeWidgetRules.CurrencyText(player.gold));
        if (!diamondCountUp.Running && int.TryParse(shownDiamond, NumberStyles.Integer, CultureInfo.InvariantCulture, out int diamond))
            Pending.diamondCount = player.diamond - diamond;
        else if (!diamondCountUp.Running)
            ShowDiamond(HomeWidgetRules.CurrencyText(player.diamond));
    }

    /// <summary>Starts the rare key flight, followed by the epic one.</summary>
    public void UpdateBoxKey()
    {
        // Lowering the flags and zeroing the arrival counters readies both flights. With no rare
        // keys, or no flight window, RareTotleFlayEnd is called directly, because it is the step
        // that moves on to the epic keys; returning without it would strand them and leave
        // isFlayRare false.
        isFlayRare = false;
        isFlayEpic = false;
        rareCount = 0;
        epicCount = 0;
        if (Pending.rareKeyCount <= 0)
        {
            RareTotleFlayEnd();
            return;
        }
        rareFlight = Fly(Pending.rareKeyCount, ICON_RARE_KEY, RareOnceFlayEnd, RareTotleFlayEnd, rareKeyTargetPos, 0.01f);
        if (rareFlight == null)
            RareTotleFlayEnd();
    }

    /// <summary>
    /// Builds and starts one key flight, or returns null when no window can be made; the caller
    /// must then call the end step itself. The landing widget is chosen by comparing the target
    /// with rareKeyTargetPos, so callers pass the stored position: a match means the right box,
    /// anything else the left.
    /// </summary>
    private CommonFlayCurrencyUIWindow Fly(int count, string icon, Action once, Action end, Vector3 target, float interval)
    {
        Audio.AudioManager.instance?.AddSoundEffect(SOUND_SPREAD);
        var flight = CommonFlayCurrencyUIWindow.Create();
        if (flight == null)
            return null;
        // The icons move in the flight window's own space, where the two points are taken now that the screen is laid out.
        flight.Init(PositionIn(flight, objMedalKeySpawnPos, medalSpawnPos), PositionIn(flight, target == rareKeyTargetPos ? imgFruitRight : imgFruitLeft, target),
            new Vector2(0, 200), new Vector2(-100, 300), count, icon, interval, once, end);
        flight.StartShow();
        return flight;
    }

    /// <summary>Where a widget's centre lies in a window's own space; the fallback when either cannot be placed.</summary>
    private static Vector2 PositionIn(Component window, GameObject widget, Vector3 fallback)
    {
        if (window == null || widget == null)
            return new Vector2(fallback.X, fallback.Y);
        // Goes through screen space, from the widget's centre to a screen point to the window's
        // local point, since the two do not share a parent space.
        var rect = RectTransform.Of(widget);
        Vector2 screen = rect.ToScreen(rect.Rect.Center);
        return RectTransform.Of(window.GameObject).ScreenToLocal(screen, out var local) ? local : new Vector2(fallback.X, fallback.Y);
    }

    /// <summary>
    /// Runs once per landed icon. It reads the pending keys that RareTotleFlayEnd clears, so the
    /// first arrival has to come before the end of the flight.
    /// </summary>
    public void RareOnceFlayEnd()
    {
        if (rareCount == 0)
        {
            Audio.AudioManager.instance?.AddSoundEffect(SOUND_GET);
            // One count-up of the pending keys from the first arrival on (every later arrival would restart it).
            if (Player != null)
                __rareKeyUp.Start(Player.rareKey, Pending.rareKeyCount);
        }
        rareCount++;
    }

    /// <summary>
    /// Closes the rare part of the chain and starts the epic part. It is reached from the flight's
    /// end, or directly when there was nothing to fly or no window. Without pending epic keys the
    /// whole chain is finished here.
    /// </summary>
    public void RareTotleFlayEnd()
    {
        isFlayRare = true;
        rareFlight = null;
        Pending.ClearRareKey();
        if (Pending.epicKeyCount > 0)
        {
            epicFlight = Fly(Pending.epicKeyCount, ICON_EPIC_KEY, EpicOnceFlayEnd, EpicTotleFlayEnd, epicKeyTargetPos, 0.03f);
            if (epicFlight == null)
                EpicTotleFlayEnd();
        }
        else
            isFlayEpic = true;
    }

    /// <summary>
    /// The epic counterpart of RareOnceFlayEnd: only the first arrival starts the sound and the
    /// box's count-up, and it must read the pending keys before EpicTotleFlayEnd clears them.
    /// </summary>
    public void EpicOnceFlayEnd()
    {
        if (epicCount == 0)
        {
            Audio.AudioManager.instance?.AddSoundEffect(SOUND_GET);
            if (Player != null)
                __epicKeyUp.Start(Player.epicKey, Pending.epicKeyCount);
        }
        epicCount++;
    }

    public void EpicTotleFlayEnd()
    {
        isFlayEpic = true;
        epicFlight = null;
        Pending.ClearEpicKey();
    }

    /// <summary>The cups fly to the top bar; the first arrival starts the top bar's cup count-up, the end clears the pending cups.</summary>
    public void UpdateCup()
    {
        // Lets the next first arrival through, since CupOnceFlayEnd does nothing while this is
        // true.
        isFlayCup = false;
        int cups = Pending.cupCount;
        if (cups <= 0)
            return;
        var flight = CommonFlayCurrencyUIWindow.Create();
        if (flight == null)
        {
            // Without the icons the bar still counts up to the cups won.
            CupOnceFlayEnd();
            // Has to follow CupOnceFlayEnd, which reads the pending cups to start the count-up.
            Pending.ClearCup();
            return;
        }
        flight.Init(new Vector2(-4f, 252f), new Vector2(leftCupTargetPos.X, leftCupTargetPos.Y), new Vector2(30, 200), new Vector2(0, -300),
            cups, ICON_CUP, 0.03f, CupOnceFlayEnd, FlyCupEnd);
        cupFlight = flight;
        flight.StartShow();
    }

    /// <summary>The cup flight running now.</summary>
    public CommonFlayCurrencyUIWindow cupFlight { get; private set; }

    /// <summary>The cup count-up running on the top bar.</summary>
    public KeyCountUp cupCountUp => __cupUp;

    /// <summary>
    /// Called for every landed cup, but the flag lets only the first one start the count-up; later
    /// ones return at once.
    /// </summary>
    public void CupOnceFlayEnd()
    {
        if (isFlayCup)
            return;
        isFlayCup = true;
        var player = Player;
        if (player == null)
            return;
        __cupUp.Start(player.curCup, Pending.cupCount);
        __cupUp.PrepareTexts();
        // Read before the first step is drawn, because CupStep compares that step with it.
        __cupThreshold = Logic.HonorRoadDataManager.Single.nextRewardCup;
        // Advancing by zero time draws the starting value now, where one is due, instead of
        // waiting for the next Update.
        if (__cupUp.Advance(0f))
            CupStep(__cupUp.Shown, __cupUp.Text);
    }

    public void FlyCupEnd()
    {
        cupFlight = null;
        Pending.ClearCup();
    }

    // One counted cup: past the next reward mark the marks move on, then the bar follows.
    private void CupStep(int shown, string text)
    {
        var top = system_?.panelTopUI;
        if (top == null || top.IsDestroyed)
            return;
        // The comparison is strict: with the mark at 100, a shown 100 only moves the bar, while
        // 101 first updates the reward marks and then reads the new threshold.
        if (__cupThreshold < shown)
        {
            top.UpdateHonorRewardCup(shown);
            __cupThreshold = Logic.HonorRoadDataManager.Single.nextRewardCup;
        }
        top.UpdateCupSetBar(shown, text);
    }

    /// <summary>The top bar's level, its experience bar and "exp / need" for the player's level row.</summary>
    public void SetPlayerExp()
    {
        var player = Player;
        var top = system_?.panelTopUI;
        if (player == null || top == null || top.IsDestroyed || IsDestroyed)
            return;
        var row = player.heroManager?.GetPlayerTableModel(player.level);
        playerExpTable = row;
        // A level without a table row passes 0 as the experience needed, so the rule has to cope
        // with a zero need.
        var (fill, text) = HomeWidgetRules.PlayerExp(player.exp, row?.exp ?? 0);
        SetText(top.textPlayerLv, player.level.ToString(CultureInfo.InvariantCulture));
        if (top.imgTiaoPlayerLv != null)
            top.imgTiaoPlayerLv.fillAmount = fill;
        SetText(top.textNumExp, text);
    }

    /// <summary>The level row the top bar shows last.</summary>
    public Table.PlayerExpTable.Config playerExpTable { get; private set; }

    // ---- adverts ----

    private (GameObject button, Image[] images, GameObject icon, Text amount, Text time, Text count) AdvertWidgets(int slot) => slot switch
    {
        0 => (btnLeftAD, imgLeftAD, imgLeftADIcon, txtLeftADNum, txtLiftADTime, txtLiftADNum),
        1 => (btnRightAD, imgRightAD, imgRightADIcon, txtRightADNum, txtRightADTime, txtRightADCount),
        _ => (btnPondAD, imgPondAD, imgPondADIcon, txtPondADNum, txtPondADTime, txtPondADCount),
    };

    /// <summary>
    /// Reads the reward from the first option row: id 1 gives epic keys, id 2 rare keys and any
    /// other id rare medals. Without a row the amount is 0.
    /// </summary>
    private static int AdvertAmount(int id)
    {
        var options = Options;
        if (options == null || options.configs.Count == 0)
            return 0;
        var row = options.configs[0];
        return id switch { 1 => row.epicKeyAdver, 2 => row.rareKeyAdver, _ => row.rareMedalAdver };
    }

    private void SetCooldown(int slot, long value)
    {
        switch (slot)
        {
            case 0: LIftADTime = value; break;
            case 1: RightADTime = value; break;
            default: PondADTime = value; break;
        }
    }

    private long Cooldown(int slot) => slot switch { 0 => LIftADTime, 1 => RightADTime, _ => PondADTime };

    /// <summary>Sets an advert button from its record: hidden, ready with its reward, or grey with the countdown every second.</summary>
    private void SetAdvert(int slot)
    {
        var adv = Adverts[slot];
        // This method runs again after a claim and after a finished countdown, so the old
        // repeating tick is cancelled first; otherwise two would run for the same button.
        CancelInvoke(adv.timer);
        var w = AdvertWidgets(slot);
        Logic.GamePlayer player = Player;
        // Stays null when there is no player or no record for this id, and the rule decides the
        // button's state from that.
        MedalADMsgData entry = null;
        player?.medalAdInfosDic.TryGetValue(adv.id, out entry);
        var view = HomeWidgetRules.Advert(entry, ServerNow);
        // Stored before the hidden case returns, because ClickAdvert and AdvertTick judge by this
        // value and not by the button's look.
        SetCooldown(slot, view.CooldownEnd);
        w.button?.SetActive(view.State != AdvertState.Hidden);
        if (view.State == AdvertState.Hidden)
            return;
        SetText(w.count, view.ClaimsLeft);
        bool cooling = view.State == AdvertState.Cooling;
        foreach (var image in w.images ?? Array.Empty<Image>())
        {
            if (image != null)
                image.Grey = cooling;
        }
        SetText(w.time, view.Countdown);
        w.time?.GameObject.SetActive(cooling);
        w.icon?.SetActive(!cooling);
        // A ready button shows its reward and needs no timer. A cooling one has just had its
        // countdown drawn, so the first tick comes a second later.
        if (!cooling)
            SetText(w.amount, HomeWidgetRules.RewardAmount(AdvertAmount(adv.id)));
        else
            InvokeRepeating(adv.timer, () => AdvertTick(slot), 1f, 1f);
    }

    /// <summary>
    /// Redraws the countdown from the stored end time. At "0" it goes back through SetAdvert, which
    /// cancels this tick and reads the record again, so the button becomes ready, or starts a new
    /// countdown if the record still says so.
    /// </summary>
    private void AdvertTick(int slot)
    {
        var w = AdvertWidgets(slot);
        string text = HomeWidgetRules.Countdown(Cooldown(slot), ServerNow);
        SetText(w.time, text);
        if (text == "0")
            SetAdvert(slot);
    }

    public void LiftTime() => AdvertTick(0);

    public void RightTime() => AdvertTick(1);

    public void PondTime() => AdvertTick(2);

    public void OnCLickLeftAD() => ClickAdvert(0);

    public void OnCLickRightAD() => ClickAdvert(1);

    public void OnCLickPondAD() => ClickAdvert(2);

    private void ClickAdvert(int slot)
    {
        // Checked against server time, so changing the device clock does not by itself end a
        // cooldown here.
        if (!HomeCommMethod.TimeIsOver(Cooldown(slot), ServerNow))
        {
            Notice(TEXT_COOLING);
            return;
        }
        ReceiveMedalADRequest(Adverts[slot].id);
    }

    public void ReceiveMedalADRequest(int id)
    {
        if (!isSys)
        {
            PlatformLog.Info("home screen: an advert reward is pending");
            return;
        }
        curClickAdId = id;
        isSys = false;
        medalId = id;
        HomeWidgetManager.Single.Request_MedalAD(id);
    }

    private void OnReceiveMedalAD(int state, int id, ReceiveMedalADResponse reply)
    {
        // Raised before the state is checked, so a refused claim does not block the next one.
        isSys = true;
        if (state != 0)
        {
            Notice(state);
            return;
        }
        int slot = Array.FindIndex(Adverts, a => a.id == id);
        // Redraws from the record as it is now. An id outside the table gives slot -1 and skips
        // only this redraw; the handler below is still set.
        if (slot >= 0)
            SetAdvert(slot);
        var logic = Logic.LogicSystem.Single;
        // An earlier handler that has not run yet is replaced, so at most one waits at a time.
        if (__afterAdvert != null)
            logic.UpdateGamePlayer_Event -= __afterAdvert;
        __afterAdvert = () =>
        {
            // Removing itself first makes the handler run for a single player update, even when it
            // then returns early.
            logic.UpdateGamePlayer_Event -= __afterAdvert;
            __afterAdvert = null;
            if (IsDestroyed)
                return;
            if (id == 1 || id == 2)
            {
                // Ids 1 and 2 pay in keys, which are shown by flights. While a rare flight is
                // running no new one starts, since UpdateBoxKey would reset the counters that
                // flight is using.
                if (isFlayRare)
                    UpdateBoxKey();
            }
            else if (Player != null)
                SetText(txtMeshRareMedalCount, string.Format(CultureInfo.InvariantCulture, HomeWidgetRules.MEDAL_AT_CAP, Player.rareMedal, rareMedalMaxCount));
            medalId = -1;
        };
        logic.UpdateGamePlayer_Event += __afterAdvert;
    }

    // ---- rare medals ----

    private void MedalTick(Logic.GamePlayer player, float dt)
    {
        // Below the cap the work is done about once a second. Frames of 0.4 s add up to 1.2 on the
        // third, which passes the threshold; the timer returns to 0 and the full 1.2 s is handed
        // to the medal query if the countdown reads "0".
        if (player.rareMedal < rareMedalMaxCount)
        {
            __rareMedalTimer += dt;
            if (__rareMedalTimer < 1f)
                return;
            float elapsed = __rareMedalTimer;
            __rareMedalTimer = 0f;
            if (txtMeshRareMedalAddTime != null && !txtMeshRareMedalAddTime.GameObject.ActiveSelf)
                txtMeshRareMedalAddTime.GameObject.SetActive(true);
            string countdown = HomeWidgetRules.Countdown(player.rareMedalTime, ServerNow);
            SetText(txtMeshRareMedalAddTime, rareMedalDes + " " + countdown);
            SetText(txtMeshRareMedalCount, HomeWidgetRules.MedalCount(player.rareMedal, rareMedalMaxCount));
            // One query at a time, and a refused one waits longer before the next.
            if (countdown == "0" && __medalQuery.TrySend(elapsed))
                HomeWidgetManager.Single.Request_RareMedal();
            return;
        }
        // At the cap the visible countdown label serves as the sign that the final count is still
        // to be drawn. Hiding it makes this run once, and later frames pass by without work.
        if (txtMeshRareMedalAddTime != null && txtMeshRareMedalAddTime.GameObject.ActiveSelf)
        {
            SetText(txtMeshRareMedalCount, HomeWidgetRules.MedalCount(player.rareMedal, rareMedalMaxCount));
            txtMeshRareMedalAddTime.GameObject.SetActive(false);
        }
    }

    private void OnRareMedal(int state) => __medalQuery.Answered(state == 0);

    // ---- game mode and challenge tasks ----

    // The challenge countdown as last drawn: its text is made again only when what it shows changes.
    private long __challengeShownStep = -1;
    private string __challengeShownPrefix;

    private void ChallengeTick(Logic.GamePlayer player)
    {
        // A refresh time below 1 means there is no countdown. Forgetting the drawn step makes a
        // later countdown appear even if it starts on the step shown last.
        if (player.challengeUpdateTime < 1)
        {
            SetText(txtTime, string.Empty);
            __challengeShownStep = -1;
            return;
        }
        int seconds = HomeWidgetRules.SecondsLeft(player.challengeUpdateTime, ServerNow);
        long step = HomeCommMethod.TimeChangeStep(seconds);
        string prefix = Text(TEXT_CHALLENGE_REFRESH);
        // The prefix is compared as well, so a change in the looked-up text redraws the line even
        // when the time step is the same.
        if (step != __challengeShownStep || !string.Equals(prefix, __challengeShownPrefix, StringComparison.Ordinal))
        {
            __challengeShownStep = step;
            __challengeShownPrefix = prefix;
            SetText(txtTime, prefix + ":" + HomeCommMethod.TimeChange(seconds));
        }
        if (seconds >= 1)
            return;
        // The next time is written into the player record itself, so the following frame counts
        // down to it. Left unchanged, the expired time would bring every frame back into this
        // refresh.
        player.challengeUpdateTime = HomeWidgetRules.NextRefresh(player.challengeUpdateTime, player.challengeUpdateTimeInterval);
        Logic.RedDotModel.Single.challengeStates = HomeWidgetRules.RefreshedStates();
        ChangeTaskStates();
    }

    /// <summary>Redraws the challenge description for the red-dot model's challenge states.</summary>
    public void ChangeTaskStates()
    {
        // There are three outcomes: unchanged states leave the widgets alone, a null description
        // hides the box, and a description shows it with its text and colour. A colour that does
        // not parse keeps the one already set.
        var d = HomeWidgetRules.TaskDescription(Logic.RedDotModel.Single.challengeStates, out bool unchanged);
        if (unchanged)
            return;
        if (d == null)
        {
            objTaskDesc?.SetActive(false);
            return;
        }
        // Shown again whenever the states give it a text (the box starts hidden).
        objTaskDesc?.SetActive(true);
        if (txtTaskDesc != null)
        {
            txtTaskDesc.text = Text(d.Value.text);
            if (Color32.TryParseHtml(d.Value.color, out Color32 c))
                txtTaskDesc.color = c;
        }
    }

    /// <summary>Redraws the mode button for the room's mode.</summary>
    public void InitPlay()
    {
        // A mode that is missing, not a number or not in the table leaves the previous name and
        // icon in place; the task description is refreshed in every case.
        string mode = Player?.roomMsgInfo?.warModeId;
        var modes = Table.GameTableManager.Get<Table.WarModeTable>();
        if (!string.IsNullOrEmpty(mode) && modes != null && int.TryParse(mode, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            var row = modes.configs.Find(r => r.id == id);
            if (row != null)
            {
                SetText(txtPlayName, Text(row.nameIndex));
                if (imgPlayIcon != null)
                {
                    imgPlayIcon.SpritePath = row.battleIcon;
                    // Must come after the sprite path is set, because the size is taken from the
                    // image's current sprite.
                    imgPlayIcon.SetNativeSize();
                }
            }
        }
        ChangeTaskStates();
    }

    /// <summary>
    /// Stores the announced mode in the player's room record, creating the record if needed,
    /// because InitPlay takes the mode from there. Without a player nothing is stored.
    /// </summary>
    private void OnNotifyChangeModeResponse(MemoryStream memStream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<NotifyChangeModeResponse>(memStream, length);
        var player = Player;
        if (player != null)
            (player.roomMsgInfo ??= new RoomMsgInfo()).warModeId = msg.warModeId;
        InitPlay();
    }

    /// <summary>The side buttons' guard: refused with 130126 while the player is ready.</summary>
    private static bool SideButtonRefused() => RefusedWhileReady();

    public void Btn_ChanageClick()
    {
        if (SideButtonRefused())
            return;
        LobbyScreens.TaskPanel.OpenScreen();
    }

    public void Btn_TipClick()
    {
        if (SideButtonRefused())
            return;
        string mode = Player?.roomMsgInfo?.warModeId;
        if (!HomeWidgetRules.HasModeIntroduction(mode))
        {
            PlatformLog.Info("home screen: mode " + mode + " has no introduction");
            return;
        }
        PlayInfo1UiWindow.Show(mode);
    }

    // ---- season pass and online buttons ----

    /// <summary>The season-pass button: the level and bar for the medals, and the red dot.</summary>
    public void SetMonthCardBtn(int medal, bool isRed)
    {
        // A null result leaves the level and bar as they were, while the red dot and the two
        // backgrounds are still set. Those backgrounds are opposites: one shows with the red dot,
        // the other without it.
        var shown = HomeWidgetRules.PassButton(medal, Player?.freeMedals);
        if (shown != null)
        {
            SetText(txtMonthCartLv, shown.Value.level.ToString(CultureInfo.InvariantCulture));
            if (imgMonthCardExp != null)
                imgMonthCardExp.fillAmount = shown.Value.bar;
        }
        imgMonthCardRed?.SetActive(isRed);
        objYueka?.SetActive(isRed);
        objYuekaBg?.SetActive(!isRed);
    }

    public void InitMonthCard(string icon, int medal) => SetMonthCardBtn(medal, false);

    public void Btn_MonthCardClick()
    {
        if (SideButtonRefused())
            return;
        // The property reads null once the pass has been destroyed, so a closed pass can be opened
        // again while a live one is not opened twice.
        if (MonthCardUIPanel_ != null)
            return;
        __monthCard = LobbyScreens.SeasonPass.Open();
    }

    /// <summary>The online button: the first reward not claimed, counting down to it or claimable; hidden without one.</summary>
    public void SetOnlineBtn()
    {
        // Cancelled before the state is chosen, so a hidden or claimable button keeps no old tick
        // and a counting one has only the tick started below.
        CancelInvoke(nameof(OnlineTick));
        var view = HomeWidgetRules.OnlineButton(Player?.rewardInfosDic?.Values);
        btnOnline?.SetActive(view.Visible);
        if (!view.Visible)
            return;
        if (view.Claimable)
        {
            SetText(txtOnlineDic, Text(TEXT_ONLINE_CLAIMABLE));
            imgOnlineRed?.SetActive(true);
        }
        else
        {
            OnlineTime = view.Entry.time;
            SetText(txtOnlineDic, HomeWidgetRules.Countdown(OnlineTime, ServerNow));
            imgOnlineRed?.SetActive(false);
            // The countdown has just been drawn, so the first tick is due in a second. The key
            // must be the same name that both cancels use.
            InvokeRepeating(nameof(OnlineTick), OnlineTick, 1f, 1f);
        }
        if (imgOnlineIcon != null)
            imgOnlineIcon.sprite = CommMethod.GetRewardSpriteCurrency(view.Entry.reward);
        SetText(txtOnlineNum, view.Count);
    }

    /// <summary>
    /// At "0" it switches the button to claimable by itself and stops, without reading the player's
    /// rewards again; AdvertTick, by contrast, goes back to the record.
    /// </summary>
    private void OnlineTick()
    {
        string text = HomeWidgetRules.Countdown(OnlineTime, ServerNow);
        if (text != "0")
        {
            SetText(txtOnlineDic, text);
            return;
        }
        SetText(txtOnlineDic, Text(TEXT_ONLINE_CLAIMABLE));
        imgOnlineRed?.SetActive(true);
        CancelInvoke(nameof(OnlineTick));
    }

    public void Btn_OnlineClick()
    {
        if (SideButtonRefused())
            return;
        if (onlineWindow != null)
            return;
        __online = LobbyScreens.OnlineRewards.Open();
    }

    /// <summary>The login poster opens at start when the activities hold one.</summary>
    private void RunActivityPosterInfo()
    {
        if (Logic.ActivityManager.Single.ActivityPosterInfo_List.Count > 0)
            LobbyScreens.LoginPoster.OpenScreen();
    }
}
