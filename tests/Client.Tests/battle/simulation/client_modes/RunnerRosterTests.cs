/*
 * Checks that a replay runner set up from a network announcement computes the same battle as the
 * client that played it. The client first plays at least 450 frames against a BattlePeer while a
 * handler records a hash and a state digest at the end of every frame. The room's frame blocks are
 * then fed to a runner prepared from the same announcement and given the same seed. Both lists are
 * compared index by index, so they have to start at the same frame.
 */
using com.tavrin.message.pvp;
using LocalPeers.Battle;
using ReplayRunner;
using War;
using War.ClientMode;
using War.ClientMode.FrameInput;

namespace Client.Tests.battle.simulation.client_modes;

/// <summary>
/// The replay runner's network set-up is the client's: the frames a client played, replayed into a
/// runner made from the same announcement, give the client's hash and state on every frame.
/// </summary>
[Collection(BattleStateCollection.NAME)]
public sealed class RunnerRosterTests : IDisposable
{
    private readonly BattleTestKit kit = new BattleTestKit();
    /// <summary>
    /// A 2 ms tick keeps the wait short: 450 frames need about 0.9 seconds at best.
    /// </summary>
    private readonly BattlePeer peer = new BattlePeer(tickMs: 2) { HashEvery = 0 };
    private WarClientMode made;

    public RunnerRosterTests()
    {
        // The mode is chosen by TeamClientModes from kind, so the client side of the comparison is
        // not a test subclass.
        GameWarSystem.networkModeFactory = (kind, tables, index, map) => made = TeamClientModes.Create(kind, tables, index, map);
    }

    public void Dispose()
    {
        GameWarSystem.networkModeFactory = null;
        kit.Dispose();
        peer.Dispose();
    }

    /// <summary>
    /// The robots all get uid 0, so only playerId tells them apart.
    /// </summary>
    private static BattleMemberMessage Member(string playerId, int uid, bool robot, string hero, string skin, int level) => new BattleMemberMessage
    {
        playerId = playerId,
        name = playerId,
        uid = uid,
        robot = robot,
        level = 9,   // the player's level; the battle plays the hero's
        heroInfo = new MemberHeroMsgInfo { heroId = hero, skin = skin, level = level },
        skillInfos = { new MemberSkillMsgInfo { groupId = "30001", level = 1 }, new MemberSkillMsgInfo { groupId = "30002", level = 1 } },
    };

    /// <summary>A match as the local game server announces one: the player among robots in both groups, robots first in group 1.</summary>
    private NotifyWarInfoResponse Notice() => new NotifyWarInfoResponse
    {
        dataId = "1",
        ip = peer.Ip,
        port = peer.Port,
        roomId = 3,
        groupInfos1 = new BattleGroupMessage
        {
            memberInfos =
            {
                Member("robot1", 0, true, "1002", "100202", 2),
                Member("me", 7, false, "1001", "100101", 1),
                Member("robot2", 0, true, "1003", "", 1),
            },
        },
        groupInfos2 = new BattleGroupMessage
        {
            memberInfos =
            {
                Member("robot3", 0, true, "1004", "100402", 1),
                Member("robot4", 0, true, "1001", "100102", 2),
                Member("robot5", 0, true, "1002", "", 1),
            },
        },
    };

    /// <summary>
    /// Reads the logic as it stands at the call, so it belongs in an end-of-frame handler. The
    /// digest is filled by WriteState and compared along with the logic's own hash.
    /// </summary>
    private static (int hash, ulong digest) Frame(WarLogic logic)
    {
        var d = new WarStateDigest();
        logic.WriteState(d);
        return (logic.hashValue, d.value);
    }

    [Fact]
    public void AClientsFramesReplayedIntoARunnerOfTheSameAnnouncementGiveTheClientsHashesOnEveryFrame()
    {
        const uint seed = 31;
        BattleRoom room = peer.OpenRoom(new ushort[] { 7 }, seed);
        NotifyWarInfoResponse notice = Notice();
        var client = new List<(int, ulong)>();
        kit.Enter(notice);
        Assert.NotNull(made?.gameMode);
        WarLogic clientLogic = made.gameMode.mainLogic;
        // Has to be attached before the first frame ends: a missed frame would shift the list, and
        // client[0] would meet the runner's second frame.
        clientLogic.endFrameHandler += _ => client.Add(Frame(clientLogic));
        kit.Until(() =>
        {
            Thread.Sleep(1);
            return client.Count >= 450;
        }, "450 frames in the client");
        byte[][] blocks = peer.Read(() => room.FrameBlocks());

        WarTables tables = ReplayBattle.LoadTables(ClientTestHost.ShippedContent, out Table.SkinShop skins);
        var error = new StringWriter();
        // Prepare returns 0 on success and otherwise leaves its reason in error. The 7 is the uid
        // whose seat is looked up.
        Assert.True(NetworkRun.Prepare(tables, notice, 7, error, out ReplaySetup setup, out int seat, skins) == 0, error.ToString());
        // "me" stands second in group 1, behind robot1, so seat 0 shows that the roster was
        // reordered and not copied.
        Assert.Equal(0, seat);                                                   // the humans first, as the client seats them
        Assert.Equal(new[] { 0, 0, 0, 1, 1, 1 }, setup.roster.Select(u => u.camp));   // the announcement's groups
        // The announcement built here carries no seed, so the room's is set by hand, and before
        // the battle is created from the setup.
        setup.seed = seed;
        // The players' input is already in the server's blocks, so the battle's own source adds
        // none.
        ReplayBattle battle = ReplayBattle.CreateWith(ClientTestHost.ShippedContent, setup, _ => new NoInputs());
        var runner = new List<(int, ulong)>();
        battle.logic.endFrameHandler += _ => runner.Add(Frame(battle.logic));
        var frames = new WarFrameRunner(battle.logic);
        // The room may have sent frames the client had not yet run, so the shorter of the two
        // lists sets the end.
        for (int f = 0; f < client.Count && f < blocks.Length; f++)
            frames.ParseFrameBytes(blocks[f]);

        // Guards the comparison below, which would pass without checking anything if no frame had
        // been replayed.
        Assert.True(runner.Count >= 450, "frames replayed: " + runner.Count);
        // Stops at the first frame that differs, the useful one, since later differences may only
        // follow from it. The message counts frames from 1.
        for (int f = 0; f < runner.Count; f++)
            Assert.True(client[f] == runner[f], "frame " + (f + 1) + ": client " + client[f] + ", runner " + runner[f]);
        // the robots played: their roles moved and fought, so equal digests say something
        Assert.True(runner.Select(r => r.Item2).Distinct().Count() > 400);
    }

    private sealed class NoInputs : IReplayInputSource
    {
        public void GetInputs(int frame, List<ReplayInput> inputs)
        {
        }
    }
}
