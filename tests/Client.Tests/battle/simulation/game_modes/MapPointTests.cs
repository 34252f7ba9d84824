/*
 * Checks the teleport gate, grass sneaking and crystal capture around a BossGameMode battle by
 * placing players by hand and looking at what single frames change. Rig registers the buffs in its
 * constructor, and Start then seats four players and starts the battle with seed 3. A test moves a
 * seat with Put, runs frames with RunLogic and reads the outcome through Buffs. Where a teleport
 * target is random, a second MTRandom with the same seed predicts it, so the visit test also fails
 * when the battle draws one number more or fewer.
 */
using System.Numerics;
using Client.Tests.battle.entities.buffs;
using Client.Tests.battle.simulation.core;
using Table;
using Utils;
using War;
using War.BuffScript;
using War.GameMode;
using War.Map;
using ActionType = Table.ActionDisableTable.ActionType;

namespace Client.Tests.battle.simulation.game_modes;

/// <summary>Teleports, grass areas and crystals on a scored map, frame by frame.</summary>
public class MapPointTests
{
    private static readonly Vector3[] Four = { new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(11, 0, 0), new Vector3(12, 0, 0) };
    private static readonly Vector3 Gate = new Vector3(6, 0, 20);
    private static readonly Vector3[] Targets = { new Vector3(30, 0, 30), new Vector3(40, 0, 40) };

    private sealed class Rig
    {
        public readonly BuffScriptFixture f = new BuffScriptFixture();
        /// <summary>
        /// Config indices, which Buffs compares with BuffLogic.configIndex. Start turns them into
        /// ids through IdOf, because the mode's config refers to buffs by id.
        /// </summary>
        public readonly int teleport, sneak;

        public Rig()
        {
            teleport = f.Buff(121, 1f);
            sneak = f.Buff(122, 0.3f, BuffScriptFixture.F(0.3f));
        }

        /// <summary>
        /// A teleportBuffId of -1 picks the rig's own buff, while other values, 0 included, go into
        /// the config as they are. Null arrays become empty ones: nothing forbidden, no grass.
        /// </summary>
        public BossGameMode Start(int teleportBuffId = -1, ActionType[] forbid = null, GrassGroup[] grass = null)
        {
            var config = new BossConfig
            {
                startPosition = Four,
                playerReliveTime = 5,
                maxScore = 100000,
                bossId = 2001,
                startFlowerRefreshTime = 100000,
                scoreMultiPassSecond = 100000,
                translateActionBuffId = teleportBuffId == -1 ? f.IdOf(teleport) : teleportBuffId,
                grassSneakBuffId = f.IdOf(sneak),
                translatePointConfigs = new[]
                {
                    new TranslatePointConfig { id = 1, radius = 1f, position = Gate, targetPositions = Targets, forbidUseActions = forbid ?? Array.Empty<ActionType>(), resUrl = "-1" },
                },
            };
            var users = new WarGameMode.UserInfo[4];
            // The integer division puts seats 0 and 1 in camp 0 and seats 2 and 3 in camp 1.
            for (int i = 0; i < 4; i++)
                users[i] = new WarGameMode.UserInfo { camp = i / 2, configIndex = WarFixture.HERO };
            var mode = new BossGameMode(f.war.Tables(), new WarGameMode.ModeData { configIndex = 0, totalUserInfo = users, config = config });
            var map = new BattleMap("grass", null, grass ?? Array.Empty<GrassGroup>());
            // The seed 3 must stay equal to the one given to the mirror generator, or the
            // predicted targets no longer match.
            mode.mainLogic.StartGame(3, f.war.tick, new WarScene(map));
            return mode;
        }
    }

    private static void Put(BossGameMode mode, int seat, Vector3 at) => mode.mainLogic.GetWarPlayerByIndex(seat).SetPosition(at);

    /// <summary>
    /// Looks up each of the player's buff handles in the buffer manager and skips those with no
    /// buffer behind them. The list is a snapshot, so call this again after a frame.
    /// </summary>
    private static List<BuffLogic> Buffs(BossGameMode mode, int seat, int configIndex)
    {
        var list = new List<BuffLogic>();
        WarPlayer p = mode.mainLogic.GetWarPlayerByIndex(seat);
        foreach (int h in p.currentBuffIndices)
        {
            BuffLogic b = mode.mainLogic.bufferManager.GetBuffer(h);
            if (b != null && b.configIndex == configIndex)
                list.Add(b);
        }
        return list;
    }

    /// <summary>
    /// Repeats the battle's draw of a target: one float from 0 to 1 for the two places, rounded to
    /// an index with halves going to even. So 0.3 and 0.5 give (30, 0, 30), and 0.7 gives (40, 0,
    /// 40). Each call moves the generator on, so make exactly one for each expected visit.
    /// </summary>
    private static Vector3 Draw(MTRandom r) => Targets[(int)MathF.Round(r.NextFloat(0f, Targets.Length - 1), MidpointRounding.ToEven)];

    [Fact]
    public void AVisitGivesOneChannelToADrawnPlaceLeavingCancelsItAndComingBackDrawsAgain()
    {
        var rig = new Rig();
        BossGameMode mode = rig.Start();
        var mirror = new MTRandom(3);
        TranslatePoint point = mode.translatePoints[0];
        Put(mode, 0, Gate + new Vector3(1.4f, 0, 0));   // within the radius plus the role's 0.5
        mode.mainLogic.RunLogic();
        BuffLogic channel = Assert.Single(Buffs(mode, 0, rig.teleport));
        Assert.Equal(Draw(mirror), ((TranslateActionScript)channel.scriptLogic).targetPosition);
        // A second frame inside keeps the one channel: the player is already recorded, so this is
        // still the same visit.
        mode.mainLogic.RunLogic();
        Assert.Single(Buffs(mode, 0, rig.teleport));
        // 1.6 is just past the reach of 1.5, so the frame ends the channel and clears the record;
        // only then can a return count as a new visit.
        Put(mode, 0, Gate + new Vector3(1.6f, 0, 0));
        mode.mainLogic.RunLogic();
        Assert.Empty(Buffs(mode, 0, rig.teleport));
        Assert.False(point.IsRecorded(mode.mainLogic.GetWarPlayerByIndex(0).index));
        Put(mode, 0, Gate);
        mode.mainLogic.RunLogic();
        Assert.Equal(Draw(mirror), ((TranslateActionScript)Assert.Single(Buffs(mode, 0, rig.teleport)).scriptLogic).targetPosition);
        // Two visits, two draws: equal remainders show that the other frames took nothing from the
        // battle's generator.
        Assert.Equal(mirror.left, mode.mainLogic.logicRandom.left);
    }

    [Fact]
    public void AChannelThatRunsOutSendsTheRoleAwayAndOneEndedWhileTheRoleStaysInsideIsNotRenewed()
    {
        var rig = new Rig();
        BossGameMode mode = rig.Start();
        WarPlayer p = mode.mainLogic.GetWarPlayerByIndex(1);
        Put(mode, 1, Gate);
        // Twelve frames are enough for the channel to run out. Which target was drawn is left open
        // here, and the height is not compared.
        for (int i = 0; i < 12; i++)
            mode.mainLogic.RunLogic();
        Vector3 at = p.GetPosition();
        Assert.Contains(Targets, t => t.X == at.X && t.Z == at.Z);
        Assert.Empty(Buffs(mode, 1, rig.teleport));
        // A channel that ended otherwise while the role stays inside: still recorded, nothing new.
        Put(mode, 1, Gate);
        mode.mainLogic.RunLogic();
        BuffLogic again = Assert.Single(Buffs(mode, 1, rig.teleport));
        // Ends the channel without a teleport. The player has not left the gate, so its record
        // stands and blocks a new buff in the next three frames.
        mode.mainLogic.bufferManager.RemoveBuffer(again.index);
        for (int i = 0; i < 3; i++)
            mode.mainLogic.RunLogic();
        Assert.Empty(Buffs(mode, 1, rig.teleport));
        Assert.True(mode.translatePoints[0].IsRecorded(p.index));
    }

    [Fact]
    public void AForbiddenStateKeepsAPlayerOutAndItsRecordStaysUntilItIsOutsideWithoutIt()
    {
        var rig = new Rig();
        BossGameMode mode = rig.Start(forbid: new[] { ActionType.OUTOF_CONTROL });
        WarPlayer p = mode.mainLogic.GetWarPlayerByIndex(0);
        Put(mode, 0, Gate);
        mode.mainLogic.RunLogic();
        Assert.Single(Buffs(mode, 0, rig.teleport));
        p.roleStateManager.AddState(ActionType.OUTOF_CONTROL, true);
        // The player is now outside but still in the forbidden state, so the frame leaves its
        // record alone. The record goes in the first frame that finds it outside without the
        // state.
        Put(mode, 0, Six(0));
        mode.mainLogic.RunLogic();
        Assert.True(mode.translatePoints[0].IsRecorded(p.index));
        p.roleStateManager.RemoveState(ActionType.OUTOF_CONTROL);
        mode.mainLogic.RunLogic();
        Assert.False(mode.translatePoints[0].IsRecorded(p.index));
        Assert.Empty(Buffs(mode, 0, rig.teleport));
        // A forbidden player inside gets nothing and draws nothing.
        p.roleStateManager.AddState(ActionType.OUTOF_CONTROL, true);
        Put(mode, 0, Gate);
        int left = mode.mainLogic.logicRandom.left;
        mode.mainLogic.RunLogic();
        Assert.Empty(Buffs(mode, 0, rig.teleport));
        Assert.Equal(left, mode.mainLogic.logicRandom.left);
    }

    /// <summary>
    /// Four[0] is about 20.6 away from Gate, far past the reach of 1.5, so a player put there is
    /// outside.
    /// </summary>
    private static Vector3 Six(int i) => Four[i];

    [Fact]
    public void ATeleportWithoutAChannelBuffDoesNothing()
    {
        var rig = new Rig();
        // The 0 reaches translateActionBuffId unchanged, so a player standing on the gate gets no
        // channel.
        BossGameMode mode = rig.Start(teleportBuffId: 0);
        Put(mode, 0, Gate);
        mode.mainLogic.RunLogic();
        Assert.Empty(Buffs(mode, 0, rig.teleport));
    }

    /// <summary>
    /// Builds one polygon from parallel x and z arrays, walking round the edge: Square(5, 20, 20,
    /// 4) has the corners (20, 20), (24, 20), (24, 24) and (20, 24). Keep both arrays in step, or
    /// the sides cross.
    /// </summary>
    private static GrassGroup Square(int id, float x0, float z0, float size) =>
        new GrassGroup(id, new[] { new[] { x0, x0 + size, x0 + size, x0 } }, new[] { new[] { z0, z0, z0 + size, z0 + size } });

    [Fact]
    public void RolesInGrassGetTheSneakWithTheirGroupAndTheEventsFollowTheScanInRoleOrder()
    {
        var rig = new Rig();
        // Group 5 at x 20..24, group 9 at x 24..28: a role at x 24 touches both.
        BossGameMode mode = rig.Start(grass: new[] { Square(5, 20, 20, 4), Square(9, 24, 20, 4) });
        // Seat 3 is placed first and stands in the group listed first, yet the event of seat 1 is
        // expected first: neither placing nor group order decides.
        Put(mode, 3, new Vector3(24f, 0, 22));
        Put(mode, 1, new Vector3(26f, 0, 22));
        var events = new List<(int group, int role, int sneaking)>();
        mode.grassAreaManager.roleEnterGrassEvent += (group, role) =>
            events.Add((group, role, Buffs(mode, 1, rig.sneak).Count + Buffs(mode, 3, rig.sneak).Count));
        mode.mainLogic.RunLogic();
        int r1 = mode.mainLogic.GetWarPlayerByIndex(1).index, r3 = mode.mainLogic.GetWarPlayerByIndex(3).index;
        // Both roles had their buff before the first event; the role touching both groups is in the first one's.
        Assert.Equal(new[] { (9, r1, 2), (5, r3, 2) }, events);
        Assert.Equal(9, ((GrassAreaSneakScript)Buffs(mode, 1, rig.sneak)[0].scriptLogic).grassGroupId);
        Assert.Equal(5, ((GrassAreaSneakScript)Buffs(mode, 3, rig.sneak)[0].scriptLogic).grassGroupId);
        Assert.Empty(Buffs(mode, 0, rig.sneak));
    }

    [Fact]
    public void AnAttackingPlayerTakesTheActiveCrystalsOfOtherCampsWithinReach()
    {
        var rig = new Rig();
        BossGameMode mode = rig.Start();
        // This manager is the test's own and advances only when the test calls Run, so no battle
        // frames are needed between the steps.
        var crystals = new CrystalManager();
        // Measured from seat 1's start at (2, 0, 0), the first crystal is 1.4 away and in reach,
        // the second 1.6 away and out of it. The third is 1 away on the ground but 5 up.
        crystals.Init(mode.mainLogic, "-1", "-1", "-1", 1f, new[] { new Vector3(2, 0, 1.4f), new Vector3(2, 0, 1.6f), new Vector3(2, 5, 1f) });
        var changes = new List<(int from, int to)>();
        foreach (Crystal c in crystals.totalCrystal)
            c.ownerChangedHandler += (crystal, from, to) => changes.Add((from, to));
        crystals.totalCrystal[2].SetActivate(false);
        crystals.Run();
        Assert.Empty(changes);
        // The run before this, with nobody attacking, changed nothing. Of the two runs after it
        // only the first reports a change, from -1 (no owner) to camp 0, because a crystal the
        // camp already holds is passed over.
        mode.mainLogic.GetWarPlayerByIndex(1).roleStateManager.AddState(ActionType.ATTACK, true);
        crystals.Run();
        crystals.Run();
        Assert.Equal(new[] { (-1, 0) }, changes);
        Assert.Equal(1, crystals.GetCampCrystalCount(0));
        crystals.totalCrystal[2].SetActivate(true);
        crystals.Run();
        Assert.Equal(2, crystals.GetCampCrystalCount(0));   // the height does not count
        // Hands all three crystals to camp 1 without raising ownerChangedHandler, so the changes
        // stay at the two captures.
        crystals.ResetSetCrystalCampDefault(1);
        Assert.Equal(3, crystals.GetCampCrystalCount(1));
        Assert.Equal(2, changes.Count);
    }
}
