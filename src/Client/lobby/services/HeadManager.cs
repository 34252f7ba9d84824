using com.tavrin.message;
using com.tavrin.message.player;

namespace Logic;

/// <summary>
/// The head-picture change. The request waits in the lobby request queue; its reply is decoded here
/// and its state handed to the caller's callback (a time-out or refusal hands over
/// <see cref="LobbyRequest.NO_ANSWER"/>). One per player record. Main thread only.
/// </summary>
public class HeadManager : BaseManager
{
    public event LogicSystem.None_EventHandler updateHeadIcon_EventHandler;

    /// <summary>
    /// Asks for another head picture, without the loading indicator; <paramref name="answered"/> gets
    /// the reply's state (0: the picture is stored and the screens are told).
    /// </summary>
    public void Request_OnModifyHead(string pictureId, Action<int> answered = null)
    {
        var request = new ModifyHeadRequest { newHead = pictureId ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ModifyHeadResponse,
            (stream, length) =>
            {
                int state = Response_OnModifyHead(stream, length, pictureId);
                answered?.Invoke(state);
            },
            false, _ => answered?.Invoke(LobbyRequest.NO_ANSWER));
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
