using com.tavrin.message;
using com.tavrin.message.pvp;
using LocalPeers;
using LocalPeers.Battle;
using SMessage;
using War;
using War.ClientMode;
using War.GameMode;

namespace Client.Tests.battle.simulation.client_modes;

/// <summary>The end of a network battle: a result that fits its packet, and what follows once the server has it.</summary>
[Collection(BattleStateCollection.NAME)]
public sealed class NetworkResultTests : IDisposable
{
    private readonly BattleTestKit kit = new BattleTestKit();
    private readonly BattlePeer peer = new BattlePeer(tickMs: 5) { HashEvery = 0 };
    private PlainNetworkMode made;

    public NetworkResultTests()
    {
        GameWarSystem.networkModeFactory = (kind, tables, index, map) => made = new PlainNetworkMode(tables, index, map);
    }

    public void Dispose()
    {
        GameWarSystem.networkModeFactory = null;
        kit.Dispose();
        peer.Dispose();
    }

    private static BattleMemberMessage Member(string playerId, int uid, bool robot) => new BattleMemberMessage
    {
        playerId = playerId,
        name = "n" + uid,
        uid = uid,
        robot = robot,
        heroInfo = new MemberHeroMsgInfo { heroId = "1001", skin = "100101", level = 1 },
        skillInfos = { new MemberSkillMsgInfo { groupId = "10", level = 1 }, new MemberSkillMsgInfo { groupId = "20", level = 1 } },
    };

    /// <summary>Three players a camp, the local one first (seat 7), the rest robots.</summary>
    private NotifyWarInfoResponse Notice(IReadOnlyList<string> ids)
    {
        kit.Root.gamePlayer.playerId = ids[0];
        var notice = new NotifyWarInfoResponse
        {
            dataId = "1",
            ip = peer.Ip,
            port = peer.Port,
            groupInfos1 = new BattleGroupMessage(),
            groupInfos2 = new BattleGroupMessage(),
        };
        for (int i = 0; i < ids.Count; i++)
            (i < (ids.Count + 1) / 2 ? notice.groupInfos1 : notice.groupInfos2).memberInfos.Add(Member(ids[i], i == 0 ? 7 : 100 + i, robot: i > 0));
        return notice;
    }

    private void Until(Func<bool> condition, string what) => kit.Until(() =>
    {
        Thread.Sleep(1);
        return condition();
    }, what);

    /// <summary>Six 48-character ids as a server might hand them out: a shared prefix, then what tells them apart.</summary>
    private static string[] LongIds(string prefix) =>
        Enumerable.Range(0, 6).Select(i => (prefix + i.ToString()).PadRight(48, 'x')).ToArray();

    /// <summary>The numbers of a long battle, so the result is as large as one at a real end.</summary>
    private void LateBattleStatistics()
    {
        WarLogic logic = made.gameMode.mainLogic;
        var nodes = made.gameMode.killSystem.playerNodes;
        var scored = (AbstractCommonMode)made.gameMode;
        for (int i = 0; i < nodes.Length; i++)
        {
            WarPlayer p = logic.GetWarPlayerByIndex(i);
            p.currentUsefulDamage = 18000 + 731 * i;
            p.currentBearDamage = 21000 - 517 * i;
            (nodes[i].playerKillNum, nodes[i].deadNum, nodes[i].playerAssisNum, nodes[i].maxContinuousKillNum) = (4, 4, 3, 2);
            scored.playersScore[i] = 140 + i;
        }
    }

    [Fact]
    public void SixPlayersWith48CharacterIdsSendAResultThatFitsAndTheGameServerRestoresTheIds()
    {
        string[] ids = LongIds("player-");
        BattleRoom room = peer.OpenRoom(new ushort[] { 7 }, seed: 12);
        BattleResult reported = null;
        peer.ResultReported += (_, r) => reported = r;
        kit.Enter(Notice(ids));
        Until(() => made?.currentFrame >= 5, "5 frames");

        LateBattleStatistics();
        // the whole result is larger than the packet
        ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.WCBattleFinishRequest, -1, made.BuildFinishRequest(0), out ushort whole);
        Assert.True(whole > SC2SWarResult.MAX_BYTES, "the whole result takes " + whole + " bytes");

        made.OnGameEndHandler(0);
        Until(() => peer.Read(() => reported != null), "the result at the battle server");
        WCBattleFinishRequest request = reported.Request;
        string[] sent = request.groupInfo1.playerInfos.Concat(request.groupInfo2.playerInfos).Select(p => p.playerId).ToArray();
        Assert.All(sent, id => Assert.True(id.Length < 48, id));

        WarResultIds.RestoreAll(request, ids);
        Assert.Equal(ids.Order(), request.groupInfo1.playerInfos.Concat(request.groupInfo2.playerInfos).Select(p => p.playerId).Order());
        Assert.Empty(MatchPeer.CheckResult(request, peer.Read(() => room.Frame), ids));
        Assert.Empty(kit.Notices);
        Assert.Equal(GameState.GAME_WAR, kit.Root.currentState);
    }

    [Fact]
    public void AResultThatDoesNotFitEvenWithItsIdsCutTellsThePlayerAndReturnsToTheLobby()
    {
        // ids alike up to their last character: no beginning shorter than the whole tells them apart
        string[] ids = Enumerable.Range(0, 6).Select(i => new string('p', 47) + i.ToString()).ToArray();
        BattleRoom room = peer.OpenRoom(new ushort[] { 7 }, seed: 13);
        kit.Enter(Notice(ids));
        Until(() => made?.currentFrame >= 5, "5 frames");

        LateBattleStatistics();
        made.OnGameEndHandler(1);
        Until(() => kit.Root.currentState == GameState.GAME_HOME, "the lobby");
        Assert.Contains(WarNotices.RESULT_NOT_SENT, kit.Notices);
        Assert.Empty(peer.Read(() => room.Results.ToArray()));
    }

    [Fact]
    public void OnceTheServerHasAcknowledgedTheResultItsSilenceEndsTheBattleInTheLobbyNotTheLogin()
    {
        BattleRoom room = peer.OpenRoom(new ushort[] { 7 }, seed: 14);
        kit.Enter(Notice(new[] { "me", "bot" }));
        Until(() => made?.currentFrame >= 5, "5 frames");

        // No game server answers with the finish; the room ends once the only seat has reported, and sends nothing more.
        made.OnGameEndHandler(0);
        Until(() => made.resultAcknowledged, "the acknowledgement");
        Assert.Equal(1, peer.Read(() => room.Results.Count));
        // the short limit only now: a loaded machine can stall a step past it before the acknowledgement
        made.SetSilenceTimeout(150);
        Until(() => kit.Root.currentState == GameState.GAME_HOME, "the lobby");

        Assert.Contains(WarNotices.NO_FINISH, kit.Notices);
        Assert.Equal(0, made.tryConnectNum);
        Assert.DoesNotContain(GameState.GAME_LOGIN, kit.States);
    }

    [Theory]
    // id, roster, its cut
    [InlineData("abcdef", new[] { "abcdef", "xyz" }, "a")]
    [InlineData("abcdef", new[] { "abcdef", "abcxyz" }, "abcd")]
    [InlineData("robot1", new[] { "robot1", "robot10" }, "robot1")]      // a beginning of another id stays whole
    [InlineData("robot10", new[] { "robot1", "robot10" }, "robot10")]
    [InlineData("same", new[] { "same", "same" }, "s")]                  // one player listed twice is still one player
    [InlineData("", new[] { "", "x" }, "")]
    public void AnIdIsCutToItsShortestBeginningNoOtherIdSharesAndRestoredFromTheRoster(string id, string[] roster, string cut)
    {
        Assert.Equal(cut, WarResultIds.Cut(id, roster));
        Assert.Equal(id, WarResultIds.Restore(cut, roster));
    }

    [Fact]
    public void AnIdTheRosterCannotTellIsLeftAsSent()
    {
        Assert.Equal("ab", WarResultIds.Restore("ab", new[] { "abc", "abd" }));
        Assert.Equal("zz", WarResultIds.Restore("zz", new[] { "abc" }));
    }
}
