using com.tavrin.message;
using com.tavrin.message.player;

namespace LocalPeers;

/// <summary>
/// What the game peer answers for rewards and paid purchases: orders
/// that are opened, settled and cancelled, and a balance change after a settled purchase. Orders
/// get ids "order-1", "order-2", ... per peer. Handlers run on the session's receive thread.
/// </summary>
public sealed class RewardPeer
{
    private int nextOrder;

    /// <summary>What a settled purchase grants; gold 100 more than the last value sent by default.</summary>
    public Func<BalanceMsgData> purchaseReward;

    /// <summary>Settlements the peer received, in order.</summary>
    public List<IAPPayFinishRequest> settled { get; } = new();

    /// <summary>Cancels the peer received, in order.</summary>
    public List<IAPPayCancelRequest> cancelled { get; } = new();

    public int gold = 100;

    public static RewardPeer Install(GamePeer peer)
    {
        var r = new RewardPeer();
        peer.On((int)ProtobufMessageCommand.IAPBuyRequest, (s, m) =>
        {
            var req = m.Get<IAPBuyRequest>();
            int n = Interlocked.Increment(ref r.nextOrder);
            var reply = string.IsNullOrEmpty(req.iapid)
                ? new IAPBuyResponse { state = ErrorCode.DATA_NOT_EXIST }
                : new IAPBuyResponse { state = 0, orderId = "order-" + n, token = "token-" + n };
            s.Send((int)ProtobufMessageCommand.IAPBuyResponse, reply);
        });
        peer.On((int)ProtobufMessageCommand.IAPPayFinishRequest, (s, m) =>
        {
            var req = m.Get<IAPPayFinishRequest>();
            lock (r.settled)
                r.settled.Add(req);
            s.Send((int)ProtobufMessageCommand.IAPPayFinishResponse, new IAPPayFinishResponse { state = 0 });
            s.Send((int)ProtobufMessageCommand.ChangeBalanceResponse, new ChangeBalanceResponse { balanceMsgs = r.purchaseReward?.Invoke() ?? r.Gold(100) });
        });
        peer.On((int)ProtobufMessageCommand.IAPPayCancelRequest, (s, m) =>
        {
            var req = m.Get<IAPPayCancelRequest>();
            lock (r.cancelled)
                r.cancelled.Add(req);
            s.Send((int)ProtobufMessageCommand.IAPPayCancelResponse, new IAPPayCancelResponse { state = 0 });
        });
        return r;
    }

    /// <summary>A balance set that raises the peer's gold by <paramref name="rise"/>.</summary>
    public BalanceMsgData Gold(int rise)
    {
        gold += rise;
        var d = new BalanceMsgData();
        d.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = gold });
        return d;
    }

    /// <summary>The payload (id and body) of a balance notice.</summary>
    public static byte[] BalanceNotice(BalanceMsgData data) =>
        PeerMessage.Encode((int)ProtobufMessageCommand.ChangeBalanceResponse, new ChangeBalanceResponse { balanceMsgs = data });

    /// <summary>Pushes a balance change to a connected client.</summary>
    public static void SendBalance(PeerSession session, BalanceMsgData data) =>
        session.Send((int)ProtobufMessageCommand.ChangeBalanceResponse, new ChangeBalanceResponse { balanceMsgs = data });
}
