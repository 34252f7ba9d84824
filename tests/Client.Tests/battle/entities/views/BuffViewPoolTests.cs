using Client.Tests.battle.entities.buffs;
using Client.Tests.battle.simulation.core;
using War;
using War.Actor.Impl;
using Kind = War.Actor.Impl.ActorFactoryBase.BuffActorType;

namespace Client.Tests.battle.entities.views;

/// <summary>
/// A buff's view whose buff ended serves a later buff of its kind, from the next logic frame on:
/// bound to the new buff as a new view, with nothing of the last buff (its effect, points, web,
/// glowworms) left; a buff its maker keeps keeps its view.
/// </summary>
public sealed class BuffViewPoolTests : IDisposable
{
    private readonly ClientTestHost client = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);
    private readonly WarFixture fixture = EntityFixture.Tables(tick: 0.1f);
    private readonly ActorFactory views;

    public BuffViewPoolTests()
    {
        client.Frames();
        views = new ActorFactory(client.Host.World);
        fixture.WithShippedPictures(tipsRadius: -1f);
    }

    public void Dispose() => client.Dispose();

    private TestGameMode Start(Kind kind)
    {
        var row = fixture.buffs.configs[EntityFixture.TEST_BUFF];
        row.modelType = (int)kind;
        row.modelRes = kind == Kind.GLOWWORM_ACTOR ? "Effect/SkillSpark" : "Effect/Haste";
        row.bindBone = "head";
        row.stringValue = kind switch
        {
            Kind.COWWEB_ACTOR => "Others/Cowweb|body",
            Kind.RANGE_SCALE_ACTOR => "10",
            _ => null,
        };
        return fixture.Start(seats: 2, actor: views);
    }

    // The kinds of view the factory keeps for a later buff.
    public static TheoryData<Kind> PooledKinds => new()
    {
        Kind.SIMPLE, Kind.REAPLCE_ACTION_TREE, Kind.CRICKET_ACTOR, Kind.RANGE_SCALE_ACTOR, Kind.COWWEB_ACTOR, Kind.GLOWWORM_ACTOR,
    };

    private static SimpleBuffActor ViewOf(TestGameMode mode, int handle) =>
        Assert.IsAssignableFrom<SimpleBuffActor>(mode.core.bufferManager.GetBuffer(handle).buffActor);

    // Everything but the ended effect the view keeps for its next one.
    private static List<string> Fields(SimpleBuffActor view) =>
        BuffReuseTests.Fields(view).Where(f => !f.Contains("__spareEffectNode", StringComparison.Ordinal)).ToList();

    [Theory]
    [MemberData(nameof(PooledKinds))]
    public void AViewWhoseBuffEndedServesABuffOfTheNextFrameAsFieldForFieldANewOne(Kind kind)
    {
        var mode = Start(kind);
        var core = mode.core;
        BuffManager buffs = core.bufferManager;
        int first = buffs.AddBuffer(EntityFixture.TEST_BUFF, mode.Seat(1).index, mode.Seat(0).index, true);
        var view = ViewOf(mode, first);
        for (int stack = 0; stack < 3; stack++)
            view.OnOverride();   // glowworms: more of them, handed out in part
        if (view is GlowwormBuffActor glowworms)
            ((War.Actor.IMultiActor)glowworms).HideOnce(out _);
        buffs.RemoveBuffer(first);
        Assert.Equal(core.frameIndex, view.endedFrame);

        // A buff added in the frame its view's last buff ended in gets a view of its own.
        int inside = buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, mode.Seat(1).index, true);
        Assert.NotSame(view, ViewOf(mode, inside));
        Assert.Equal(1, views.spareBuffViews);

        core.RunLogic();
        var pool = new BuffViewPool();
        pool.Return(view);
        BuffLogic next = buffs.GetBuffer(inside);
        var again = pool.Take(kind, core, next);
        SimpleBuffActor fresh = kind switch
        {
            Kind.SIMPLE => new SimpleBuffActor(core, next),
            Kind.REAPLCE_ACTION_TREE => new TransfigurationActor(core, next),
            Kind.CRICKET_ACTOR => new CricketBuffActor(core, next),
            Kind.RANGE_SCALE_ACTOR => new RangeScaleBuffActor(core, next),
            Kind.COWWEB_ACTOR => new CowwebBuffActor(core, next),
            _ => new GlowwormBuffActor(core, next),
        };
        fresh.ReturnTo(pool, kind);
        again.ReturnTo(pool, kind);
        Assert.Same(view, again);
        Assert.Equal(Fields(fresh), Fields(again));
    }

    [Theory]
    [MemberData(nameof(PooledKinds))]
    public void TheFactoryHandsAnEndedViewOfEveryKindToTheNextFramesBuffBoundToIt(Kind kind)
    {
        var mode = Start(kind);
        var core = mode.core;
        BuffManager buffs = core.bufferManager;
        int first = buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, mode.Seat(0).index, true);
        var view = ViewOf(mode, first);
        buffs.RemoveBuffer(first);
        core.RunLogic();
        client.Frames(1, 0.016f);

        int next = buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, mode.Seat(1).index, true);
        Assert.Same(view, ViewOf(mode, next));
        Assert.Equal(0, views.spareBuffViews);
        Assert.Same(buffs.GetBuffer(next), view.buff);
        Assert.Equal(-1, view.endedFrame);
    }

    [Theory]
    [InlineData("made by the manager", true)]
    [InlineData("kept by its maker", false)]
    public void TheNextFramesBuffShowsOnItsOwnRoleWithTheViewOnlyAManagersBuffGaveBack(string whose, bool givenBack)
    {
        var mode = Start(Kind.SIMPLE);
        var core = mode.core;
        BuffManager buffs = core.bufferManager;
        int first = buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, mode.Seat(0).index, true);
        var view = ViewOf(mode, first);
        var fx = view.effect.instance;
        BuffLogic kept = whose == "kept by its maker" ? buffs.KeepBuff(first) : null;
        buffs.RemoveBuffer(first);
        Assert.Null(view.effect);
        core.RunLogic();
        client.Frames(1, 0.016f);

        var other = (RoleActor)mode.Seat(1).roleActor;
        other.skeletonRole.ForcePlay("B_idle", true, 1f);
        int next = buffs.AddBuffer(EntityFixture.TEST_BUFF, -1, mode.Seat(1).index, true);
        var nextView = ViewOf(mode, next);
        Assert.Equal(givenBack, ReferenceEquals(view, nextView));
        if (kept != null)
            Assert.Same(view, kept.buffActor);   // what its maker may still read is its own ended view
        Assert.Same(buffs.GetBuffer(next), nextView.buff);
        Assert.Equal(-1, nextView.endedFrame);
        // The picture goes to the new role's back point, and follows that role only.
        Assert.Same(fx, nextView.effect.instance);
        var otherModel = other.GetRoleTransform();
        Assert.Equal(otherModel.FindDeep("B_head"), fx.Transform.Parent);
        ((RoleActor)mode.Seat(0).roleActor).skeletonRole.ForcePlay("F_walk", true, 1f);
        Assert.Equal(otherModel.FindDeep("B_head"), fx.Transform.Parent);
        other.skeletonRole.ForcePlay("F_walk", true, 1f);
        Assert.Equal(otherModel.FindDeep("F_head"), fx.Transform.Parent);

        buffs.RemoveBuffer(next);
        Assert.Null(nextView.buff);
        Assert.False(fx.ActiveInHierarchy);
    }
}
