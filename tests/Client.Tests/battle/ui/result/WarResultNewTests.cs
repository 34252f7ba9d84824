using Client.Tests.battle.simulation.core;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Net;
using War;
using Engine;
using Logic;

namespace Client.Tests.battle.ui.result;

/// <summary>The shipped result screen on a headless window over a six-seat battle (even seats camp 0, the local player seat 0).</summary>
public sealed class WarResultNewTests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost(new GameRootServices { CreateCommonMsgLogic = r => new CommonMsgLogic(r) });
    private readonly TestGameMode mode;
    private readonly WarResultNew screen;

    public WarResultNewTests()
    {
        host.Frames();
        mode = new WarFixture().Start(seats: 6);
        var users = new WarGameMode.UserInfo[6];
        for (int i = 0; i < 6; i++)
            users[i] = new WarGameMode.UserInfo { playerId = "p" + i, playerName = "Player " + i, camp = i % 2, cup = 10 * i, heroId = "hero" + i };
        mode.modeData.totalUserInfo = users;
        mode.modeData.teamCamps = new[]
        {
            new WarGameMode.TeamInfo { teamPlayerIndices = new[] { 0, 2, 4 } },
            new WarGameMode.TeamInfo { teamPlayerIndices = new[] { 1, 3, 5 } },
        };
        screen = WarResultNew.Create();
        screen.Init();
    }

    public void Dispose() => host.Dispose();

    private static WCBattleFinishGroupInfo Ranks(params int[] ranks)
    {
        var g = new WCBattleFinishGroupInfo();
        foreach (int r in ranks)
            g.playerInfos.Add(new WCBattleFinishPlayerInfo { damageRank = r });
        return g;
    }

    private void RunUntil(Func<bool> done)
    {
        for (int i = 0; i < 600 && !done(); i++)
            host.Frames(1, 0.05f);
        Assert.True(done());
    }

    [Fact]
    public void A_result_plays_through_with_the_mvp_on_the_other_team_then_unlocks_again_and_exit()
    {
        var msg = new BattleFinishResponse
        {
            winState = 1,
            // Player 3 is camp 1's second entry: rank 1 makes it the MVP.
            finishReq = new WCBattleFinishRequest { groupInfo1 = Ranks(6, 6, 6), groupInfo2 = Ranks(6, 1, 6) },
            balanceMsgInfo = new BattleBalanceMsgInfo { addCup = 3, addExp = 2, medal1 = 2, medal2 = 1 },
        };
        screen.ParseMsg(msg, mode, 0);
        Assert.Equal(3, screen.mvp[0]);
        Assert.False(screen.isWin);
        screen.StartPlay();
        RunUntil(() => screen.mvpPlace != null);
        Assert.Equal((false, 1), screen.mvpPlace);
        Assert.Equal(6, screen.cardCount);
        Assert.True(screen.btnContinue.ActiveSelf);

        screen.Btn_AgainClick();
        Assert.False(screen.flow.buttonsReady);
        screen.Btn_ContinueClick();
        screen.Btn_ContinueClick();   // a second press does not start a second detail view
        RunUntil(() => screen.flow.buttonsReady);
        Assert.Equal(0, screen.cardCount);
        Assert.True(screen.objRightDown.ActiveSelf);
        // The hero played is not in the lobby's hero map: honour starts at level 1, cup 1, and is not counted up.
        Assert.Equal("1", screen.honourLevelText);
        Assert.Equal("1", screen.honourCupText);
        // No rare medal allowance: the total stays 0.
        Assert.Equal("0", screen.medalTotalText);
    }

    [Fact]
    public void A_result_missing_players_and_ranks_shows_what_it_has()
    {
        // No group lists at all and a local player index past the roster: no crash, no MVP mark.
        screen.ParseMsg(new BattleFinishResponse { winState = 2 }, mode, 9);
        Assert.Null(screen.playerInfo);
        screen.StartPlay();
        RunUntil(() => !screen.playing);
        Assert.Equal(6, screen.cardCount);

        var other = WarResultNew.Create();
        mode.modeData.teamCamps = new[] { new WarGameMode.TeamInfo { teamPlayerIndices = new[] { 0, 7 } } };
        other.ParseMsg(new BattleFinishResponse { finishReq = new WCBattleFinishRequest { groupInfo1 = Ranks(1) } }, mode, 0);
        other.StartPlay();
        RunUntil(() => !other.playing);
        Assert.Equal(1, other.cardCount);   // the index past the roster has no card; the missing other team none
        other.Btn_ContinueClick();
        RunUntil(() => other.flow.buttonsReady);
    }

    private void Fire(ProtobufMessageCommand cmd, object msg)
    {
        byte[] payload = ProtoMsgHeader.WriteMsg((int)cmd, msg, out ushort length);
        host.Root.commonMsgLogic.netMsgMap.FireEvent((int)cmd, new MemoryStream(payload, 0, length, false, true), length);
    }

    [Fact]
    public void The_balance_reaches_the_lobby_records_and_the_replies_on_the_common_map_reach_the_screen_until_it_goes()
    {
        var player = host.Root.gamePlayer ??= new Logic.GamePlayer();
        player.heroManager ??= new Logic.HeroManager();
        var hero = new Logic.HeroInfo { cup = 5, honor = 1 };
        player.heroManager.HeroMap["hero0"] = hero;
        player.rareMedal = 2;
        screen.Init();
        int cupsBefore = Logic.HomeDataManager.Single.cupCount;
        var msg = new BattleFinishResponse
        {
            winState = 0,
            balanceMsgInfo = new BattleBalanceMsgInfo { addCup = 2, medal1 = 3, curCup = 40, heroCup = 7, heroHonor = 2 },
        };
        screen.ParseMsg(msg, mode, 0);
        Assert.Equal(cupsBefore + 2, Logic.HomeDataManager.Single.cupCount);
        screen.AddEventListeners();
        screen.StartPlay();
        RunUntil(() => !screen.playing);
        screen.Btn_ContinueClick();
        RunUntil(() => screen.flow.buttonsReady);
        Assert.Equal((7, 2), (hero.cup, hero.honor));
        Assert.Equal(40, player.curCup);
        Assert.Equal("7", screen.honourCupText);      // counted up from the hero's 5 cups
        Assert.Equal("2", screen.medalTotalText);     // three won, two allowed

        // A teammate's choice and the local play-again arrive on the common map.
        Fire(ProtobufMessageCommand.NotifyBattleAgainResponse, new NotifyBattleAgainResponse { playerId = "p2" });
        Fire(ProtobufMessageCommand.BattleAgainResponse, new BattleAgainResponse());
        Assert.Equal(new[] { 3, 3, 1 }, screen.flow.battleAgainState);
        Assert.True(screen.flow.battleAgain);
        Fire(ProtobufMessageCommand.RareMedalInfoResponse, new com.tavrin.message.player.RareMedalInfoResponse { rareMedal = 9, rareMedalTime = 77 });
        Assert.Equal((9, 77L), (player.rareMedal, player.rareMedalTime));

        // The server matches again: the matchmaking overlay opens on the top layer, with its handlers on the common map.
        Fire(ProtobufMessageCommand.NotifyMatchResponse, new NotifyMatchResponse());
        Transform overlays = UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy);
        Assert.Contains(overlays.Children, t => t.GameObject.Name == Home.MatchPanelNew.WINDOW_NAME);
        Assert.True(host.Root.commonMsgLogic.netMsgMap.HasEvent((int)ProtobufMessageCommand.NotifyQuitMatchResponse));

        int left = 0;
        screen.leave = () => left++;
        Fire(ProtobufMessageCommand.BattleExitFinishResponse, new BattleExitFinishResponse());
        Assert.Equal(1, left);

        Engine.GameObject.DestroyImmediate(screen.GameObject);
        Assert.False(host.Root.commonMsgLogic.netMsgMap.HasEvent((int)ProtobufMessageCommand.BattleAgainResponse));
    }
}
