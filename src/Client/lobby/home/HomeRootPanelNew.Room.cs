using KTUI;
using System.Numerics;
using com.tavrin.message;
using Engine;
using Logic;

namespace Home;

/// <summary>
/// The home screen's side of the team room: the mates (left seat first), the pending invitations in
/// the free seats (the player's own in the add area, a mate's 80 units below it) and the open
/// invitation popup. The seat cards themselves are drawn by the seat code; this keeps who sits where.
/// </summary>
public partial class HomeRootPanelNew
{
    public const string InviteInfoItemPath = "UI/HomeUI/InviteInfoUIItem";
    public const string TeammateClickPath = "UI/HomeUI/TeammateClickUIWindow";
    public const string ChatPanelPath = "UI/Chat/ChatUIPanel";
    public const int TEXT_KICKED = 130113;

    /// <summary>A mate's invitation sits this far below the seat's add area.</summary>
    public static readonly Vector3 ElseInvitePosition = new Vector3(0f, -80f, 0f);

    /// <summary>The parents of the left and right seats' invitation items; the screen's root when the template has none.</summary>
    [NotFromTemplate("the seat layout binds them once the seats are drawn; until then the items go on the screen's root")]
    public GameObject objAddInfoLeft;

    [NotFromTemplate("the seat layout binds them once the seats are drawn; until then the items go on the screen's root")]
    public GameObject objAddInfoRight;

    /// <summary>The open invitation popup; a destroyed one counts as none.</summary>
    public TeamInvideUIWindow inviteUI
    {
        get => __inviteUI != null && !__inviteUI.IsDestroyed ? __inviteUI : null;
        set => __inviteUI = value;
    }

    private TeamInvideUIWindow __inviteUI;

    /// <summary>The open chat window; a destroyed one counts as none.</summary>
    public ChatUIPanel chatPanel
    {
        get => __chatPanel != null && !__chatPanel.IsDestroyed ? __chatPanel : null;
        set => __chatPanel = value;
    }

    private ChatUIPanel __chatPanel;

    /// <summary>The mates in the left and right seats; null for an empty seat.</summary>
    public MemberMsgInfo mateLeft { get; private set; }

    public MemberMsgInfo mateRight { get; private set; }

    public readonly List<string> teammateIdList = new List<string>();
    public readonly List<string> inviteIdList = new List<string>();

    public InviteInfoUIItem inviteInfoLeft { get; private set; }
    public InviteInfoUIItem inviteInfoRight { get; private set; }
    public InviteInfoUIItem elseInviteInfoLeft { get; private set; }
    public InviteInfoUIItem elseInviteInfoRight { get; private set; }

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    private static RoomMsgInfo RoomOfPlayer()
    {
        var player = Player;
        if (player == null)
            return null;
        return player.roomMsgInfo ??= new RoomMsgInfo();
    }

    /// <summary>A mate came into the room (40018), or is seated from the room at start.</summary>
    public void NotifyEnterRoom(MemberMsgInfo playerInfo, bool isLongin)
    {
        if (playerInfo == null)
            return;
        if (!isLongin && mateLeft == null && mateRight == null && RoomOfPlayer() is RoomMsgInfo room)
            room.leaderId = Player?.playerId ?? string.Empty;
        if (mateLeft == null)
        {
            mateLeft = playerInfo;
            teammateIdList.Add(playerInfo.playerId);
            if (Alive(inviteInfoLeft) && inviteInfoLeft.playerId != playerInfo.playerId)
            {
                __DropItem(inviteInfoRight);
                inviteInfoRight = inviteInfoLeft;
                inviteInfoRight.Transform.SetParent(SeatArea(false), false);
                Place(inviteInfoRight, Vector3.Zero);
                inviteInfoLeft = null;
            }
        }
        else if (mateRight == null)
        {
            mateRight = playerInfo;
            teammateIdList.Add(playerInfo.playerId);
        }
    }

    /// <summary>A mate left (40021): its seat and that seat's invitations go; the leader is the one named.</summary>
    public void NotifyExitRoom(string playerId, string leaderId)
    {
        if (RoomOfPlayer() is RoomMsgInfo room)
            room.leaderId = leaderId;
        __RemoveMate(playerId);
        CancelMatching();
    }

    /// <summary>The player was put out of the room (40024): alone again, leading its own room.</summary>
    public void OnNotifyKickRoomResponse()
    {
        RoomTexts.Show(TEXT_KICKED);
        __ClearRoom();
    }

    /// <summary>A mate's readiness (40032); a notice for a player without a seat is ignored.</summary>
    public void OnNotifyChangeRoomReadyResponse(string playerId, bool ready)
    {
        var mate = GetPlayerInfo(playerId);
        if (mate != null)
            mate.ready = ready;
    }

    /// <summary>The player joined another room (40017): its members take the seats, left first.</summary>
    public void ChangePlayer(RoomMsgInfo roomInfo)
    {
        var player = Player;
        roomInfo ??= new RoomMsgInfo();
        if (player != null)
            player.roomMsgInfo = roomInfo;
        mateLeft = null;
        mateRight = null;
        teammateIdList.Clear();
        if (roomInfo.playerInfos.Count > 0)
        {
            mateLeft = roomInfo.playerInfos[0];
            teammateIdList.Add(mateLeft.playerId);
        }
        if (roomInfo.playerInfos.Count > 1)
        {
            mateRight = roomInfo.playerInfos[1];
            teammateIdList.Add(mateRight.playerId);
        }
    }

    /// <summary>The leader put a mate out (after the kick's reply): that seat and its invitations go.</summary>
    public void KickOutShow(string playerId)
    {
        __RemoveMate(playerId);
        CancelMatching();
    }

    /// <summary>The mate with that id; null when none sits here.</summary>
    public MemberMsgInfo GetPlayerInfo(string playerId)
    {
        if (mateLeft != null && mateLeft.playerId == playerId)
            return mateLeft;
        if (mateRight != null && mateRight.playerId == playerId)
            return mateRight;
        return null;
    }

    /// <summary>1 plus the mates seated.</summary>
    public int GetPlayerNum() => 1 + (mateLeft != null ? 1 : 0) + (mateRight != null ? 1 : 0);

    /// <summary>
    /// Shows a pending invitation in a free seat: the player's own (<paramref name="isMy"/>) where the
    /// seat has neither a mate nor an own invitation, a mate's where it has neither a mate nor a mate's
    /// invitation. With no free seat nothing is shown.
    /// </summary>
    public void ChangeInviteInfo(string playerId, string name, bool isMy)
    {
        bool left;
        if (isMy)
        {
            if (mateLeft == null && !Alive(inviteInfoLeft))
                left = true;
            else if (mateRight == null && !Alive(inviteInfoRight))
                left = false;
            else
                return;
        }
        else
        {
            if (mateLeft == null && !Alive(elseInviteInfoLeft))
                left = true;
            else if (mateRight == null && !Alive(elseInviteInfoRight))
                left = false;
            else
                return;
        }
        var item = UIScreens.Open<InviteInfoUIItem>(InviteInfoItemPath, SeatArea(left));
        if (item == null)
            return;
        Place(item, isMy ? Vector3.Zero : ElseInvitePosition);
        item.Init(playerId, name, isMy);
        inviteIdList.Add(playerId);
        if (isMy && left)
            inviteInfoLeft = item;
        else if (isMy)
            inviteInfoRight = item;
        else if (left)
            elseInviteInfoLeft = item;
        else
            elseInviteInfoRight = item;
    }

    /// <summary>The invitee refused (40013): the player's own invitation to it goes.</summary>
    public void NotifyRejectInvite(string inviteeId, string inviteeName) => RemoveInvideInfo(inviteeId);

    /// <summary>The player's own invitation to that player goes (left first).</summary>
    public void RemoveInvideInfo(string playerId)
    {
        if (Alive(inviteInfoLeft) && inviteInfoLeft.playerId == playerId)
            inviteInfoLeft = __DropItem(inviteInfoLeft);
        else if (Alive(inviteInfoRight) && inviteInfoRight.playerId == playerId)
            inviteInfoRight = __DropItem(inviteInfoRight);
    }

    /// <summary>A mate's invitation to that player goes (40053 with a non-zero type).</summary>
    public void RemoveElseInvideInfo(string playerId)
    {
        if (Alive(elseInviteInfoLeft) && elseInviteInfoLeft.playerId == playerId)
            elseInviteInfoLeft = __DropItem(elseInviteInfoLeft);
        else if (Alive(elseInviteInfoRight) && elseInviteInfoRight.playerId == playerId)
            elseInviteInfoRight = __DropItem(elseInviteInfoRight);
    }

    /// <summary>Opens the menu of a seated mate (kick); nothing for another id.</summary>
    public TeammateClickUIWindow ShowTeammateClick(string playerId)
    {
        var menu = LobbyScreens.TeammateMenu.Open();
        if (menu != null && GetPlayerInfo(playerId) != null)
            menu.Init(playerId, Vector3.Zero);
        return menu;
    }

    /// <summary>Opens the chat window on its friends tab, to invite; nothing while one is open.</summary>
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

    private void __RemoveMate(string playerId)
    {
        if (mateLeft != null && mateLeft.playerId == playerId)
        {
            mateLeft = null;
            inviteInfoLeft = __DropItem(inviteInfoLeft);
            elseInviteInfoLeft = __DropItem(elseInviteInfoLeft);
        }
        else if (mateRight != null && mateRight.playerId == playerId)
        {
            mateRight = null;
            inviteInfoRight = __DropItem(inviteInfoRight);
            elseInviteInfoRight = __DropItem(elseInviteInfoRight);
        }
        teammateIdList.Remove(playerId);
    }

    private void __ClearRoom()
    {
        mateLeft = null;
        mateRight = null;
        teammateIdList.Clear();
        inviteInfoLeft = __DropItem(inviteInfoLeft);
        inviteInfoRight = __DropItem(inviteInfoRight);
        elseInviteInfoLeft = __DropItem(elseInviteInfoLeft);
        elseInviteInfoRight = __DropItem(elseInviteInfoRight);
        inviteIdList.Clear();
        if (RoomOfPlayer() is RoomMsgInfo room)
            room.leaderId = Player?.playerId ?? string.Empty;
        CancelMatching();
    }

    private InviteInfoUIItem __DropItem(InviteInfoUIItem item)
    {
        if (Alive(item))
        {
            inviteIdList.Remove(item.playerId);
            GameObject.Destroy(item.GameObject);
        }
        return null;
    }

    private Transform SeatArea(bool left)
    {
        var area = left ? objAddInfoLeft : objAddInfoRight;
        return area != null && !area.IsDestroyed ? area.Transform : Transform;
    }

    private static bool Alive(Component c) => c != null && !c.IsDestroyed;

    /// <summary>A seat item's place in its add area (a UI node is placed by its rectangle, not its transform).</summary>
    internal static void Place(Component item, Vector3 position)
    {
        var rect = item.GameObject.GetComponent<Engine.UI.RectTransform>();
        if (rect != null)
            rect.AnchoredPosition = new Vector2(position.X, position.Y);
        else
            item.Transform.LocalPosition = position;
    }

    /// <summary>Where a seat item sits in its add area.</summary>
    public static Vector3 PlaceOf(Component item)
    {
        var rect = item.GameObject.GetComponent<Engine.UI.RectTransform>();
        return rect != null ? new Vector3(rect.AnchoredPosition, 0f) : item.Transform.LocalPosition;
    }
}
