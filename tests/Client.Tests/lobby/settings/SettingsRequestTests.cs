/*
 * Checks what goes out on the game-server connection and how the client reacts to replies the test
 * hands it. LobbyTestKit plays the server: SentCmd reads back a sent command, Deliver feeds in a
 * reply and Host.Frames lets time pass. The record tests follow one path, from request through
 * reply to an event carrying a state code, with 0 for success. The login test reads the client's
 * state before and after Go, with the connection up and then down.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using Common;
using Home;
using Logic;

namespace Client.Tests.lobby.settings;

/// <summary>The battle record request and the way back to login against a scripted game-server connection.</summary>
public class SettingsRequestTests
{
    [Fact]
    public void ARecordReplyKeepsItsRecordsInOrderAndLeavesOutMissingOnes()
    {
        using var kit = new LobbyTestKit();
        // Replaces the shared instance, so records and event handlers from another test cannot
        // reach this one.
        var records = BattleRecordManager.Single = new BattleRecordManager();
        var states = new List<int>();
        records.FightRecordList_Event += states.Add;
        records.Request_FightRecordList();
        Assert.Equal((int)ProtobufMessageCommand.FightRecordListRequest, kit.SentCmd(0));

        // A record without teams still comes through: its row shows empty team columns.
        kit.Deliver((int)ProtobufMessageCommand.FightRecordListResponse, new FightRecordListResponse
        {
            recordList = { new FightRecordMsgInfo { dataId = "1", useTime = 5 }, new FightRecordMsgInfo { dataId = "2", useTime = 6 } },
        });
        Assert.Equal(new[] { 0 }, states);
        Assert.Equal(new[] { "1", "2" }, records.recordList.Select(r => r.dataId));
        Assert.Null(records.recordList[0].groupInfos1);
    }

    [Fact]
    public void ARefusedRecordReplyKeepsNothingAndALostOneAnswersNoAnswer()
    {
        using var kit = new LobbyTestKit();
        var records = BattleRecordManager.Single = new BattleRecordManager();
        var states = new List<int>();
        records.FightRecordList_Event += states.Add;
        records.Request_FightRecordList();
        kit.Deliver((int)ProtobufMessageCommand.FightRecordListResponse, new FightRecordListResponse
        {
            state = ErrorCode.PLAYER_NOT_EXIST, recordList = { new FightRecordMsgInfo { dataId = "1" } },
        });
        // The refused reply does carry a record, so an empty list shows that the state decides and
        // not the content.
        Assert.Empty(records.recordList);
        records.Request_FightRecordList();
        // No reply is delivered to this second request; twenty frames of one second are enough for
        // it to end as NO_ANSWER.
        kit.Host.Frames(20, 1f);
        Assert.Equal(new[] { (int)ErrorCode.PLAYER_NOT_EXIST, LobbyRequest.NO_ANSWER }, states);
    }

    [Fact]
    public void BackToLoginAsksTheServerWhileConnectedAndGoesAtOnceWithoutAConnection()
    {
        using var kit = new LobbyTestKit();
        int state = kit.Host.Root.currentState;
        BackToLogin.Go(relogin: true);
        Assert.Equal((int)ProtobufMessageCommand.Back2LoginRequest, kit.SentCmd(0));
        Assert.Equal(state, kit.Host.Root.currentState);   // the lobby state goes on the server's 30060
        Assert.True(GameRoot.isReLogin);

        kit.Conn.Connected = false;
        BackToLogin.Go(relogin: false);
        // The one message is still the request from the first Go, so the second sent nothing.
        Assert.Single(kit.Conn.Sent);
        Assert.Equal(GameState.GAME_LOGIN, kit.Host.Root.currentState);
        Assert.False(GameRoot.isReLogin);
    }
}
