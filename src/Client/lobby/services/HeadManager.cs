using com.tavrin.message;
using com.tavrin.message.player;

namespace Logic;

/// <summary>
/// The head-picture change. The calling screen registers its own handler for the reply and hands
/// the reply back here, so the screen also hides the indicator and unregisters. One per player
/// record. Main thread only.
/// </summary>
public class HeadManager : BaseManager
{
    public event LogicSystem.None_EventHandler updateHeadIcon_EventHandler;

    /// <summary>Asks for another head picture, without the loading indicator; no handler is registered here.</summary>
    public void Request_OnModifyHead(string pictureId)
    {
        var request = new ModifyHeadRequest { newHead = pictureId ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, false);
    }

    /// <summary>Decodes the caller's reply; on success stores the asked picture and tells the screens. Returns the reply's state.</summary>
    public int Response_OnModifyHead(MemoryStream memStream, int length, string head)
    {
        var msg = ProtoMsgHeader.GetMsg<ModifyHeadResponse>(memStream, length);
        if (msg.state == 0)
        {
            var player = GameRoot.instance?.gamePlayer;
            if (player != null)
                player.HeadImg = head;
            updateHeadIcon_EventHandler?.Invoke();
        }
        return (int)msg.state;
    }
}
