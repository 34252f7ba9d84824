using System.Numerics;
using com.tavrin.message;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using Engine;
using Engine.UI;
using KTUI;

namespace Home;

/// <summary>
/// The lobby's home screen: the player's own hero card in the middle seat, the room mates' cards
/// left and right with the invitations pending for empty seats, and the battle button, which starts
/// a solo match or, in a team room, gets the player ready (the last member to get ready starts the
/// team's match); the player's name and currencies are on the bars.
/// Main thread only.
/// </summary>
public partial class HomeRootPanelNew : Component
{
    public const string PATH = "UI/HomeUI/HomeRootPanelNew";
    public const int layer = 1;
    public const string selfEunm = "HomeRootPanelNew";

    public const int PLAY_SOLO = 0;
    public const int PLAY_TEAM = 1;
    public const int PLAY_READY = 2;

    public const int TEXT_SOLO = 119;
    public const int TEXT_TEAM = 121;
    public const int TEXT_READY = 130110;
    public const int TEXT_WHILE_READY = 130126;
    public const int TEXT_NOT_LEADER = 131118;
    public const int TEXT_SAME_HERO = 131131;
    public const int TEXT_KICKED = 130113;

    public const string SPRITE_SOLO = "Art/Bg/btn_y";
    public const string SPRITE_TEAM = "Art/Bg/btn_b";
    public const string SPRITE_READY = "Art/Bg/LOGOUT";

    public const string MUSIC = "bgmmain";
    public const string INVITE_ITEM_PATH = "UI/HomeUI/InviteInfoUIItem";
    public const string InviteInfoItemPath = INVITE_ITEM_PATH;
    public const string TeammateClickPath = "UI/HomeUI/TeammateClickUIWindow";
    public const string ChatPanelPath = "UI/Chat/ChatUIPanel";

    /// <summary>Where a mate's invitation sits in an empty seat's add area.</summary>
    public static readonly Vector3 ElseInvitePosition = new(0f, -80f, 0f);


    // Bound by the template: the seats, the battle button, the exit and only-captain boxes.
    public GameObject objRoleLeft;
    public GameObject btnAddLeft;
    public GameObject objAddInfoLeft;
    public GameObject objRoleMain;
    public GameObject btnAddMain;
    public GameObject objRoleRight;
    public GameObject btnAddRight;
    public GameObject objAddInfoRight;
    public GameObject btnBattle;
    public Image imgBattle;
    public Text txtMeshBattle;
    public GameObject textBattle;
    public GameObject btnExit;
    public GameObject objOnlyCaptain;
    public GameObject btnNoDisturb;
    public GameObject imgSelect;

    /// <summary>The shop opened by the footer's shopping tab; null (or destroyed) while none is open.</summary>
    public GameObject panelStore { get; set; }

    /// <summary>The open skill pack (reads as empty once it is destroyed).</summary>
    public GameObject panelSkillPack
    {
        get => __panelSkillPack is { IsDestroyed: false } ? __panelSkillPack : null;
        set => __panelSkillPack = value;
    }

    private GameObject __panelSkillPack;

    /// <summary>The open backpack (reads as empty once it is destroyed).</summary>
    public GameObject panelBackPack
    {
        get => __panelBackPack is { IsDestroyed: false } ? __panelBackPack : null;
        set => __panelBackPack = value;
    }

    private GameObject __panelBackPack;

    /// <summary>The open older hero screen (also inside the backpack); a destroyed one reads as none.</summary>
    public GameObject panelHeroUI
    {
        get => __panelHeroUI is { IsDestroyed: false } ? __panelHeroUI : null;
        set => __panelHeroUI = value;
    }

    private GameObject __panelHeroUI;

    /// <summary>The open hero list; a destroyed one reads as none.</summary>
    public HeroUIModeNew panelTreeRoom
    {
        get => __panelTreeRoom != null && !__panelTreeRoom.IsDestroyed ? __panelTreeRoom : null;
        set => __panelTreeRoom = value;
    }

    private HeroUIModeNew __panelTreeRoom;

    /// <summary>The open hero detail; a destroyed one reads as none.</summary>
    public HeroOneUIModeNew panelHeroInfo
    {
        get => __panelHeroInfo != null && !__panelHeroInfo.IsDestroyed ? __panelHeroInfo : null;
        set => __panelHeroInfo = value;
    }

    private HeroOneUIModeNew __panelHeroInfo;

    public HomeRoleCardCellItem roleCardCenter { get; private set; }
    public HomeRoleCardCellItem roleCardLeft { get; private set; }
    public HomeRoleCardCellItem roleCardRight { get; private set; }
    public readonly List<string> teammateIdList = new List<string>();

    public InviteInfoUIItem inviteInfoLeft { get; private set; }
    public InviteInfoUIItem inviteInfoRight { get; private set; }
    public InviteInfoUIItem elseInviteInfoLeft { get; private set; }
    public InviteInfoUIItem elseInviteInfoRight { get; private set; }
    public readonly List<string> inviteIdList = new List<string>();

    /// <summary>The open invitation popup; a destroyed one counts as none.</summary>
    public TeamInvideUIWindow inviteUI
    {
        get => __inviteUI != null && !__inviteUI.IsDestroyed ? __inviteUI : null;
        set => __inviteUI = value;
    }

    private TeamInvideUIWindow __inviteUI;

    /// <summary>The chat window an add button opened (on its friends tab); a destroyed one counts as none.</summary>
    public ChatUIPanel chatPanel
    {
        get => __chatPanel != null && !__chatPanel.IsDestroyed ? __chatPanel : null;
        set => __chatPanel = value;
    }

    private ChatUIPanel __chatPanel;

    public bool HasInvitationPopup => inviteUI != null;

    /// <summary>The mates in the left and right seats; null for an empty seat.</summary>
    public MemberMsgInfo mateLeft => roleCardLeft?.memberMsgInfo;

    public MemberMsgInfo mateRight => roleCardRight?.memberMsgInfo;

    public int playType { get; private set; }
    public bool isPreparedness { get; private set; }
    public bool isOnleCaptain { get; private set; }
    public bool isClickOnlyCaptain { get; private set; } = true;

    /// <summary>The overlay opened when a mate started the team's match, or null.</summary>
    public MatchPanelNew matchPanel { get; private set; }

    public Vector3 addLeftPos { get; private set; }
    public Vector3 addMidPos { get; private set; }
    public Vector3 addRightPos { get; private set; }

    public HomeSystem system_ { get; private set; }

    /// <summary>The home screen of the current lobby state, or null.</summary>
    public static HomeRootPanelNew Current => (GameRoot.instance?.currentGameState as HomeSystem)?.mainPannel;

    private ProtoMsgFunMap __map;
    private readonly List<(int id, ProtoMsgFunMap.OnEventFire handler)> __handlers = new();

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    private static string Text(int id) => CommMethod.GetStrLanguage(id);

    private static void Notice(int id) => GameRoot.instance?.services.ShowNotice?.Invoke(Text(id));

    /// <summary>While the player is ready in a team room the screen's buttons refuse with text 130126.</summary>
    public static bool RefusedWhileReady()
    {
        var panel = Current;
        if (panel == null || !panel.isPreparedness)
            return false;
        Notice(TEXT_WHILE_READY);
        return true;
    }

    // Set up as the lobby builds it, so that a notice handled in the same frame finds the seats.
    public override void Awake()
    {
        system_ = GameRoot.instance?.currentGameState as HomeSystem;
        RegisterHandlers(system_?.netMsgMap);
        Heroes.HeroPick.Single.Picked += OnHeroPicked;
        Init();
    }

    /// <summary>A battle hero was picked (the detail that asked has closed): the own card shows it.</summary>
    private void OnHeroPicked(string heroId)
    {
        if (int.TryParse(heroId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id))
            ChangeHero(id);
        else
            PlatformLog.Warning("home screen: picked hero \"" + heroId + "\" is not a number; the card stays");
    }

    /// <summary>The screen's ten notice handlers on the lobby map, in a fixed order (its own requests' replies come through the request queue).</summary>
    public static readonly int[] HandlerIds =
    {
        (int)ProtobufMessageCommand.BattleMatchResponse,
        (int)ProtobufMessageCommand.NotifyMatchResponse,
        (int)ProtobufMessageCommand.BattleInviteSettingResponse,
        (int)ProtobufMessageCommand.NotifyInviteSettingResponse,
        (int)ProtobufMessageCommand.NotifySelectHeroResponse,
        (int)ProtobufMessageCommand.NotifySelectSkillResponse,
        (int)ProtobufMessageCommand.RoomChangeReadyResponse,
        (int)ProtobufMessageCommand.NotifyPlayerStateResponse,
        (int)ProtobufMessageCommand.NotifyChangeModeResponse,
        (int)ProtobufMessageCommand.NotifyModifyPhotoFrameResponse,
    };

    private void RegisterHandlers(ProtoMsgFunMap map)
    {
        if (map == null || __map != null)
            return;
        __map = map;
        ProtoMsgFunMap.OnEventFire[] handlers =
        {
            OnBattleMatchResponse,
            OnNotifyMatchResponse,
            OnBattleInviteSettingResponse,
            OnNotifyInviteSettingResponse,
            OnNotifySelectHeroResponse,
            OnNotifySelectSkillResponse,
            OnRoomChangeReadyResponse,
            OnNotifyPlayerStateResponse,
            OnNotifyChangeModeResponse,
            OnNotifyModifyPhotoFrameResponse,
        };
        for (int i = 0; i < HandlerIds.Length; i++)
        {
            map.RegisterEvent(HandlerIds[i], handlers[i]);
            __handlers.Add((HandlerIds[i], handlers[i]));
        }
    }

    public override void OnDestroy()
    {
        CancelInvoke();
        OnDestroyWidgets();
        Heroes.HeroPick.Single.Picked -= OnHeroPicked;
        // A lobby already left has dropped its map with every handler on it.
        if (__map != null && system_ != null && GameRoot.instance?.currentGameState == system_ && system_.netMsgMap == __map)
        {
            foreach (var (id, handler) in __handlers)
                __map.UnRegisterMessage(id, handler);
        }
        __handlers.Clear();
        __map = null;
    }

    private void Init()
    {
        PlatformLog.Info("home screen: init");
        GameRoot.instance?.DestroyLoading(false);
        Audio.AudioManager.instance?.PlayBackground(MUSIC);
        if (system_ == null)
            return;
        var player = Player;
        Refresh(player);
        // The friend list for the head bar's online count (friends may have come or gone during a battle), then the red dots.
        if (PlayerFooterUI.LinkUp())
            player?.friendsManager?.Request_PlayerFriend(false);
        PlayerFooterUI.RequestRedDots();
        InitRoleCard();
        addLeftPos = LayerOnePosition(btnAddLeft);
        addMidPos = LayerOnePosition(btnAddMain);
        addRightPos = LayerOnePosition(btnAddRight);
        __InitRoomInfo(player?.roomMsgInfo ?? new RoomMsgInfo());
    }

    private static Vector3 LayerOnePosition(GameObject obj)
    {
        var layerOne = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy);
        if (obj == null || layerOne == null)
            return Vector3.Zero;
        var rect = RectTransform.Of(obj);
        Vector2 screen = rect.ToScreen(rect.Rect.Center);
        return RectTransform.Of(layerOne.GameObject).ScreenToLocal(screen, out var local) ? new Vector3(local, 0f) : Vector3.Zero;
    }

    /// <summary>The bars' texts: name (as plain text), level and currencies.</summary>
    public void Refresh(GamePlayer player)
    {
        if (player == null)
            return;
        system_?.panelHeadUI?.setPlayerDate();
        system_?.panelTopUI?.setPlayerDate();
        // What is still to be counted up is not shown yet.
        if (!goldCountUp.Running)
            ShowGold(HomeWidgetRules.CurrencyText(player.gold - Logic.HomeDataManager.Single.goldCount));
        if (!diamondCountUp.Running)
            ShowDiamond(HomeWidgetRules.CurrencyText(player.diamond - Logic.HomeDataManager.Single.diamondCount));
    }

    // ---- seats ----

    public void InitRoleCard()
    {
        var player = Player;
        if (objRoleMain == null || player == null)
            return;
        roleCardCenter = HomeRoleCardCellItem.Create(objRoleMain.Transform);
        roleCardCenter?.Init(player.heroId, HomeRoleCardCellItem.OWN_SEAT, player.skillGroupId1, player.skillGroupId2);
        btnAddMain?.SetActive(false);
    }

    private void __InitRoomInfo(RoomMsgInfo roomInfo)
    {
        SetOnlyCaptain(!roomInfo.isInvite);
        roleCardCenter?.SetCaptainIcon();
        foreach (var member in roomInfo.playerInfos ?? new List<MemberMsgInfo>())
        {
            if (member != null)
                NotifyEnterRoom(member, true);
        }
        SetPlayType(roomInfo.playerInfos?.Count > 0 ? PLAY_TEAM : PLAY_SOLO);
        SetExit();
    }

    private void SetOnlyCaptain(bool on)
    {
        isOnleCaptain = on;
        imgSelect?.SetActive(on);
    }

    private bool HasMates => roleCardLeft != null || roleCardRight != null;

    /// <summary>A mate arrived (or is seated at start): the first free seat, left first.</summary>
    public void NotifyEnterRoom(MemberMsgInfo playerInfo, bool isLongin)
    {
        var player = Player;
        if (playerInfo == null || player == null)
            return;
        var room = player.roomMsgInfo ??= new RoomMsgInfo();
        if (!isLongin && !HasMates)
        {
            room.leaderId = player.playerId;
            SetOnlyCaptain(false);
            SetPlayType(PLAY_TEAM);
        }
        if (roleCardLeft == null)
        {
            roleCardLeft = MateCard(objRoleLeft, playerInfo, true);
            SetExit();
            if (inviteInfoLeft != null && inviteInfoLeft.playerId != playerInfo.playerId)
            {
                if (inviteInfoRight != null)
                    DestroyInvite(inviteInfoRight);
                inviteInfoRight = inviteInfoLeft;
                inviteInfoLeft = null;
                if (objAddInfoRight != null)
                    inviteInfoRight.Transform.SetParent(objAddInfoRight.Transform, false);
                HomeRoleCardCellItem.PlaceAt(inviteInfoRight.GameObject, Vector3.Zero);
            }
        }
        else if (roleCardRight == null)
        {
            roleCardRight = MateCard(objRoleRight, playerInfo, true);
            SetExit();
        }
        roleCardCenter?.SetCaptainIcon();
        roleCardLeft?.SetCaptainIcon();
        roleCardRight?.SetCaptainIcon();
        PostTeamLine(playerInfo, 2);
    }

    private HomeRoleCardCellItem MateCard(GameObject seat, MemberMsgInfo info, bool isInitProp)
    {
        if (seat == null)
            return null;
        var card = HomeRoleCardCellItem.Create(seat.Transform);
        if (card == null)
            return null;
        HomeRoleCardCellItem.PlaceAt(card.GameObject, Vector3.Zero);
        card.Init(info, isInitProp);
        teammateIdList.Add(info.playerId ?? string.Empty);
        return card;
    }

    private static void PostTeamLine(MemberMsgInfo member, int informType)
    {
        var line = new Logic.ChatInfo
        {
            type = (int)com.tavrin.message.chat.ChatType.TEAM,
            PlayerID = member?.playerId ?? string.Empty,
            Name = HomeRoleCardCellItem.PlainName(member?.name),
            InformType = informType,
            initialTime = DateTime.UtcNow,
        };
        Logic.ChatManager.Single.AddPublicChatInfo(line);
        Logic.ChatManager.Single.AddChatEvent(line);
    }

    /// <summary>A mate left the room: that seat empties and the leader is the one the server names.</summary>
    public void NotifyExitRoom(string playerId, string leaderId)
    {
        var player = Player;
        if (player == null)
            return;
        (player.roomMsgInfo ??= new RoomMsgInfo()).leaderId = leaderId ?? string.Empty;
        MemberMsgInfo left = RemoveMate(playerId) ?? new MemberMsgInfo();
        __ChangeAddBtn();
        SetExit();
        roleCardCenter?.SetCaptainIcon();
        roleCardLeft?.SetCaptainIcon();
        roleCardRight?.SetCaptainIcon();
        PostTeamLine(left, 1);
        CancelMatching();
    }

    /// <summary>Takes away that mate's card and the invitations of that seat; the mate's record, or null.</summary>
    private MemberMsgInfo RemoveMate(string playerId)
    {
        if (roleCardLeft != null && roleCardLeft.playerId == playerId)
        {
            var info = roleCardLeft.memberMsgInfo;
            DestroyInvite(inviteInfoLeft);
            inviteInfoLeft = null;
            DestroyInvite(elseInviteInfoLeft);
            elseInviteInfoLeft = null;
            DestroyCard(roleCardLeft);
            roleCardLeft = null;
            return info;
        }
        if (roleCardRight != null && roleCardRight.playerId == playerId)
        {
            var info = roleCardRight.memberMsgInfo;
            DestroyInvite(inviteInfoRight);
            inviteInfoRight = null;
            DestroyInvite(elseInviteInfoRight);
            elseInviteInfoRight = null;
            DestroyCard(roleCardRight);
            roleCardRight = null;
            return info;
        }
        return null;
    }

    private void DestroyCard(HomeRoleCardCellItem card)
    {
        if (card == null)
            return;
        teammateIdList.Remove(card.playerId);
        GameObject.Destroy(card.GameObject);
    }

    private void DestroyInvite(InviteInfoUIItem item)
    {
        if (item == null)
            return;
        inviteIdList.Remove(item.playerId);
        if (!item.IsDestroyed)
            GameObject.Destroy(item.GameObject);
        if (item == inviteInfoLeft)
            inviteInfoLeft = null;
        if (item == inviteInfoRight)
            inviteInfoRight = null;
        if (item == elseInviteInfoLeft)
            elseInviteInfoLeft = null;
        if (item == elseInviteInfoRight)
            elseInviteInfoRight = null;
    }

    private void ClearRoom()
    {
        DestroyCard(roleCardLeft);
        roleCardLeft = null;
        DestroyCard(roleCardRight);
        roleCardRight = null;
        DestroyInvite(inviteInfoLeft);
        DestroyInvite(inviteInfoRight);
        DestroyInvite(elseInviteInfoLeft);
        DestroyInvite(elseInviteInfoRight);
        __ChangeAddBtn();
        SetExit();
        var player = Player;
        if (player != null)
            (player.roomMsgInfo ??= new RoomMsgInfo()).leaderId = player.playerId;
        roleCardCenter?.SetCaptainIcon();
        SetPlayType(PLAY_SOLO);
    }

    /// <summary>The player was removed from the room.</summary>
    public void OnNotifyKickRoomResponse()
    {
        RoomTexts.Show(TEXT_KICKED);
        ClearRoom();
    }

    /// <summary>The room's leave succeeded (or failed with its text).</summary>
    public void ExitRoom_Event(int state)
    {
        if (state != 0)
        {
            Notice(state);
            return;
        }
        ClearRoom();
        Player?.roomMsgInfo?.playerInfos?.Clear();
    }

    /// <summary>The player kicked a mate out.</summary>
    public void KickOutShow(string playerId)
    {
        RemoveMate(playerId);
        __ChangeAddBtn();
        SetExit();
        CancelMatching();
    }

    /// <summary>A mate's ready flag changed (40032).</summary>
    public void OnNotifyChangeRoomReadyResponse(string playerId, bool ready)
    {
        var card = MateCardOf(playerId);
        if (card?.memberMsgInfo == null)
            return;
        card.memberMsgInfo.ready = ready;
        card.SetState();
    }

    /// <summary>The player joined another room (40017): its mates are seated anew; invitations stay.</summary>
    public void ChangePlayer(RoomMsgInfo roomInfo)
    {
        var player = Player;
        if (player == null)
            return;
        roomInfo ??= new RoomMsgInfo();
        player.roomMsgInfo = roomInfo;
        DestroyCard(roleCardLeft);
        roleCardLeft = null;
        DestroyCard(roleCardRight);
        roleCardRight = null;
        var members = roomInfo.playerInfos ?? new List<MemberMsgInfo>();
        if (members.Count > 0 && members[0] != null)
            roleCardLeft = MateCard(objRoleLeft, members[0], true);
        if (members.Count > 1 && members[1] != null)
            roleCardRight = MateCard(objRoleRight, members[1], true);
        SetExit();
        SetOnlyCaptain(!roomInfo.isInvite);
        roleCardCenter?.SetCaptainIcon();
        roleCardLeft?.SetCaptainIcon();
        roleCardRight?.SetCaptainIcon();
        SetPlayType(PLAY_TEAM);
    }

    public HomeRoleCardCellItem MateCardOf(string playerId)
    {
        if (string.IsNullOrEmpty(playerId))
            return null;
        if (roleCardLeft != null && roleCardLeft.playerId == playerId)
            return roleCardLeft;
        if (roleCardRight != null && roleCardRight.playerId == playerId)
            return roleCardRight;
        return null;
    }

    // ---- invitations ----

    /// <summary>Shows a pending invitation: the player's own in a free add area, a mate's 80 units below it.</summary>
    public void ChangeInviteInfo(string playerId, string name, bool isMy)
    {
        if (isMy)
        {
            bool left = inviteInfoLeft == null && roleCardLeft == null;
            bool right = !left && inviteInfoRight == null && roleCardRight == null;
            if (!left && !right)
                return;
            var item = InviteItem(left ? objAddInfoLeft : objAddInfoRight, playerId, name, true, Vector3.Zero);
            if (item == null)
                return;
            if (left)
            {
                inviteInfoLeft = item;
                btnAddLeft?.SetActive(false);
            }
            else
            {
                inviteInfoRight = item;
                btnAddRight?.SetActive(false);
            }
            return;
        }
        bool elseLeft = roleCardLeft == null && elseInviteInfoLeft == null;
        bool elseRight = !elseLeft && roleCardRight == null && elseInviteInfoRight == null;
        if (!elseLeft && !elseRight)
            return;
        var other = InviteItem(elseLeft ? objAddInfoLeft : objAddInfoRight, playerId, name, false, ElseInvitePosition);
        if (other == null)
            return;
        if (elseLeft)
            elseInviteInfoLeft = other;
        else
            elseInviteInfoRight = other;
    }

    private InviteInfoUIItem InviteItem(GameObject area, string playerId, string name, bool isMy, Vector3 at)
    {
        if (area == null)
            return null;
        var item = UIScreens.Open<InviteInfoUIItem>(INVITE_ITEM_PATH, area.Transform);
        if (item == null)
            return null;
        HomeRoleCardCellItem.PlaceAt(item.GameObject, at);
        item.Init(playerId, name, isMy);
        inviteIdList.Add(playerId ?? string.Empty);
        return item;
    }

    public void NotifyRejectInvite(string inviteeId, string inviteeName) => RemoveInvideInfo(inviteeId);

    /// <summary>Takes away the player's own invitation to that player, left first.</summary>
    public void RemoveInvideInfo(string playerId)
    {
        if (inviteInfoLeft != null && inviteInfoLeft.playerId == playerId)
            DestroyInvite(inviteInfoLeft);
        else if (inviteInfoRight != null && inviteInfoRight.playerId == playerId)
            DestroyInvite(inviteInfoRight);
        __ChangeAddBtn();
    }

    /// <summary>Takes away a mate's invitation to that player, left first.</summary>
    public void RemoveElseInvideInfo(string playerId)
    {
        if (elseInviteInfoLeft != null && elseInviteInfoLeft.playerId == playerId)
            DestroyInvite(elseInviteInfoLeft);
        else if (elseInviteInfoRight != null && elseInviteInfoRight.playerId == playerId)
            DestroyInvite(elseInviteInfoRight);
        __ChangeAddBtn();
    }

    private void __ChangeAddBtn()
    {
        if (inviteInfoLeft == null)
            btnAddLeft?.SetActive(true);
        if (inviteInfoRight == null)
            btnAddRight?.SetActive(true);
    }

    private void SetExit()
    {
        bool mates = HasMates;
        btnExit?.SetActive(mates);
        objOnlyCaptain?.SetActive(mates);
        if (mates)
            isClickOnlyCaptain = true;
    }

    // ---- queries of other screens ----

    public GameObject GetMatchPanel() => matchPanel != null && !matchPanel.IsDestroyed ? matchPanel.GameObject : null;

    public MemberMsgInfo GetPlayerInfo(string playerId) => MateCardOf(playerId)?.memberMsgInfo;

    public int GetPlayerNum() => 1 + (roleCardLeft != null ? 1 : 0) + (roleCardRight != null ? 1 : 0);

    public bool GetIsPartner(string playerId) =>
        !string.IsNullOrEmpty(playerId) && (playerId == Player?.playerId || MateCardOf(playerId) != null);

    public void UpdateSellectSkill(string skill1, string skill2)
    {
        var player = Player;
        if (player == null)
            return;
        roleCardCenter?.Init(player.heroId, HomeRoleCardCellItem.OWN_SEAT, skill1, skill2);
    }

    public void ChangeHero(int roleChooseId)
    {
        var player = Player;
        if (player == null)
            return;
        roleCardCenter?.Init(roleChooseId.ToString(System.Globalization.CultureInfo.InvariantCulture), HomeRoleCardCellItem.OWN_SEAT, player.skillGroupId1, player.skillGroupId2);
    }

    public void SetMyHeadBox() => roleCardCenter?.SetBg(Player?.HeadFrame);

    /// <summary>Opens the menu of a seated mate (kick), next to its seat; opened uninitialised for another id.</summary>
    public TeammateClickUIWindow ShowTeammateClick(string playerId)
    {
        var menu = LobbyScreens.TeammateMenu.Open();
        if (menu == null)
            return null;
        if (roleCardLeft != null && roleCardLeft.playerId == playerId)
            menu.Init(playerId, addLeftPos);
        else if (roleCardRight != null && roleCardRight.playerId == playerId)
            menu.Init(playerId, addRightPos);
        return menu;
    }

    /// <summary>Opens the chat window on its friends tab, to invite; the open one while there is one.</summary>
    public ChatUIPanel OpenInviteChat()
    {
        if (chatPanel != null)
            return chatPanel;
        var panel = LobbyScreens.FriendsInvite.Open();
        if (panel == null)
            return null;
        panel.type = ChatUIPanel.TAB_FRIENDS;
        chatPanel = panel;
        return panel;
    }

    /// <summary>Where a seat item sits in its add area.</summary>
    public static Vector3 PlaceOf(Component item) => HomeRoleCardCellItem.PlaceOf(item.GameObject);

    public void CloseChatPanel()
    {
        if (chatPanel != null)
            GameObject.Destroy(chatPanel.GameObject);
        chatPanel = null;
    }

    // ---- buttons ----

    public void Btn_AddLeftClick() => OnAddClick();

    public void Btn_AddRightClick() => OnAddClick();

    public void Btn_AddMainClick()
    {
    }

    private void OnAddClick()
    {
        if (RefusedWhileReady())
            return;
        if (chatPanel != null)
            return;
        OpenInviteChat();
    }

    public void OnClickExit()
    {
        if (RefusedWhileReady())
            return;
        Logic.LobbyRequest.Send((int)ProtobufMessageCommand.ExitRoomRequest, new ExitRoomRequest(),
            (int)ProtobufMessageCommand.ExitRoomResponse, OnExitRoomResponse, false);
    }

    private void OnExitRoomResponse(MemoryStream memStream, int length)
    {
        var reply = Logic.LobbyRequest.Receive<ExitRoomResponse>(memStream, length, false);
        if (!IsDestroyed)
            ExitRoom_Event((int)reply.state);
    }

    public void OnClickOnlyCaptain()
    {
        if (RefusedWhileReady())
            return;
        var player = Player;
        if (player == null)
            return;
        if (player.roomMsgInfo?.leaderId != player.playerId)
        {
            Notice(TEXT_NOT_LEADER);
            return;
        }
        if (!isClickOnlyCaptain)
            return;
        Logic.LobbyRequest.Send((int)ProtobufMessageCommand.BattleInviteSettingRequest, new BattleInviteSettingRequest { isInvite = isOnleCaptain }, false);
    }

    private void OnBattleInviteSettingResponse(MemoryStream memStream, int length)
    {
        var reply = ProtoMsgHeader.GetMsg<BattleInviteSettingResponse>(memStream, length);
        if (reply.state != 0)
        {
            Notice((int)reply.state);
            return;
        }
        SetOnlyCaptain(!isOnleCaptain);
        isClickOnlyCaptain = false;
        Invoke(nameof(SetisClickOnlyCaptain), SetisClickOnlyCaptain, 1f);
    }

    public void SetisClickOnlyCaptain() => isClickOnlyCaptain = true;

    private void OnNotifyInviteSettingResponse(MemoryStream memStream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<NotifyInviteSettingResponse>(memStream, length);
        SetOnlyCaptain(!msg.isInvite);
    }

    // ---- the battle button ----

    /// <summary>The label text, sprite and ready flag of a battle button state.</summary>
    public static (int text, string sprite, bool ready) BattleLook(int playType) => playType switch
    {
        PLAY_TEAM => (TEXT_TEAM, SPRITE_TEAM, false),
        PLAY_READY => (TEXT_READY, SPRITE_READY, true),
        _ => (TEXT_SOLO, SPRITE_SOLO, false),
    };

    public static string BattleLabel(int playType) => Text(BattleLook(playType).text);

    public void SetPlayType(int type)
    {
        var look = BattleLook(type);
        playType = type == PLAY_TEAM || type == PLAY_READY ? type : PLAY_SOLO;
        isPreparedness = look.ready;
        if (imgBattle != null)
            imgBattle.SpritePath = look.sprite;
        ShowBattleLabel();
    }

    private bool IsMatching => system_ != null && system_.isMatching;

    private void ShowBattleLabel()
    {
        string label = IsMatching ? "匹配中 " + system_.matchedPlayers + "  Matching… (cancel)" : BattleLabel(playType);
        if (txtMeshBattle != null)
            txtMeshBattle.text = label;
        else
            Login.LoginWidgets.SetText(textBattle, label);
    }

    /// <summary>The battle button's label follows the lobby's match: the players found and the way to cancel, or the state's label.</summary>
    public void ShowMatching(bool matching, int players) => ShowBattleLabel();

    /// <summary>
    /// The match stopped or a mate left: the button for the seats as they are, and every mate
    /// not ready any more.
    /// </summary>
    public void CancelMatching()
    {
        if (!HasMates)
        {
            SetPlayType(PLAY_SOLO);
            return;
        }
        SetPlayType(PLAY_TEAM);
        foreach (var card in new[] { roleCardLeft, roleCardRight })
        {
            if (card?.memberMsgInfo == null)
                continue;
            card.memberMsgInfo.ready = false;
            card.SetState();
        }
    }

    public void OnBattleClick() => Btn_BattleClick();

    public void Btn_BattleClick()
    {
        if (IsMatching)
        {
            system_.OnBattleButton();
            return;
        }
        switch (playType)
        {
            case PLAY_SOLO:
                system_?.OnBattleButton();
                break;
            case PLAY_TEAM:
                if (MateHasMyHero())
                {
                    Notice(TEXT_SAME_HERO);
                    return;
                }
                Logic.LobbyRequest.Send((int)ProtobufMessageCommand.RoomChangeReadyRequest, new RoomChangeReadyRequest { isReady = true }, false);
                break;
            case PLAY_READY:
                Logic.LobbyRequest.Send((int)ProtobufMessageCommand.RoomChangeReadyRequest, new RoomChangeReadyRequest { isReady = false }, false);
                break;
        }
    }

    /// <summary>A mate already plays the player's hero (left card first).</summary>
    public bool MateHasMyHero()
    {
        string mine = Player?.heroId;
        foreach (var card in new[] { roleCardLeft, roleCardRight })
        {
            if (card?.memberMsgInfo?.heroInfo != null && card.memberMsgInfo.heroInfo.heroId == mine)
                return true;
        }
        return false;
    }

    /// <summary>Every mate present is ready and online (true without mates).</summary>
    public bool GetIsAllPrepare()
    {
        foreach (var card in new[] { roleCardLeft, roleCardRight })
        {
            if (card == null)
                continue;
            var info = card.memberMsgInfo;
            if (info == null || !info.ready || info.state == FriendState.OFFLINE)
                return false;
        }
        return true;
    }

    private void OnRoomChangeReadyResponse(MemoryStream memStream, int length)
    {
        var reply = ProtoMsgHeader.GetMsg<RoomChangeReadyResponse>(memStream, length);
        if (reply.state != 0)
        {
            Notice((int)reply.state);
            return;
        }
        if (playType == PLAY_READY)
        {
            SetPlayType(PLAY_TEAM);
            return;
        }
        if (playType != PLAY_TEAM)
            return;
        SetPlayType(PLAY_READY);
        // The member whose ready completes the team starts the team's match.
        if (GetIsAllPrepare() && system_ != null && !system_.isMatching)
            system_.OnBattleButton();
    }

    private void OnBattleMatchResponse(MemoryStream memStream, int length)
    {
        var reply = ProtoMsgHeader.GetMsg<BattleMatchResponse>(memStream, length);
        // A refusal is the lobby's match to show; a team's started match leaves no mate ready.
        if (reply.state == 0 && HasMates)
            CancelMatching();
    }

    /// <summary>A mate started the team's match: the matching overlay.</summary>
    private void OnNotifyMatchResponse(MemoryStream memStream, int length)
    {
        ProtoMsgHeader.GetMsg<NotifyMatchResponse>(memStream, length);
        matchPanel = MatchPanelNew.Create();
        matchPanel?.Init(Logic.LobbyRequest.Queue);
        CancelMatching();
    }

    // ---- mate notices ----

    private static MemberMsgInfo RoomMember(string playerId)
    {
        var members = Player?.roomMsgInfo?.playerInfos;
        if (members == null || string.IsNullOrEmpty(playerId))
            return null;
        foreach (var m in members)
        {
            if (m?.playerId == playerId)
                return m;
        }
        return null;
    }

    private void OnNotifySelectHeroResponse(MemoryStream memStream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<NotifySelectHeroResponse>(memStream, length);
        // The room's record follows too, so a screen built later seats the mate with its new hero.
        var member = RoomMember(msg.playerId);
        if (member != null)
            member.heroInfo = msg.heroInfo;
        var card = MateCardOf(msg.playerId);
        if (card?.memberMsgInfo == null)
            return;
        card.memberMsgInfo.heroInfo = msg.heroInfo;
        card.Init(card.memberMsgInfo, false);
    }

    private void OnNotifySelectSkillResponse(MemoryStream memStream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<NotifySelectSkillResponse>(memStream, length);
        var member = RoomMember(msg.playerId);
        if (member != null && msg.skillInfos != null)
            member.skillInfos = msg.skillInfos;
        MateCardOf(msg.playerId)?.SetRestsSkill(msg.skillInfos);
    }

    private void OnNotifyPlayerStateResponse(MemoryStream memStream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<NotifyPlayerStateResponse>(memStream, length);
        var card = MateCardOf(msg.playerId);
        if (card?.memberMsgInfo != null)
        {
            card.memberMsgInfo.state = msg.state;
            if (msg.state != FriendState.OFFLINE)
                card.memberMsgInfo.ready = false;
            card.SetState();
        }
        if (msg.state != FriendState.OFFLINE && HasMates)
            SetPlayType(PLAY_TEAM);
    }

    private void OnNotifyModifyPhotoFrameResponse(MemoryStream memStream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<NotifyModifyPhotoFrameResponse>(memStream, length);
        if (msg.state != 0)
        {
            Notice((int)msg.state);
            return;
        }
        MateCardOf(msg.playerId)?.SetBg(msg.photoFrame);
    }
}
