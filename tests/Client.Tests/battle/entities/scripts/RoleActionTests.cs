/*
 * Checks the role actions that run on a clock: the step counting of KeepTimeAction, the straight
 * move of TimeLineAction and the jump of ParabolaAction. Battle gives a test a started battle with
 * one role, the test builds an action on that role's index, and SetKeepTime or SetAttribute gives
 * it a duration. The tests then call Run by hand instead of running battle frames, so the length
 * of a step is theirs to choose. Results are read from the recorded steps or from the role's
 * position, which the moving actions write.
 */
using System.Numerics;
using Utils;
using War.RoleAction;

namespace Client.Tests.battle.entities.scripts;

public class RoleActionTests
{
    /// <summary>
    /// Ten steps fill the 1 s moves and five fill the 0.5 s jump.
    /// </summary>
    private static readonly FFloat STEP = new FFloat(0.1f);

    /// <summary>Counts the steps of a clock: the elapses its normal and end steps were given.</summary>
    private sealed class CountingAction : KeepTimeAction
    {
        /// <summary>
        /// Holds text in call order, so one list shows the kind, the elapse and the sequence of the
        /// steps.
        /// </summary>
        public readonly List<string> steps = new List<string>();

        public CountingAction(War.WarLogic logic, int role) : base(logic, role)
        {
        }

        protected override void OnNormalTime(FFloat elapse) => steps.Add("normal " + elapse);

        protected override void OnEndTime(FFloat elapse) => steps.Add("end " + elapse);
    }

    private static (ScriptArena arena, War.WarRole role) Battle()
    {
        var arena = new ScriptArena().Start(1, 0f);
        return (arena, arena.Seat(0));
    }

    [Theory]
    [InlineData(1.0f, 0.1f, 9, "0.1")]   // nine normal steps, then the last 0.1 s as the end step
    [InlineData(0.25f, 0.1f, 2, "0.05")] // the end step gets only what is left of the duration
    [InlineData(0.3f, 1.0f, 0, "0.3")]   // a step longer than the whole time ends at once with it
    public void The_clock_runs_normal_steps_then_one_end_step_with_the_rest(float keep, float elapse, int normals, string rest)
    {
        var (arena, role) = Battle();
        var action = new CountingAction(arena.core, role.index);
        action.SetKeepTime(new FFloat(keep));
        // Twenty runs are more than the longest row needs (1.0 / 0.1 = 10), so the spare ones show
        // that nothing is recorded after the end step.
        for (int i = 0; i < 20; i++)
            action.Run(new FFloat(elapse));
        Assert.Equal(normals, action.steps.Count(s => s.StartsWith("normal")));
        // The expected number goes through FFloat as well, so both texts are formatted and rounded
        // the same way.
        Assert.Equal("end " + new FFloat(float.Parse(rest, System.Globalization.CultureInfo.InvariantCulture)), action.steps[^1]);
        Assert.Single(action.steps, s => s.StartsWith("end"));
        Assert.False(action.isRunning);
    }

    [Fact]
    public void An_action_without_a_duration_does_nothing_and_a_new_duration_starts_it_again()
    {
        var (arena, role) = Battle();
        var action = new CountingAction(arena.core, role.index);
        action.Run(STEP);
        Assert.Empty(action.steps);
        action.SetKeepTime(new FFloat(0.1f));
        action.Run(STEP);
        // The duration is used up by the run before, so this one must add nothing; otherwise the
        // list would hold three entries.
        action.Run(STEP);
        action.SetKeepTime(new FFloat(0.1f));
        action.Run(STEP);
        Assert.Equal(new[] { "end " + new FFloat(0.1f), "end " + new FFloat(0.1f) }, action.steps);
    }

    [Fact]
    public void A_straight_move_takes_three_tenths_and_four_tenths_per_step_and_keeps_the_height()
    {
        var (arena, role) = Battle();
        var action = new TimeLineAction(arena.core, role.index);
        // Over 1 s the offsets 3 and 4 give 0.3 and 0.4 per 0.1 s step. The 5 in Y must be
        // ignored, which is why the height is checked to stay 0.
        action.SetAttribute(new FFloat(1f), Vector3.Zero, new Vector3(3f, 5f, 4f));
        var xs = new List<float>();
        var zs = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            Vector3 before = role.GetPosition();
            action.Run(STEP);
            Vector3 after = role.GetPosition();
            // Rounding to four places hides the float error of subtracting two positions.
            xs.Add(MathF.Round(after.X - before.X, 4));
            zs.Add(MathF.Round(after.Z - before.Z, 4));
            Assert.Equal(0f, after.Y);
        }
        Assert.All(xs, dx => Assert.Equal(0.3f, dx));
        Assert.All(zs, dz => Assert.Equal(0.4f, dz));
        Assert.Equal(3f, role.GetPosition().X, 3);
        Assert.Equal(4f, role.GetPosition().Z, 3);
        // An eleventh run lies past the duration and must not carry the role beyond 3.
        action.Run(STEP);
        Assert.Equal(3f, role.GetPosition().X, 3);
    }

    [Fact]
    public void A_straight_move_is_relative_to_where_the_role_is()
    {
        var (arena, role) = Battle();
        var action = new TimeLineAction(arena.core, role.index);
        action.SetAttribute(new FFloat(1f), Vector3.Zero, new Vector3(1f, 0f, 0f));
        action.Run(STEP);
        ScriptArena.Place(role, 5f, 2f);   // something else moves the role mid-way
        action.Run(STEP);
        // A step adds 1 × 0.1 to the current position, so 5 becomes 5.1; a move computed from the
        // starting point would give 0.2.
        Assert.Equal(5.1f, role.GetPosition().X, 3);
        Assert.Equal(2f, role.GetPosition().Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.125f, 1.875f)]
    [InlineData(0.25f, 2.5f)]   // the peak: -g·T²/8
    [InlineData(0.5f, 0f)]
    public void A_jump_with_gravity_minus_80_over_half_a_second_peaks_at_2_5(float t, float height)
    {
        var (arena, role) = Battle();
        var jump = new ParabolaAction(arena.core, role.index);
        jump.SetAttribute(new FFloat(0.5f), Vector3.Zero, new Vector3(2f, 0f, 0f), new FFloat(-80f));
        // The start speed is -g·T/2 = 80 × 0.5 / 2 = 20. The height is then 20t - 40t², for
        // example 2.5 - 0.625 = 1.875 at t = 0.125.
        Assert.Equal(new FFloat(20f), jump.initSpeed);
        Assert.Equal(new FFloat(height), jump.HeightAt(new FFloat(t)));
    }

    [Fact]
    public void A_jump_moves_along_the_ground_by_time_and_ends_at_its_last_step_not_on_the_target()
    {
        var (arena, role) = Battle();
        var jump = new ParabolaAction(arena.core, role.index);
        jump.SetAttribute(new FFloat(0.5f), Vector3.Zero, new Vector3(2f, 0f, 0f), new FFloat(-80f));
        var points = new List<Vector3>();
        for (int i = 0; i < 6; i++)
        {
            jump.Run(STEP);
            points.Add(role.GetPosition());
        }
        // The ground speed is 2 / 0.5 = 4, so 0.4 per step. The fifth step ends the jump without
        // moving the role, which leaves it at 1.6 instead of 2, and the sixth changes nothing.
        Assert.Equal(new[] { 0.4f, 0.8f, 1.2f, 1.6f, 1.6f, 1.6f }, points.Select(p => MathF.Round(p.X, 3)).ToArray());
        Assert.False(jump.isRunning);
    }
}
