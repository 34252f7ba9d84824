/*
 * Runs a local game server and checks, over a client connection, how it levels heroes, changes the
 * picked hero and saves talents. A test starts a world through peers, logs an account in, writes
 * the heroes, skins or amounts it needs straight into the world's store, then sends a request and
 * reads the reply. Reply codes are backed by a second look, at the player data read again or at a
 * message pushed to a client. Login has to come before the store is written, since Holding changes
 * a player that already exists. The restart test closes one world and starts another on the same
 * peers.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using LocalPeers;

namespace Client.Tests.tools;

/// <summary>Hero level-ups, the battle-hero pick and talent choices on the local game server, on a raw game connection, with the shipped tables.</summary>
public sealed class HeroPeerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case and disposes it afterwards, so
    /// two InlineData rows share no peers object and the same user id can serve all rows of a
    /// theory.
    /// </summary>
    private readonly PeerFolder peers = new("hero-peer");

    public void Dispose() => peers.Dispose();

    private LocalWorld World() => peers.World();

    private LobbyAccount LogIn(LocalWorld world, string userId) => peers.LogIn(world, userId);

    /// <summary>Hero 1001 (quality 1) at a level with its experience, and the account's gold and shared hero experience.</summary>
    private static void Holding(LocalWorld world, string uid, int level, int exp, int gold, int shared) => world.Store.Run(tx =>
    {
        // The account must have logged in already, because the player found here is used without a
        // null check. The amounts are set outright, not added, so whatever a new account starts
        // with does not matter to the numbers in the rows.
        var p = tx.FindPlayer(uid);
        p.Gold = gold;
        p.HeroPower = shared;
        tx.SavePlayer(p);
        tx.SetHeroLevel(uid, "1001", level, exp);
    });

    // Level 1 of a quality-1 hero takes 10 experience and 100 gold; level 2, 20 and 200; level 10 is the last row.
    [Theory]
    [InlineData(1, 10, 100, 0, ErrorCode.SUCCESS, 2, 0, 0, 0)]          // exactly enough of both
    [InlineData(1, 10, 99, 50, ErrorCode.GOLD_NOT_ENOUGH, 1, 10, 99, 50)]
    [InlineData(1, 4, 150, 6, ErrorCode.SUCCESS, 2, 0, 50, 0)]          // the shared experience makes up the gap
    [InlineData(1, 4, 150, 5, ErrorCode.BUG_EXP_NOT_ENOUGH, 1, 4, 150, 5)] // one short
    [InlineData(1, 13, 100, 7, ErrorCode.SUCCESS, 2, 3, 0, 7)]          // beyond the need it stays with the hero; shared untouched
    [InlineData(2, 0, 200, 20, ErrorCode.SUCCESS, 3, 0, 0, 0)]          // the row of the hero's own level
    [InlineData(11, 0, 5000, 5000, ErrorCode.HERO_MAX_LEVEL, 11, 0, 5000, 5000)]
    public void ALevelUpTakesItsLevelsRowAndIsFollowedByItsBalanceChange(int level, int exp, int gold, int shared,
        ErrorCode state, int levelAfter, int expAfter, int goldAfter, int sharedAfter)
    {
        LocalWorld world = World();
        LobbyAccount a = LogIn(world, "41001");
        Holding(world, a.UserId, level, exp, gold, shared);

        a.Send(ProtobufMessageCommand.HeroUpLevelRequest, new HeroUpLevelRequest { heroId = "1001" });
        Assert.Equal(state, a.Next<HeroUpLevelResponse>(ProtobufMessageCommand.HeroUpLevelResponse).state);
        if (state == ErrorCode.SUCCESS)
        {
            // The push carries new totals, not differences. Sequence equality also fixes the
            // order, gold first, and the shared experience may appear only when it changed: 4
            // experience, 150 gold and 6 shared give GOLD=50 and BUG_EXP=0, while 13 experience,
            // 100 gold and 7 shared give GOLD=0 alone.
            BalanceMsgData change = a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs;
            var expected = new List<string> { "GOLD=" + goldAfter };
            if (sharedAfter != shared)
                expected.Add("BUG_EXP=" + sharedAfter);
            Assert.Equal(expected, change.currencys.Select(c => c.type + "=" + c.value));
            HeroMsgData hero = Assert.Single(change.heroInfos);
            Assert.Equal(("1001", levelAfter, expAfter), (hero.heroId, hero.level, hero.exp));
        }
        // After a refusal no balance push may be waiting, and after a success no second one: the
        // first was already taken by Next above.
        a.Probe();
        Assert.DoesNotContain((int)ProtobufMessageCommand.ChangeBalanceResponse, a.Received());

        // Reading the account again compares the kept state with the row for refusals too, where
        // nothing may have moved: with 99 gold the hero stays at level 1 with 10 experience, and
        // the 99 gold and 50 shared experience remain.
        InitGameDataResponse data = a.PlayerData();
        HeroInfoMsgData mine = data.heroInfos.Single(h => h.index == "1001");
        Assert.Equal((levelAfter, expAfter, goldAfter, sharedAfter), (mine.level, mine.exp, data.gold, data.bugExp));
    }

    [Fact]
    public void AHeroNotOwnedIsNeitherLevelledNorPicked()
    {
        LocalWorld world = World();
        LobbyAccount a = LogIn(world, "41002");
        a.Send(ProtobufMessageCommand.HeroUpLevelRequest, new HeroUpLevelRequest { heroId = "1004" });
        Assert.Equal(ErrorCode.HERO_NOT_EXIST, a.Next<HeroUpLevelResponse>(ProtobufMessageCommand.HeroUpLevelResponse).state);
        // The account was given no second hero, so 1004 is unknown to it. Both requests must fail
        // on ownership, and the player data must then still name 1001, the hero a new account has
        // picked.
        a.Send(ProtobufMessageCommand.SelectHeroRequest, new SelectHeroRequest { heroId = "1004", skinId = "100401" });
        Assert.Equal(ErrorCode.HERO_NOT_EXIST, a.Next<SelectHeroResponse>(ProtobufMessageCommand.SelectHeroResponse).state);
        Assert.Equal("1001", a.PlayerData().heroId);
    }

    [Theory]
    [InlineData("100101", null, ErrorCode.SUCCESS)]         // the hero's default look needs no skin row
    [InlineData("", null, ErrorCode.SUCCESS)]               // no skin named: the default look
    [InlineData("100102", -1L, ErrorCode.SUCCESS)]          // owned for good
    [InlineData("100102", 5_001L, ErrorCode.SUCCESS)]       // a timed skin not yet run out
    [InlineData("100102", 5_000L, ErrorCode.SKIN_NOT_EXIST)] // run out right now
    [InlineData("100102", null, ErrorCode.SKIN_NOT_EXIST)]  // never owned
    public void APickNeedsASkinTheAccountOwnsAndThatHasNotRunOut(string skin, long? expires, ErrorCode state)
    {
        LocalWorld world = World();
        // A fixed clock makes the expiry limit exact: a skin that ends at 5,001 can still be worn
        // at 5,000, one that ends at 5,000 cannot, and -1 has no end.
        world.Lobby.Now = () => 5_000;
        LobbyAccount a = LogIn(world, "41003");
        world.Store.Run(tx =>
        {
            // Hero 1004 is granted so there is something to switch away from. The skin gets a row
            // only when the case gives an expiry; null stands for a skin with no row at all.
            tx.AddHero(a.UserId, "1004");
            if (expires != null)
                tx.SetSkin(a.UserId, skin, expires.Value);
        });
        // 1001 is a new account's pick already, so picking it first would look the same whether
        // accepted or refused. Moving to 1004 beforehand means a success has to change the pick
        // and a refusal has to leave 1004 in place.
        a.Send(ProtobufMessageCommand.SelectHeroRequest, new SelectHeroRequest { heroId = "1004" });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<SelectHeroResponse>(ProtobufMessageCommand.SelectHeroResponse).state);

        a.Send(ProtobufMessageCommand.SelectHeroRequest, new SelectHeroRequest { heroId = "1001", skinId = skin });
        Assert.Equal(state, a.Next<SelectHeroResponse>(ProtobufMessageCommand.SelectHeroResponse).state);
        InitGameDataResponse data = a.PlayerData();
        // The skin is read from hero 1001's own entry. When the request names no skin, the entry
        // must show 100101 and not a blank.
        string worn = data.heroInfos.Single(h => h.index == "1001").skin;
        if (state == ErrorCode.SUCCESS)
            Assert.Equal(("1001", skin.Length == 0 ? "100101" : skin), (data.heroId, worn));
        else
            Assert.Equal("1004", data.heroId);
    }

    // The default room mode has three talent levels of two talents each.
    [Theory]
    [InlineData("0,2")]      // past its level's talents
    [InlineData("0,1,0,0")]  // more levels than the mode has
    [InlineData("x")]        // not a position
    [InlineData("-1")]
    public void ATalentPastItsLevelsTalentsIsRefusedAndTheSavedChoiceStays(string talents)
    {
        LocalWorld world = World();
        LobbyAccount a = LogIn(world, "41004");
        // A valid choice is saved first, so that a refused request has something it could wrongly
        // overwrite.
        a.Send(ProtobufMessageCommand.ModifyHeroTalentRequest, new ModifyHeroTalentRequest { heroId = "1001", talentList = { "1", "0", "1" } });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<ModifyHeroTalentResponse>(ProtobufMessageCommand.ModifyHeroTalentResponse).state);

        var refused = new ModifyHeroTalentRequest { heroId = "1001" };
        // The text becomes one entry per talent level. In "0,2" the first entry is valid and the
        // second is not, as two talents have positions 0 and 1; the check below that 1, 0, 1 is
        // still saved shows that no part of a refused list is kept.
        refused.talentList.AddRange(talents.Split(','));
        a.Send(ProtobufMessageCommand.ModifyHeroTalentRequest, refused);
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, a.Next<ModifyHeroTalentResponse>(ProtobufMessageCommand.ModifyHeroTalentResponse).state);
        Assert.Equal(new[] { "1", "0", "1" }, a.PlayerData().heroInfos.Single(h => h.index == "1001").talentList);

        // Position 0 would be acceptable in itself, so this refusal comes from the hero not being
        // owned and carries a different code.
        a.Send(ProtobufMessageCommand.ModifyHeroTalentRequest, new ModifyHeroTalentRequest { heroId = "1004", talentList = { "0" } });
        Assert.Equal(ErrorCode.HERO_NOT_EXIST, a.Next<ModifyHeroTalentResponse>(ProtobufMessageCommand.ModifyHeroTalentResponse).state);
    }

    [Fact]
    public void ARoomMateIsToldThePickedHeroWithItsLevelAndTalents()
    {
        LocalWorld world = World();
        LobbyAccount a = LogIn(world, "41006"), b = LogIn(world, "41007");
        a.Send(ProtobufMessageCommand.BattleInviteRequest, new BattleInviteRequest { inviteeId = b.PlayerId });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<BattleInviteResponse>(ProtobufMessageCommand.BattleInviteResponse).state);
        // The invitation has to reach b before b can agree to it, and b's agreement is answered
        // with EnterRoomResponse, which puts both accounts in one room.
        b.Next<NotifyInviteResponse>(ProtobufMessageCommand.NotifyInviteResponse);
        b.Send(ProtobufMessageCommand.FeedbackInviteRequest, new FeedbackInviteRequest { inviterId = a.PlayerId, isAgree = true });
        Assert.Equal(ErrorCode.SUCCESS, b.Next<EnterRoomResponse>(ProtobufMessageCommand.EnterRoomResponse).state);
        a.Probe();

        // Level and talents change only after b has entered, so a notice showing level 3 and
        // talents 1, 0, 1 cannot come from what was known at entry.
        Holding(world, b.UserId, 3, 0, 0, 0);
        b.Send(ProtobufMessageCommand.ModifyHeroTalentRequest, new ModifyHeroTalentRequest { heroId = "1001", talentList = { "1", "0", "1" } });
        Assert.Equal(ErrorCode.SUCCESS, b.Next<ModifyHeroTalentResponse>(ProtobufMessageCommand.ModifyHeroTalentResponse).state);
        b.Send(ProtobufMessageCommand.SelectHeroRequest, new SelectHeroRequest { heroId = "1001", skinId = "100101" });
        Assert.Equal(ErrorCode.SUCCESS, b.Next<SelectHeroResponse>(ProtobufMessageCommand.SelectHeroResponse).state);

        var told = a.Next<NotifySelectHeroResponse>(ProtobufMessageCommand.NotifySelectHeroResponse);
        Assert.Equal((b.PlayerId, "1001", "100101", 3), (told.playerId, told.heroInfo.heroId, told.heroInfo.skin, told.heroInfo.level));
        Assert.Equal(new[] { "1", "0", "1" }, told.heroInfo.talentList);
    }

    [Fact]
    public void SavedTalentsALevelUpAndAPickAreFoundAgainAfterARestart()
    {
        LocalWorld world = World();
        LobbyAccount a = LogIn(world, "41005");
        Holding(world, a.UserId, 1, 10, 100, 0);
        // Two entries for three talent levels are accepted: a list may be shorter than the mode's
        // levels, though not longer.
        a.Send(ProtobufMessageCommand.ModifyHeroTalentRequest, new ModifyHeroTalentRequest { heroId = "1001", talentList = { "1", "1" } });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<ModifyHeroTalentResponse>(ProtobufMessageCommand.ModifyHeroTalentResponse).state);
        a.Send(ProtobufMessageCommand.HeroUpLevelRequest, new HeroUpLevelRequest { heroId = "1001" });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<HeroUpLevelResponse>(ProtobufMessageCommand.HeroUpLevelResponse).state);
        world.Store.Run(tx =>
        {
            tx.AddHero(a.UserId, "1004");
            tx.SetSkin(a.UserId, "100402", -1);
        });
        a.Send(ProtobufMessageCommand.SelectHeroRequest, new SelectHeroRequest { heroId = "1004", skinId = "100402" });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<SelectHeroResponse>(ProtobufMessageCommand.SelectHeroResponse).state);
        // The client goes before the world it is connected to, and both are taken off peers before
        // the next world starts.
        a.Dispose();
        peers.Remove(a);
        world.Dispose();
        peers.Remove(world);

        LocalWorld again = World();
        LobbyAccount b = new LobbyAccount(again, "41005");
        peers.Add(b);
        InitGameDataResponse data = b.PlayerData();
        HeroInfoMsgData hero = data.heroInfos.Single(h => h.index == "1001");
        Assert.Equal(new[] { "1", "1" }, hero.talentList);
        // The 10 experience held were exactly the cost of level 1, so level 2 starts at 0.
        // Together with the talents and the pick of 1004 in skin 100402, this must come from what
        // the first world saved, as nothing is written again after the restart.
        Assert.Equal((2, 0), (hero.level, hero.exp));
        Assert.Equal(("1004", "100402"), (data.heroId, data.heroInfos.Single(h => h.index == "1004").skin));
    }
}
