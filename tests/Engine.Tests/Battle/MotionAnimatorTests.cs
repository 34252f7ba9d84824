/*
 * Runs motion clips on a headless engine and checks how far they carry an object. Each test parses
 * the same model text, hangs a MotionAnimator on a new object through Animator, plays a state by
 * name and steps the host's frames by hand. xUnit builds a new instance of the class for each test
 * case, so the host and its world are not shared between cases, and Dispose closes them.
 */
using System.Numerics;
using Engine.Battle;

namespace Engine.Tests.Battle;

/// <summary>Clips that move a whole picture: read from a model's description and played by name.</summary>
public sealed class MotionAnimatorTests : IDisposable
{
    /// <summary>
    /// A key is [time, x, y, z]. The motion "rise" climbs 1 on Y in 0.4 seconds; "hop" goes out to
    /// (2, 1, -1) at 0.5 and is back at zero at 1.
    /// </summary>
    private const string Model = "{ \"frameWidth\": 32, \"frameHeight\": 32, \"clips\": [ { \"name\": \"idle\", \"row\": 0, \"frames\": 1, \"duration\": 1 } ], "
        + "\"motions\": { \"rise\": { \"duration\": 0.4, \"keys\": [[0, 0, 0, 0], [0.4, 0, 1, 0]] }, "
        + "\"hop\": { \"duration\": 1, \"keys\": [[0, 0, 0, 0], [0.5, 2, 1, -1], [1, 0, 0, 0]] } } }";

    private readonly EngineHost host = new EngineHost(new HeadlessBackend(), new EngineOptions());

    public void Dispose() => host.Dispose();

    private MotionAnimator Animator(Vector3 standing)
    {
        var obj = new GameObject("skeleton", host.World);
        obj.Transform.LocalPosition = standing;
        var animator = obj.AddComponent<MotionAnimator>();
        animator.Data = ClipSet.Parse("m", Model, _ => null);
        return animator;
    }

    [Fact]
    public void MotionsAreReadWithTheirLengthsAndKeys()
    {
        var set = ClipSet.Parse("m", Model, _ => null);
        Assert.Equal(new[] { "rise", "hop" }, set.Motions.Select(m => m.Name));
        Assert.Equal(0.4f, set.Motions[0].Duration);
        Assert.Equal(new Vector4(0.5f, 2f, 1f, -1f), set.Motions[1].Keys[1]);
        Assert.Empty(ClipSet.Parse("m", "{ \"frameWidth\": 32, \"frameHeight\": 32, \"clips\": [] }", _ => null).Motions);
        // With its duration cut out, "rise" still has keys, but the length is not taken from the
        // last of them: parsing fails.
        Assert.Throws<FormatException>(() => ClipSet.Parse("m", Model.Replace("\"duration\": 0.4, ", ""), _ => null));
    }

    /// <summary>The offset after some frames at a speed, added to where the object stood; past its end a clip holds its last key.</summary>
    [Theory]
    [InlineData("rise", 1f, 0.2f, 0f, 0.5f, 0f)]
    [InlineData("rise", 1f, 0.4f, 0f, 1f, 0f)]
    [InlineData("rise", 1f, 3f, 0f, 1f, 0f)]          // held at the top
    [InlineData("rise", 0.5f, 0.4f, 0f, 0.5f, 0f)]    // half speed: half way
    [InlineData("rise", 0f, 0.4f, 0f, 0f, 0f)]        // speed 0 holds at the start
    [InlineData("hop", 1f, 0.25f, 1f, 0.5f, -0.5f)]
    [InlineData("hop", 1f, 0.75f, 1f, 0.5f, -0.5f)]
    [InlineData("hop", 2f, 0.5f, 0f, 0f, 0f)]         // twice as fast: back down at the end
    public void AStateMovesTheObjectByItsKeysAtItsSpeed(string state, float speed, float seconds, float x, float y, float z)
    {
        var standing = new Vector3(1f, 0.25f, -2f);
        var animator = Animator(standing);
        animator.speed = speed;
        Assert.True(animator.Play(state));
        // Steps of 0.05 add up with rounding errors, so the small margin keeps a sum just under
        // the end from running one frame too many: 0.2 seconds is four frames. For "hop", 0.25
        // seconds is half way to its middle key, which gives (1, 0.5, -0.5).
        for (float t = 0f; t < seconds - 1e-4f; t += 0.05f)
            host.RunFrame(0.05f);
        var moved = animator.Transform.LocalPosition - standing;
        Assert.True(Vector3.Distance(new Vector3(x, y, z), moved) < 1e-3f, $"moved by {moved}");
    }

    [Fact]
    public void PlayingAgainStartsFromTheBeginningAndAnUnknownStateChangesNothing()
    {
        var animator = Animator(Vector3.Zero);
        animator.Play("rise");
        host.RunFrame(0.4f);
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 4);
        animator.Play("rise");
        // No frame has run since Play, so Play itself must put the object back at the first key.
        Assert.Equal(0f, animator.Transform.LocalPosition.Y, 4);
        host.RunFrame(0.4f);
        Assert.False(animator.Play("fly"));
        // The refused name leaves the finished "rise" current, and the object stays at its top.
        Assert.Equal("rise", animator.CurrentName);
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 4);
    }

    /// <summary>
    /// The final T is taken off and the rest must match a motion's name in full: "riseT" gives 0.4,
    /// while "rise" has no T to take off and "risT" and "riseeT" match no motion, so they give 0
    /// and do not throw.
    /// </summary>
    [Theory]
    [InlineData("riseT", 0.4f)]
    [InlineData("hopT", 1f)]
    [InlineData("rise", 0f)]
    [InlineData("flyT", 0f)]
    [InlineData("T", 0f)]
    [InlineData("risT", 0f)]
    [InlineData("riseeT", 0f)]
    public void TheLengthOfAClipIsTheFloatOfItsNameAndT(string name, float value)
    {
        var animator = Animator(Vector3.Zero);
        Assert.Equal(value, animator.GetFloat(name));
        // Read by the clip's own name too, without the float's.
        if (name.EndsWith('T'))
            Assert.Equal(value, animator.ClipLength(name.AsSpan(0, name.Length - 1)));
    }

    [Fact]
    public void AnObjectWithNoStatePlayedStaysWhereItStands()
    {
        var animator = Animator(new Vector3(0f, 0.3f, 0f));
        host.RunFrame(0.5f);
        Assert.Equal(new Vector3(0f, 0.3f, 0f), animator.Transform.LocalPosition);
    }
}
