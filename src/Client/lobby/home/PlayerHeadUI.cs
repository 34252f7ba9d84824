using Engine;
using Engine.UI;
using Logic;

namespace Home;

/// <summary>The game-server connection as the head bar shows it.</summary>
public enum WifiState
{
    WIFI_HONG = 0,
    WIFI_HUANG = 1,
    WIFI_MAN = 2,
    WIFI_RUO = 3,
}

/// <summary>
/// The head bar along the top edge: gold, gems, skin tickets, seek keys, skill-item and hero power,
/// the unread-chat badge, the mail dot, the friends online, battery and connection; the chat, mail
/// and menu buttons; or, while a full screen has the display, the back button with the back stack
/// of open full screens. Main thread only.
/// </summary>
public class PlayerHeadUI : Component
{
    public const string PATH = "UI/PanelHeadUI";
    public const int LAYER = CommStaticVariable.PopUp_FourthHierarchy;

    // Bound by the template.
    public GameObject panelTreaury;
    public GameObject panelSkin;
    public GameObject panelButton;
    public GameObject panelButton1;
    public GameObject panelSeek;
    public GameObject panelProp;
    public GameObject panelBackMain;
    public GameObject panelTalk;
    public GameObject panelGold;
    public GameObject goldIcon;
    public GameObject panelGem;
    public GameObject gemIcon;
    public GameObject panelHero;
    public Image batteryImage;
    public GameObject wifiImage;
    public Button buttonGold;
    public Button buttonGem;
    public Button buttonMail;
    public Button buttonSetUp;

    /// <summary>One picture per <see cref="WifiState"/>; the connection shows the one of its state.</summary>
    public GameObject[] wifiImgList;

    public Text gold;
    public Text gem;
    public Text prop;
    public Text hero;
    public Text textSkin;
    public Text textSeek;
    public GameObject imgMailDot;
    public GameObject img_ChatNo;
    public GameObject img_ChatHave;
    public Text txt_ChatNum;
    public GameObject obj_OnlineFriends;
    public Text txt_OnlineFriends;
    public GameObject obj_RedMail;
    public Text txt_MailNum;
    public GameObject obj_Describe;
    public Text txt_Describe;

    /// <summary>Chat lines that came while the chat window was closed; the chat window sets it to 0 when it opens and closes.</summary>
    public int ChatNum;

    private readonly List<GameObject> __objs = new();

    /// <summary>
    /// The back stack: the full screens open now, oldest first. Screens go on it through
    /// <see cref="FullScreen.Take"/>; an entry whose screen was destroyed another way is pruned
    /// whenever the stack is read.
    /// </summary>
    public List<GameObject> objs
    {
        get
        {
            Prune();
            return __objs;
        }
    }

    public HomeSystem system { get; private set; }

    public WifiState wifiState { get; private set; } = WifiState.WIFI_MAN;

    private BarSlide __slide;
    private ChatManager __chat;
    private FriendInfoManager __friends;
    private bool __subscribed;

    public float oldPosition => Slide.oldPosition;

    private BarSlide Slide => __slide ??= new BarSlide(GameObject, up: true);

    public override void Awake()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        __slide = new BarSlide(GameObject, up: true);
        obj_Describe?.SetActive(false);
        updateWiFiState(wifiState);
    }

    public override void Start()
    {
        __chat = ChatManager.Single;
        __chat.ReceiveChat_Event += OnReceiveChat;
        __chat.notifyUnionSystem_Handler += OnUnionNotices;
        LogicSystem.Single.RedDot_Event += OnRedDots;
        LogicSystem.Single.UpdateGamePlayer_Event += OnPlayerUpdated;
        __friends = GameRoot.instance?.gamePlayer?.friendsManager;
        if (__friends != null)
            __friends.PlayerFriends_Event += OnFriends;
        __subscribed = true;
        setPlayerDate();
        SetChatNum();
        SetMailNum();
        SetOnlineFriends();
        ShowLevelUp();
    }

    public override void OnDestroy()
    {
        if (!__subscribed)
            return;
        __subscribed = false;
        __chat.ReceiveChat_Event -= OnReceiveChat;
        __chat.notifyUnionSystem_Handler -= OnUnionNotices;
        LogicSystem.Single.RedDot_Event -= OnRedDots;
        LogicSystem.Single.UpdateGamePlayer_Event -= OnPlayerUpdated;
        if (__friends != null)
            __friends.PlayerFriends_Event -= OnFriends;
    }

    public override void Update()
    {
        if (batteryImage != null)
            batteryImage.fillAmount = Battery.Level;
    }

    // The managers' events outlive a lobby whose bars were not torn down (a host stopped mid-lobby):
    // a bar answers only while it is the current lobby's.
    private bool Live => !IsDestroyed && system != null && GameRoot.instance?.currentGameState == system;

    private void OnRedDots()
    {
        if (Live)
            SetMailNum();
    }

    private void OnFriends()
    {
        if (Live)
            SetOnlineFriends();
    }

    private void OnPlayerUpdated()
    {
        if (!Live)
            return;
        // With the home screen there, a new gold or diamond balance is its to count up from what this
        // bar shows; written here at once, the count-up would start below it and fall back first.
        var home = system?.mainPannel;
        setPlayerDate(currencies: home == null || home.IsDestroyed);
        ShowLevelUp();
    }

    /// <summary>
    /// The level-up popup, once per level gained since the last one shown (a battle's gain shows
    /// when the lobby opens again); none while one is open.
    /// </summary>
    public void ShowLevelUp()
    {
        var player = GameRoot.instance?.gamePlayer;
        if (player == null || player.level <= player.Pre_PlayerLv || (__levelUp != null && !__levelUp.IsDestroyed))
            return;
        __levelUp = HomeCommMethod.Create_PlayerLvUp_UI(player.level);
    }

    private GameObject __levelUp;

    // ---- texts ----

    /// <summary>Currencies and powers, capped at "99999+" from a million; skin tickets and seek keys as they are.</summary>
    public void setPlayerDate() => setPlayerDate(currencies: true);

    private void setPlayerDate(bool currencies)
    {
        var player = GameRoot.instance?.gamePlayer;
        if (player == null)
            return;
        if (currencies)
        {
            SetText(gold, HeadText.Currency(player.gold));
            SetText(gem, HeadText.Currency(player.diamond));
        }
        SetText(prop, HeadText.Currency(player.propPower));
        SetText(hero, HeadText.Currency(player.heroPower));
        SetText(textSkin, HeadText.Plain(player.skinTicket));
        SetText(textSeek, HeadText.Plain(player.seekKey));
    }

    private static void SetText(Text text, string value)
    {
        if (text != null)
            text.text = value;
    }

    private bool ChatOpen => system?.mainPannel?.chatPanel != null;

    private void OnReceiveChat(ChatInfo line)
    {
        if (!Live || ChatOpen)
            return;
        ChatNum++;
        SetChatNum();
    }

    private void OnUnionNotices(List<UnionSystemInfo> notices)
    {
        if (!Live || ChatOpen || notices == null)
            return;
        ChatNum += notices.Count;
        SetChatNum();
    }

    /// <summary>The unread-chat badge: its count up to "99+", or the empty badge.</summary>
    public void SetChatNum()
    {
        bool any = ChatNum >= 1;
        img_ChatNo?.SetActive(!any);
        img_ChatHave?.SetActive(any);
        if (any)
            SetText(txt_ChatNum, HeadText.Badge(ChatNum));
    }

    /// <summary>The mail dot with the unread count, hidden with none.</summary>
    public void SetMailNum()
    {
        int mails = RedDotModel.Single.Mail_RedDot;
        obj_RedMail?.SetActive(mails >= 1);
        if (mails >= 1)
            SetText(txt_MailNum, HeadText.Badge(mails));
    }

    /// <summary>The count of friends not offline; hidden with none.</summary>
    public void SetOnlineFriends()
    {
        int online = OnlineCount(GameRoot.instance?.gamePlayer?.friendsManager?.FriendInfoMap);
        obj_OnlineFriends?.SetActive(online >= 1);
        if (online >= 1)
            SetText(txt_OnlineFriends, HeadText.Plain(online));
    }

    /// <summary>The friends of the map whose state is not offline; 0 for no map.</summary>
    public static int OnlineCount(IEnumerable<KeyValuePair<string, FriendInfo>> friends)
    {
        if (friends == null)
            return 0;
        int online = 0;
        foreach (var pair in friends)
        {
            if (pair.Value != null && pair.Value.State != (int)com.tavrin.message.FriendState.OFFLINE)
                online++;
        }
        return online;
    }

    /// <summary>The connection picture of the state; an unknown state shows none.</summary>
    public void updateWiFiState(WifiState state)
    {
        wifiState = state;
        if (wifiImgList == null)
            return;
        for (int i = 0; i < wifiImgList.Length; i++)
            wifiImgList[i]?.SetActive(i == (int)state);
    }

    /// <summary>The friend list screen's head bar: skin tickets, buttons (or their alternative) and seek keys.</summary>
    public void IsSHowHeadTitle(bool IsShowcurrency, bool IsShowSkin, bool IsShowButtons, bool IsShowSeek, bool IsShowPowerUI)
    {
        panelSkin?.SetActive(IsShowSkin);
        panelButton?.SetActive(IsShowButtons);
        panelButton1?.SetActive(!IsShowButtons);
        panelSeek?.SetActive(IsShowSeek);
    }

    // ---- the back mode and its stack ----

    public void MoveHidden() => Slide.MoveHidden();

    public void MoveShow() => Slide.MoveShow();

    /// <summary>Back mode: the back button instead of the button group, gold and gems hidden; or the buttons again.</summary>
    public void SetBackMode(bool back)
    {
        panelButton?.SetActive(!back);
        panelBackMain?.SetActive(back);
        if (back)
        {
            panelGold?.SetActive(false);
            panelGem?.SetActive(false);
        }
    }

    /// <summary>The gold, gem, menu and mail buttons take presses again.</summary>
    public void ResetButtons()
    {
        if (buttonGem != null)
            buttonGem.interactable = true;
        if (buttonGold != null)
            buttonGold.interactable = true;
        if (buttonSetUp != null)
            buttonSetUp.interactable = true;
        if (buttonMail != null)
            buttonMail.interactable = true;
    }

    public void Stack(GameObject screen)
    {
        if (screen != null && !screen.IsDestroyed && !objs.Contains(screen))
            __objs.Add(screen);
    }

    public void Unstack(GameObject screen)
    {
        if (screen != null)
            __objs.Remove(screen);
    }

    /// <summary>The newest full screen on the stack that still exists, or null.</summary>
    public GameObject Top()
    {
        var live = objs;
        return live.Count > 0 ? live[^1] : null;
    }

    private void Prune() => __objs.RemoveAll(static o => o == null || o.IsDestroyed);

    // ---- buttons ----

    /// <summary>The back button: every full screen goes and the home screen has the display again.</summary>
    public void OnClickBackMain() => FullScreen.BackToMain();

    public void OnButtonGoldClick() => OpenResourceShop();

    public void OnButtonGemClick() => OpenResourceShop();

    /// <summary>The shop on its resource page, unless it is open already; refused while ready in a team.</summary>
    private void OpenResourceShop()
    {
        var main = system?.mainPannel;
        main?.CloseMenu();
        if (HomeRootPanelNew.RefusedWhileReady())
            return;
        ClearLayer(CommStaticVariable.PopUp_SecondHierarchy);
        MallModeUINew.Open(system, resources: true);
    }

    public void onButtonMailClick()
    {
        var main = system?.mainPannel;
        ClearLayer(CommStaticVariable.PopUp_FirstHierarchy);
        if (main == null || (main.mailPanel != null && !main.mailPanel.IsDestroyed))
            return;
        main.mailPanel = LobbyScreens.MailBox.OpenScreen()?.GameObject;
    }

    public void OnClickTalk()
    {
        var main = system?.mainPannel;
        if (main == null)
            return;
        main.CloseFriendUi();
        main.CloseMenu();
        main.OpenChat();
    }

    /// <summary>The menu button: closes the menu when it is open, opens it otherwise; refused while ready in a team.</summary>
    public void onButtonIntercalateClick()
    {
        if (HomeRootPanelNew.RefusedWhileReady())
            return;
        HomeSettingUIWidget.Toggle();
    }

    public void OnClickProp() => obj_Describe?.SetActive(true);

    public void OnClickDescribe() => obj_Describe?.SetActive(false);

    private static void ClearLayer(int layer)
    {
        var t = MessageBox.Layer(layer);
        if (t != null)
            HomeCommMethod.DestroyInObj(t.GameObject, false);
    }
}
