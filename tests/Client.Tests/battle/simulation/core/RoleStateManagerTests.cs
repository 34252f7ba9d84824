/*
 * Checks how RoleStateManager counts the holders of each action state and settles conflicts
 * between states. A table read as [held][added] says whether a new state is refused or breaks the
 * held one. Make builds a manager with only the cells a test needs, and Sink records the add,
 * break and remove notices. The last test checks the effect on a role in a running game.
 */
using Table;
using War;
using ActionType = Table.ActionDisableTable.ActionType;
using DisableType = Table.ActionDisableTable.DisableType;

namespace Client.Tests.battle.simulation.core;

public class RoleStateManagerTests
{
    /// <summary>
    /// All three notices go into one list, so a test can check the order between different kinds.
    /// </summary>
    private sealed class Sink : IStateSinker
    {
        public readonly List<string> log = new List<string>();

        public void OnActionAdd(ActionType t) => log.Add("add " + t);

        public void OnActionRemove(ActionType t) => log.Add("remove " + t);

        public void OnActionBreak(ActionType t) => log.Add("break " + t);
    }

    /// <summary>
    /// The held state is the first index and the added one the second; swapping them would test the
    /// opposite conflict. Cells not listed keep the new table's value, under which a state added
    /// again just raises its count.
    /// </summary>
    private static (RoleStateManager, Sink) Make(params (ActionType held, ActionType added, DisableType kind)[] cells)
    {
        var table = new ActionDisableTable();
        foreach (var c in cells)
            table.actionDisableTable[(int)c.held][(int)c.added] = c.kind;
        var sink = new Sink();
        return (new RoleStateManager(sink, table.actionDisableTable), sink);
    }

    [Fact]
    public void AddingABreakingStateBreaksTheHeldOneFirstAndItsRemoveNoticeComesAtCountZero()
    {
        var (m, sink) = Make((ActionType.MOVE, ActionType.STAND, DisableType.BREAK_ENABLE));
        m.AddState(ActionType.MOVE, false);
        m.AddState(ActionType.STAND, false);
        Assert.Equal(new[] { "add MOVE", "break MOVE", "add STAND" }, sink.log);
        // A broken state no longer counts as held, yet its holder still has to call RemoveState,
        // and only that call sends the remove notice.
        Assert.False(m.HasState(ActionType.MOVE));

        sink.log.Clear();
        m.RemoveState(ActionType.MOVE);
        Assert.Equal(new[] { "remove MOVE" }, sink.log);
    }

    [Fact]
    public void ABreakKeepsTheBrokenStatesCountSoItsHoldersStillCountDown()
    {
        var (m, sink) = Make((ActionType.MOVE, ActionType.STAND, DisableType.BREAK_ENABLE));
        for (int i = 0; i < 3; i++)
            m.AddState(ActionType.MOVE, false);
        m.AddState(ActionType.STAND, false);
        sink.log.Clear();
        // The count of 3 survived the break, so two removes bring it to 1 silently and the third
        // reaches 0 and sends the notice.
        m.RemoveState(ActionType.MOVE);
        m.RemoveState(ActionType.MOVE);
        Assert.Empty(sink.log);
        m.RemoveState(ActionType.MOVE);
        Assert.Equal(new[] { "remove MOVE" }, sink.log);
    }

    [Fact]
    public void HoldersAreCountedAndEachNeedsItsRemove()
    {
        var (m, sink) = Make();
        for (int i = 0; i < 3; i++)
            m.AddState(ActionType.MOVE, false);
        Assert.Equal(3, m.GetRefCount(ActionType.MOVE));
        m.RemoveState(ActionType.MOVE);
        m.RemoveState(ActionType.MOVE);
        Assert.True(m.HasState(ActionType.MOVE));
        m.RemoveState(ActionType.MOVE);
        Assert.False(m.HasState(ActionType.MOVE));
        // With no state held, the combined flags are back to 0 as well.
        Assert.Equal(0, m.stateFlag);
    }

    [Fact]
    public void AfterABreakTheNewStatesCountIsExactlyOne()
    {
        var (m, _) = Make((ActionType.MOVE, ActionType.STAND, DisableType.BREAK_ENABLE));
        m.AddState(ActionType.STAND, false);
        m.AddState(ActionType.STAND, false);
        m.AddState(ActionType.MOVE, false);
        // STAND had a count of 2. Because this add breaks MOVE, the count is set to 1 instead of
        // rising to 3.
        m.AddState(ActionType.STAND, false);
        Assert.Equal(1, m.GetRefCount(ActionType.STAND));
    }

    [Fact]
    public void AStateMayBreakItselfWhenItsOwnCellSaysSo()
    {
        var (m, sink) = Make((ActionType.APPLY_SKILL, ActionType.APPLY_SKILL, DisableType.BREAK_ENABLE));
        m.AddState(ActionType.APPLY_SKILL, false);
        // The second add finds the state itself in the way, breaks it and starts again, so the
        // count is 1 and not 2.
        m.AddState(ActionType.APPLY_SKILL, false);
        Assert.Equal(new[] { "add APPLY_SKILL", "break APPLY_SKILL", "add APPLY_SKILL" }, sink.log);
        Assert.Equal(1, m.GetRefCount(ActionType.APPLY_SKILL));
    }

    [Fact]
    public void AnUnbreakableHeldStateRefusesTheNewOneUnlessItIsForced()
    {
        var (m, sink) = Make((ActionType.DIE, ActionType.MOVE, DisableType.UN_BREAK));
        m.AddState(ActionType.DIE, true);
        Assert.False(m.CheckAddState(ActionType.MOVE));
        m.AddState(ActionType.MOVE, false);
        Assert.False(m.HasState(ActionType.MOVE));
        // Forcing skips the table check but breaks nothing: the log has no break notice for DIE.
        m.AddState(ActionType.MOVE, true);
        Assert.True(m.HasState(ActionType.MOVE));
        Assert.Equal(new[] { "add DIE", "add MOVE" }, sink.log);
    }

    [Fact]
    public void RemovingAStateThatIsNotHeldStillSendsTheNotice()
    {
        var (m, sink) = Make();
        // The notice goes out even without a holder, so listeners must cope with it; the count
        // stays at 0 and does not turn negative.
        m.RemoveState(ActionType.FLY);
        Assert.Equal(new[] { "remove FLY" }, sink.log);
        Assert.Equal(0, m.GetRefCount(ActionType.FLY));
    }

    [Fact]
    public void ClearDropsEverythingSilentlyAndTheNextStandSucceeds()
    {
        var (m, sink) = Make((ActionType.DIE, ActionType.STAND, DisableType.UN_BREAK));
        m.AddState(ActionType.DIE, true);
        m.AddState(ActionType.MOVE, true);
        sink.log.Clear();
        m.Clear();
        Assert.Empty(sink.log);
        Assert.Equal(0, m.stateFlag);
        // A held DIE would refuse STAND through its cell, so a yes shows that even an unbreakable
        // state was dropped.
        Assert.True(m.CheckAddState(ActionType.STAND));
    }

    [Fact]
    public void ADeadRoleIgnoresMoveInputs()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        p.OnLoseHP(100000, -1);
        // Read after the death, so the comparison below shows only what Move does.
        FFloat facing = p.currentRotate;
        p.Move(1.2f);
        Assert.False(p.roleStateManager.HasState(ActionType.MOVE));
        Assert.Equal(facing, p.currentRotate);
    }
}
