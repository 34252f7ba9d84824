/*
 * Runs the lobby's team room screen, from opening it and drawing its seats to ready, matching,
 * recruiting and leaving, and holds a small picture popup for the rules. Data comes from the room
 * manager's cached room: a set-data call or the player's last room message draws it, and the
 * manager's events then redraw single seats or buttons. User actions send one request at a time
 * and act on its reply. Matching and the recruit cooldown share one clock, so starting a match
 * ends a cooldown. Start subscribes to the manager, and OnDestroy undoes that and clears the
 * cached room.
 */
using Engine;
using GameUtils;
using Engine.UI;
using KTUI;
using Logic;

namespace Home;

/// <summary>How the team room was opened (set by its opener; the room does not read it).</summary>
public enum EntranceEnum
{
    NotifyEnterRoom = 0,
    Normal = 1,
    AI = 2,
    RankedGameEnterRoom = 3,
}

/// <summary>
/// The older team room (layer 1): three seats drawn from the room manager's cache, the leader's match
/// and kick, a member's ready, a matching clock, a recruit post into world chat with an 11 s cooldown,
/// the friend and recently-met invite lists, the rules on a first visit and two help popups. It follows
/// the room's notices (a member entering, leaving, a new leader, readiness) and removes only its own
/// handlers when it goes. Main thread only.
/// </summary>
public class FriendModeUILogic : TUINode<FriendModeUILogic>, ICloseCallbackScreen, IBackButtonScreen
{
    public const string RES_PATH = CommStaticVariable.RecreationGameUI;
    /// <summary>
    /// Opened by FriendContent when it builds the recently-met list; the friend list uses that
    /// class's own path.
    /// </summary>
    public const string NEAR_PATH = "UI/TeamRoom/scroll_NearContent";

    /// <summary>Seconds after the start before the first-visit check.</summary>
    public const float RULES_DELAY = 0.2f;

    /// <summary>
    /// The timer names are the keys by which CancelInvoke finds a repeat, so start and cancel must
    /// use the same constant. The match timer and the wait timer both write InitTimeSpan, one up
    /// and one down, and must not run together.
    /// </summary>
    private const string MATCH_TIMER = "SetMatchingTime";
    private const string WAIT_TIMER = "WaitTime";
    private const string RULES_TIMER = "GetBattlefieldRuiles";

    public Text TMP_GameTitle;
    public GameObject uiPiPeiZhong;
    public Button BtnPiPei;
    public Text BtnPiPeiTxt;
    public Button BtnReady;
    public Text BtnReadyText;
    public Button BtnBack;
    public Text MatchingTime;
    public Text Text_S_Title;
    public Toggle Toggle_Friend;
    public Toggle Toggle_Near;
    public ScrollRect ScrollView_Viewport;
    public GameObject TeamItem_List;

    /// <summary>Where the room's chat strip goes.</summary>
    public GameObject obj_ChatStrip;

    public const string CHAT_STRIP_PATH = "UI/TeamRoom/TeamChat";

    // The buttons' pictures and label looks by state (the template's own colours are the idle look).
    [NotFromTemplate("a look of the match button")] public Color32 Btn_PiPei = new Color32(60, 180, 90, 255);
    [NotFromTemplate("a look of the match button")] public Color32 Btn_CanelPiPei = new Color32(150, 60, 60, 255);
    /// <summary>
    /// The label looks are assigned to the text's own Color; no outline is touched.
    /// </summary>
    [NotFromTemplate("a label look")] public Color32 BtnPiPeiTxt_OutLine = Color32.White;
    [NotFromTemplate("a label look")] public Color32 BtnCanelPiPeiTxt_OutLine = new Color32(255, 220, 200, 255);
    [NotFromTemplate("a look of the ready button")] public Color32 Btn_Ready = new Color32(60, 140, 230, 255);
    [NotFromTemplate("a look of the ready button")] public Color32 Btn_CanelReady = new Color32(120, 120, 120, 255);
    [NotFromTemplate("a label look")] public Color32 BtnReadyTxt_OutLine = Color32.White;
    [NotFromTemplate("a label look")] public Color32 BtnCanelReadyTxt_OutLine = new Color32(230, 230, 230, 255);

    /// <summary>The one clock of the matching time (counting up) and the recruit cooldown (counting down).</summary>
    [NotFromTemplate("starts at zero")]
    public TimeSpan InitTimeSpan = TimeSpan.Zero;

    [NotFromTemplate("set by the opener")]
    public EntranceEnum Entrance;

    [NotFromTemplate("the notice box of the recruit cooldown while it is open")]
    public MsgBox Box;

    public Action CloseCb { get; set; }

    [NotFromTemplate("taken at the start")]
    public HomeSystem system;

    private ProtoMsgFunMap __map;
    /// <summary>
    /// Keeps the map each handler was registered on, because MapFor asks the common map afresh on
    /// each call and could answer differently by the time the screen is destroyed. Unregistering
    /// from the stored map removes exactly what Start added.
    /// </summary>
    private readonly List<(ProtoMsgFunMap map, int id, ProtoMsgFunMap.OnEventFire handler)> __registered = new();

    private static (int, ProtoMsgFunMap.OnEventFire)[] RoomNotices(RoomManager rooms) => new (int, ProtoMsgFunMap.OnEventFire)[]
    {
        ((int)com.tavrin.message.ProtobufMessageCommand.NotifyEnterRoomResponse, rooms.Response_NotifyEnterRoom),
        ((int)com.tavrin.message.ProtobufMessageCommand.NotifyExitRoomResponse, rooms.Response_NotifyExitRoom),
        ((int)com.tavrin.message.ProtobufMessageCommand.NotifyChangeRoomLeaderResponse, rooms.Response_NotifyChangeRoomLeader),
        ((int)com.tavrin.message.ProtobufMessageCommand.NotifyChangeRoomReadyResponse, rooms.Response_NotifyChangeRoomReady),
        ((int)com.tavrin.message.ProtobufMessageCommand.NotifyMatchResponse, rooms.Response_NotifyMatch),
        ((int)com.tavrin.message.ProtobufMessageCommand.NotifyQuitMatchResponse, rooms.Response_NotifyQuitMatch),
    };

    /// <summary>
    /// The map a room notice comes on: the process-wide one takes the room notices it handles for every
    /// state (a member entering, leaving, readiness) before the lobby's map sees them; the others come
    /// on the lobby's map.
    /// </summary>
    private ProtoMsgFunMap MapFor(int id)
    {
        // The choice is made per notice id, so the six notices may end up on two different maps.
        // Without a common map, or when it has no event for the id, the lobby's map is used; __map
        // must therefore be set before the first call.
        var common = GameRoot.instance?.commonMsgLogic?.netMsgMap;
        return common != null && common.HasEvent(id) ? common : __map;
    }
    private bool __started;
    /// <summary>
    /// Set once by CloseUI and not reset; it makes a second close, or a back press after a close,
    /// do nothing.
    /// </summary>
    private bool __closed;
    /// <summary>
    /// Tells which way InitTimeSpan is running: true means it is elapsed matching time, false means
    /// a positive value is recruit cooldown still left.
    /// </summary>
    private bool __matching;
    /// <summary>
    /// This and the three flags below are true from sending a request until its reply. They block a
    /// second request, and they tell OnDestroy which one-shot reply handler is still subscribed.
    /// </summary>
    private bool __readyAsked;
    private bool __quitAsked;
    private bool __recruitAsked;
    private bool __matchAsked;
    /// <summary>
    /// Null also while the empty picture is shown, since FriendContent puts that picture in the
    /// viewport but returns no list.
    /// </summary>
    private Component __list;

    /// <summary>The matching clock runs.</summary>
    public bool isMatching => __matching;

    /// <summary>The invite list in the viewport now (a <see cref="FriendContent"/>, the recently-met list, or none while empty).</summary>
    public Component inviteList => __list;

    /// <summary>The seat widgets, seat 0 first (made with the screen).</summary>
    public TeamItem Seat(int index)
    {
        // The seat number is the child index under TeamItem_List, so seats are made first and
        // nothing else may be placed among those children. An index outside the children gives
        // null.
        EnsureSeats();
        return TeamItem_List == null || index < 0 || index >= TeamItem_List.Transform.ChildCount
            ? null : TeamItem_List.Transform.GetChild(index).GameObject.GetComponent<TeamItem>();
    }

    /// <summary>The open team room in the lobby; null when none.</summary>
    public static FriendModeUILogic Open(bool fromCache = false)
    {
        var home = (GameRoot.instance?.currentGameState as HomeSystem)?.mainPannel;
        // A screen the home panel already holds is returned as it is, and fromCache has no effect
        // on it; only a newly opened screen draws the cached room.
        if (home?.zuduimoshiJiemian != null)
            return home.zuduimoshiJiemian;
        var screen = LobbyScreens.TeamModes.Open();
        if (screen != null && home != null)
            home.zuduimoshiJiemian = screen;
        if (screen != null && fromCache)
            screen.ShowCachedRoom();
        return screen;
    }

    /// <summary>The screen opened by a go-to (a poster, a task): the home screen's handle to it and the room the player is in.</summary>
    public static void OpenedByGoTo(Component screen)
    {
        // Any other kind of screen is ignored. The home panel's handle is replaced, so a later
        // Open returns this room instead of making a second one.
        if (screen is not FriendModeUILogic room)
            return;
        var home = (GameRoot.instance?.currentGameState as HomeSystem)?.mainPannel;
        if (home != null)
            home.zuduimoshiJiemian = room;
        room.ShowCachedRoom();
    }

    private void EnsureSeats()
    {
        if (TeamItem_List == null || TeamItem_List.Transform.ChildCount >= RoomInfo.SEATS)
            return;
        // Adds only the missing seats: with SEATS at 3 and one child present, two are opened. The
        // return on a failed open is what ends the loop, as the child count would not grow and the
        // condition would stay true.
        while (TeamItem_List.Transform.ChildCount < RoomInfo.SEATS)
        {
            if (UIScreens.Open<TeamItem>(TeamItem.RES_PATH, TeamItem_List.Transform) == null)
                return;
        }
    }

    private Transform Seats => TeamItem_List?.Transform;

    private static string Me => GameRoot.instance?.gamePlayer?.playerId;

    private static RoomInfo Room => RoomManager.Single.Room;

    // ---- set data ----

    /// <summary>A created room: a refusal closes the screen with its text; otherwise every seat is drawn.</summary>
    public void SetData_CreateRoom(int state, RoomInfo room)
    {
        if (state != 0 || room == null)
        {
            // The screen is closed before the refusal text is shown. This can happen before Start
            // has run, which is why CloseUI looks up the lobby itself when system is still null.
            CloseUI();
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        AnalyticsMain.Send("创建房间");
        DrawRoom(room);
    }

    /// <summary>An entered room, as <see cref="SetData_CreateRoom"/>.</summary>
    public void SetData_EnterRoom(int state, RoomInfo room)
    {
        if (state != 0 || room == null)
        {
            CloseUI();
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        AnalyticsMain.Send("进入房间");
        DrawRoom(room);
    }

    /// <summary>
    /// The room the player is in, as the server last gave it, put into the room cache and drawn: the
    /// screen opened by a go-to (a poster, a task) has no room handed to it.
    /// </summary>
    public void ShowCachedRoom()
    {
        var msg = GameRoot.instance?.gamePlayer?.roomMsgInfo;
        if (msg == null || string.IsNullOrEmpty(msg.roomId))
            return;
        // The cache is filled before drawing because the button helpers read Room, not the object
        // handed to DrawRoom.
        RoomManager.Single.Room = RoomManager.Single.RoomFrom(msg);
        DrawRoom(Room);
    }

    private void DrawRoom(RoomInfo room)
    {
        // Seats are drawn from the argument, while Set_Btn_Ready and the leader check read the
        // manager's cached room. Both must be the same room, so a caller stores it in the cache
        // before drawing. Empty seats are passed on as null, so that a seat left over from an
        // earlier drawing is updated too.
        EnsureSeats();
        for (int i = 0; i < room.PlayerList.Length; i++)
        {
            Comm_TeamRoom.Instance().SetTeamItem(Seats, i, room.PlayerList[i], room.LeaderID, true);
            Set_Btn_Ready(i);
        }
        SetButtonPiPei(Room.LeaderID == Me);
    }

    public void SetButtonPiPei(bool leader)
    {
        // Exactly one of the two buttons is visible: the leader starts the match, everyone else
        // reports ready.
        BtnPiPei?.GameObject.SetActive(leader);
        BtnReady?.GameObject.SetActive(!leader);
    }

    /// <summary>The ready button's label and look, when seat <paramref name="index"/> holds the player.</summary>
    public void Set_Btn_Ready(int index)
    {
        var room = Room;
        if (index < 0 || index >= room.PlayerList.Length)
            return;
        var seat = room.PlayerList[index];
        // Callers may pass any seat, even in a loop over them all; only the seat holding this
        // player changes the button.
        if (seat == null || seat.PlayerID != Me)
            return;
        // The label names what the next press will do, not the present state: a ready player sees
        // the cancel text, an unready one the ready text.
        RoomNames.Show(BtnReadyText, RoomTexts.Of(seat.IsReady ? TeamRoomRules.TEXT_CANCEL_READY : TeamRoomRules.TEXT_READY));
        if (BtnReady?.GetComponent<Image>() is Image image)
            image.Color = seat.IsReady ? Btn_CanelReady : Btn_Ready;
        if (BtnReadyText != null)
            BtnReadyText.Color = seat.IsReady ? BtnCanelReadyTxt_OutLine : BtnReadyTxt_OutLine;
    }

    /// <summary>Every occupied seat of the cached room is ready.</summary>
    public bool AllIsReady() => Room.PlayerList.All(p => p == null || p.IsReady);

    // ---- start ----

    public override void Start()
    {
        __started = true;
        system = GameRoot.instance?.currentGameState as HomeSystem;
        if (system != null)
            system.disConnectHandler += CallBackdisConnectHandler;
        // Outside the lobby state there is no HomeSystem, so the notices fall back to the map of
        // LogicSystem.
        __map = system?.netMsgMap ?? LogicSystem.Single.netMsgMap;
        var rooms = RoomManager.Single;
        // The registered handlers are the room manager's own methods; this screen itself listens
        // to the manager's events subscribed below.
        foreach (var (id, handler) in RoomNotices(rooms))
        {
            var map = MapFor(id);
            map.RegisterEvent(id, handler);
            __registered.Add((map, id, handler));
        }
        rooms.NotifyMatch_Event += Single_NotifyMatch_Event;
        rooms.NotifyQuitMatch_Event += Single_NotifyQuitMatch_Event;
        rooms.NotifyEnterRoom_Event += OnMemberEntered;
        rooms.NotifyExitRoom_Event += OnMemberLeft;
        rooms.NotifyChangeLeader_Event += OnLeaderChanged;
        rooms.NotifyReady_Event += OnReadyChanged;
        EnsureSeats();
        if (obj_ChatStrip != null)
            UIScreens.Open<TeamChat>(CHAT_STRIP_PATH, obj_ChatStrip.Transform);
        if (Toggle_Friend != null)
        {
            // The toggles are set silently because the list is built by the direct call just
            // below; a notifying change would run the toggle handler as well and build the list
            // twice.
            Toggle_Friend.SetIsOnWithoutNotify(true);
            Toggle_Near?.SetIsOnWithoutNotify(false);
        }
        OnChangeValue_TogPattern1(true);
        system?.panelFooterUI?.MoveHidden();
        system?.panelTopUI?.MoveHidden();
        system?.panelHeadUI?.MoveHidden();
        Invoke(RULES_TIMER, GetBattlefieldRuiles, RULES_DELAY);
    }

    private void GetBattlefieldRuiles()
    {
        if (TeamRoomRules.FirstVisit(GameRoot.instance?.Settings, Me))
            OnBattlefieldRules();
    }

    public void OnBattlefieldRules() => OpenRules();

    public BattlefieldRules OpenRules()
    {
        // This local hides the field of the same name: here it is the UI node system, created if
        // none exists yet, not the lobby's HomeSystem.
        var system = UINodeSystem.instance ?? UINodeSystem.Create();
        return system.CreateUINode<BattlefieldRules>(BattlefieldRules.HomeUI_PathName, MessageBox.Layer(CommStaticVariable.PopUp_FourthHierarchy));
    }

    public void OnHelpClick() => HomeCommMethod.GetHelpClick(TeamRoomRules.TEXT_HELP_NAME, TeamRoomRules.TEXT_HELP);

    public void OnTalentHelp() => OpenTalentHelp();

    public TalentIntroduce OpenTalentHelp()
    {
        var system = UINodeSystem.instance ?? UINodeSystem.Create();
        return system.CreateUINode<TalentIntroduce>(TalentIntroduce.HomeUI_PathName, MessageBox.Layer(CommStaticVariable.PopUp_FourthHierarchy));
    }

    // ---- ready ----

    public void OnReady()
    {
        // One request at a time: a second press before the reply would subscribe the handler twice
        // and ask again from the same cached state. A player without a seat sends nothing. The
        // request carries the opposite of the cached readiness, so an unready player asks for
        // true.
        if (__readyAsked)
            return;
        var room = Room;
        int seat = RoomManager.Seat(room, Me);
        if (seat < 0)
            return;
        __readyAsked = true;
        RoomManager.Single.Ready_Event += Single_Ready_Event;
        RoomManager.Single.Request_RoomChangeReady(room.RoomID, !room.PlayerList[seat].IsReady);
    }

    private void Single_Ready_Event(int state)
    {
        // Unsubscribing comes first, before any return, so that the next press starts with no
        // handler left over.
        RoomManager.Single.Ready_Event -= Single_Ready_Event;
        __readyAsked = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        var room = Room;
        // The seat is looked up again because the room may have changed while the request was
        // under way. On state 0 the cached flag is flipped, then the seat and the button are
        // redrawn from it; for example false becomes true and the button offers to cancel.
        int seat = RoomManager.Seat(room, Me);
        if (seat < 0 || IsDestroyed)
            return;
        var info = room.PlayerList[seat];
        info.IsReady = !info.IsReady;
        Comm_TeamRoom.Instance().SetTeamItem(Seats, seat, info, null, true);
        Comm_TeamRoom.SetReadyImg(Seats, info);
        Set_Btn_Ready(seat);
    }

    // ---- match ----

    public void OnStartFight()
    {
        // Empty seats do not hold up the match, but every occupied one counts, the leader's
        // included: ready, unready, empty is refused, while ready, ready, empty goes ahead.
        if (!AllIsReady())
        {
            RoomTexts.Show(TeamRoomRules.TEXT_NOT_ALL_READY);
            return;
        }
        if (__matchAsked || __matching)
            return;
        __matchAsked = true;
        AnalyticsMain.Send("开始匹配");
        RoomManager.Single.BattleMatch_Event += Single_BattleMatch_Event;
        RoomManager.Single.Request_BattleMatch();
    }

    private void Single_BattleMatch_Event(int state)
    {
        // A success shows nothing here. The matching look and clock start only when
        // NotifyMatch_Event arrives, the same way for the leader and the members.
        RoomManager.Single.BattleMatch_Event -= Single_BattleMatch_Event;
        __matchAsked = false;
        if (state != 0)
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
    }

    private void Single_NotifyMatch_Event()
    {
        if (IsDestroyed)
            return;
        RoomNames.Show(BtnPiPeiTxt, RoomTexts.Of(TeamRoomRules.TEXT_MATCHING));
        if (BtnPiPeiTxt != null)
            BtnPiPeiTxt.Color = BtnCanelPiPeiTxt_OutLine;
        if (BtnPiPei?.GetComponent<Image>() is Image image)
            image.Color = Btn_CanelPiPei;
        uiPiPeiZhong?.SetActive(true);
        // The shared clock changes its meaning here: a running recruit cooldown is dropped, its
        // timer stopped and its notice closed before counting up begins. Otherwise WaitTime would
        // take off each second that SetMatchingTime adds.
        InitTimeSpan = TimeSpan.Zero;
        MatchingTime?.GameObject.SetActive(true);
        CancelInvoke(WAIT_TIMER);
        CloseBox();
        __matching = true;
        // Cancelling first keeps a repeated notice from leaving two repeats, which would count two
        // seconds per second.
        CancelInvoke(MATCH_TIMER);
        // Called at once and then every second, so the clock opens at 1 s instead of 0 and shows 2
        // s after the first repeat.
        SetMatchingTime();
        InvokeRepeating(MATCH_TIMER, SetMatchingTime, 1f, 1f);
    }

    private void SetMatchingTime()
    {
        InitTimeSpan += TimeSpan.FromSeconds(1);
        ShowClock();
    }

    private void ShowClock()
    {
        if (MatchingTime != null)
            MatchingTime.text = TeamRoomRules.Clock(InitTimeSpan);
    }

    public void OnQuitMatch()
    {
        if (__quitAsked)
            return;
        __quitAsked = true;
        RoomManager.Single.QuitMatch_Event += Single_QuitMatch_Event;
        RoomManager.Single.Request_BattleQuitMatch();
        AnalyticsMain.Send("取消匹配");
    }

    private void Single_QuitMatch_Event(int state)
    {
        // The subscription and the pending flag are cleared even on a destroyed screen; only the
        // work on widgets is skipped.
        RoomManager.Single.QuitMatch_Event -= Single_QuitMatch_Event;
        __quitAsked = false;
        if (IsDestroyed)
            return;
        CancelInvoke(MATCH_TIMER);
        __matching = false;
        AnalyticsMain.Send("取消匹配成功");
        uiPiPeiZhong?.SetActive(false);
        if (BtnPiPei != null)
        {
            BtnPiPei.interactable = true;
            if (BtnPiPei.GetComponent<Image>() is Image image)
                image.Color = Btn_PiPei;
        }
        RoomNames.Show(BtnPiPeiTxt, RoomTexts.Of(TeamRoomRules.TEXT_MATCH));
        if (BtnPiPeiTxt != null)
            BtnPiPeiTxt.Color = BtnPiPeiTxt_OutLine;
        // Zero together with __matching false is the idle state in which the recruit button may
        // post again, so the clock has to be reset, not just stopped.
        InitTimeSpan = TimeSpan.Zero;
        ShowClock();
        if (BtnBack != null)
            BtnBack.interactable = true;
        SetButtonPiPei(Room.LeaderID == Me);
    }

    private void Single_NotifyQuitMatch_Event(string playerId, string name, string roomId)
    {
        // Comes as a notice, not as the reply to this player's own request, so __quitAsked is left
        // alone. The clock is stopped and zeroed as in that reply, then the leader gets the match
        // button back and a member the ready button.
        if (IsDestroyed)
            return;
        CancelInvoke(MATCH_TIMER);
        __matching = false;
        uiPiPeiZhong?.SetActive(false);
        if (BtnBack != null)
            BtnBack.interactable = true;
        InitTimeSpan = TimeSpan.Zero;
        ShowClock();
        if (Room.LeaderID == Me)
        {
            if (BtnPiPei != null)
            {
                BtnPiPei.interactable = true;
                if (BtnPiPei.GetComponent<Image>() is Image image)
                    image.Color = Btn_PiPei;
            }
            RoomNames.Show(BtnPiPeiTxt, RoomTexts.Of(TeamRoomRules.TEXT_MATCH));
        }
        else if (BtnReady != null)
            BtnReady.interactable = true;
        RoomTexts.Show(TeamRoomRules.TEXT_MATCH_CANCELLED);
    }

    // ---- recruit ----

    /// <summary>
    /// The recruit button: posts the room's recruit line into world chat; during the cooldown a notice
    /// with the time left, which follows the clock while it is open (one at a time).
    /// </summary>
    public void OnClick_FastTeam()
    {
        // Three cases: idle with the clock at zero posts the line; matching does nothing;
        // otherwise a cooldown runs and its remaining time is shown. With 7 s left, for example, a
        // press opens a notice at 7 s, which WaitTime then keeps up to date.
        if (InitTimeSpan <= TimeSpan.Zero && !__matching)
        {
            if (__recruitAsked)
                return;
            __recruitAsked = true;
            ChatManager.Single.SendChat_Complete_Event += Single_FastTeam_Complete_Event;
            string text = TeamRoomRules.RecruitText(RoomTexts.Of(TeamRoomRules.TEXT_RECRUIT), Room);
            ChatManager.Single.Request_Chat(1, ChatRules.FitToSend(text));
            return;
        }
        // While matching, InitTimeSpan is elapsed time and must not be shown as a cooldown.
        if (__matching)
            return;
        if (IsBoxGone())
            Box = MessageBox.Instance().ShowMsgBox(TeamRoomRules.Clock(InitTimeSpan));
    }

    /// <summary>
    /// A box that is closing counts as gone, so a new notice can replace it and it is not closed a
    /// second time.
    /// </summary>
    private bool IsBoxGone() => Box == null || Box.isClosing || Box.IsDestroyed;

    private void CloseBox()
    {
        if (!IsBoxGone())
            Box.Close();
        Box = null;
    }

    private void Single_FastTeam_Complete_Event(int state)
    {
        ChatManager.Single.SendChat_Complete_Event -= Single_FastTeam_Complete_Event;
        __recruitAsked = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        // The reply may come after a match has begun; writing the cooldown then would overwrite
        // the matching clock. A refused post returns earlier and starts no cooldown, so the player
        // can try again at once.
        if (IsDestroyed || InitTimeSpan > TimeSpan.Zero || __matching)
            return;
        // WaitTime takes off one second immediately, so the notice never shows the full value.
        // With the 11 s cooldown the clock stands at 10 s at once and reaches zero on the tenth
        // repeat, about ten seconds after the reply.
        InitTimeSpan = TimeSpan.FromSeconds(TeamRoomRules.RECRUIT_COOLDOWN);
        CancelInvoke(WAIT_TIMER);
        WaitTime();
        InvokeRepeating(WAIT_TIMER, WaitTime, 1f, 1f);
        RoomTexts.Show(TeamRoomRules.TEXT_RECRUITED);
    }

    private void WaitTime()
    {
        InitTimeSpan -= TimeSpan.FromSeconds(1);
        if (!IsBoxGone() && Box.Text_Msg != null)
            Box.Text_Msg.text = TeamRoomRules.Clock(InitTimeSpan);
        // At zero the notice closes by itself and the timer cancels itself, which leaves the clock
        // at the value that lets OnClick_FastTeam post again.
        if (InitTimeSpan <= TimeSpan.Zero)
        {
            CloseBox();
            CancelInvoke(WAIT_TIMER);
        }
    }

    /// <summary>The recruit cooldown runs.</summary>
    public bool isRecruitCooling => !__matching && InitTimeSpan > TimeSpan.Zero;

    // ---- the room's notices ----

    private void OnMemberEntered(TeamPlayerInfo info)
    {
        if (info == null || IsDestroyed)
            return;
        // Only the one seat named by SeatID is redrawn; the rest of the room is left as it stands.
        Comm_TeamRoom.Instance().SetTeamItem(Seats, info.SeatID, info, null, true);
        Comm_TeamRoom.SetReadyImg(Seats, info);
    }

    private void OnMemberLeft(TeamPlayerInfo info)
    {
        if (info == null || IsDestroyed)
            return;
        // A notice about this player means the seat was taken away, so the screen closes through
        // CloseUI, which sends no exit request, unlike OnBack. When someone else leaves, only that
        // seat is cleared.
        if (info.PlayerID == Me)
        {
            CloseUI();
            RoomTexts.Show(TeamRoomRules.TEXT_KICKED);
        }
        else
            Comm_TeamRoom.Instance().SetTeamItem(Seats, info.SeatID, info, null, false);
        system?.IsShowMainUI(false);
    }

    private void OnLeaderChanged(TeamPlayerInfo info)
    {
        if (info == null || IsDestroyed)
            return;
        // Every seat again: the kick buttons follow the new leader.
        var room = Room;
        for (int i = 0; i < room.PlayerList.Length; i++)
            Comm_TeamRoom.Instance().SetTeamItem(Seats, i, room.PlayerList[i], room.LeaderID, true);
        // The buttons follow the notice, but the kick marks above follow Room.LeaderID, so the
        // cache must already name the new leader when this event is raised.
        SetButtonPiPei(info.PlayerID == Me);
        if (info.PlayerID == Me)
            RoomTexts.Show(TeamRoomRules.TEXT_LEADER_NOW);
    }

    private void OnReadyChanged(TeamPlayerInfo info)
    {
        if (info == null || IsDestroyed)
            return;
        Comm_TeamRoom.Instance().SetTeamItem(Seats, info.SeatID, info, Room.LeaderID, true);
        Comm_TeamRoom.SetReadyImg(Seats, info);
        Set_Btn_Ready(info.SeatID);
    }

    // ---- invite lists ----

    public void OnChangeValue_TogPattern1(bool on)
    {
        // The chosen toggle is locked while it is on, so a press can neither switch it off and
        // leave no choice nor rebuild the same list. A call with false only unlocks it; the other
        // toggle's handler fills the viewport.
        if (Toggle_Friend != null)
            Toggle_Friend.interactable = !on;
        if (!on)
            return;
        // Clearing must come before creating, because making a list sets the scroll view's
        // Content, which ClearViewport resets to null.
        ClearViewport();
        __list = FriendContent.CreateFriendContent(this);
        SetFriendCount();
    }

    public void OnChangeValue_TogPattern2(bool on)
    {
        if (Toggle_Near != null)
            Toggle_Near.interactable = !on;
        if (!on)
            return;
        ClearViewport();
        __list = FriendContent.CreateNearContent(this);
        // The friend count does not apply to the recently-met players, so the title is emptied;
        // returning to the friends fills it again.
        if (Text_S_Title != null)
            Text_S_Title.text = string.Empty;
    }

    /// <summary>The friend counter: friends "/" the most friends (12/100).</summary>
    public void SetFriendCount()
    {
        // Without a friends manager this shows 0/100.
        var friends = GameRoot.instance?.gamePlayer?.friendsManager;
        if (Text_S_Title != null)
            Text_S_Title.text = (friends?.FriendInfoMap.Count ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"
                + (friends?.MaxFriendNum ?? 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void ClearViewport()
    {
        var viewport = ScrollView_Viewport?.Viewport;
        if (viewport == null)
            return;
        // Every child is destroyed, not just __list, because the empty picture is also a child and
        // is not held in any field. Going from the last index down keeps the remaining indexes
        // valid even if a child leaves the parent at once.
        for (int i = viewport.Transform.ChildCount - 1; i >= 0; i--)
            GameObject.Destroy(viewport.Transform.GetChild(i).GameObject);
        __list = null;
        ScrollView_Viewport.Content = null;
    }

    // ---- leaving ----

    /// <summary>The back button: the room is left, the home screen and its bars come back, the close callback runs once.</summary>
    public void OnBack()
    {
        if (__closed)
            return;
        AnalyticsMain.Send("退出房间");
        // The exit request is sent before the close because destroying the screen clears the
        // cached room.
        RoomManager.Single.Request_ExitRoom();
        CloseUI();
        var cb = CloseCb;
        // Cleared before it is invoked, so a callback that comes back into this screen cannot run
        // it again.
        CloseCb = null;
        cb?.Invoke();
    }

    void IBackButtonScreen.OnBackButton() => OnBack();

    /// <summary>Closes the screen without leaving the room (a refused set-data, the lobby reconnecting).</summary>
    public void CloseUI()
    {
        if (__closed)
            return;
        // Set before DestroySelf, so anything that closes again during the teardown returns at
        // once and the lobby bars are brought back only once. A screen already destroyed elsewhere
        // still restores the lobby.
        __closed = true;
        if (!IsDestroyed)
            DestroySelf();
        // The system field is filled in Start; a screen refused before then takes the lobby from
        // the current game state.
        var lobby = system ?? GameRoot.instance?.currentGameState as HomeSystem;
        lobby?.IsShowMainUI(false);
        lobby?.panelFooterUI?.MoveShow();
        lobby?.panelTopUI?.MoveShow();
        lobby?.panelHeadUI?.MoveShow();
        lobby?.mainPannel?.ResetToggle();
    }

    private void CallBackdisConnectHandler() => CloseUI();

    public override void OnDestroy()
    {
        base.OnDestroy();
        CancelInvoke();
        var rooms = RoomManager.Single;
        // The managers outlive this screen, so a reply handler left subscribed would keep it in
        // memory and call it after its end. Each flag shows whether its request is still waiting.
        if (__readyAsked)
            rooms.Ready_Event -= Single_Ready_Event;
        if (__quitAsked)
            rooms.QuitMatch_Event -= Single_QuitMatch_Event;
        if (__matchAsked)
            rooms.BattleMatch_Event -= Single_BattleMatch_Event;
        if (__recruitAsked)
            ChatManager.Single.SendChat_Complete_Event -= Single_FastTeam_Complete_Event;
        // Without Start none of these subscriptions exist and system was not taken.
        if (__started)
        {
            if (system != null)
                system.disConnectHandler -= CallBackdisConnectHandler;
            rooms.NotifyMatch_Event -= Single_NotifyMatch_Event;
            rooms.NotifyQuitMatch_Event -= Single_NotifyQuitMatch_Event;
            rooms.NotifyEnterRoom_Event -= OnMemberEntered;
            rooms.NotifyExitRoom_Event -= OnMemberLeft;
            rooms.NotifyChangeLeader_Event -= OnLeaderChanged;
            rooms.NotifyReady_Event -= OnReadyChanged;
            // Only this screen's own registrations: the home screen and the overlay keep theirs.
            foreach (var (map, id, handler) in __registered)
                map.UnRegisterMessage(id, handler);
            __registered.Clear();
        }
        // CancelInvoke has stopped the timer that would have closed the notice at zero, so it is
        // closed here.
        CloseBox();
        // The cached room goes with the screen; a screen opened later needs a room stored again
        // before it draws.
        rooms.Room = null;
    }
}

/// <summary>
/// The battlefield rules popup: three picture pages with arrows (the arrow that would leave the pages
/// is hidden) and a back button. Main thread only.
/// </summary>
public class BattlefieldRules : TUINode<BattlefieldRules>
{
    public const string HomeUI_PathName = "UI/TeamRoom/PanelBattlefieldRules";
    public const string BUNDLE = "rolepicture";

    public Image imgIcon;
    public Image imgIcon_en;
    public GameObject btnLeft;
    public GameObject btnRight;

    /// <summary>
    /// Index into both picture lists, 0 to 2; it starts at 0 and the arrows move it by one.
    /// </summary>
    [NotFromTemplate("the current page")] public int i;
    [NotFromTemplate("a page picture")] public string x1 = BUNDLE + "#shuoming1";
    [NotFromTemplate("a page picture")] public string x2 = BUNDLE + "#shuoming2";
    [NotFromTemplate("a page picture")] public string x3 = BUNDLE + "#shuoming3";
    [NotFromTemplate("a page picture")] public string x1_en = BUNDLE + "#shuoming1_e";
    [NotFromTemplate("a page picture")] public string x2_en = BUNDLE + "#shuoming2_e";
    [NotFromTemplate("a page picture")] public string x3_en = BUNDLE + "#shuoming3_e";

    /// <summary>
    /// The two lists run in parallel: the same index is the same page in each language, so they
    /// must stay equally long.
    /// </summary>
    public readonly List<string> strList = new List<string>();
    public readonly List<string> strList_en = new List<string>();

    public override void Start()
    {
        strList.Clear();
        // The names are copied here, so a change to x1 and its siblings takes effect only if made
        // before Start.
        strList.AddRange(new[] { x1, x2, x3 });
        strList_en.Clear();
        strList_en.AddRange(new[] { x1_en, x2_en, x3_en });
        i = 0;
        ShowPage();
        btnLeft?.SetActive(false);
        btnRight?.SetActive(true);
    }

    /// <summary>The page's picture names in both languages (what the two pictures show).</summary>
    public (string, string) page => (strList.ElementAtOrDefault(i), strList_en.ElementAtOrDefault(i));

    private void ShowPage()
    {
        // An index outside the list leaves the pictures as they are.
        if (i < 0 || i >= strList.Count)
            return;
        Picture(imgIcon, strList[i]);
        Picture(imgIcon_en, strList_en[i]);
    }

    private static void Picture(Image image, string name)
    {
        if (image == null)
            return;
        var sprite = GameTools.GetResource<Sprite>(name);
        image.sprite = sprite;
        // A page without its picture in this build shows the frame's colour, not a stale page.
        image.Color = sprite == null ? new Color32(40, 56, 80) : Color32.White;
    }

    public void OnRightClick()
    {
        if (i > 2)
            return;
        i++;
        ShowPage();
        btnLeft?.SetActive(true);
        // The last of the three pages is index 2, so moving from 1 to 2 hides this arrow, and the
        // hidden arrow is what keeps the index in range. A fourth page would need the literal 2
        // changed in both click handlers.
        btnRight?.SetActive(i != 2);
    }

    public void OnLeftClick()
    {
        if (i > 2)
            return;
        i--;
        ShowPage();
        // Going from 1 to 0 hides the left arrow; the right one is shown again because a page
        // after this one now exists.
        btnLeft?.SetActive(i != 0);
        btnRight?.SetActive(true);
    }

    public void OnBackClick() => Destroy();
}
