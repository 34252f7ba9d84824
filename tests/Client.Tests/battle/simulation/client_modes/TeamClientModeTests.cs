/*
 * Plays team battles end to end: each test opens a room on a local server peer, enters through a
 * notice carrying the peer's address, and polls until enough server frames have arrived. The
 * constructor hooks the static mode factory so that the mode built on entry lands in `made`, which
 * the tests then inspect. `Dispose` clears that hook before the kit and the peer go.
 */
using com.tavrin.message.pvp;
using LocalPeers.Battle;
using War;
using War.ClientMode;
using War.GameMode;

namespace Client.Tests.battle.simulation.client_modes;

/// <summary>The two team client modes against the local battle server: the roster of the announcement and the mode's game mode.</summary>
[Collection(Client.Tests.battle.simulation.client_modes.BattleStateCollection.NAME)]   // sets the battle's process-wide network-mode factory
public sealed class TeamClientModeTests : IDisposable
{
    private readonly BattleTestKit kit = new BattleTestKit();
    private readonly BattlePeer peer = new BattlePeer(tickMs: 5) { HashEvery = 5 };
    /// <summary>
    /// Null until the factory has run during `Enter`; a second entry overwrites it, so a test that
    /// needs the earlier mode must keep its own reference.
    /// </summary>
    private WarClientMode made;

    public TeamClientModeTests()
    {
        GameWarSystem.networkModeFactory = (kind, tables, index, map) => made = TeamClientModes.Create(kind, tables, index, map);
    }

    public void Dispose()
    {
        // The factory is static and its lambda captures this instance, so leaving it set would let
        // a later battle write into a finished test.
        GameWarSystem.networkModeFactory = null;
        kit.Dispose();
        peer.Dispose();
    }

    // Mode id, the client mode and the game mode it plays.
    [Theory]
    [InlineData("1", typeof(FlagWarMode), typeof(BossGameMode))]
    [InlineData("2", typeof(TakeFlagClientMode), typeof(TakeFlagGameMode))]
    public void ATeamBattleSeatsHumansOfBothGroupsBeforeTheRobotsAndPlaysItsModeOnTheServersFrames(string modeId, Type clientMode, Type gameMode)
    {
        peer.OpenRoom(new ushort[] { 7 }, seed: 5);
        var notice = new NotifyWarInfoResponse
        {
            dataId = modeId,
            ip = peer.Ip,
            port = peer.Port,
            groupInfos1 = new BattleGroupMessage { memberInfos = { BattleTestKit.Member("bot1", 0, robot: true), BattleTestKit.Member("me", 7) } },
            groupInfos2 = new BattleGroupMessage { memberInfos = { BattleTestKit.Member("bot2", 0, robot: true), BattleTestKit.Member("you", 8) } },
        };
        kit.Enter(notice);
        // The type pattern is false while `made` is still null, so polling may begin before the
        // mode exists. The sleep gives the server real time to send frames.
        kit.Until(() =>
        {
            Thread.Sleep(1);
            return made is WarKCPMode k && k.currentFrame >= 10;
        }, "10 frames from the server");
        Assert.IsType(clientMode, made);
        Assert.IsType(gameMode, made.gameMode);
        WarGameMode.UserInfo[] users = made.gameMode.modeData.totalUserInfo;
        // Each group lists its robot first, yet the humans of both groups come first and the
        // robots follow in group order. The camp still comes from the group, hence 0, 1, 0, 1.
        Assert.Equal(new[] { "me", "you", "bot1", "bot2" }, users.Select(u => u.playerId));
        Assert.Equal(new[] { 0, 1, 0, 1 }, users.Select(u => u.camp));
        Assert.Equal(0, kit.Root.gamePlayer.warRoleIndex);
        Assert.Equal(0, kit.Root.gamePlayer.warCamp);
        Assert.NotNull(((AbstractCommonClientMode)made).GetMode());
    }
    [Fact]
    public void AGameThatJoinsItsRunningBattleAgainShowsNoKillCardsForTheKillsItCatchesUpOn()
    {
        peer.OpenRoom(new ushort[] { 7 }, seed: 9);
        var notice = new NotifyWarInfoResponse
        {
            dataId = "1",
            ip = peer.Ip,
            port = peer.Port,
            groupInfos1 = new BattleGroupMessage { memberInfos = { BattleTestKit.Member("me", 7) } },
            groupInfos2 = new BattleGroupMessage { memberInfos = { BattleTestKit.Member("bot", 0, robot: true) } },
        };
        kit.Enter(notice);
        kit.Until(() =>
        {
            Thread.Sleep(1);
            return made is WarKCPMode k && k.currentFrame >= 20;
        }, "20 frames from the server");
        var first = (WarKCPMode)made;
        // Cards are on in a battle entered from its start, so the false read later can only come
        // from the catch-up.
        Assert.True(first.hud.killAnimation.isShowAnim);

        // The game comes back into the battle, which runs on: it starts without the count-down and
        // catches up. The catch-up's end is told before the cards are switched back on.
        bool? showingAtTheEnd = null;
        // Subscribes before the mode is handed back, so the end event cannot fire unheard.
        GameWarSystem.networkModeFactory = (kind, tables, index, map) =>
        {
            var mode = (WarKCPMode)TeamClientModes.Create(kind, tables, index, map);
            mode.OnXuLianEndEvent += () => showingAtTheEnd = mode.hud.killAnimation.isShowAnim;
            return made = mode;
        };
        kit.Enter(notice);
        kit.Until(() =>
        {
            Thread.Sleep(1);
            // `made != first` rules out the old mode, and the nullable flag tells "not raised yet"
            // from "raised with cards off".
            return made != first && showingAtTheEnd.HasValue;
        }, "the catch-up's end");
        Assert.False(showingAtTheEnd);
        Assert.True(((WarKCPMode)made).hud.killAnimation.isShowAnim);
    }
}
