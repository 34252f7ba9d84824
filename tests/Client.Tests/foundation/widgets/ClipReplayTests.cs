using Common;
using Engine;

namespace Client.Tests.foundation.widgets;

/// <summary>
/// A pop played again and again (the relive count-down's digit, each second) keeps the tween of its
/// first play: each later play shows the same frames as the first and makes nothing.
/// </summary>
public sealed class ClipReplayTests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost();

    public ClipReplayTests() => host.Frames();

    public void Dispose() => host.Dispose();

    /// <summary>Plays its clip from inside a frame's update, as a screen reacting to the battle does.</summary>
    private sealed class PlaysInUpdate : Component
    {
        public UIClip clip;
        public bool due;

        public override void Update()
        {
            if (!due)
                return;
            due = false;
            clip.Play();
        }
    }

    /// <summary>Plays the clip and gives its scale at each frame until it has ended, and the bytes the frames and the play made.</summary>
    private (List<float> Scales, long Bytes) PlayOut(UIClip clip, PlaysInUpdate player, bool fromUpdate)
    {
        var scales = new List<float>(64);
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (fromUpdate)
            player.due = true;
        else
            clip.Play();
        for (int i = 0; i < 40; i++)
        {
            host.Frames();
            scales.Add(clip.GameObject.Transform.LocalScale.X);
            if (clip.isAtEnd)
                break;
        }
        return (scales, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APopPlayedAgainShowsTheSameFramesAndMakesNothing(bool fromUpdate)
    {
        var obj = new GameObject("pop", host.Host.World);
        var pop = obj.AddComponent<UIClipPop>();
        var player = obj.AddComponent<PlaysInUpdate>();
        player.clip = pop;
        host.Frames(20);                      // its own start plays it once
        Assert.True(pop.isAtEnd);

        var (first, _) = PlayOut(pop, player, fromUpdate);
        var (second, _) = PlayOut(pop, player, fromUpdate);
        var (third, bytes) = PlayOut(pop, player, fromUpdate);
        Assert.True(first.Count > 5 && first[^1] == 1f, string.Join(" ", first));
        Assert.Equal(first, second);
        Assert.Equal(first, third);
        Assert.Equal(0, bytes);

        // Against a pop that was never played before, started the same way.
        var fresh = new GameObject("fresh", host.Host.World).AddComponent<UIClipPop>();
        var freshPlayer = fresh.GameObject.AddComponent<PlaysInUpdate>();
        freshPlayer.clip = fresh;
        var (own, _) = PlayOut(fresh, freshPlayer, fromUpdate);
        Assert.Equal(own, first);
    }

    [Fact]
    public void APopPlayedAgainHalfWayStartsOverAndAPopWhoseTweenWasKilledMakesANewOne()
    {
        var pop = new GameObject("pop", host.Host.World).AddComponent<UIClipPop>();
        host.Frames(20);
        pop.Play();
        host.Frames(4);
        float halfWay = pop.GameObject.Transform.LocalScale.X;
        pop.Play();
        Assert.Equal(0.2f, pop.GameObject.Transform.LocalScale.X);
        Assert.False(pop.isAtEnd);
        host.Frames(4);
        Assert.Equal(halfWay, pop.GameObject.Transform.LocalScale.X);

        // Something else stops every tween of the object: the next play still plays.
        host.Host.World.Tweens.Kill(pop.GameObject.Transform);
        pop.Play();
        host.Frames(20);
        Assert.True(pop.isAtEnd);
        Assert.Equal(1f, pop.GameObject.Transform.LocalScale.X);
    }

    // A screen's pop made hidden with the screen and first shown while the game runs: its first
    // showing starts it, or a play asked for from an update right after. It plays as one made
    // shown does.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APopsFirstShowingAfterItWasMadeHiddenPlaysAsANewOneAndMakesNothing(bool fromUpdate)
    {
        (List<float> Scales, long Bytes) FirstShowing(bool hidden)
        {
            var obj = new GameObject("pop", host.Host.World);
            if (hidden)
                obj.SetActive(false);
            var pop = obj.AddComponent<UIClipPop>();
            var player = obj.AddComponent<PlaysInUpdate>();
            player.clip = pop;
            if (hidden)
                host.Frames(3);
            var scales = new List<float>(64);
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (hidden)
                obj.SetActive(true);
            player.due = fromUpdate;
            for (int i = 0; i < 40 && !pop.isAtEnd; i++)
            {
                host.Frames();
                scales.Add(obj.Transform.LocalScale.X);
            }
            Assert.True(pop.isAtEnd);
            return (scales, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        FirstShowing(true);   // the paths ran once
        var (shown, _) = FirstShowing(false);
        var (scales, made) = FirstShowing(true);
        Assert.True(shown.Count > 5 && shown[^1] == 1f, string.Join(" ", shown));
        Assert.Equal(shown, scales);
        Assert.Equal(0, made);
    }
}
