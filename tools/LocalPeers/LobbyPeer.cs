using com.tavrin.message;
using com.tavrin.message.pack;
using com.tavrin.message.player;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>
/// What the game peer answers for the lobby's collection and profile requests: the backpack and
/// its use and sale, hero and skin purchases, hero upgrades, the hero choice (told to the room
/// mates), the VIP badge and information and the skin
/// trials. Each account's holdings are its rows in the lobby store, and each request is one
/// transaction of it. A success that changes what the player holds is followed by the balance
/// change a real server sends. A session that has not logged in is refused (103).
/// </summary>
public sealed class LobbyPeer
{
    private readonly LocalWorld world;

    private LobbyPeer(LocalWorld world)
    {
        this.world = world;
    }

    /// <summary>The server clock of skin expiries and trial cooldowns, in milliseconds (tests move it).</summary>
    public Func<long> Now = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static LobbyPeer Install(LocalWorld world)
    {
        var l = new LobbyPeer(world);
        GamePeer peer = world.Game;
        peer.On((int)ProtobufMessageCommand.PackInfoRequest, (s, m) =>
        {
            string uid = l.UserOf(s);
            s.Send((int)ProtobufMessageCommand.PackInfoResponse, uid == null ? new PackInfoResponse() : l.PackInfo(uid));
        });
        peer.On((int)ProtobufMessageCommand.UseItemRequest, (s, m) =>
        {
            var r = m.Get<UseItemRequest>();
            l.TakeItems(s, r.itemId, r.num, use: true, (int)ProtobufMessageCommand.UseItemResponse, state => new UseItemResponse { state = state });
        });
        peer.On((int)ProtobufMessageCommand.SellItemRequest, (s, m) =>
        {
            var r = m.Get<SellItemRequest>();
            l.TakeItems(s, r.itemId, r.num, use: false, (int)ProtobufMessageCommand.SellItemResponse, state => new SellItemResponse { state = state });
        });
        peer.On((int)ProtobufMessageCommand.PayHeroRequest, (s, m) =>
        {
            var r = m.Get<PayHeroRequest>();
            l.Buy(s, r.currencyData, world.Tables.PriceOf(true, r.dataId, r.currencyData?.type ?? 0), (tx, uid) => tx.AddHero(uid, r.dataId), b => b.heroInfos.Add(new HeroMsgData { heroId = r.dataId, level = 1 }),
                (int)ProtobufMessageCommand.PayHeroResponse, state => new PayHeroResponse { state = state });
        });
        peer.On((int)ProtobufMessageCommand.PaySkinRequest, (s, m) =>
        {
            var r = m.Get<PaySkinRequest>();
            l.Buy(s, r.currencyData, world.Tables.PriceOf(false, r.dataId, r.currencyData?.type ?? 0), (tx, uid) =>
                {
                    if (tx.SkinExpiry(uid, r.dataId) == -1)
                        return false;
                    tx.SetSkin(uid, r.dataId, -1);
                    return true;
                }, b => b.datas.Add(new DataMsgData { type = BalanceMsgType.SKIN, dataId = r.dataId }),
                (int)ProtobufMessageCommand.PaySkinResponse, state => new PaySkinResponse { state = state });
        });
        peer.On((int)ProtobufMessageCommand.SelectHeroRequest, l.OnSelectHero);
        peer.On((int)ProtobufMessageCommand.HeroUpLevelRequest, l.OnHeroUpLevel);
        peer.On((int)ProtobufMessageCommand.ModifyHeroTalentRequest, l.OnModifyHeroTalent);
        peer.On((int)ProtobufMessageCommand.ModifyVIPHideRequest, (s, m) =>
        {
            var r = m.Get<ModifyVIPHideRequest>();
            ErrorCode state = l.Change(s, p => p.VipHidden = r.hide);
            s.Send((int)ProtobufMessageCommand.ModifyVIPHideResponse, new ModifyVIPHideResponse { state = state });
        });
        peer.On((int)ProtobufMessageCommand.VIPInfoRequest, (s, m) =>
        {
            string uid = l.UserOf(s);
            s.Send((int)ProtobufMessageCommand.VIPInfoResponse, l.VipInfo(uid == null ? 0 : world.PlayerOf(uid).VipLevel));
        });
        peer.On((int)ProtobufMessageCommand.ReceiveVIPRewardRequest, (s, m) =>
        {
            var r = m.Get<ReceiveVIPRewardRequest>();
            string uid = l.UserOf(s);
            int vip = uid == null ? 0 : world.PlayerOf(uid).VipLevel;
            ErrorCode state = r.vipLevel >= 1 && r.vipLevel <= vip ? ErrorCode.SUCCESS : ErrorCode.DATA_NOT_MACTH;
            s.Send((int)ProtobufMessageCommand.ReceiveVIPRewardResponse, new ReceiveVIPRewardResponse { state = state });
        });
        peer.On((int)ProtobufMessageCommand.ReceiveHeroSkinTryRequest, l.OnSkinTrial);
        return l;
    }

    private string UserOf(PeerSession s) => world.SessionUsers.TryGetValue(s, out string uid) ? uid : null;

    /// <summary>Changes the session's player record in one transaction; 103 without a login.</summary>
    private ErrorCode Change(PeerSession s, Action<PlayerRow> change)
    {
        string uid = UserOf(s);
        if (uid == null)
            return ErrorCode.PLAYER_NOT_EXIST;
        world.Store.Run(tx =>
        {
            PlayerRow p = world.PlayerIn(tx, uid);
            change(p);
            tx.SavePlayer(p);
        });
        return ErrorCode.SUCCESS;
    }

    /// <summary>The backpack reply of an account's current counts.</summary>
    public PackInfoResponse PackInfo(string userId)
    {
        var reply = new PackInfoResponse();
        world.Store.Run(tx =>
        {
            PlayerRow p = world.PlayerIn(tx, userId);
            foreach (var pair in tx.Items(userId))
                reply.itemInfos.Add(new ItemMsgInfo { itemId = pair.Key, count = pair.Value, time = p.ItemTime });
        });
        return reply;
    }

    /// <summary>One entry per VIP level up to three above the player's, nothing claimed.</summary>
    public VIPInfoResponse VipInfo(int vipLevel)
    {
        var reply = new VIPInfoResponse { vipLevel = vipLevel };
        for (int level = 1; level <= vipLevel + 3; level++)
            reply.infos.Add(new VIPMsgInfo { level = level });
        return reply;
    }

    /// <summary>
    /// Uses or sells items the account holds. The item table decides: an item without a row, or one
    /// the row does not let be used (176) or sold (179), is refused, as is a count the account does not
    /// hold (102) or below 1 (181 use, 180 sale). A use grants the item's content (a hero tonic its
    /// experience to the shared hero experience and to the account-wide hero level's, a box its gold; 176
    /// for an item with no content here), a sale the row's gold
    /// for each unit. Nothing changes on a refusal.
    /// </summary>
    private void TakeItems(PeerSession s, string itemId, int num, bool use, int replyCmd, Func<ErrorCode, object> reply)
    {
        string uid = UserOf(s);
        BalanceMsgData change = null;
        ErrorCode state = uid == null ? ErrorCode.PLAYER_NOT_EXIST : world.Store.Run(tx =>
        {
            if (num < 1)
                return use ? ErrorCode.ITEM_USE_NUM_ERROR : ErrorCode.ITEM_SELL_NUM_ERROR;
            if (itemId == null || !world.Tables.Items.TryGetValue(itemId, out ItemRule rule))
                return ErrorCode.DATA_NOT_EXIST;
            if (use ? !rule.CanUse || (rule.Type != ItemRule.HERO_EXPERIENCE && rule.Type != ItemRule.GOLD_BOX) : !rule.CanSell)
                return use ? ErrorCode.ITEM_NOT_USE : ErrorCode.ITEM_NOT_SELL;
            PlayerRow p = world.PlayerIn(tx, uid);
            Dictionary<string, int> items = tx.Items(uid);
            if (!items.TryGetValue(itemId, out int count) || count < num)
                return ErrorCode.ITEM_NOT_ENOUGH;
            count -= num;
            tx.SetItem(uid, itemId, count);
            p.ItemTime++;
            change = new BalanceMsgData();
            change.items.Add(new ItemMsgData { itemId = itemId, count = count, time = p.ItemTime });
            if (use && rule.Type == ItemRule.HERO_EXPERIENCE)
            {
                p.HeroPower += ItemRule.EXPERIENCE_EACH * num;
                change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.BUG_EXP, value = p.HeroPower });
                var (level, exp) = tx.AccountHeroLevel(uid);
                exp += ItemRule.EXPERIENCE_EACH * num;
                tx.SetAccountHeroLevel(uid, level, exp);
                change.exps.Add(new ExpMsgData { type = BalanceMsgType.HERO_EXP, level = level, exp = exp });
            }
            int gold = use ? (rule.Type == ItemRule.GOLD_BOX ? ItemRule.GOLD_EACH * num : 0) : rule.SellGold * num;
            if (gold > 0)
            {
                p.Gold += gold;
                change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = p.Gold });
            }
            tx.SavePlayer(p);
            return ErrorCode.SUCCESS;
        });
        s.Send(replyCmd, reply(state));
        if (change != null)
            RewardPeer.SendBalance(s, change);
    }

    /// <summary>
    /// A purchase at the table's price in the currency the request names (the price it carries is
    /// not read): 2 when the goods is not sold for that currency or is owned already, 100/101 short
    /// of gold or diamonds.
    /// </summary>
    private void Buy(PeerSession s, CurrencyMsgData price, int? tablePrice, Func<LobbyTransaction, string, bool> grant, Action<BalanceMsgData> describe, int replyCmd,
        Func<ErrorCode, object> reply)
    {
        string uid = UserOf(s);
        BalanceMsgData change = null;
        ErrorCode state = uid == null ? ErrorCode.PLAYER_NOT_EXIST : world.Store.Run(tx =>
        {
            PlayerRow p = world.PlayerIn(tx, uid);
            bool isGold = price?.type == BalanceMsgType.GOLD;
            int have = isGold ? p.Gold : p.Diamond;
            if (price == null || tablePrice == null)
                return ErrorCode.DATA_NOT_MACTH;
            int value = tablePrice.Value;
            if (have < value)
                return isGold ? ErrorCode.GOLD_NOT_ENOUGH : ErrorCode.DIAMOND_NOT_ENOUGH;
            if (!grant(tx, uid))
                return ErrorCode.DATA_NOT_MACTH; // already owned
            if (isGold)
                p.Gold -= value;
            else
                p.Diamond -= value;
            tx.SavePlayer(p);
            change = new BalanceMsgData();
            change.currencys.Add(new CurrencyMsgData { type = price.type, value = isGold ? p.Gold : p.Diamond });
            describe(change);
            return ErrorCode.SUCCESS;
        });
        s.Send(replyCmd, reply(state));
        if (change != null)
            RewardPeer.SendBalance(s, change);
    }

    /// <summary>The hero choice: an owned hero (in an owned skin, else its own) becomes the player's; the room mates are told.</summary>
    private void OnSelectHero(PeerSession s, PeerMessage m)
    {
        var r = m.Get<SelectHeroRequest>();
        string uid = UserOf(s);
        ErrorCode state = uid == null ? ErrorCode.PLAYER_NOT_EXIST : SelectHero(uid, r.heroId, r.skinId);
        s.Send((int)ProtobufMessageCommand.SelectHeroResponse, new SelectHeroResponse { state = state });
        if (state == ErrorCode.SUCCESS)
            world.Rooms.HeroChosen(uid);
    }

    /// <summary>
    /// Makes an owned hero the account's choice in a skin it owns and that has not run out (no skin
    /// named, or the hero's default look, which the hero comes with): 163 for a hero it does not own, 164 for such a skin.
    /// </summary>
    public ErrorCode SelectHero(string uid, string heroId, string skinId) => world.Store.Run(tx =>
    {
        PlayerRow p = world.PlayerIn(tx, uid);
        if (string.IsNullOrEmpty(heroId) || tx.Hero(uid, heroId) == null)
            return ErrorCode.HERO_NOT_EXIST;
        string skin = string.IsNullOrEmpty(skinId) ? SamplePlayer.DefaultSkin(heroId) : skinId;
        if (!IsDefaultSkin(heroId, skin))
        {
            long? expires = tx.SkinExpiry(uid, skin);
            if (expires == null || (expires != -1 && expires <= Now()))
                return ErrorCode.SKIN_NOT_EXIST;
        }
        p.HeroId = heroId;
        p.SkinId = skin;
        tx.SavePlayer(p);
        return ErrorCode.SUCCESS;
    });

    private bool IsDefaultSkin(string heroId, string skinId) =>
        skinId == heroId || skinId == SamplePlayer.DefaultSkin(heroId) || world.Tables.Heroes.Any(h => h.HeroId == heroId && h.SkinId == skinId);

    /// <summary>
    /// A hero level-up by the hero-level row of its level and quality: the hero's experience must reach
    /// the row's need, the shared hero experience making up what is missing (240 when it cannot), and the
    /// gold must cover the row's cost (100); 163 for a hero not owned, 172 at the top level, 1 for a hero
    /// without a quality. Experience beyond the need stays with the hero. The balance change that
    /// follows carries the gold, the shared experience when it was used, and the hero's new level.
    /// </summary>
    private void OnHeroUpLevel(PeerSession s, PeerMessage m)
    {
        var r = m.Get<HeroUpLevelRequest>();
        string uid = UserOf(s);
        BalanceMsgData change = null;
        ErrorCode state = uid == null ? ErrorCode.PLAYER_NOT_EXIST : world.Store.Run(tx =>
        {
            PlayerRow p = world.PlayerIn(tx, uid);
            if (r.heroId == ACCOUNT_HERO)
                return AccountHeroLevelUp(tx, uid, p, out change);
            HeroRow hero = string.IsNullOrEmpty(r.heroId) ? null : tx.Hero(uid, r.heroId);
            if (hero == null)
                return ErrorCode.HERO_NOT_EXIST;
            var cost = world.Tables.LevelUpCost(r.heroId, hero.Level);
            if (cost == null)
                return ErrorCode.DATA_NOT_EXIST;
            var (need, gold) = cost.Value;
            if (need < 0)
                return ErrorCode.HERO_MAX_LEVEL;
            if (p.Gold < gold)
                return ErrorCode.GOLD_NOT_ENOUGH;
            int gap = Math.Max(0, need - hero.Exp);
            if (gap > p.HeroPower)
                return ErrorCode.BUG_EXP_NOT_ENOUGH;
            p.Gold -= gold;
            p.HeroPower -= gap;
            hero.Level++;
            hero.Exp = hero.Exp + gap - need;
            tx.SavePlayer(p);
            tx.SetHeroLevel(uid, hero.HeroId, hero.Level, hero.Exp);
            change = new BalanceMsgData();
            change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = p.Gold });
            if (gap > 0)
                change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.BUG_EXP, value = p.HeroPower });
            change.heroInfos.Add(new HeroMsgData { heroId = hero.HeroId, level = hero.Level, exp = hero.Exp });
            return ErrorCode.SUCCESS;
        });
        s.Send((int)ProtobufMessageCommand.HeroUpLevelResponse, new HeroUpLevelResponse { state = state });
        if (change != null)
            RewardPeer.SendBalance(s, change);
    }

    /// <summary>The hero id of a level-up that raises the account-wide hero level of the older hero screens.</summary>
    public const string ACCOUNT_HERO = "0";

    /// <summary>
    /// Raises the account-wide hero level by the first quality column of its hero-level row: the row's
    /// experience and gold are taken (both enough when equal); 172 at the last level, 240 without
    /// the experience, 100 without the gold.
    /// </summary>
    private ErrorCode AccountHeroLevelUp(LobbyTransaction tx, string uid, PlayerRow p, out BalanceMsgData change)
    {
        change = null;
        var (level, exp) = tx.AccountHeroLevel(uid);
        if (!world.Tables.HeroLevels.TryGetValue(level, out var row) || row.Need[0] < 0)
            return ErrorCode.HERO_MAX_LEVEL;
        int need = row.Need[0], gold = row.Gold[0];
        if (exp < need)
            return ErrorCode.BUG_EXP_NOT_ENOUGH;
        if (p.Gold < gold)
            return ErrorCode.GOLD_NOT_ENOUGH;
        p.Gold -= gold;
        tx.SavePlayer(p);
        tx.SetAccountHeroLevel(uid, level + 1, exp - need);
        change = new BalanceMsgData();
        change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = p.Gold });
        change.exps.Add(new ExpMsgData { type = BalanceMsgType.HERO_EXP, level = level + 1, exp = exp - need });
        return ErrorCode.SUCCESS;
    }

    /// <summary>The account-wide hero level as a balance change, for the lobby entry; null while it is the first level without experience.</summary>
    public BalanceMsgData AccountHeroLevelBalance(string userId)
    {
        var (level, exp) = world.Store.Run(tx => tx.AccountHeroLevel(userId));
        if (level == 1 && exp == 0)
            return null;
        var change = new BalanceMsgData();
        change.exps.Add(new ExpMsgData { type = BalanceMsgType.HERO_EXP, level = level, exp = exp });
        return change;
    }

    /// <summary>
    /// A hero's talent choice, one position per talent level of the battle mode of the player's room:
    /// 163 for a hero not owned; 2 for more entries than the mode has levels, or an entry that is not a
    /// position among its level's talents. The choice is kept with the hero.
    /// </summary>
    private void OnModifyHeroTalent(PeerSession s, PeerMessage m)
    {
        var r = m.Get<ModifyHeroTalentRequest>();
        string uid = UserOf(s);
        ErrorCode state = uid == null ? ErrorCode.PLAYER_NOT_EXIST : world.Store.Run(tx =>
        {
            world.PlayerIn(tx, uid);
            if (string.IsNullOrEmpty(r.heroId) || tx.Hero(uid, r.heroId) == null)
                return ErrorCode.HERO_NOT_EXIST;
            int[] levels = world.Tables.TalentLevels.TryGetValue(world.Rooms.ModeOf(uid), out int[] found) ? found : Array.Empty<int>();
            List<string> entries = r.talentList ?? new List<string>();
            if (entries.Count > levels.Length)
                return ErrorCode.DATA_NOT_MACTH;
            var choices = new List<int>(entries.Count);
            for (int level = 0; level < entries.Count; level++)
            {
                if (!int.TryParse(entries[level], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int choice)
                    || choice >= levels[level])
                    return ErrorCode.DATA_NOT_MACTH;
                choices.Add(choice);
            }
            tx.SetTalents(uid, r.heroId, choices);
            return ErrorCode.SUCCESS;
        });
        s.Send((int)ProtobufMessageCommand.ModifyHeroTalentResponse, new ModifyHeroTalentResponse { state = state });
    }

    /// <summary>
    /// A skin-trial claim: the goods must be a trial on offer, the account must have claims left (208
    /// otherwise) and the trial must not be cooling down (245). The skin is lent for the option row's
    /// trial seconds (a skin owned for good stays so), one claim is used and the trial cools down for
    /// the option row's seconds; the reply carries the claims left and the end of the cooldown.
    /// </summary>
    private void OnSkinTrial(PeerSession s, PeerMessage m)
    {
        var r = m.Get<ReceiveHeroSkinTryRequest>();
        string uid = UserOf(s);
        var reply = new ReceiveHeroSkinTryResponse { goodsId = r.goodsId ?? string.Empty };
        BalanceMsgData change = null;
        SkinTrial trial = world.Tables.Trials.FirstOrDefault(t => t.GoodsId == r.goodsId);
        if (uid == null)
            reply.state = ErrorCode.PLAYER_NOT_EXIST;
        else if (trial == null)
            reply.state = ErrorCode.GOODS_NOT_EXIST;
        else
        {
            world.Store.Run(tx =>
            {
                PlayerRow p = world.PlayerIn(tx, uid);
                long now = Now();
                long cooling = tx.TrialCooldowns(uid).TryGetValue(trial.GoodsId, out long until) ? until : 0;
                reply.adCount = p.AdSkinCount;
                reply.adCDTime = cooling;
                if (p.AdSkinCount < 1)
                {
                    reply.state = ErrorCode.AD_HOME_REWARD_MAX;
                    return;
                }
                if (cooling > now)
                {
                    reply.state = ErrorCode.GOODS_AD_CDING;
                    return;
                }
                p.AdSkinCount--;
                long cooldown = now + world.Tables.TrialCooldownSeconds * 1000L;
                tx.SetTrialCooldown(uid, trial.GoodsId, cooldown);
                tx.SavePlayer(p);
                reply.adCount = p.AdSkinCount;
                reply.adCDTime = cooldown;
                long? had = tx.SkinExpiry(uid, trial.SkinId);
                if (had == -1)
                    return;
                long ends = Math.Max(had ?? 0, now) + world.Tables.TrialSeconds * 1000L;
                tx.SetSkin(uid, trial.SkinId, ends);
                change = new BalanceMsgData();
                change.limitDatas.Add(new LimitDataMsgData { type = BalanceMsgType.LIMIT_SKIN, dataId = trial.SkinId, time = ends });
            });
        }
        s.Send((int)ProtobufMessageCommand.ReceiveHeroSkinTryResponse, reply);
        if (change != null)
            RewardPeer.SendBalance(s, change);
    }
}
