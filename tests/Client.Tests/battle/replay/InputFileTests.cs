/*
 * Covers the text form of replay inputs and the loop that plays them. InputFile.Parse reads lines
 * of frame, seat, command and arguments, and its tests check the order kept and the messages of
 * refused lines. The other tests give such a file, or null for none, to ReplayBattle.Create and
 * then step the battle themselves or through ReplayLoop.Run. What Run writes is read back as text:
 * frame lines and dump lines on one writer, errors on another.
 */
using ReplayRunner;

namespace Client.Tests.battle.replay;

public class InputFileTests
{
    [Fact]
    public void InputsAreGivenFrameByFrameInFileOrder()
    {
        InputFile file = InputFile.Parse(new[] { "# comment", "1 0 move 1.5", "1 1 skill 0", "", "3 0 stand", "3 2 talent 1", "3 1 walk 38 17.5" }, "f");
        var got = new List<ReplayInput>();
        // The list is not cleared between frames, so GetInputs has to append. Frame 2 has no line
        // in the file and must add nothing.
        for (int frame = 1; frame <= 3; frame++)
            file.GetInputs(frame, got);
        // Seat 2 comes before seat 1 in frame 3, which shows that file order is kept and not
        // sorted by seat.
        Assert.Equal(new[] { "1 0 move 1.5", "1 1 skill 0", "3 0 stand", "3 2 talent 1", "3 1 walk 38 17.5" }, got.Select(i => i.ToLine()));
    }

    [Theory]
    [InlineData("1 0", "needs at least")]
    [InlineData("0 0 stand", "frames start at 1")]
    [InlineData("x 0 stand", "not an integer")]
    [InlineData("1 0 move NaN", "not a finite number")]
    [InlineData("1 0 jump 3", "is no input")]
    [InlineData("1 0 skill", "is no input")]
    [InlineData("1 0 walk 3", "is no input")]
    [InlineData("1 0 walk 3 Infinity", "not a finite number")]
    public void ABadLineIsRefusedNamingTheLine(string line, string message)
    {
        // The valid first line puts the bad one second, so the line number in the message is
        // really tested.
        var e = Assert.Throws<InvalidDataException>(() => InputFile.Parse(new[] { "1 0 stand", line }, "inputs.txt"));
        Assert.Contains("inputs.txt line 2", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void FramesOutOfOrderAreRefused()
    {
        var e = Assert.Throws<InvalidDataException>(() => InputFile.Parse(new[] { "5 0 stand", "4 0 stand" }, "f"));
        Assert.Contains("comes after frame 5", e.Message);
    }

    [Fact]
    public void AnInputForASeatTheBattleLacksIsRefusedBeforeTheFrameRuns()
    {
        ReplayBattle battle = ReplayBattle.Create(Path.Combine(AppContext.BaseDirectory, "content"), new ReplaySetup { seats = 2 },
            InputFile.Parse(new[] { "1 5 stand" }, "f"));
        // Parsing accepts seat 5 because the file alone does not tell the seat count; the refusal
        // comes from Step, before frameIndex leaves 0.
        var e = Assert.Throws<InvalidDataException>(() => battle.Step());
        Assert.Contains("no seat 5", e.Message);
        Assert.Equal(0, battle.logic.frameIndex);
    }
}

public class ReplayLoopTests
{
    [Fact]
    public void AWalkGoesAroundTheObstaclesOfTheMapAndEndsStandingAtItsTarget()
    {
        // Seat 0 starts at the first seat of camp 0 and walks to the far corner seat of camp 1.
        ReplayBattle battle = ReplayBattle.Create(Path.Combine(AppContext.BaseDirectory, "content"), new ReplaySetup { seats = 2 },
            InputFile.Parse(new[] { "1 0 walk 38 18" }, "f"));
        War.WarPlayer walker = battle.logic.GetWarPlayerByIndex(0);
        var mesh = battle.logic.warScene.map.navMesh;
        var seen = new List<System.Numerics.Vector3>();
        for (int frame = 0; frame < 400; frame++)
        {
            battle.Step();
            var at = walker.GetPosition();
            seen.Add(at);
            Assert.True(mesh.FindPolygon(at.X, at.Z) >= 0, "frame " + (frame + 1) + " stands off the walkable area at " + at);
            // The first step is exempt, so at least two frames run. A walk that outlasts the 400
            // frames fails on the exact target position below.
            if (frame > 0 && !walker.roleStateManager.HasState(Table.ActionDisableTable.ActionType.MOVE))
                break;
        }

        Assert.Equal(new System.Numerics.Vector3(38, 0, 18), walker.GetPosition());
        Assert.True(seen.Count > 100, "the walk took " + seen.Count + " frames");
    }

    [Fact]
    public void AFailingFrameEndsTheReplayWithCode1AndAnErrorLineNamingTheFrame()
    {
        ReplayBattle battle = ReplayBattle.Create(Path.Combine(AppContext.BaseDirectory, "content"), new ReplaySetup(), null);
        battle.logic.beginFrameHandler += _ =>
        {
            // The handler sees the count of frames already finished: index 2 means the third frame
            // is starting. Hence two frame lines are printed and the error names frame 3.
            if (battle.logic.frameIndex == 2)
                throw new InvalidOperationException("scripted frame failure");
        };
        var output = new StringWriter();
        var error = new StringWriter();
        Engine.PlatformLog.WriteToConsole = false;

        int code = ReplayLoop.Run(battle, 10, -1, output, error);

        Assert.Equal(1, code);
        Assert.Equal(2, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("logic frame 3 failed", error.ToString());
        Assert.Contains("scripted frame failure", error.ToString());
    }

    [Fact]
    public void TheDumpFollowsItsFramesLineAndNamesEveryField()
    {
        ReplayBattle battle = ReplayBattle.Create(Path.Combine(AppContext.BaseDirectory, "content"), new ReplaySetup(), null);
        var output = new StringWriter();
        // The third argument picks the frame to dump, so the output is the line of frame 1, the
        // line of frame 2, its dump, then the line of frame 3.
        Assert.Equal(0, ReplayLoop.Run(battle, 3, 2, output, new StringWriter()));
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("2 ", lines[1]);
        Assert.StartsWith("# 2 battle 0 tick 66", lines[2]);
        Assert.Contains(lines, l => l.StartsWith("# 2 role ", StringComparison.Ordinal) && l.Contains(" hp "));
        Assert.StartsWith("3 ", lines[^1]);
    }
}
