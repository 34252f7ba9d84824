/*
 * Checks which roles and traps LogicActionManager picks as targets, in what order and up to which
 * limit. SearchArena starts a real game, puts named roles and traps at known places and turns the
 * resulting nodes back into names. The flag search measures distance from a point, the skill
 * search also drops hidden roles, and the path search sweeps a sphere from a start to an end
 * through the physics scene. Each search fills a list passed in by the caller, and the tests
 * compare that list in order.
 */
using System.Numerics;
using Engine.Navigation;
using Table;
using War;
using War.AttackorScript;
using RoleNode = War.LogicActionManager.RoleNode;
using RoleNodeType = War.LogicActionManager.RoleNodeType;

namespace Client.Tests.battle.simulation.core;

/// <summary>A trap lying on the ground: what the target search reads of a trap attackor.</summary>
internal sealed class GroundTrap : SkillAttackor, ITrapAttackor
{
    /// <summary>
    /// Position and radius are set here because OnStart does nothing, so the trap can be found as
    /// soon as it is added.
    /// </summary>
    public GroundTrap(WarLogic logic, int camp, Vector3 at, float radius) : base(logic, -1, camp, -1)
    {
        position = at;
        skillItemConfig = new SkillTerrainItemTable.Config { type = SkillTerrainItemTable.Config.TYPE_TRAP, radius = new FFloat(radius) };
    }

    public SkillTerrainItemTable.Config skillItemConfig { get; }

    public override void OnStart()
    {
    }

    public override void OnRemove()
    {
    }

    /// <summary>
    /// Left empty so that the trap stays where it was put and affects nobody.
    /// </summary>
    public override void Run(FFloat elapse)
    {
    }
}

/// <summary>
/// Four seats on an open map (camps 0, 1, 0, 1) with bodies on the navigation mesh: "A" (seat 0) at the
/// origin, "mate" (seat 2) 1 east, "enemy" (seat 1) 2 east, "enemy2" (seat 3) 3 east; optionally a boss
/// of camp 1 and traps of both camps. Every role has radius 0.5.
/// </summary>
internal sealed class SearchArena
{
    public readonly TestGameMode mode;
    /// <summary>
    /// The key includes the kind because role handles come from the WarLogic and trap handles from
    /// its skill manager, so the same number can occur in both.
    /// </summary>
    public readonly Dictionary<(bool trap, int handle), string> names = new Dictionary<(bool, int), string>();

    public SearchArena(int seats = 4)
    {
        var fx = new WarFixture();
        mode = new TestGameMode(fx.Tables(), seats, 5, WarFixture.HERO, null);
        // The factory has to be in place before StartGame, so that the roles created there get
        // navigation mesh bodies.
        mode.mainLogic.roleBodyFactory = new NavMeshRoleBodyFactory(OpenMesh());
        mode.mainLogic.StartGame(7, fx.tick);
        string[] seatNames = { "A", "enemy", "mate", "enemy2" };
        float[] seatX = { 0f, 2f, 1f, 3f };
        // Handles a game with fewer than four seats; a seat beyond the fourth would get neither a
        // name nor a place.
        for (int i = 0; i < seats && i < 4; i++)
        {
            names[(false, Seat(i).index)] = seatNames[i];
            Place(Seat(i), seatX[i], 0f);
        }
    }

    /// <summary>
    /// One square from -50 to 50 on both axes, large enough that no position used with the arena is
    /// moved by a border.
    /// </summary>
    public static NavMesh OpenMesh() =>
        NavMesh.Build(new float[] { -50, 50, 50, -50 }, new float[] { -50, -50, 50, 50 }, new[] { new[] { 0, 1, 2, 3 } });

    public WarLogic core => mode.mainLogic;

    public LogicActionManager actions => core.logicActionManager;

    public WarPlayer Seat(int i) => mode.Seat(i);

    public WarRole A => Seat(0);

    public static void Place(WarRole role, float x, float z) => role.SetPosition(new Vector3(x, 0f, z));

    /// <summary>
    /// Pushes the boss after the seats are placed, at z 0, and returns its handle. Give a second
    /// boss another name, or the results can't tell them apart.
    /// </summary>
    public int AddBoss(int camp, float x, string name = "boss")
    {
        int handle = core.PushWarRole(WarFixture.BOSS, 1, camp);
        Place(core.GetWarRole(handle), x, 0f);
        names[(false, handle)] = name;
        return handle;
    }

    /// <summary>
    /// Adds a trap of radius 0.5 at z 0; the handle is the one its skill manager assigned.
    /// </summary>
    public int AddTrap(int camp, float x, string name)
    {
        int handle = core.skillManager.AddSkillNode(new GroundTrap(core, camp, new Vector3(x, 0f, 0f), 0.5f));
        names[(true, handle)] = name;
        return handle;
    }

    /// <summary>
    /// Writes a node as its name, followed by its type unless that is PLAYER, for example "enemy"
    /// or "boss:BOSS". A handle with no registered name appears as its number, so an unexpected hit
    /// still shows up in a failed comparison.
    /// </summary>
    public string[] Names(List<RoleNode> nodes) =>
        nodes.Select(n => (names.TryGetValue((n.nodeType == RoleNodeType.TERRAIN_ATTACKOR_TRAP, n.index), out var s) ? s : n.index.ToString()) + (n.nodeType == RoleNodeType.PLAYER ? "" : ":" + n.nodeType)).ToArray();
}

public class LogicActionManagerTests
{
    private const int FAR = SkillTable.Config.FAR_ATTACK;
    private const int CLOSE = SkillTable.Config.CLOSE_ATTACK;

    /// <summary>
    /// The rows pin down how mask bits combine. With 0x01 the searcher is put in first and the own
    /// camp is then scanned, so a limit of 3 gives "A A mate" while a limit of 1 stops after the
    /// first A. In the row for 0x84 the boss at 1.5 comes before enemy at 2, and the limit of 2
    /// cuts off enemy2 at 3. Attack type 0 reaches no role but still finds traps, and a limit of 0
    /// gives nothing.
    /// </summary>
    [Theory]
    [InlineData(0x01, 1, FAR, "", "A")]
    [InlineData(0x01, 3, FAR, "", "A A mate")]
    [InlineData(0x02, 5, FAR, "", "mate")]
    [InlineData(0x03, 2, FAR, "", "A A")]
    [InlineData(0x03, 5, FAR, "", "A A mate")]
    [InlineData(0x04, 5, FAR, "", "enemy enemy2")]
    [InlineData(0x08, 5, FAR, "", "")]
    [InlineData(0x10, 5, FAR, "enemy", "")]
    [InlineData(0x30, 5, FAR, "own enemy", "ownTrap:TERRAIN_ATTACKOR_TRAP enemyTrap:TERRAIN_ATTACKOR_TRAP")]
    // Own traps and enemy roles share one camp mask: every camp's roles and traps come back.
    [InlineData(0x14, 9, FAR, "own enemy", "A ownTrap:TERRAIN_ATTACKOR_TRAP mate enemy enemyTrap:TERRAIN_ATTACKOR_TRAP enemy2")]
    [InlineData(0x24, 5, 0, "own enemy", "enemyTrap:TERRAIN_ATTACKOR_TRAP")]
    [InlineData(0x06, 5, 0, "", "")]
    [InlineData(0x80, 5, FAR, "", "boss:BOSS")]
    [InlineData(0x40, 5, FAR, "", "")]
    [InlineData(0x84, 2, FAR, "", "boss:BOSS enemy")]
    [InlineData(0x04, 0, FAR, "", "")]
    public void FlagSearchFromTheSearchingRole(int targetFlag, int maxCount, int attackType, string traps, string expected)
    {
        var arena = new SearchArena();
        arena.AddBoss(1, 1.5f);
        if (traps.Contains("own"))
            arena.AddTrap(0, 0.5f, "ownTrap");
        if (traps.Contains("enemy"))
            arena.AddTrap(1, 2.5f, "enemyTrap");
        // The list starts with a leftover node; rows that expect an empty result show that the
        // search clears the list first.
        var nodes = new List<RoleNode> { new RoleNode() };

        // A stands at the origin and the farthest object is 3 away, so a radius of 5 excludes
        // nothing and only mask, type and limit decide.
        arena.actions.GetTargetFlagRoles(arena.A.GetPosition(), arena.A.camp, new FFloat(5), nodes, maxCount, targetFlag, attackType, arena.A.index);

        Assert.Equal(expected, string.Join(" ", arena.Names(nodes)));
    }

    [Fact]
    public void EqualDistancesComeOutInHandleOrder()
    {
        var arena = new SearchArena();
        // enemy2 (the higher handle) moves to enemy's distance on the other side.
        SearchArena.Place(arena.Seat(3), -2f, 0f);
        // Both enemies are now exactly 2 from the origin, so distance cannot decide their order.
        SearchArena.Place(arena.Seat(1), 0f, 2f);
        var nodes = new List<RoleNode>();

        arena.actions.GetTargetFlagRoles(Vector3.Zero, 0, new FFloat(5), nodes, 5, 0x04, FAR, arena.A.index);

        // Guards the premise: the expected order proves something only while enemy has the lower
        // handle.
        Assert.True(arena.Seat(1).index < arena.Seat(3).index);
        Assert.Equal(new[] { "enemy", "enemy2" }, arena.Names(nodes));
    }

    [Theory]
    [InlineData(3.5f, true)] // radius 3 plus the role's 0.5, exactly
    [InlineData(3.501f, false)]
    public void TheDistanceBoundIsInclusive(float at, bool taken)
    {
        var arena = new SearchArena(2);
        SearchArena.Place(arena.Seat(1), 0f, at);
        var nodes = new List<RoleNode>();

        // Mask 0x04 looks for enemies and the arena has a single one, so the count is either 0 or
        // 1.
        arena.actions.GetTargetFlagRoles(Vector3.Zero, 0, new FFloat(3), nodes, 5, 0x04, FAR, arena.A.index);

        Assert.Equal(taken ? 1 : 0, nodes.Count);
    }

    [Theory]
    [InlineData(CLOSE, "enemy2")]
    [InlineData(FAR, "enemy enemy2")]
    public void AFlyingRoleIsReachedOnlyByFarAttacks(int attackType, string expected)
    {
        var arena = new SearchArena();
        // With this flag off the role is skipped by close attacks; enemy2 keeps its flag and is
        // found by both types.
        arena.Seat(1).SetFlag(WarRole.RoleFlagIndex.CLOSE_ATTACK_SHIFT, false);
        var nodes = new List<RoleNode>();

        arena.actions.GetTargetFlagRoles(Vector3.Zero, 0, new FFloat(5), nodes, 5, 0x04, attackType, arena.A.index);

        Assert.Equal(expected, string.Join(" ", arena.Names(nodes)));
    }

    [Fact]
    public void TheDeadAreNeverScannedButSelfStillAddsADeadSearcher()
    {
        var arena = new SearchArena();
        // For living roles the same mask gives "A A mate". Death removes the scanned A and mate,
        // which leaves the entry added for the searcher itself.
        arena.A.OnDead();
        arena.Seat(2).OnDead();
        var nodes = new List<RoleNode>();

        arena.actions.GetTargetFlagRoles(Vector3.Zero, 0, new FFloat(5), nodes, 5, 0x03, FAR, arena.A.index);

        Assert.True(arena.A.isDead);
        Assert.Equal(new[] { "A" }, arena.Names(nodes));
    }

    [Fact]
    public void AHiddenNearestEnemyTakesThePlaceOfTheLimitInTheSkillSearch()
    {
        var arena = new SearchArena();
        arena.Seat(1).SetSneak(true);
        var nodes = new List<RoleNode>();

        // The limit is applied before hidden roles are dropped. A limit of 1 picks enemy at
        // distance 2 and then loses it, leaving nothing; a limit of 2 picks enemy and enemy2 and
        // keeps the second.
        arena.actions.GetSkillTargetRoles(Vector3.Zero, 0, new FFloat(5), nodes, 1, 0x04, FAR, arena.A.index);
        Assert.Empty(nodes);

        arena.actions.GetSkillTargetRoles(Vector3.Zero, 0, new FFloat(5), nodes, 2, 0x04, FAR, arena.A.index);
        Assert.Equal(new[] { "enemy2" }, arena.Names(nodes));
    }

    [Fact]
    public void APathWithNoLengthIsAFlagSearchAtItsEnd()
    {
        var arena = new SearchArena();
        arena.AddTrap(1, 2.5f, "enemyTrap");
        var nodes = new List<RoleNode>();
        var at = new Vector3(2f, 0f, 0f);

        // Start and end are equal, so this is a search around (2, 0) that also returns traps. A is
        // 2 away, beyond 1 + 0.5, and therefore appears only once, through the searcher's own
        // entry.
        arena.actions.GetTargetFlagRolesForMovedObjects(at, at, 0, new FFloat(1), nodes, 5, 0x25, FAR, arena.A.index);

        // SELF opens the scan to the own camp: mate and enemy2 are both 1 away, mate has the lower handle.
        Assert.Equal(new[] { "A", "enemy", "enemyTrap:TERRAIN_ATTACKOR_TRAP", "mate", "enemy2" }, arena.Names(nodes));
    }

    [Fact]
    public void APathFindsTheRolesItsSphereTouchesNearestToTheStart()
    {
        var arena = new SearchArena();
        arena.AddBoss(1, 2.5f);
        SearchArena.Place(arena.Seat(3), 1.5f, 2f); // off the path: 2 to the side, more than 0.2 + 0.5
        arena.AddTrap(1, 1f, "enemyTrap");
        var nodes = new List<RoleNode>();

        // The sphere touches a role whose centre is within 0.2 + 0.5 = 0.7 of the line. Enemy is 3
        // from the start and the boss 3.5, which gives their order. Unlike the flag search, mask
        // 0x04 is enough here to return a boss.
        arena.actions.GetTargetFlagRolesForMovedObjects(new Vector3(-1f, 0f, 0f), new Vector3(4f, 0f, 0f), 0, new FFloat(0.2f), nodes, 5, 0x24, FAR, arena.A.index);

        // Roles of every type come back as players; traps never; A is skipped for its camp.
        Assert.Equal(new[] { "enemy", "boss" }, arena.Names(nodes));
    }

    [Fact]
    public void APathSearchSeesAtMostTenRolesBeforeSorting()
    {
        // The twelve added roles stand at x 20 down to 9. Ten are collected in the order they were
        // added, x 20 to 11, so the two nearest ones are lost although the limit is 20.
        var arena = new SearchArena(2);
        var far = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            int h = arena.core.PushWarRole(WarFixture.HERO, 1, 1);
            // Added far to near: the first ten added are the farthest ten.
            SearchArena.Place(arena.core.GetWarRole(h), 20f - i, 0f);
            far.Add(h);
        }
        // Seat 1 is an enemy that would stand on the path at x 2 and take one of the ten places,
        // so it is moved behind the start.
        SearchArena.Place(arena.Seat(1), -30f, 0f);
        SearchArena.Place(arena.A, 0f, 5f);
        var nodes = new List<RoleNode>();

        arena.actions.GetTargetFlagRolesForMovedObjects(Vector3.Zero, new Vector3(30f, 0f, 0f), 0, new FFloat(0.1f), nodes, 20, 0x04, FAR, arena.A.index);

        Assert.Equal(10, nodes.Count);
        // Sorting happens after the cut, so the ten come back nearest first, the reverse of the
        // order in which they were added.
        Assert.Equal(far.Take(10).Reverse(), nodes.Select(n => n.index));
    }

    [Fact]
    public void PathCollisionTellsWhetherTheSphereTouchesTheRole()
    {
        var arena = new SearchArena();
        var from = new Vector3(0f, 0f, 1f);

        // Enemy at (2, 0) is 1 away from the end of the path. Radius 0.5 plus the role's 0.5 just
        // reaches it, while 0.4 + 0.5 = 0.9 falls short.
        bool hit = arena.actions.CheckRoleCollideForMovedObject(from, new Vector3(2f, 0f, 1f), new FFloat(0.5f), arena.Seat(1).index, out bool isCheck);
        bool miss = arena.actions.CheckRoleCollideForMovedObject(from, new Vector3(2f, 0f, 1f), new FFloat(0.4f), arena.Seat(1).index, out _);
        // A path without length is not tested at all: both results are false even though a radius
        // of 5 would cover the role.
        bool still = arena.actions.CheckRoleCollideForMovedObject(from, from, new FFloat(5f), arena.Seat(1).index, out bool stillCheck);

        Assert.True(hit);
        Assert.True(isCheck);
        Assert.False(miss);
        Assert.False(still);
        Assert.False(stillCheck);
    }

    [Fact]
    public void RemovedRolesLeaveThePhysicsScene()
    {
        var arena = new SearchArena(2);
        int h = arena.core.PushWarRole(WarFixture.HERO, 1, 1);
        SearchArena.Place(arena.core.GetWarRole(h), 5f, 0f);
        // Counted after the role was added, so removing it must lower the number by exactly one.
        int before = arena.core.physicsScene.ColliderCount;

        arena.core.RemoveWarRole(h);
        var nodes = new List<RoleNode>();
        // The sweep passes right over the removed role's place at x 5. Seat 1 at x 2 is 2 from the
        // start, outside 1 + 0.5, so an empty list can only mean that the collider is gone.
        arena.actions.GetTargetFlagRolesForMovedObjects(new Vector3(4f, 0f, 0f), new Vector3(6f, 0f, 0f), 0, new FFloat(1f), nodes, 5, 0x04, FAR, arena.A.index);

        Assert.Equal(before - 1, arena.core.physicsScene.ColliderCount);
        Assert.Empty(nodes);
    }
}
