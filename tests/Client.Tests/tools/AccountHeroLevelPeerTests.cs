/*
 * Runs hero level-ups and tonics as a client would, over a lobby connection to a local world, and
 * compares the messages sent back with what the store then holds. Each test gets its world from
 * the shared PeerFolder, which is disposed after it. Replies are taken with Next, while Probe and
 * Received serve to show that a notice did not come.
 */
using com.tavrin.message;
using com.tavrin.message.pack;
using com.tavrin.message.player;
using LocalPeers;

namespace Client.Tests.tools;

/// <summary>
/// The account-wide hero level of the older hero screens on the local game server: raised by a
/// level-up naming hero "0" with the shipped hero-level rows (level 1 takes 10 experience and 100 gold,
/// level 2 20 and 200), fed by hero tonics, and told at the lobby entry.
/// </summary>
public sealed class AccountHeroLevelPeerTests : IDisposable
{
    private readonly PeerFolder peers = new("hero-level-peer");

    public void Dispose() => peers.Dispose();

    /// <summary>
    /// Writes the starting gold, level and experience straight to the store in one transaction. The
    /// account must have logged in first, because its player row is looked up and changed here.
    /// </summary>
    private static void Holding(LocalWorld world, string uid, int level, int exp, int gold) => world.Store.Run(tx =>
    {
        var p = tx.FindPlayer(uid);
        p.Gold = gold;
        tx.SavePlayer(p);
        tx.SetAccountHeroLevel(uid, level, exp);
    });

    /// <summary>
    /// A success subtracts the row's cost and keeps the rest: 25 - 10 = 15 experience and 500 - 100
    /// = 400 gold. A refusal expects the starting numbers back unchanged, also when just one of the
    /// two is a single unit short.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 100, ErrorCode.SUCCESS, 2, 0, 0)]           // exactly enough of both
    [InlineData(1, 25, 500, ErrorCode.SUCCESS, 2, 15, 400)]        // the rest stays
    [InlineData(1, 9, 500, ErrorCode.BUG_EXP_NOT_ENOUGH, 1, 9, 500)]
    [InlineData(1, 10, 99, ErrorCode.GOLD_NOT_ENOUGH, 1, 10, 99)]
    [InlineData(2, 20, 200, ErrorCode.SUCCESS, 3, 0, 0)]           // the row of the account's own level
    [InlineData(11, 500, 5000, ErrorCode.HERO_MAX_LEVEL, 11, 500, 5000)]
    public void TheAccountLevelTakesItsRowsExperienceAndGold(int level, int exp, int gold, ErrorCode state, int levelAfter, int expAfter, int goldAfter)
    {
        LocalWorld world = peers.World();
        LobbyAccount a = peers.LogIn(world, "46001");
        a.Probe(); // the lobby entry's notices, all of them
        // Drops the login's notices, so that a balance change seen later belongs to the level-up.
        a.Forget();
        Holding(world, a.UserId, level, exp, gold);

        a.Send(ProtobufMessageCommand.HeroUpLevelRequest, new HeroUpLevelRequest { heroId = "0" });
        Assert.Equal(state, a.Next<HeroUpLevelResponse>(ProtobufMessageCommand.HeroUpLevelResponse).state);
        if (state == ErrorCode.SUCCESS)
        {
            BalanceMsgData change = a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs;
            // The notice carries the balance left, not the amount taken, and gold must be its one
            // currency.
            Assert.Equal(new[] { "GOLD=" + goldAfter }, change.currencys.Select(c => c.type + "=" + c.value));
            var told = Assert.Single(change.exps);
            Assert.Equal((BalanceMsgType.HERO_EXP, levelAfter, expAfter), (told.type, told.level, told.exp));
            Assert.Empty(change.heroInfos); // no hero of the account changed
        }
        a.Probe();
        // After a success the one notice has been read above, so this rules out a second; after a
        // refusal it rules out any.
        Assert.DoesNotContain((int)ProtobufMessageCommand.ChangeBalanceResponse, a.Received());
        Assert.Equal((levelAfter, expAfter), world.Store.Run(tx => tx.AccountHeroLevel(a.UserId)));
        Assert.Equal(goldAfter, a.PlayerData().gold);
    }

    [Fact]
    public void TonicsFeedTheAccountLevelWhichALobbyEntryAfterARestartTellsAgain()
    {
        LocalWorld world = peers.World();
        LobbyAccount a = peers.LogIn(world, "46002", out _);
        a.Send(ProtobufMessageCommand.UseItemRequest, new UseItemRequest { itemId = "9002", num = 2 });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<UseItemResponse>(ProtobufMessageCommand.UseItemResponse).state);
        var change = a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs;
        // Two tonics bring 200 experience, far above the 10 that level 1 needs, yet the level
        // stays 1 until a level-up is asked for.
        Assert.Equal((1, 200), (change.exps.Single().level, change.exps.Single().exp));
        a.Send(ProtobufMessageCommand.HeroUpLevelRequest, new HeroUpLevelRequest { heroId = "0" });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<HeroUpLevelResponse>(ProtobufMessageCommand.HeroUpLevelResponse).state);

        peers.Stop(world);
        LocalWorld again = peers.World();
        var b = peers.Add(new LobbyAccount(again, "46002"));
        b.PlayerData();
        var told = b.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs.exps.Single();
        // The level-up took 10 of the 200, which leaves 190 at level 2 for the new world to read
        // back.
        Assert.Equal((BalanceMsgType.HERO_EXP, 2, 190), (told.type, told.level, told.exp));
    }

    [Fact]
    public void ANewAccountIsToldNothingOfItsFirstLevel()
    {
        LocalWorld world = peers.World();
        var a = peers.Add(new LobbyAccount(world, "46003"));
        a.PlayerData();
        // Probe comes first so that the entry's notices are in before their absence is checked.
        a.Probe();
        Assert.DoesNotContain((int)ProtobufMessageCommand.ChangeBalanceResponse, a.Received());
    }
}
