using Net;

namespace Common;

/// <summary>
/// A game state with a message map of its own (made on entry, dropped on exit): every data event
/// the root passes on fires the handler registered for its command id, an id without one is
/// dropped, and nothing at all is handled before the first entry. Connect and disconnect events go
/// to <see cref="OnConnectEvent"/> and <see cref="OnDisconnectEvent"/>. Main thread only.
/// </summary>
public abstract class MsgMapStateSystem : IGameStateSystem
{
    /// <summary>The state's message map while it is current; null before the first entry and after exit.</summary>
    public ProtoMsgFunMap netMsgMap;

    public abstract void OnEnter(object parameters);

    public abstract void OnExit();

    public virtual void OnPushMsgNode(MsgNode msgNode)
    {
        if (netMsgMap == null)
            return;
        switch (msgNode.eventType)
        {
            case NetEventType.CONNECT:
                OnConnectEvent(msgNode);
                break;
            case NetEventType.DATA_RECEIVE:
                int cmd = ProtoMsgHeader.GetMsgId(msgNode.msgBytes.GetBuffer());
                netMsgMap.FireEvent(cmd, msgNode.msgBytes, msgNode.length);
                break;
            case NetEventType.DIS_CONNECT:
                OnDisconnectEvent(msgNode);
                break;
        }
    }

    /// <summary>The connection attempt ended; <c>msgNode.error</c> says whether it failed.</summary>
    protected virtual void OnConnectEvent(MsgNode msgNode)
    {
    }

    protected virtual void OnDisconnectEvent(MsgNode msgNode)
    {
    }

    public abstract void Run(float elpase);
}
