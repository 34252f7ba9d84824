/*
 * Describes lobby screens as small immutable entries (name, template path, layer) and keeps them
 * in one static table, so callers name a destination instead of a path. Creating an entry opens
 * nothing; a template is used only when OpenScreen or the typed Open is called. OpenScreen goes
 * through the virtual OpenComponent, which logs and returns null in the base class and calls Open
 * in the generic subclass. GoTo maps go-to values onto entries of the same table, and ShopPage
 * finishes two of them. Static fields initialise from top to bottom, so GoTo must stay below the
 * screens it refers to.
 */
using Common;
using Engine;
using KTUI;

namespace Home;

/// <summary>
/// A lobby screen that the lobby's helpers open by destination: its template and UI layer, and its
/// component type once the screen is built. A screen not built yet has its name only: opening it
/// says so by name in the log and gives nothing, rather than instantiating a template that no
/// component drives. Main thread only.
/// </summary>
public class LobbyScreen
{
    /// <summary>The layer value of a screen made without a parent (a row its caller places).</summary>
    public const int NO_PARENT = -1;

    /// <summary>
    /// Protected, so outside code makes a plain entry through NotBuilt; an object of exactly this
    /// class therefore reports built as false.
    /// </summary>
    protected LobbyScreen(string name, string path, int layer)
    {
        this.name = name;
        this.path = path;
        this.layer = layer;
    }

    /// <summary>The screen's component type name (the name the game gives it while it is not built).</summary>
    public string name { get; }

    /// <summary>
    /// Template path handed to UIScreens.Open, and quoted in the log when the screen is not built.
    /// </summary>
    public string path { get; }

    /// <summary>
    /// Layer the screen opens on, or NO_PARENT, which Open tests for before it uses the value as a
    /// layer.
    /// </summary>
    public int layer { get; }

    /// <summary>
    /// Decided by the runtime type, not by stored state: false here, true in the generic subclass.
    /// PlayerFooterUI.TabBuilt reads it to decide whether a tab takes presses, so switching a tab's
    /// entry to Of also enables that tab, with no change in the footer.
    /// </summary>
    public virtual bool built => false;

    /// <summary>
    /// The name is passed in because there is no component type to take it from; Of takes no name,
    /// since the subclass uses the type's own.
    /// </summary>
    public static LobbyScreen NotBuilt(string name, string path, int layer) => new LobbyScreen(name, path, layer);

    /// <summary>
    /// Returns the generic subclass, so a field declared with that type offers the typed Open as
    /// well as OpenScreen.
    /// </summary>
    public static LobbyScreen<T> Of<T>(string path, int layer) where T : Component => new LobbyScreen<T>(path, layer);

    /// <summary>The opened screen's component; null when it is not built yet or its template fails (both logged).</summary>
    public Component OpenScreen() => OpenComponent();

    /// <summary>
    /// The step that differs between built and unbuilt screens. Callers of OpenScreen must expect
    /// null from either version; the footer's OnTab, for example, then leaves the home screen
    /// showing.
    /// </summary>
    protected virtual Component OpenComponent()
    {
        PlatformLog.Warning("lobby screen " + name + " (" + path + ") is not built yet; nothing opens");
        return null;
    }
}

/// <summary>A built lobby screen: its component type opens through the one screen route.</summary>
public sealed class LobbyScreen<T> : LobbyScreen where T : Component
{
    /// <summary>
    /// The short type name is used, without its namespace: the Heroes entry, of type
    /// TreeRoom.HeroUIMode, is named HeroUIMode. Entries that share a component type also share a
    /// name, as Chat and FriendsInvite do, so a name does not identify an entry.
    /// </summary>
    internal LobbyScreen(string path, int layer)
        : base(typeof(T).Name, path, layer)
    {
    }

    public override bool built => true;

    /// <summary>The screen on its layer (without a parent for <see cref="LobbyScreen.NO_PARENT"/>); null, logged, when its template fails.</summary>
    public T Open() => layer == NO_PARENT ? UIScreens.Open<T>(path, (Transform)null) : UIScreens.Open<T>(path, layer);

    /// <summary>
    /// Lets code that holds only the base type reach the typed Open; the footer's tabs get their
    /// screens as plain LobbyScreen values.
    /// </summary>
    protected override Component OpenComponent() => Open();
}

/// <summary>Where a go-to value leads: the screen, whether it takes the caller's close callback, and what is set on it once open.</summary>
public sealed record GoToDestination(LobbyScreen screen, bool takesCloseCallback, Action<Component> prepare = null);

/// <summary>
/// The lobby screens opened by the lobby's helpers rather than by their own owners, by destination.
/// A screen's line changes from <see cref="LobbyScreen.NotBuilt"/> to <see cref="LobbyScreen.Of{T}"/>
/// when its component is built (and its type goes into the template registry).
/// </summary>
public static class LobbyScreens
{
    /// <summary>
    /// The two constants join to UI/Mall/Panel_MallNew, so SHOP_PATH has to keep its trailing
    /// slash.
    /// </summary>
    public static readonly LobbyScreen<MallModeUINew> Shop = LobbyScreen.Of<MallModeUINew>(PlayerFooterUI.SHOP_PATH + PlayerFooterUI.SHOP_NAME, CommStaticVariable.PopUp_FirstHierarchy);
    /// <summary>
    /// The path needs the Home prefix: in an expression inside this class, plain RankedGame means
    /// this field and not the component type.
    /// </summary>
    public static readonly LobbyScreen<RankedGame> RankedGame = LobbyScreen.Of<RankedGame>(Home.RankedGame.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
    public static readonly LobbyScreen<TreeRoom.SkillPackUIMode> SkillPack = LobbyScreen.Of<TreeRoom.SkillPackUIMode>(TreeRoom.SkillPackUIMode.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
    /// <summary>
    /// The footer's tab uses this entry to see whether the screen is built, but opens it through
    /// BackPackUIMode.OpenFromLobby. The skill pack, hero and friend tabs have openers of their own
    /// in the same way.
    /// </summary>
    public static readonly LobbyScreen<TreeRoom.BackPackUIMode> BackPack = LobbyScreen.Of<TreeRoom.BackPackUIMode>(TreeRoom.BackPackUIMode.RES_PATH, TreeRoom.BackPackUIMode.LAYER);
    /// <summary>
    /// Opened by GoToUI.HeroUI; the footer's hero tab uses HeroesNew instead, so a change to one
    /// route does not reach the other.
    /// </summary>
    public static readonly LobbyScreen<TreeRoom.HeroUIMode> Heroes = LobbyScreen.Of<TreeRoom.HeroUIMode>(TreeRoom.HeroUIMode.PATH, CommStaticVariable.PopUp_FirstHierarchy);
    /// <summary>
    /// One entry serves both GoldUI and GemUI; ShopPage picks the page once the shop is open.
    /// </summary>
    public static readonly LobbyScreen<BuyGoldShop> GoldShop = LobbyScreen.Of<BuyGoldShop>(BuyGoldShop.RES_PATH, BuyGoldShop.LAYER);
    /// <summary>
    /// Reached by two routes: the footer's achievement tab and GoToUI.ChallengeTaskUI.
    /// </summary>
    public static readonly LobbyScreen<TaskModeUI> ChallengeTasks = LobbyScreen.Of<TaskModeUI>(TaskModeUI.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
    public static readonly LobbyScreen<ActivityModelUI> RechargeGifts = LobbyScreen.Of<ActivityModelUI>(ActivityModelUI.RES_PATH, CommStaticVariable.PopUp_FourthHierarchy);
    public static readonly LobbyScreen<SevenDayMainUIScript> SevenDays = LobbyScreen.Of<SevenDayMainUIScript>(SevenDayMainUIScript.RES_PATH, CommStaticVariable.PopUp_FourthHierarchy);
    public static readonly LobbyScreen<SignInScript> WeekDays = LobbyScreen.Of<SignInScript>(SignInScript.RES_PATH, CommStaticVariable.PopUp_FourthHierarchy);
    public static readonly LobbyScreen<FriendModeUILogic> TeamModes = LobbyScreen.Of<FriendModeUILogic>(FriendModeUILogic.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
    public static readonly LobbyScreen<GameHelp> Help = LobbyScreen.Of<GameHelp>(HomeCommMethod.HELP_PATH + HomeCommMethod.HELP_NAME, CommStaticVariable.PopUp_ThirdHierarchy);
    public static readonly LobbyScreen<ChatUIPanel> Chat = LobbyScreen.Of<ChatUIPanel>(ChatUIPanel.RES_PATH, CommStaticVariable.PopUp_FourthHierarchy);
    /// <summary>
    /// Made without a parent, so whoever opens a line must place it in the chat list; the same
    /// holds for the other NO_PARENT entries.
    /// </summary>
    public static readonly LobbyScreen<ChatElsePlayerUIItem> ChatLine = LobbyScreen.Of<ChatElsePlayerUIItem>(ChatUIPanel.OTHER_LINE_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<ChatOneselfUIItem> OwnChatLine = LobbyScreen.Of<ChatOneselfUIItem>(ChatUIPanel.OWN_LINE_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<TeamInvideUIWindow> TeamInvitation = LobbyScreen.Of<TeamInvideUIWindow>(TeamInvideUIWindow.RES_PATH, CommStaticVariable.PopUp_FourthHierarchy);
    public static readonly LobbyScreen<TeammateClickUIWindow> TeammateMenu = LobbyScreen.Of<TeammateClickUIWindow>(HomeRootPanelNew.TeammateClickPath, CommStaticVariable.PopUp_FourthHierarchy);
    public static readonly LobbyScreen<FriendUIPanel> Friends = LobbyScreen.Of<FriendUIPanel>(FriendUIPanel.PATH, CommStaticVariable.PopUp_FirstHierarchy);
    /// <summary>
    /// Same component as Chat and the same layer, but a different template path constant.
    /// </summary>
    public static readonly LobbyScreen<ChatUIPanel> FriendsInvite = LobbyScreen.Of<ChatUIPanel>(HomeRootPanelNew.ChatPanelPath, CommStaticVariable.PopUp_FourthHierarchy);
    public static readonly LobbyScreen<PlayerTopUI> TopBar = LobbyScreen.Of<PlayerTopUI>(PlayerTopUI.PATH, LobbyScreen.NO_PARENT);
    /// <summary>
    /// Takes its layer from PlayerHeadUI.LAYER, which equals PopUp_FourthHierarchy, so the bar
    /// shares that layer with the popups registered there.
    /// </summary>
    public static readonly LobbyScreen<PlayerHeadUI> HeadBar = LobbyScreen.Of<PlayerHeadUI>(PlayerHeadUI.PATH, PlayerHeadUI.LAYER);
    public static readonly LobbyScreen<GameActivity> ActivityStrip = LobbyScreen.Of<GameActivity>(GameActivity.RES_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<PanelAdUI> AdStrip = LobbyScreen.Of<PanelAdUI>(PanelAdUI.PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<MonthCardUIPanel> SeasonPass = LobbyScreen.Of<MonthCardUIPanel>(HomeRootPanelNew.MonthCardPath, CommStaticVariable.PopUp_FirstHierarchy);
    public static readonly LobbyScreen<OnlineUIWindow> OnlineRewards = LobbyScreen.Of<OnlineUIWindow>(HomeRootPanelNew.OnlinePath, CommStaticVariable.PopUp_FourthHierarchy);
    public static readonly LobbyScreen<TaskUIPanel> TaskPanel = LobbyScreen.Of<TaskUIPanel>(TaskUIPanel.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
    public static readonly LobbyScreen<LoginAdPanel> LoginPoster = LobbyScreen.Of<LoginAdPanel>("UI/LoginAd/Panel_LoginAd", CommStaticVariable.PopUp_FourthHierarchy);
    public static readonly LobbyScreen<HeroUIModeNew> HeroesNew = LobbyScreen.Of<HeroUIModeNew>(HeroUIModeNew.PATH, CommStaticVariable.PopUp_FirstHierarchy);
    public static readonly LobbyScreen<TalentInfoUIPanel> Talents = LobbyScreen.Of<TalentInfoUIPanel>(TalentInfoUIPanel.PATH, CommStaticVariable.PopUp_FourthHierarchy);
    /// <summary>
    /// Stays on the first layer because the footer's OnTab clears that layer before it opens a
    /// screen that has no opener of its own. On another layer this screen would not be removed when
    /// the next such tab opens.
    /// </summary>
    public static readonly LobbyScreen<RankingModeUI> RankingTab = LobbyScreen.Of<RankingModeUI>(RankingModeUI.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
    /// <summary>
    /// Declared as the base type because no component type exists to name. TabBuilt gives false for
    /// it, so the footer's activity tab stays disabled, and an OpenScreen call logs ActivityUIPanel
    /// with its path and returns null.
    /// </summary>
    public static readonly LobbyScreen Activities = LobbyScreen.NotBuilt("ActivityUIPanel", "UI/Activity/Panel_Activity", CommStaticVariable.PopUp_FirstHierarchy);
    public static readonly LobbyScreen<TaskMainUIScript> Tasks = LobbyScreen.Of<TaskMainUIScript>(TaskMainUIScript.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
    /// <summary>
    /// The head bar's mail button opens this entry, not Mail below, and keeps the resulting object
    /// in the home screen's mailPanel so that a second press does not open another.
    /// </summary>
    public static readonly LobbyScreen<MailModeUILogic> MailBox = LobbyScreen.Of<MailModeUILogic>(MailModeUILogic.RES_PATH, MailModeUILogic.LAYER);
    public static readonly LobbyScreen<PlayerFooterUI> FooterBar = LobbyScreen.Of<PlayerFooterUI>(PlayerFooterUI.PATH, CommStaticVariable.PopUp_ZeroHierarchy);
    public static readonly LobbyScreen<PlayerLvUpScript> PlayerLevelUp = LobbyScreen.Of<PlayerLvUpScript>(HomeCommMethod.PLAYER_LV_UP_PATH, CommStaticVariable.PopUp_FourthHierarchy);

    public static readonly LobbyScreen<HomeSettingUIWidget> SettingsMenu = LobbyScreen.Of<HomeSettingUIWidget>(HomeSettingUIWidget.RES_PATH, HomeSettingUIWidget.LAYER);
    public static readonly LobbyScreen<HomeSettingsUINew> Settings = LobbyScreen.Of<HomeSettingsUINew>(HomeSettingsUINew.RES_NAME, HomeSettingsUINew.LAYER);
    public static readonly LobbyScreen<LanguageSetUIPanel> LanguageList = LobbyScreen.Of<LanguageSetUIPanel>(LanguageSetUIPanel.RES_NAME, LanguageSetUIPanel.LAYER);
    public static readonly LobbyScreen<LanguageUIItem> LanguageItem = LobbyScreen.Of<LanguageUIItem>(LanguageUIItem.RES_NAME, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<ChangeLanguageUIWindow> ChangeLanguage = LobbyScreen.Of<ChangeLanguageUIWindow>(ChangeLanguageUIWindow.RES_NAME, CommStaticVariable.PopUp_FourthHierarchy);
    public static readonly LobbyScreen<LogUIPanel> BattleRecord = LobbyScreen.Of<LogUIPanel>(LogUIPanel.RES_PATH, LogUIPanel.LAYER);
    public static readonly LobbyScreen<LogUIItem> BattleRecordRow = LobbyScreen.Of<LogUIItem>(LogUIItem.RES_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<LogPlayerUIItem> BattleRecordMember = LobbyScreen.Of<LogPlayerUIItem>(LogPlayerUIItem.RES_PATH, LobbyScreen.NO_PARENT);
    /// <summary>
    /// A separate screen from RankingTab, with its own component and layer; the footer's ranking
    /// tab does not use it.
    /// </summary>
    public static readonly LobbyScreen<TopUIPanel> Ranking = LobbyScreen.Of<TopUIPanel>(global::TopUIPanel.RES_PATH, global::TopUIPanel.LAYER);
    public static readonly LobbyScreen<MailUIPanel> Mail = LobbyScreen.Of<MailUIPanel>(MailUIPanel.RES_PATH, MailUIPanel.LAYER);
    public static readonly LobbyScreen<HeadIconPanel> HeadPictures = LobbyScreen.Of<HeadIconPanel>(HeadIconPanel.RES_PATH, HeadIconPanel.LAYER);
    public static readonly LobbyScreen<HeadIconUIItem> HeadCell = LobbyScreen.Of<HeadIconUIItem>(HeadIconUIItem.RES_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<BGWallUIItem> FrameCell = LobbyScreen.Of<BGWallUIItem>(BGWallUIItem.RES_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<HomeSettingsUI> OlderSettings = LobbyScreen.Of<HomeSettingsUI>(HomeSettingsUI.RES_NAME, CommStaticVariable.PopUp_ThirdHierarchy);
    public static readonly LobbyScreen<PlayerUI> PlayerWindow = LobbyScreen.Of<PlayerUI>(PlayerUI.RES_PATH, PlayerUI.LAYER);
    public static readonly LobbyScreen<PlayerTopInfor> PlayerHeader = LobbyScreen.Of<PlayerTopInfor>(PlayerTopInfor.RES_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<PlayerInformation> PlayerAccount = LobbyScreen.Of<PlayerInformation>(PlayerInformation.RES_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<VIPModeUI> VipPage = LobbyScreen.Of<VIPModeUI>(VIPModeUI.RES_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<PlayerHead> PlayerHeadPage = LobbyScreen.Of<PlayerHead>(PlayerHead.RES_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<HeadItem> PlayerHeadCell = LobbyScreen.Of<HeadItem>(PlayerHead.CELL_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<PlayerHeadFrame> PlayerFramePage = LobbyScreen.Of<PlayerHeadFrame>(PlayerHeadFrame.RES_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<HeadFrameItem> PlayerFrameCell = LobbyScreen.Of<HeadFrameItem>(PlayerHeadFrame.CELL_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<VIPGiftItem> VipGift = LobbyScreen.Of<VIPGiftItem>(VIPGiftItem.RES_PATH, LobbyScreen.NO_PARENT);
    /// <summary>
    /// Shares the VIPGiftItem component with VipGift and differs only in its template path, so a
    /// change to that component affects both cells.
    /// </summary>
    public static readonly LobbyScreen<VIPGiftItem> VipWeeklyGift = LobbyScreen.Of<VIPGiftItem>(VIPGiftItem.WEEKLY_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<CharacterInformation.CharacterPannel> CharacterPanel = LobbyScreen.Of<CharacterInformation.CharacterPannel>(CharacterInformation.CharacterPannel.RES_PATH, CommStaticVariable.PopUp_SecondHierarchy);
    public static readonly LobbyScreen<CharacterInformation.CharacterSelectPicture> PictureList = LobbyScreen.Of<CharacterInformation.CharacterSelectPicture>(CharacterInformation.CharacterSelectPicture.RES_PATH, LobbyScreen.NO_PARENT);
    public static readonly LobbyScreen<CharacterPictureClick> PictureButton = LobbyScreen.Of<CharacterPictureClick>(CharacterPictureClick.RES_PATH, LobbyScreen.NO_PARENT);

    /// <summary>
    /// The screens of the go-to values. The shop is not here: it opens through the lobby footer's
    /// shopping tab, which keeps it in the home screen. Values not listed open nothing.
    /// </summary>
    public static readonly IReadOnlyDictionary<GoToUI, GoToDestination> GoTo = new Dictionary<GoToUI, GoToDestination>
    {
        [GoToUI.RankedGameUI] = new(RankedGame, true),
        [GoToUI.SkillPackUI] = new(SkillPack, true),
        [GoToUI.HeroUI] = new(Heroes, true, TreeRoom.HeroUIMode.File),
        [GoToUI.GoldUI] = new(GoldShop, false, c => ShopPage(c, gold: true)),
        [GoToUI.ChallengeTaskUI] = new(ChallengeTasks, true),
        [GoToUI.GemUI] = new(GoldShop, false, c => ShopPage(c, gold: false)),
        [GoToUI.ActivityRechargeUI] = new(RechargeGifts, false),
        [GoToUI.RecreationGame] = new(TeamModes, true, FriendModeUILogic.OpenedByGoTo),
    };

    /// <summary>
    /// Runs as the prepare step of the two GoldShop destinations: GoldUI passes gold as true and
    /// sets isGold, GemUI passes false and sets isGem.
    /// </summary>
    private static void ShopPage(Component shop, bool gold)
    {
        // The pattern also fails for null, so a shop that did not open is skipped here along with
        // a component that lacks the page interface.
        if (shop is not IGoldShopPages pages)
            return;
        // Only the chosen page's property is assigned, and with true; the other one is not touched
        // here.
        if (gold)
            pages.isGold = true;
        else
            pages.isGem = true;
    }
}
