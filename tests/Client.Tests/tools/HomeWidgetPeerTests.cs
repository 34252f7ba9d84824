/*
 * Checks what the home screen's requests give, cost and refuse on a local game server whose widget
 * clock the test controls. World starts a server that reads the now field, LogIn connects an
 * account and drops the login's messages, and Ask sends a request and waits for its reply. A
 * change of currency arrives as a separate push, which Balance takes and Currency reads. Tests
 * move time by assigning now, so cooldowns, medal regeneration and online rewards are reached
 * without waiting. The restart test closes the world and starts another on the same peers and the
 * same clock.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using LocalPeers;
using Net;

namespace Client.Tests.tools;

/// <summary>
/// The home screen's widgets on the local game server, on a raw game connection with the shipped
/// tables (epic box 3 keys, rare box 2; adverts of 3 epic keys, 2 rare keys, 2 medals; medal cap 10):
/// boxes, medal adverts, medal regeneration, the season pass, online rewards and the advert strip,
/// each refusal with its code, and a restart that keeps them.
/// </summary>
public sealed class HomeWidgetPeerTests : IDisposable
{
    private readonly PeerFolder peers = new("widget-peer");
    /// <summary>
    /// The time in milliseconds that the widgets see. The lambda in World reads this field at each
    /// call, so an assignment takes effect at once, and a world started after a restart carries on
    /// from the same moment.
    /// </summary>
    private long now = 1_800_000_000_000;

    public void Dispose() => peers.Dispose();

    private LocalWorld World()
    {
        var world = peers.World();
        // Accounts past the guide: none holds the key-box lesson's keys.
        world.GuideStep = 0;
        world.Widgets.Now = () => now;
        return world;
    }

    private LobbyAccount LogIn(LocalWorld world, string userId, out InitGameDataResponse data)
    {
        var a = peers.Add(new LobbyAccount(world, userId));
        // The order matters: the player data is read first, then the lobby message that ends the
        // login, and only then is the rest forgotten. A balance push left over from the login
        // would otherwise be taken by the first Balance call of a test.
        data = a.PlayerData();
        // The login's pushes end with the lobby message; what came before it is the login's, not a reply.
        a.Next<EnterHomePanelResponse>(ProtobufMessageCommand.EnterHomePanelResponse);
        a.Forget();
        return a;
    }

    /// <summary>
    /// Waits for the reply's own command only, so a balance push that belongs to the request is
    /// left for Balance to read.
    /// </summary>
    private static T Ask<T>(LobbyAccount a, ProtobufMessageCommand request, object body, ProtobufMessageCommand reply) where T : class, new()
    {
        a.Send(request, body);
        return a.Next<T>(reply);
    }

    /// <summary>
    /// The value is the new total, not the amount gained or spent. Single throws when the push
    /// lacks that currency or lists it twice, so a missing change fails the test too.
    /// </summary>
    private static int Currency(BalanceMsgData change, BalanceMsgType type) => change.currencys.Single(c => c.type == type).value;

    /// <summary>
    /// Pushes are read in the order they came. A test that skips one after a successful request
    /// must not call Balance later and expect the newest: it would get the skipped one.
    /// </summary>
    private static BalanceMsgData Balance(LobbyAccount a) =>
        a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs;

    [Fact]
    public void ABoxTakesItsKeysAndGrantsItsRewardsUntilTooFewAreLeft()
    {
        var world = World();
        var a = LogIn(world, "box", out var first);
        Assert.Equal((0, 0), (first.epicKey, first.rareKey));
        // Gives 7 epic keys and 1 rare key. At 3 keys a box the epic keys go 7, 4, 1, so the third
        // epic box is refused.
        world.Widgets.AfterBattle("box", 7, 1);   // a battle's keys
        // Taken after the battle and before the first box, so the sums below measure the boxes
        // alone: 300 gold each, 600 for the two that open.
        int gold = world.PlayerOf("box").Gold;

        OpenMainUIBoxResponse Open(string box) => Ask<OpenMainUIBoxResponse>(a, ProtobufMessageCommand.OpenMainUIBoxRequest,
            new OpenMainUIBoxRequest { boxId = box }, ProtobufMessageCommand.OpenMainUIBoxResponse);

        Assert.Equal(ErrorCode.SUCCESS, Open(HomeWidgetPeer.EPIC_BOX).state);
        var change = Balance(a);
        Assert.Equal(4, Currency(change, BalanceMsgType.EPIC_KEY));
        Assert.Equal(gold + 300, Currency(change, BalanceMsgType.GOLD));
        Assert.Equal(ErrorCode.SUCCESS, Open(HomeWidgetPeer.EPIC_BOX).state);
        Assert.Equal(1, Currency(Balance(a), BalanceMsgType.EPIC_KEY));
        Assert.Equal(ErrorCode.EPIC_KEY_NOT_ENOUGH, Open(HomeWidgetPeer.EPIC_BOX).state);
        Assert.Equal(ErrorCode.RARE_KEY_NOT_ENOUGH, Open(HomeWidgetPeer.RARE_BOX).state);   // one key, two a box
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, Open("100009").state);
        a.Probe();
        Assert.DoesNotContain((int)ProtobufMessageCommand.ChangeBalanceResponse, a.Received());   // a refusal changes nothing
        // The server's own record must agree with the pushes: three refusals later the gold is
        // still that of two boxes.
        Assert.Equal(gold + 600, world.PlayerOf("box").Gold);
    }

    [Fact]
    public void AMedalAdvertHasThreeClaimsEachAfterItsCooldown()
    {
        var world = World();
        var a = LogIn(world, "ads", out var data);
        Assert.Equal(new[] { 1, 2, 3 }, data.medalAdDatas.Select(d => d.medalId));
        Assert.All(data.medalAdDatas, d => Assert.Equal(HomeWidgetPeer.ADVERT_CLAIMS, d.adCount));

        ReceiveMedalADResponse Claim(int id) => Ask<ReceiveMedalADResponse>(a, ProtobufMessageCommand.ReceiveMedalADRequest,
            new ReceiveMedalADRequest { medalId = id }, ProtobufMessageCommand.ReceiveMedalADResponse);

        var r = Claim(1);
        // The first claim leaves 2 of 3, and adCDTime is the moment at which the cooldown ends,
        // not its length.
        Assert.Equal((ErrorCode.SUCCESS, 2, now + HomeWidgetPeer.ADVERT_COOLDOWN_MS), (r.state, r.adCount, r.adCDTime));
        Assert.Equal(3, Currency(Balance(a), BalanceMsgType.EPIC_KEY));
        Assert.Equal(ErrorCode.GOODS_AD_CDING, Claim(1).state);
        Assert.Equal(ErrorCode.SUCCESS, Claim(2).state);             // each advert cools on its own
        Assert.Equal(2, Currency(Balance(a), BalanceMsgType.RARE_KEY));
        Assert.Equal(ErrorCode.SUCCESS, Claim(3).state);
        // A new account holds 8 medals, so the advert's 2 bring it to 10, exactly the cap.
        Assert.Equal(8 + 2, Currency(Balance(a), BalanceMsgType.RARE_MEDAL));
        for (int i = 0; i < 2; i++)
        {
            // Moving by exactly the cooldown is enough, so its end belongs to the claimable time.
            // Two rounds use up the remaining two claims; their balance pushes stay unread, which
            // is harmless because no Balance call follows.
            now += HomeWidgetPeer.ADVERT_COOLDOWN_MS;
            Assert.Equal(ErrorCode.SUCCESS, Claim(1).state);
        }
        // The cooldown is let pass once more, so that the refusal can only be for the used-up
        // claims and not for claiming too soon.
        now += HomeWidgetPeer.ADVERT_COOLDOWN_MS;
        var none = Claim(1);
        Assert.Equal((ErrorCode.AD_HOME_REWARD_MAX, 0), (none.state, none.adCount));
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, Claim(9).state);
    }

    [Fact]
    public void RareMedalsRegenerateOneAPeriodToTheCap()
    {
        var world = World();
        var a = LogIn(world, "medals", out var data);
        Assert.Equal((8, now + HomeWidgetPeer.MEDAL_REGEN_MS), (data.rareMedal, data.rareMedalTime));

        // This local function hides the static Ask of the class, which is why the call inside it
        // has to name the class.
        RareMedalInfoResponse Ask() => HomeWidgetPeerTests.Ask<RareMedalInfoResponse>(a, ProtobufMessageCommand.RareMedalInfoRequest,
            new RareMedalInfoRequest(), ProtobufMessageCommand.RareMedalInfoResponse);

        // One millisecond short of the period still gives 8. The next millisecond gives 9, and the
        // next regeneration is then a full period from that moment.
        now += HomeWidgetPeer.MEDAL_REGEN_MS - 1;
        Assert.Equal(8, Ask().rareMedal);
        now += 1;
        var one = Ask();
        Assert.Equal((9, now + HomeWidgetPeer.MEDAL_REGEN_MS), (one.rareMedal, one.rareMedalTime));
        // Ten periods would make 19 medals from 9, but the count stops at 10 and the time becomes
        // 0.
        now += 10 * HomeWidgetPeer.MEDAL_REGEN_MS;
        var full = Ask();
        Assert.Equal((10, 0L), (full.rareMedal, full.rareMedalTime));   // no next regeneration at the cap
    }

    [Fact]
    public void TheSeasonClaimsBuysALevelAndUnlocksTheGoldTrack()
    {
        var world = World();
        var a = LogIn(world, "season", out _);
        world.Store.Run(tx =>
        {
            var p = tx.FindPlayer("season");
            // Two levels at 50 diamonds each take 120 to 70 and then to 20, which leaves too
            // little for a third purchase.
            p.Diamond = 120;
            tx.SavePlayer(p);
        });

        MonthQuestListResponse Season() => Ask<MonthQuestListResponse>(a, ProtobufMessageCommand.MonthQuestListRequest,
            new MonthQuestListRequest(), ProtobufMessageCommand.MonthQuestListResponse);
        // Type 0 claims from the free track and type 1 from the gold track; index is the season
        // level, counted from 1.
        ErrorCode Claim(int index, int type) => Ask<ReceiveMedalRewardResponse>(a, ProtobufMessageCommand.ReceiveMedalRewardRequest,
            new ReceiveMedalRewardRequest { index = index, type = type }, ProtobufMessageCommand.ReceiveMedalRewardResponse).state;
        BuyMedalHonorResponse Buy(int index) => Ask<BuyMedalHonorResponse>(a, ProtobufMessageCommand.BuyMedalHonorRequest,
            new BuyMedalHonorRequest { index = index }, ProtobufMessageCommand.BuyMedalHonorResponse);
        ErrorCode Unlock() => Ask<UnlockMedalResponse>(a, ProtobufMessageCommand.UnlockMedalRequest,
            new UnlockMedalRequest(), ProtobufMessageCommand.UnlockMedalResponse).state;

        var s = Season();
        Assert.Equal(HomeWidgetPeer.SeasonThresholds, s.freeMedals.Select(r => r.value));
        Assert.Equal(s.freeMedals.Count, s.goldMedals.Count);
        // State 1 can be claimed, 0 is not reached yet, and 2, seen in the restart test, is
        // already claimed. A new account can claim the first level straight away.
        Assert.Equal(new[] { 1, 0 }, s.freeMedals.Take(2).Select(r => r.state));
        Assert.False(s.unlock);

        Assert.Equal(ErrorCode.SUCCESS, Claim(1, 0));
        // The account starts with 1,000 gold, so a total of 1,050 means that the claim gave 50.
        Assert.Equal(50, Currency(Balance(a), BalanceMsgType.GOLD) - 1000);
        Assert.Equal(ErrorCode.QUEST_RECEIVED, Claim(1, 0));
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Claim(2, 0));   // not reached
        Assert.Equal(ErrorCode.MEDAL_LOCKED, Claim(1, 1));     // the gold track is locked
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, Claim(99, 0));

        // Level 2 comes next, so asking for level 3 is refused although the diamonds would cover
        // it. Once 2 is bought, the same request succeeds.
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Buy(3).state);  // only the next level is for sale
        var bought = Buy(2);
        // Buying a level raises the season's medals to what that level needs, here 5, and so turns
        // its reward claimable.
        Assert.Equal((ErrorCode.SUCCESS, 5), (bought.state, bought.medal));
        Assert.Equal(1, bought.freeMedals.Single(r => r.index == 2).state);
        Assert.Equal(70, Currency(Balance(a), BalanceMsgType.DIAMOND));
        Assert.Equal(ErrorCode.SUCCESS, Buy(3).state);
        Assert.Equal(20, Currency(Balance(a), BalanceMsgType.DIAMOND));
        Assert.Equal(ErrorCode.DIAMOND_NOT_ENOUGH, Buy(4).state);

        Assert.Equal(ErrorCode.SUCCESS, Unlock());
        // Unlocking adds 100 diamonds to the 20 left.
        Assert.Equal(20 + 100, Currency(Balance(a), BalanceMsgType.DIAMOND));
        Assert.Equal(ErrorCode.MEDAL_UNLOCKED, Unlock());
        // The free reward of level 1 was claimed earlier, yet its gold reward is still open: the
        // two tracks keep separate claims.
        Assert.Equal(ErrorCode.SUCCESS, Claim(1, 1));   // claimable at once after the unlock
        Assert.True(Season().unlock);

        // A battle's first medals are the season's medals too.
        world.Widgets.AfterBattle("season", 3, 0);
        // The battle adds 3, so the season stood at 12 medals before it.
        Assert.Equal(15, Season().medal);
    }

    [Fact]
    public void AnOnlineRewardIsClaimedOnceAfterItsTime()
    {
        var world = World();
        var a = LogIn(world, "online", out _);

        OnlineRewardInfoResponse List() => Ask<OnlineRewardInfoResponse>(a, ProtobufMessageCommand.OnlineRewardInfoRequest,
            new OnlineRewardInfoRequest(), ProtobufMessageCommand.OnlineRewardInfoResponse);
        ErrorCode Claim(string index) => Ask<ReceiveOnlineRewardResponse>(a, ProtobufMessageCommand.ReceiveOnlineRewardRequest,
            new ReceiveOnlineRewardRequest { index = index }, ProtobufMessageCommand.ReceiveOnlineRewardResponse).state;

        var list = List();
        Assert.Equal(new[] { "1", "2", "3", "4" }, list.rewardInfos.Select(r => r.index));   // the shipped reward table
        Assert.All(list.rewardInfos, r => Assert.Equal(0, r.state));
        // The start of the count is worked back from the first reward's time, 300,000 ms after it,
        // and not assumed to be the moment of login.
        long start = list.rewardInfos[0].time - 300_000;
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Claim("1"));
        // Exactly at the reward's time the state turns to 1 while the second reward stays at 0, so
        // the limit itself counts as reached.
        now = start + 300_000;
        Assert.Equal(new[] { 1, 0 }, List().rewardInfos.Take(2).Select(r => r.state));
        Assert.Equal(ErrorCode.SUCCESS, Claim("1"));
        // 1,000 gold at the start and 100 from the reward.
        Assert.Equal(1100, Currency(Balance(a), BalanceMsgType.GOLD));
        Assert.Equal(ErrorCode.QUEST_RECEIVED, Claim("1"));
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, Claim("x"));
        Assert.Equal(2, List().rewardInfos[0].state);
    }

    [Fact]
    public void TheAdvertStripCountsToItsLastWithTheFinalReward()
    {
        var world = World();
        var a = LogIn(world, "strip", out _);
        // The limit comes from the loaded table, so the loop follows the table's length. The clock
        // stands still throughout: unlike the medal adverts, these claims need no pause between
        // them.
        int max = world.Tables.Widgets.AdRewards.Count;
        for (int n = 1; n <= max; n++)
        {
            var r = Ask<HomeADRewardResponse>(a, ProtobufMessageCommand.HomeADRewardRequest, new HomeADRewardRequest(), ProtobufMessageCommand.HomeADRewardResponse);
            Assert.Equal((ErrorCode.SUCCESS, n), (r.state, r.adNum));
            // Takes the push of this claim, so one must have come for each reward; its amounts are
            // not compared.
            Balance(a);
        }
        // The refused request must not raise the count, neither in the reply nor in the server's
        // own number below.
        var refused = Ask<HomeADRewardResponse>(a, ProtobufMessageCommand.HomeADRewardRequest, new HomeADRewardRequest(), ProtobufMessageCommand.HomeADRewardResponse);
        Assert.Equal((ErrorCode.AD_HOME_REWARD_MAX, max), (refused.state, refused.adNum));
        Assert.Equal(max, world.Widgets.AdNumOf("strip"));
    }

    [Fact]
    public void ARequestWithoutALoginIsRefused()
    {
        var world = World();
        var raw = new NetClient(4096, 65536);
        // Handed to peers before connecting, so the socket is closed at the end even when a later
        // step throws.
        peers.Add(new Closing(raw.Close));
        raw.Connect(world.Game.Ip, world.Game.Port);
        // One event is taken before anything is sent, so that the next one can be read as the
        // answer to the request.
        Assert.Single(global::Client.Tests.net.NetTestKit.Take(raw, 1, 60_000));
        byte[] payload = ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.OpenMainUIBoxRequest, new OpenMainUIBoxRequest { boxId = "100002" }, out ushort length);
        // The length to send is the one WriteMsg reports, not the size of the array.
        raw.Send(payload, 0, length);
        var reply = global::Client.Tests.net.NetTestKit.Take(raw, 1, 60_000).Single(e => e.Type == NetEventType.DATA_RECEIVE).Payload;
        // A message begins with its command number in four bytes. A request without a login is
        // still answered with its own reply type, which carries the refusal.
        Assert.Equal((int)ProtobufMessageCommand.OpenMainUIBoxResponse, BitConverter.ToInt32(reply, 0));
        Assert.Equal(ErrorCode.PLAYER_NOT_EXIST, ProtoMsgHeader.GetMsg<OpenMainUIBoxResponse>(new MemoryStream(reply, 0, reply.Length, false, true), reply.Length).state);
    }

    [Fact]
    public void ARestartKeepsKeysAdvertsMedalsSeasonOnlineClaimsAndTheStrip()
    {
        var world = World();
        var a = LogIn(world, "keep", out _);
        // The first number, 2, returns after the restart both as epic keys and as season medals;
        // the second, 3, returns as rare keys, raised to 5 by the advert claimed next.
        world.Widgets.AfterBattle("keep", 2, 3);
        Ask<ReceiveMedalADResponse>(a, ProtobufMessageCommand.ReceiveMedalADRequest, new ReceiveMedalADRequest { medalId = 2 }, ProtobufMessageCommand.ReceiveMedalADResponse);
        Ask<ReceiveMedalRewardResponse>(a, ProtobufMessageCommand.ReceiveMedalRewardRequest, new ReceiveMedalRewardRequest { index = 1, type = 0 }, ProtobufMessageCommand.ReceiveMedalRewardResponse);
        Ask<UnlockMedalResponse>(a, ProtobufMessageCommand.UnlockMedalRequest, new UnlockMedalRequest(), ProtobufMessageCommand.UnlockMedalResponse);
        Ask<HomeADRewardResponse>(a, ProtobufMessageCommand.HomeADRewardRequest, new HomeADRewardRequest(), ProtobufMessageCommand.HomeADRewardResponse);
        // The clock has not moved since login, so this step reaches the first online reward
        // exactly. The second world shares the clock and sees the same time.
        now += 300_000;
        Ask<ReceiveOnlineRewardResponse>(a, ProtobufMessageCommand.ReceiveOnlineRewardRequest, new ReceiveOnlineRewardRequest { index = "1" }, ProtobufMessageCommand.ReceiveOnlineRewardResponse);
        a.Dispose();
        world.Dispose();
        peers.Remove(world);

        var again = World();
        var b = LogIn(again, "keep", out var data);
        Assert.Equal((2, 3 + 2), (data.epicKey, data.rareKey));
        Assert.Equal(2, data.medalAdDatas.Single(d => d.medalId == 2).adCount);
        var season = Ask<MonthQuestListResponse>(b, ProtobufMessageCommand.MonthQuestListRequest, new MonthQuestListRequest(), ProtobufMessageCommand.MonthQuestListResponse);
        Assert.True(season.unlock);
        // State 2 shows that the free reward of level 1 stays claimed and cannot be taken again
        // after a restart.
        Assert.Equal((2, 2), (season.freeMedals[0].state, season.medal));
        Assert.Equal(1, again.Widgets.AdNumOf("keep"));
        var online = Ask<OnlineRewardInfoResponse>(b, ProtobufMessageCommand.OnlineRewardInfoRequest, new OnlineRewardInfoRequest(), ProtobufMessageCommand.OnlineRewardInfoResponse);
        Assert.Equal(2, online.rewardInfos[0].state);
    }

    /// <summary>
    /// Lets peers own something that has a close method but is not handed over as an IDisposable,
    /// here the raw connection.
    /// </summary>
    private sealed class Closing(Action close) : IDisposable
    {
        public void Dispose() => close();
    }
}
