/*
 * Tests the component that plays a battle model's animations, apart from any battle. A headless
 * engine host is built per test, and a model comes either from ViewModels.InstantiateRole or is
 * put together by hand when its object tree matters. Plays are then checked through three outlets:
 * the animation track, the names recorded by the component and the start events. Some tests
 * advance the track themselves with Update, while those that involve the animator run whole host
 * frames.
 */
using System.Numerics;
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
    /// <summary>
    /// Owns the world into which models are created; Dispose releases it after each test case.
    /// </summary>
    private readonly EngineHost host;

    public SkeletonRoleTests()
    {
        PlatformLog.WriteToConsole = false;
        host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentFolder = Path.Combine(AppContext.BaseDirectory, "content") });
    }

    public void Dispose() => host.Dispose();

    private SkeletonRole Ant() => ViewModels.InstantiateRole("War/Ant", host.World);

    /// <summary>
    /// Headings outside 0 to 360 wrap: 720.5 is two full turns plus 0.5 and faces bottom right.
    /// 269.9 is still bottom left, just short of the change at 270.
    /// </summary>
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

    /// <summary>
    /// Headings 100 and 110 both lie between 90 and 135, so the second Rotate finds the facing
    /// unchanged and leaves FlipX alone. Code that sets FlipX itself therefore keeps its value
    /// until the facing really changes.
    /// </summary>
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

    // The effects bound to a role come and go while it plays: each start reaches the listeners there
    // were when it began, in the order they came; one that goes or comes meanwhile counts from the next.
    [Theory]
    [InlineData("none", "a b c | a b c")]
    [InlineData("b leaves", "a b c | a c")]
    [InlineData("a brings d", "a b c | a b c d")]
    [InlineData("c leaves then comes back", "a b c | a b c")]
    public void EachStartReachesTheListenersThereWereWhenItBeganInTheirOrder(string change, string heard)
    {
        var role = Ant();
        var log = new List<string>();
        // The variables are set to null first because the lambdas for b and c name themselves, and
        // C# does not let a local be captured before it is assigned.
        OnAnimationPlay a = null, b = null, c = null, d = n => log.Add("d");
        b = n => { log.Add("b"); if (change == "b leaves") role.startPlayHandler -= b; };
        c = n =>
        {
            log.Add("c");
            if (change == "c leaves then comes back") { role.startPlayHandler -= c; role.startPlayHandler += c; }
        };
        a = n => { log.Add("a"); if (change == "a brings d") role.startPlayHandler += d; };
        role.startPlayHandler += a;
        role.startPlayHandler += b;
        role.startPlayHandler += c;

        // ForcePlay makes sure that both calls count as starts. In the "a brings d" case d is
        // added during the first start, so it is missing before the bar and comes last after it.
        role.ForcePlay("F_walk", true, 1f);
        log.Add("|");
        role.ForcePlay("F_attack", false, 1f);
        Assert.Equal(heard, string.Join(" ", log));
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
        // The same loop is asked for again at another speed: the track keeps its 0.2 s, but the
        // new speed of 2 is taken over.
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
        // Six plays give five starts: the second F_walk only changed the speed of a running loop
        // and raised no event.
        Assert.Equal(new[] { "F_walk", "F_attack", "F_attack", "F_walk", "F_walk" }, starts);
    }

    [Fact]
    public void AMissingAnimationIsLoggedAndNotRecorded()
    {
        var role = Ant();
        role.Play("F_idle", true, 1f);
        // A missing name must leave both the recorded name and the running track on F_idle, so the
        // two stay in step. PlayKeepTime has to hold to the same rule, although it also needs a
        // clip length.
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
        // Four times the clip's length gives a speed of 1/4. After 3.9 lengths the clip is at
        // 0.975 of its run and not complete; 0.2 lengths more bring it to 1.025, past the end.
        role.PlayKeepTime("F_skill", false, clip.Duration * 4f);
        Assert.Equal(0.25f, role.playSpeed, 5);
        var track = role.skeletonAnimation.State;
        track.Update(clip.Duration * 3.9f);
        Assert.False(track.IsComplete);
        track.Update(clip.Duration * 0.2f);
        Assert.True(track.IsComplete);
    }

    /// <summary>
    /// The third case is the special one: a queue of a single name plays once and stops, even
    /// though a looping last entry was asked for.
    /// </summary>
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
        // 200 steps of 0.05 s make 10 s, time for the queue to reach its last entry and, if that
        // does not loop, to finish it.
        for (int i = 0; i < 200; i++)
            track.Update(0.05f);
        // Only as many starts as there are expected names are compared, so later entries in the
        // list would not matter here.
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
        // The speed of 3 belongs to a play that never happens, so the earlier 1.5 must remain.
        role.PlayQueue(Array.Empty<string>(), true, 3f);
        Assert.Equal("F_walk", role.skeletonAnimation.State.CurrentName);
        Assert.Equal(1.5f, role.playSpeed);
    }

    /// <summary>
    /// Here the clips sit on the same object as the SkeletonRole and not on a child, so the root
    /// itself serves as skeletonRoleTransform. Animations still play, but listeners hear nothing,
    /// which matters to effects that wait for start events.
    /// </summary>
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

    /// <summary>Which objects of a follow effect's variants are shown.</summary>
    private static string Shown(FollowEffect effect) =>
        string.Join(" ", effect.effectNodes.Where(n => n.nodeGameSource.ActiveInHierarchy).Select(n => n.nodeGameSource.Name));

    /// <summary>
    /// The prefix decides when a variant shows: L_ on the mirrored left facings, R_ on the right
    /// ones, and a name without either, such as c, on both sides.
    /// </summary>
    [Theory]
    [InlineData(100f, "L_a c")]    // top left: mirrored
    [InlineData(135f, "L_a c")]    // bottom left: mirrored
    [InlineData(-90f, "R_b c")]    // bottom right
    [InlineData(60f, "R_b c")]     // top right
    public void AFollowEffectShowsTheVariantsOfTheModelsSideWhileItsAnimationPlays(float facing, string shown)
    {
        // A model built by hand: the clips on the first child, and under it an object named after a
        // clip with three variants, each holding its effect.
        var root = new GameObject("model", host.World);
        var skeleton = new GameObject("skeleton", host.World);
        skeleton.Transform.SetParent(root.Transform, false);
        var anim = skeleton.AddComponent<ClipAnimation>();
        anim.Data = ClipSetLibrary.Of(host.World).Load("War/Ant");
        var group = new GameObject("F_skill", host.World);
        group.Transform.SetParent(skeleton.Transform, false);
        foreach (var name in new[] { "L_a", "R_b", "c" })
        {
            var node = new GameObject(name, host.World);
            node.Transform.SetParent(group.Transform, false);
            var fx = new GameObject("fx", host.World);
            fx.Transform.SetParent(node.Transform, false);
            fx.AddComponent<ClipAnimation>().Data = ClipSetLibrary.Of(host.World).Load("Effect/Haste");
        }
        // An object named after a clip but holding nothing is no follow effect.
        new GameObject("F_idle", host.World).Transform.SetParent(skeleton.Transform, false);
        // The component is added once the clips and the group are in place. Its follow effects can
        // be looked up straight away, without a frame in between, and the group is switched off
        // until its animation plays.
        var role = root.AddComponent<SkeletonRole>();
        var effect = role.FollowEffectOf("F_skill");
        Assert.NotNull(effect);
        Assert.Null(role.FollowEffectOf("F_idle"));
        Assert.False(group.ActiveSelf);

        role.Rotate(facing);
        role.Play("F_skill", true, 1f);
        Assert.True(group.ActiveSelf);
        // Shown looks at ActiveInHierarchy, so a variant counts as visible only while its group is
        // active too.
        Assert.Equal(shown, Shown(effect));
        Assert.Same(effect, role.currentFollowEffect);
        // A variant plays its own effect's first clip, from the start.
        var played = effect.effectNodes.First(n => n.nodeGameSource.ActiveInHierarchy).skeletonAnimation;
        Assert.Equal(("play", 0f), (played.State.CurrentName, played.State.Time));

        // Turning to the other side swaps the sided variants.
        role.Rotate(RoleFacing.IsMirrored(role.currentRotateIndex) ? -90f : 100f);
        Assert.Equal(shown.StartsWith("L_") ? "R_b c" : "L_a c", Shown(effect));

        // The next animation hides it.
        role.Play("F_walk", true, 1f);
        Assert.False(group.ActiveSelf);
        Assert.Null(role.currentFollowEffect);
        Assert.Equal(string.Empty, Shown(effect));
    }

    [Fact]
    public void TheHoppersDustKicksUpBehindItOnlyWhileItHopsAndEveryHerosSkillSparks()
    {
        // Nothing has turned this model yet, so it faces right and the first hop shows R_dust;
        // after Rotate(100) the same effect shows L_dust.
        var cricket = ViewModels.InstantiateRole("War/Cricket", host.World);
        var hop = cricket.FollowEffectOf("F_hop");
        Assert.NotNull(hop);
        Assert.NotNull(cricket.FollowEffectOf("B_hop"));
        cricket.Play("F_hop", true, 1f);
        Assert.Equal("R_dust", Shown(hop));
        var dust = hop.effectNodes.Single(n => n.nodeGameSource.Name == "R_dust").skeletonAnimation;
        Assert.True(dust.Transform.LocalPosition.X < 0f);                 // behind a model that faces right
        cricket.Rotate(100f);
        Assert.Equal("L_dust", Shown(hop));
        cricket.Play("F_skill", false, 1f);
        Assert.Equal(string.Empty, Shown(hop));
        // The model is still mirrored from the turn above, yet the spark appears, because its name
        // has no side prefix.
        Assert.Equal("spark", Shown(cricket.currentFollowEffect));
        foreach (var hero in new[] { "War/Ant", "War/Beetle", "War/Hornet", "War/SpiderKing" })
        {
            var role = ViewModels.InstantiateRole(hero, host.World);
            Assert.NotNull(role.FollowEffectOf("F_skill"));
            Assert.NotNull(role.FollowEffectOf("B_skill"));
            Assert.Null(role.FollowEffectOf("F_walk"));
        }
    }

    /// <summary>The beetle's model moves as a whole through its animator: a plain play at a speed, and a
    /// play fitted to a time (its take-off lasts 0.3 s, so fitting it to 0.6 s plays it at half speed).</summary>
    [Theory]
    [InlineData("shangsheng", 0f, 1f, 0.15f, 0.45f)]
    [InlineData("shangsheng", 0f, 1f, 0.6f, 0.9f)]
    [InlineData("shangsheng", 0.6f, 0.5f, 0.3f, 0.45f)]
    [InlineData("xialuo", 0.2f, 1.5f, 0.1f, 0.45f)]
    [InlineData("xialuo", 0f, 1f, 1f, 0f)]
    [InlineData("zadi", 0.8f, 0.5f, 0.5f, 1.3f)]
    public void TheBeetlesAnimatorMovesTheWholePicture(string state, float fixedTime, float speed, float seconds, float height)
    {
        // When fixedTime is above 0, the expected speed is the state's length divided by it: 0.3 /
        // 0.6 = 0.5, so 0.3 s of frames reach 0.15 s into the take-off, height 0.45. At normal
        // speed 0.15 s gives that same height, and after 0.6 s the finished move holds at 0.9.
        var beetle = ViewModels.InstantiateRole("War/Beetle", host.World);
        Assert.NotNull(beetle.bindAnimator);
        var skeleton = beetle.skeletonRoleTransform;
        if (fixedTime > 0f)
            beetle.PlayAnimatorNameFixedTime(state, fixedTime);
        else
            beetle.PlayAnimatorName(state, speed);
        Assert.Equal(speed, beetle.bindAnimator.speed, 4);
        // The small allowance of 1e-4 keeps rounding in the summed steps from adding a frame: 0.15
        // s has to be three frames, not four.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.05f)
            host.RunFrame(0.05f);
        Assert.Equal(height, skeleton.LocalPosition.Y, 3);
        Assert.Equal(0f, beetle.Transform.LocalPosition.Y);    // the root (and the shadow following it) stays on the ground
    }

    [Fact]
    public void AModelWithoutAnimatorAndAStateTheAnimatorLacksChangeNothing()
    {
        var ant = Ant();
        Assert.Null(ant.bindAnimator);
        // Without an animator both calls do nothing, and the skeleton must still be at its origin
        // after a frame.
        ant.PlayAnimatorName("shangsheng", 1f);
        ant.PlayAnimatorNameFixedTime("shangsheng", 0.5f);
        host.RunFrame(0.2f);
        Assert.Equal(Vector3.Zero, ant.skeletonRoleTransform.LocalPosition);

        var beetle = ViewModels.InstantiateRole("War/Beetle", host.World);
        beetle.PlayAnimatorNameFixedTime("JFweiyi", 0.5f);      // unknown: length 0, nothing moves
        host.RunFrame(0.2f);
        Assert.Equal(Vector3.Zero, beetle.skeletonRoleTransform.LocalPosition);
    }
}
