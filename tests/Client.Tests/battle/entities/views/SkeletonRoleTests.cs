using Common;
using Engine;
using Engine.Battle;
using War.Actor.Impl;

namespace Client.Tests.battle.entities.views;

/// <summary>
/// The animation component of battle models: facings and mirroring, plain, forced, stretched and
/// queued plays, and the start events that bound effects follow. On the ant model in a headless world.
/// </summary>
public sealed class SkeletonRoleTests : IDisposable
{
    private readonly EngineHost host;

    public SkeletonRoleTests()
    {
        PlatformLog.WriteToConsole = false;
        host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentFolder = Path.Combine(AppContext.BaseDirectory, "content") });
    }

    public void Dispose() => host.Dispose();

    private SkeletonRole Ant() => ViewModels.InstantiateRole("War/Ant", host.World);

    [Theory]
    [InlineData(-90f, SkeletonRole.BOTTOM_RIGHT, false)]
    [InlineData(100f, SkeletonRole.TOP_LEFT, true)]
    [InlineData(45f, SkeletonRole.TOP_RIGHT, false)]
    [InlineData(135f, SkeletonRole.BOTTOM_LEFT, true)]
    [InlineData(360f, SkeletonRole.BOTTOM_RIGHT, false)]
    [InlineData(720.5f, SkeletonRole.BOTTOM_RIGHT, false)]
    [InlineData(269.9f, SkeletonRole.BOTTOM_LEFT, true)]
    public void AHeadingTurnsTheModelToItsFacingAndMirrorsTheLeftHandOnes(float degrees, int facing, bool mirrored)
    {
        var role = Ant();
        // Start from the other side so every case is a change.
        role.Rotate(facing == SkeletonRole.TOP_LEFT ? 60f : 100f);
        role.Rotate(degrees);
        Assert.Equal(facing, role.currentRotateIndex);
        Assert.Equal(mirrored, role.skeletonAnimation.FlipX);
    }

    [Fact]
    public void RepeatingTheFacingChangesNothingEvenAMirrorSetFromOutside()
    {
        var role = Ant();
        role.Rotate(100f);
        role.skeletonAnimation.FlipX = false;
        role.Rotate(110f);
        Assert.False(role.skeletonAnimation.FlipX);
        Assert.Equal(SkeletonRole.TOP_LEFT, role.currentRotateIndex);
    }

    [Fact]
    public void ALoopAlreadyPlayingCarriesOnButAOneShotAndAForcedPlayRestart()
    {
        var role = Ant();
        var track = role.skeletonAnimation.State;
        var starts = new List<string>();
        role.startPlayHandler += starts.Add;

        role.Play("F_walk", true, 1f);
        track.Update(0.2f);
        role.Play("F_walk", true, 2f);
        Assert.Equal(0.2f, track.Time, 4);
        Assert.Equal(2f, role.playSpeed);

        role.Play("F_attack", false, 1f);
        track.Update(0.1f);
        role.Play("F_attack", false, 1f);
        Assert.Equal(0f, track.Time);

        role.Play("F_walk", true, 1f);
        track.Update(0.1f);
        role.ForcePlay("F_walk", true, 1f);
        Assert.Equal(0f, track.Time);
        Assert.Equal(new[] { "F_walk", "F_attack", "F_attack", "F_walk", "F_walk" }, starts);
    }

    [Fact]
    public void AMissingAnimationIsLoggedAndNotRecorded()
    {
        var role = Ant();
        role.Play("F_idle", true, 1f);
        role.Play("F_nothing", true, 1f);
        Assert.Equal("F_idle", role.currentAnimationName);
        Assert.Equal("F_idle", role.skeletonAnimation.State.CurrentName);
        role.PlayKeepTime("F_nothing", false, 2f);
        Assert.Equal("F_idle", role.currentAnimationName);
    }

    [Fact]
    public void AStretchedPlayLastsTheKeepTime()
    {
        var role = Ant();
        var clip = role.skeletonAnimation.Data.FindClip("F_skill");
        role.PlayKeepTime("F_skill", false, clip.Duration * 4f);
        Assert.Equal(0.25f, role.playSpeed, 5);
        var track = role.skeletonAnimation.State;
        track.Update(clip.Duration * 3.9f);
        Assert.False(track.IsComplete);
        track.Update(clip.Duration * 0.2f);
        Assert.True(track.IsComplete);
    }

    [Theory]
    [InlineData("F_attack|F_skill|F_idle", true, "F_attack|F_skill|F_idle", true)]
    [InlineData("F_attack|F_skill|F_idle", false, "F_attack|F_skill|F_idle", false)]
    [InlineData("F_hit", true, "F_hit", false)]
    public void AQueuePlaysEachNameOnceAndLoopsOnlyTheLastWhenAsked(string names, bool isLastLoop, string played, bool endsLooping)
    {
        var role = Ant();
        role.Play("F_walk", true, 1f);
        var starts = new List<string>();
        role.startPlayHandler += starts.Add;
        role.PlayQueue(names.Split('|'), isLastLoop, 1f);
        var track = role.skeletonAnimation.State;
        for (int i = 0; i < 200; i++)
            track.Update(0.05f);
        Assert.Equal(played.Split('|'), starts.Take(played.Split('|').Length));
        Assert.Equal(names.Split('|')[^1], track.CurrentName);
        Assert.Equal(endsLooping, track.Loop);
        Assert.Equal(endsLooping, !track.IsComplete);
        // The recorded name is the one set before the queue.
        Assert.Equal("F_walk", role.currentAnimationName);
    }

    [Fact]
    public void AnEmptyQueueChangesNothing()
    {
        var role = Ant();
        role.Play("F_walk", true, 1.5f);
        role.PlayQueue(Array.Empty<string>(), true, 3f);
        Assert.Equal("F_walk", role.skeletonAnimation.State.CurrentName);
        Assert.Equal(1.5f, role.playSpeed);
    }

    [Fact]
    public void AModelWithItsClipsOnTheRootRaisesNoStartEvents()
    {
        var obj = new GameObject("bare", host.World);
        var anim = obj.AddComponent<ClipAnimation>();
        anim.Data = ClipSetLibrary.Of(host.World).Load("War/Ant");
        var role = obj.AddComponent<SkeletonRole>();
        var starts = new List<string>();
        role.startPlayHandler += starts.Add;
        role.Play("F_walk", true, 1f);
        Assert.Equal("F_walk", anim.State.CurrentName);
        Assert.Empty(starts);
        Assert.Same(obj.Transform, role.skeletonRoleTransform);
    }
}
