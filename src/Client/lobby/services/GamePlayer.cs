using com.tavrin.message;

namespace Logic;

/// <summary>The logged-in player's data, replaced at every accepted login.</summary>
public partial class GamePlayer
{
    /// <summary>The team room the player is in; the room notices of the common map keep it current.</summary>
    public RoomMsgInfo roomMsgInfo = new RoomMsgInfo();
}
