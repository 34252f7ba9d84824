using com.tavrin.message;
using com.tavrin.message.pack;
using com.tavrin.message.player;

namespace LocalPeers;

/// <summary>
/// What the game peer answers for the lobby's collection and profile requests: the backpack and
/// its use and sale, hero and skin purchases, hero and skill-item upgrades, the hero choice, the
/// head picture and frame, and the VIP information. A success that changes what the player holds
/// is followed by the balance change a real server sends. One player's state, in memory, shared by
/// all sessions; handlers run on the sessions' receive threads under one lock.
/// </summary>
public sealed class LobbyPeer
{
    private readonly object gate = new();

    /// <summary>Gold and diamonds as the player data reply starts them.</summary>
    public int gold = 1000;
    public int diamond = 100;
    public int vipLevel;

    /// <summary>Backpack counts by item id.</summary>
    public Dictionary<string, int> items = new() { ["5001"] = 3 };

    public HashSet<string> heroes = new();
    public HashSet<string> skins = new();

    /// <summary>Gold paid for each item sold.</summary>
    public int sellPrice = 10;

    public string head = "1";
    public string frame = string.Empty;
    public bool vipHidden;

    /// <summary>Time stamp of the last backpack change, newest largest.</summary>
    private long itemTime = 1;

    public static LobbyPeer Install(GamePeer peer)
    {
        var l = new LobbyPeer();
        peer.On((int)ProtobufMessageCommand.PackInfoRequest, (s, m) => s.Send((int)ProtobufMessageCommand.PackInfoResponse, l.PackInfo()));
        peer.On((int)ProtobufMessageCommand.UseItemRequest, (s, m) =>
        {
            var r = m.Get<UseItemRequest>();
            l.TakeItems(s, r.itemId, r.num, 0, (int)ProtobufMessageCommand.UseItemResponse, state => new UseItemResponse { state = state });
        });
        peer.On((int)ProtobufMessageCommand.SellItemRequest, (s, m) =>
        {
            var r = m.Get<SellItemRequest>();
            l.TakeItems(s, r.itemId, r.num, l.sellPrice, (int)ProtobufMessageCommand.SellItemResponse, state => new SellItemResponse { state = state });
        });
        peer.On((int)ProtobufMessageCommand.PayHeroRequest, (s, m) =>
        {
            var r = m.Get<PayHeroRequest>();
            l.Buy(s, r.currencyData, () => l.heroes.Add(r.dataId), b => b.heroInfos.Add(new HeroMsgData { heroId = r.dataId, level = 1 }),
                (int)ProtobufMessageCommand.PayHeroResponse, state => new PayHeroResponse { state = state });
        });
        peer.On((int)ProtobufMessageCommand.PaySkinRequest, (s, m) =>
        {
            var r = m.Get<PaySkinRequest>();
            l.Buy(s, r.currencyData, () => l.skins.Add(r.dataId), b => b.datas.Add(new DataMsgData { type = BalanceMsgType.SKIN, dataId = r.dataId }),
                (int)ProtobufMessageCommand.PaySkinResponse, state => new PaySkinResponse { state = state });
        });
        peer.On((int)ProtobufMessageCommand.SelectHeroRequest, (s, m) =>
            s.Send((int)ProtobufMessageCommand.SelectHeroResponse, new SelectHeroResponse { state = 0 }));
        peer.On((int)ProtobufMessageCommand.HeroUpLevelRequest, (s, m) =>
            s.Send((int)ProtobufMessageCommand.HeroUpLevelResponse, new HeroUpLevelResponse { state = 0 }));
        peer.On((int)ProtobufMessageCommand.SkillUpLevelRequest, (s, m) =>
            s.Send((int)ProtobufMessageCommand.SkillUpLevelResponse, new SkillUpLevelResponse { state = 0 }));
        peer.On((int)ProtobufMessageCommand.ModifyHeadRequest, (s, m) =>
        {
            var r = m.Get<ModifyHeadRequest>();
            lock (l.gate)
                l.head = r.newHead;
            s.Send((int)ProtobufMessageCommand.ModifyHeadResponse, new ModifyHeadResponse { state = 0 });
        });
        peer.On((int)ProtobufMessageCommand.ModifyPhotoFrameRequest, (s, m) =>
        {
            var r = m.Get<ModifyPhotoFrameRequest>();
            lock (l.gate)
                l.frame = r.photoFrame;
            s.Send((int)ProtobufMessageCommand.ModifyPhotoFrameResponse, new ModifyPhotoFrameResponse { state = 0 });
        });
        peer.On((int)ProtobufMessageCommand.ModifyVIPHideRequest, (s, m) =>
        {
            var r = m.Get<ModifyVIPHideRequest>();
            lock (l.gate)
                l.vipHidden = r.hide;
            s.Send((int)ProtobufMessageCommand.ModifyVIPHideResponse, new ModifyVIPHideResponse { state = 0 });
        });
        peer.On((int)ProtobufMessageCommand.VIPInfoRequest, (s, m) => s.Send((int)ProtobufMessageCommand.VIPInfoResponse, l.VipInfo()));
        peer.On((int)ProtobufMessageCommand.ReceiveVIPRewardRequest, (s, m) =>
        {
            var r = m.Get<ReceiveVIPRewardRequest>();
            ErrorCode state;
            lock (l.gate)
                state = r.vipLevel >= 1 && r.vipLevel <= l.vipLevel ? ErrorCode.SUCCESS : ErrorCode.DATA_NOT_MACTH;
            s.Send((int)ProtobufMessageCommand.ReceiveVIPRewardResponse, new ReceiveVIPRewardResponse { state = state });
        });
        return l;
    }

    /// <summary>The backpack reply of the current counts.</summary>
    public PackInfoResponse PackInfo()
    {
        var reply = new PackInfoResponse();
        lock (gate)
        {
            foreach (var pair in items)
                reply.itemInfos.Add(new ItemMsgInfo { itemId = pair.Key, count = pair.Value, time = itemTime });
        }
        return reply;
    }

    /// <summary>One entry per VIP level up to three above the player's, nothing claimed.</summary>
    public VIPInfoResponse VipInfo()
    {
        var reply = new VIPInfoResponse();
        lock (gate)
        {
            reply.vipLevel = vipLevel;
            for (int level = 1; level <= vipLevel + 3; level++)
                reply.infos.Add(new VIPMsgInfo { level = level });
        }
        return reply;
    }

    private void TakeItems(PeerSession s, string itemId, int num, int goldEach, int replyCmd, Func<ErrorCode, object> reply)
    {
        BalanceMsgData change = null;
        ErrorCode state;
        lock (gate)
        {
            if (num < 1 || itemId == null || !items.TryGetValue(itemId, out int count) || count < num)
            {
                state = ErrorCode.ITEM_NOT_ENOUGH;
            }
            else
            {
                state = ErrorCode.SUCCESS;
                count -= num;
                if (count == 0)
                    items.Remove(itemId);
                else
                    items[itemId] = count;
                change = new BalanceMsgData();
                change.items.Add(new ItemMsgData { itemId = itemId, count = count, time = ++itemTime });
                if (goldEach > 0)
                {
                    gold += goldEach * num;
                    change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = gold });
                }
            }
        }
        s.Send(replyCmd, reply(state));
        if (change != null)
            RewardPeer.SendBalance(s, change);
    }

    private void Buy(PeerSession s, CurrencyMsgData price, Func<bool> grant, Action<BalanceMsgData> describe, int replyCmd, Func<ErrorCode, object> reply)
    {
        BalanceMsgData change = null;
        ErrorCode state;
        lock (gate)
        {
            int value = price?.value ?? -1;
            bool isGold = price?.type == BalanceMsgType.GOLD;
            int have = isGold ? gold : diamond;
            if (price == null || value < 0 || (price.type != BalanceMsgType.GOLD && price.type != BalanceMsgType.DIAMOND))
            {
                state = ErrorCode.DATA_NOT_MACTH;
            }
            else if (have < value)
            {
                state = isGold ? ErrorCode.GOLD_NOT_ENOUGH : ErrorCode.DIAMOND_NOT_ENOUGH;
            }
            else if (!grant())
            {
                state = ErrorCode.DATA_NOT_MACTH; // already owned
            }
            else
            {
                state = ErrorCode.SUCCESS;
                if (isGold)
                    gold -= value;
                else
                    diamond -= value;
                change = new BalanceMsgData();
                change.currencys.Add(new CurrencyMsgData { type = price.type, value = isGold ? gold : diamond });
                describe(change);
            }
        }
        s.Send(replyCmd, reply(state));
        if (change != null)
            RewardPeer.SendBalance(s, change);
    }
}
