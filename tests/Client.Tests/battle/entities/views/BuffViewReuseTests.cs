using Client.Tests.battle.entities.buffs;
using Client.Tests.battle.simulation.core;
using War;
using War.Actor;
using War.Actor.Impl;
using War.BuffScript;

namespace Client.Tests.battle.entities.views;

/// <summary>
/// A buff drawn by one of the battle's own views lets the view go at its end, so the buff object
/// serves a later buff as a headless one does; a view that may still read its buff keeps it.
/// </summary>
public class BuffViewReuseTests
{
    private const int ROLE_STATE = 0;

    // The battle's own buff views for the row's view kind (the rows show no model, so no world is needed).
    private sealed class ViewFactory : NullActorFactory
    {
        public readonly List<IBuffActor> made = new List<IBuffActor>();
        public bool holding;

        protected override IBuffActor NewBuffActor(WarLogic warLogic, BuffLogic bindBuffLogic, int modeType)
        {
            IBuffActor view = holding ? new HoldingView(bindBuffLogic)
                : modeType == (int)ActorFactoryBase.BuffActorType.SNEAK_ACTOR ? new SneakBuffActor(warLogic, bindBuffLogic)
                : new SimpleBuffActor(warLogic, bindBuffLogic);
            made.Add(view);
            return view;
        }
    }

    // A view that reads its buff after the end (as a fading picture might): it says so by keeping the default.
    private sealed class HoldingView : IBuffActor
    {
        public readonly BuffLogic buff;

        public HoldingView(BuffLogic buff) => this.buff = buff;

        public void OnAddBuff() { }
        public void OnOverride() { }
        public void OnRemoveBuff() { }
    }

    [Theory]
    [InlineData(ActorFactoryBase.BuffActorType.SIMPLE)]
    [InlineData(ActorFactoryBase.BuffActorType.SNEAK_ACTOR)]
    public void ABuffWhoseViewLetItGoComesBackAsANewOneWithANewViewOfItsOwn(ActorFactoryBase.BuffActorType kind)
    {
        var f = new BuffScriptFixture();
        int row = f.Buff(ROLE_STATE, 5f);
        f.Row(row).modelType = (int)kind;
        var views = new ViewFactory();
        TestGameMode mode = f.Start(actor: views);
        BuffManager buffs = mode.core.bufferManager;
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);

        int h = mode.Add(row, p, q);
        BuffLogic used = buffs.GetBuffer(h);
        IBuffActor usedView = used.buffActor;
        mode.Frames(2);
        buffs.RemoveBuffer(h);
        mode.Frames(1);
        if (usedView is SimpleBuffActor simple)
            Assert.Null(simple.buff);   // the ended view reads nothing of the object from now on

        int next = mode.Add(row, q, p);
        BuffLogic again = buffs.GetBuffer(next);
        Assert.Same(used, again);
        Assert.Equal(2, views.made.Count);
        Assert.NotSame(usedView, again.buffActor);
        Assert.Same(views.made[1], again.buffActor);
        if (again.buffActor is SimpleBuffActor shown)
            Assert.Same(again, shown.buff);
        // Bound afresh: its new role and source, a full keep time, one layer, not yet started.
        Assert.Equal((q.index, p.index), (again.roleIndex, again.sourceRoleIndex));
        Assert.Equal((f.Row(row).keepTime, 1, false, false), (again.currentKeepTime, again.currentOverrideIndex, again.isStart, again.isRemoved));
        Assert.Contains(next, q.currentBuffIndices);
        Assert.DoesNotContain(next, p.currentBuffIndices);

        // The ended view, told of an end again, leaves the buff it no longer has alone.
        usedView.OnRemoveBuff();
        Assert.False(again.isRemoved);
        buffs.RemoveBuffer(next);
        Assert.True(again.isRemoved);
    }

    [Fact]
    public void ABuffWhoseViewMayStillReadItIsNotReusedAndReadsAsItEnded()
    {
        var f = new BuffScriptFixture();
        int row = f.Buff(ROLE_STATE, 5f);
        f.Row(row).modelType = (int)ActorFactoryBase.BuffActorType.SIMPLE;
        var views = new ViewFactory { holding = true };
        TestGameMode mode = f.Start(actor: views);
        BuffManager buffs = mode.core.bufferManager;
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);

        int h = mode.Add(row, p);
        var view = (HoldingView)buffs.GetBuffer(h).buffActor;
        mode.Frames(1);
        buffs.RemoveBuffer(h);
        mode.Frames(1);
        int next = mode.Add(row, q);

        Assert.NotSame(view.buff, buffs.GetBuffer(next));
        Assert.True(view.buff.isRemoved);
        Assert.Equal(p.index, view.buff.roleIndex);
    }
}
