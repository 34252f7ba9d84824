/*
 * Steps a battle built from the content directory, takes its digest, changes one thing and
 * requires a different digest. The theory draws its changes from Mutations, which act on the live
 * WarLogic through its players and its skill and buff managers; the fact follows one
 * EffectAttackor through a move and then through a frame. Digests are compared only within the
 * same battle, so no expected value is stored here.
 */
using ReplayRunner;
using War;
using War.AttackorScript;

namespace Client.Tests.battle.replay;

/// <summary>Casts in progress, buff scripts and attackors are part of the state the replay runner digests every frame.</summary>
public class EntityDigestTests
{
    private static ReplayBattle Battle() => ReplayBattle.Create(Path.Combine(AppContext.BaseDirectory, "content"), new ReplaySetup { seed = 5 }, null);

    private static WarPlayer Seat(WarLogic l, int seat) => l.GetWarPlayerByIndex(seat);

    private static EffectAttackor Effect(WarLogic l)
    {
        var e = new EffectAttackor(l, 0, -1, -1) { position = new System.Numerics.Vector3(50f, 0f, 50f) };
        l.skillManager.AddSkillNode(e);
        return e;
    }

    /// <summary>
    /// Each row pairs the text shown on failure with an action run against an already stepped
    /// battle. The rows dereference seats 0 to 3, so the default setup has to fill at least four
    /// seats.
    /// </summary>
    public static IEnumerable<object[]> Mutations() => new[]
    {
        new object[] { "a cast's wait", (Action<WarLogic>)(l => Seat(l, 0).skillBag.GetHeroSkillNode().skillScriptLogic.StartMultiplyKeepTime(new FFloat(2))) },
        new object[] { "a cast's targets", (Action<WarLogic>)(l => Seat(l, 1).skillBag.GetHeroSkillNode().skillScriptLogic.SetSkillTargets(
            new List<LogicActionManager.RoleNode> { new LogicActionManager.RoleNode { index = Seat(l, 2).index } })) },
        new object[] { "a buff script", (Action<WarLogic>)(l => l.bufferManager.GetBuffer(l.bufferManager.AddBuffer(0, -1, Seat(l, 3).index, true)).scriptLogic.isBreak = true) },
        new object[] { "an attackor", (Action<WarLogic>)(l => Effect(l)) },
        new object[] { "a bullet", (Action<WarLogic>)(l => l.skillManager.AddSkillNode(l.skillManager.CreateSkillBulletAttackor(0, Seat(l, 1).index, Seat(l, 0).index))) },
    };

    [Theory]
    [MemberData(nameof(Mutations))]
    public void EveryKindOfEntityStateReachesTheDigest(string what, Action<WarLogic> mutate)
    {
        ReplayBattle battle = Battle();
        for (int f = 0; f < 100; f++)
            battle.Step();
        ulong before = battle.Digest();
        // No frame runs between the two digests, so only the mutation can account for a
        // difference.
        mutate(battle.logic);
        Assert.True(before != battle.Digest(), what + " is not covered by the digest");
    }

    [Fact]
    public void AnAttackorsPositionAndRemainingLifeReachTheDigest()
    {
        ReplayBattle battle = Battle();
        for (int f = 0; f < 50; f++)
            battle.Step();
        EffectAttackor e = Effect(battle.logic);
        ulong placed = battle.Digest();
        // Z alone moves, by 0.001, so a digest that rounded positions more coarsely would fail
        // here.
        e.position = new System.Numerics.Vector3(50f, 0f, 50.001f);
        ulong moved = battle.Digest();
        Assert.NotEqual(placed, moved);
        battle.Step();
        Assert.NotEqual(moved, battle.Digest());
    }
}
