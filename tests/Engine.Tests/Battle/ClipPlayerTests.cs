using System.Numerics;
using Engine.Battle;

namespace Engine.Tests.Battle;

public class ClipPlayerTests
{
    /// <summary>Clips of 1 s (4 frames), 0.5 s, 0.25 s and none at all.</summary>
    internal static ClipSet Model()
    {
        var set = new ClipSet("test", null, 32, 32, 32f, new Vector2(16, 32));
        set.AddClip(new ClipData("a", 0, 4, 1f));
        set.AddClip(new ClipData("b", 1, 2, 0.5f));
        set.AddClip(new ClipData("c", 2, 1, 0.25f));
        set.AddClip(new ClipData("zero", 3, 1, 0f));
        return set;
    }

    private static (ClipPlayer Player, List<string> Log) Recorded()
    {
        var p = new ClipPlayer(Model());
        var log = new List<string>();
        p.Started += (_, c) => log.Add("start " + c.Name);
        p.Completed += (_, c) => log.Add("complete " + c.Name);
        return (p, log);
    }

    /// <summary>
    /// Runs a script of steps separated by ';': "set NAME [loop]", "add NAME [loop]", "tick SECONDS",
    /// "scale X", "mark" (writes "|" into the log, to show which step raised what).
    /// </summary>
    private static string Run(string script)
    {
        var (p, log) = Recorded();
        foreach (var raw in script.Split(';'))
        {
            var w = raw.Trim().Split(' ');
            bool loop = w.Length > 2 && w[2] == "loop";
            switch (w[0])
            {
                case "set":
                    p.SetAnimation(w[1], loop);
                    break;
                case "add":
                    p.AddAnimation(w[1], loop);
                    break;
                case "tick":
                    p.Update(float.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "scale":
                    p.TimeScale = float.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "mark":
                    log.Add("|");
                    break;
            }
        }
        return string.Join(", ", log) + " => " + (p.CurrentName ?? "none") + (p.IsComplete ? " done" : "");
    }

    [Theory]
    // Once: starts when set, completes once at its end and then holds.
    [InlineData("set a; mark; tick 0.5; mark; tick 0.6; mark; tick 1", "start a, |, |, complete a, | => a done")]
    // A loop completes at the end of every pass, twice in one long step.
    [InlineData("set a loop; tick 2.5", "start a, complete a, complete a => a")]
    // A queue: each follows the one before with no gap, only the last one loops.
    [InlineData("set a; add b; add c loop; tick 1; mark; tick 0.5; mark; tick 0.5", "start a, complete a, start b, |, complete b, start c, |, complete c, complete c => c")]
    // The time left over at a clip's end carries into the next, through several clips in one step.
    [InlineData("set c; add b; add a; tick 2", "start c, complete c, start b, complete b, start a, complete a => a done")]
    // A queue of one plays it once; queuing on an empty track starts at once.
    [InlineData("add b; mark; tick 0.5", "start b, |, complete b => b done")]
    // Queuing after a clip has ended starts the queued clip at the next step, without completing the first again.
    [InlineData("set c; tick 1; mark; add b; tick 0.1", "start c, complete c, |, start b => b")]
    // Setting drops the queue.
    [InlineData("set a; add b; set c; tick 1", "start a, start c, complete c => c done")]
    // Setting the clip that is playing starts it again.
    [InlineData("set a loop; tick 0.5; set a loop; tick 0.75", "start a, start a => a")]
    // The time scale stretches the clip; 0 holds it.
    [InlineData("set b; scale 2; tick 0.25", "start b, complete b => b done")]
    [InlineData("set b; scale 0; tick 5", "start b => b")]
    [InlineData("set b; scale -1; tick 5", "start b => b")]
    // A looping clip of no length completes once per step instead of spinning.
    [InlineData("set zero loop; tick 0.1; tick 0.1", "start zero, complete zero, complete zero => zero")]
    // A clip the model lacks changes nothing.
    [InlineData("set a loop; set nope; add nope; tick 0.5", "start a => a")]
    public void ClipsStartCompleteAndFollowInOrder(string script, string expected)
    {
        Assert.Equal(expected, Run(script));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.24f, 0)]
    [InlineData(0.25f, 1)]
    [InlineData(0.99f, 3)]
    [InlineData(1f, 3)]
    [InlineData(7f, 3)]
    [InlineData(-1f, 0)]
    public void TheFrameFollowsTheTimeAndHoldsTheLastOne(float time, int frame)
    {
        Assert.Equal(frame, Model().FindClip("a").FrameAt(time));
    }

    [Fact]
    public void AHandlerThatPlaysAnotherClipOnCompletionTakesOverTheTrack()
    {
        var (p, log) = Recorded();
        p.Completed += (player, clip) =>
        {
            if (clip.Name == "c")
                player.SetAnimation("b", false);
        };
        p.SetAnimation("c", false);
        p.AddAnimation("a", true);
        p.Update(0.3f);
        Assert.Equal(new[] { "start c", "complete c", "start b" }, log);
        Assert.Equal("b", p.CurrentName);
        Assert.Equal(0, p.QueueCount);
        // The new clip starts from its beginning, not with the old clip's left-over time.
        Assert.Equal(0f, p.Time);
    }

    [Fact]
    public void ChangingTheModelStopsTheTrackSilently()
    {
        var (p, log) = Recorded();
        p.SetAnimation("a", true);
        p.Data = Model();
        p.Update(5f);
        Assert.Null(p.Current);
        Assert.Equal(new[] { "start a" }, log);
    }
}
