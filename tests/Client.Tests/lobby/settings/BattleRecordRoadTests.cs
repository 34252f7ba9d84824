/*
 * Plays a row of short battles through the whole client and then checks the record screen against
 * the results gathered on the way. LoginRoad supplies the logged-in client and the local servers,
 * and each wait runs until the client reaches the state that the next step needs. A battle goes
 * from lobby to war, is ended by hand, and is left through its result window, which leads back to
 * the lobby. The network mode factory is static, so it is cleared at the end, whatever happens.
 */
using Client.Tests.login;
using Engine;
using Home;
using War.ClientMode;

namespace Client.Tests.lobby.settings;

/// <summary>
/// The battle record after real battles on the local servers: thirty battles played and finished
/// from the home screen's battle button give thirty rows, newest first, one more row each frame.
/// </summary>
[Collection(Client.Tests.battle.simulation.client_modes.BattleStateCollection.NAME)]   // sets the battle's process-wide network-mode factory
public class BattleRecordRoadTests
{
    private const int BATTLES = 30;

    [Fact]
    public void ThirtyBattlesGiveThirtyRecordRowsOneAFrame()
    {
        LoginRoad.Run(road =>
        {
            // No waiting for a match, which would otherwise be repeated for each battle.
            road.World.Match.MatchDelayMs = 0;
            ClientStart.InstallBattleModes();
            try
            {
                var home = road.ReachLobby();
                var player = road.Client.gamePlayer;
                var outcomes = new List<int>();
                for (int b = 0; b < BATTLES; b++)
                {
                    // The click needs the lobby's panel to exist and the previous matching to be
                    // over, not just the home state.
                    road.Until(() => road.Client.currentState == GameState.GAME_HOME && home.mainPannel != null && !home.isMatching, "the lobby before battle " + b);
                    home.mainPannel.OnBattleClick();
                    road.Until(() => road.Client.currentState == GameState.GAME_WAR, "battle " + b);
                    var war = (War.GameWarSystem)road.Client.GetGameStateSystem(GameState.GAME_WAR);
                    var mode = Assert.IsAssignableFrom<WarKCPMode>(war.clientMode);
                    road.Until(() => mode.state == WarClientMode.State.START_GAME && mode.currentFrame > 3, "frames of battle " + b);
                    // Every third battle lost, the others won.
                    mode.OnGameEndHandler(b % 3 == 2 ? 1 : 0);
                    // Both are needed: the response is read for the outcome and the result window
                    // is used to leave.
                    road.Until(() => mode.lastFinishResponse != null && mode.resultLogic?.resultUI != null, "the finish of battle " + b);
                    outcomes.Add(mode.lastFinishResponse.winState);
                    mode.resultLogic.resultUI.leave();
                }
                road.Until(() => road.Client.currentState == GameState.GAME_HOME && home.mainPannel != null, "the lobby after the battles");

                var record = LobbyScreens.BattleRecord.Open();
                road.Until(() => record.rows.Count > 0, "the first record row");
                var counts = new List<int> { record.rows.Count };
                // Frames are run one by one here, as a longer wait could hide two rows added in
                // separate frames.
                while (record.rows.Count < BATTLES)
                {
                    road.Host.RunFrame(0.016f);
                    counts.Add(record.rows.Count);
                }
                // Pairs each count with the next: 1, 2, 2, 3 gives steps of 1, 0 and 1. A frame
                // may add nothing, but not two rows.
                Assert.All(counts.Zip(counts.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
                Assert.Equal(BATTLES, record.recordList.Count);
                // Newest first: the rows' outcomes are the battles' in reverse order.
                Assert.Equal(Enumerable.Reverse(outcomes), record.recordList.Select(r => r.winState));
                Assert.Contains(record.recordList, r => r.rewardCup > 0);
                Assert.All(record.recordList, r => Assert.NotEmpty(r.groupInfos1.memberInfos));
                record.onBackClick();
            }
            finally
            {
                War.GameWarSystem.networkModeFactory = null;
            }
        });
    }
}
