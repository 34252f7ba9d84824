/*
 * Steps a three-state Animator through simulated frames and checks its current state, the events
 * it raises and the clip times it samples. Curtain builds that animator on a TestHost and returns
 * the two lists its callbacks fill, so a test only has to run frames, change a parameter or the
 * speed, and compare. A default frame lasts 0.1 s, so five of them play the 0.5 s Close clip to
 * its end.
 */
namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Close (0.5 s, event "covered" at its end) → Hold (looping) until "open" → Open (0.5 s, event "done").</summary>
    private static (Animator Animator, List<string> Events, List<(string State, float T)> Samples) Curtain(TestHost host)
    {
        var obj = new GameObject("Curtain", host.World);
        var animator = obj.AddComponent<Animator>();
        var events = new List<string>();
        var samples = new List<(string, float)>();
        animator.AnimationEvent += events.Add;
        var close = new AnimatorState("Close", 0.5f).AddEvent(0.5f, "covered").AddTransition("Hold");
        close.Sample = t => samples.Add(("Close", t));
        animator.AddState(close);
        // With atEnd false, Hold is left as soon as "open" is true, without waiting for its 0.2 s
        // loop to finish.
        animator.AddState(new AnimatorState("Hold", 0.2f, loop: true).AddTransition("Open", "open", atEnd: false));
        var open = new AnimatorState("Open", 0.5f).AddEvent(0f, "opening").AddEvent(0.5f, "done");
        open.Sample = t => samples.Add(("Open", t));
        animator.AddState(open);
        return (animator, events, samples);
    }

    [Fact]
    public void ClipsRaiseTheirEventsAndWaitForTheirCondition()
    {
        using var host = new TestHost();
        var (animator, events, samples) = Curtain(host);
        host.Frames(4); // 0.4 s into Close
        Assert.Empty(events);
        Assert.Equal("Close", animator.CurrentState.Name);
        // Sample gets the played fraction of the clip, not seconds: 0.4 s of 0.5 s is 0.8.
        Assert.Equal(0.8f, samples[^1].T, 3);
        host.Frames(1);
        Assert.Equal(new[] { "covered" }, events);
        host.Frames(20);
        Assert.Equal("Hold", animator.CurrentState.Name);
        Assert.Equal(new[] { "covered" }, events);

        animator.SetBool("open", true);
        host.Frames(1);
        Assert.Equal("Open", animator.CurrentState.Name);
        Assert.Equal(new[] { "covered", "opening" }, events);
        // One second overshoots the 0.5 s clip; Open has no transition, so it stays current with
        // its last sample at exactly 1.
        host.Frames(10);
        Assert.Equal(new[] { "covered", "opening", "done" }, events);
        Assert.Equal(("Open", 1f), samples[^1]);
    }

    [Fact]
    public void SpeedZeroHoldsAndReenablingStartsOverWithParametersCleared()
    {
        using var host = new TestHost();
        var (animator, events, _) = Curtain(host);
        host.Frames(2);
        animator.speed = 0f;
        host.Frames(10);
        Assert.Equal(0.2f, animator.StateTime, 3);
        animator.speed = 1f;
        host.Frames(3);
        Assert.Equal(new[] { "covered" }, events);

        animator.SetBool("open", true);
        animator.GameObject.SetActive(false);
        animator.GameObject.SetActive(true);
        Assert.False(animator.GetBool("open"));
        Assert.Equal("Close", animator.CurrentState.Name);
        Assert.Equal(0f, animator.StateTime);
        // Close plays through again, giving the second "covered", and Hold then waits because
        // "open" was cleared.
        host.Frames(10);
        Assert.Equal("Hold", animator.CurrentState.Name);
        Assert.Equal(new[] { "covered", "covered" }, events);
    }

    [Fact]
    public void ALongFrameCrossesSeveralStatesInOrder()
    {
        using var host = new TestHost();
        var (animator, events, _) = Curtain(host);
        animator.SetBool("open", true);
        // A single 2 s step: Close uses 0.5 s, Hold is left because "open" is already set, and
        // Open's 0.5 s fits in the rest.
        host.Frames(1, 2f);
        Assert.Equal(new[] { "covered", "opening", "done" }, events);
        Assert.Equal("Open", animator.CurrentState.Name);
    }
}
