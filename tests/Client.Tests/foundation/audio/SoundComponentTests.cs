/*
 * Exercises the components that turn widget, animation and enable events into sounds. Most tests
 * build an AudioScene, run a frame so that the scene is started, put a component on an object,
 * often beside a FakeButton, and raise an event. The result is read from the manager's
 * otherAudioSource list, the component's lastNode, or the voices and play events of the recording
 * backend. The last test runs without an audio manager.
 */
using Assets.Scripts.Common;
using Audio;
using Common;
using Common.AudioPlay;
using Engine;

namespace Client.Tests.foundation.audio;

public class SoundComponentTests
{
    /// <summary>
    /// One fake implements the four event sources, so any of the tested components finds its source
    /// on the same object. Raising an event nobody listens to does nothing.
    /// </summary>
    private sealed class FakeButton : Component, IClickSource, IToggleSource, IPointerClickSource, ISkeletonAnimationEvents
    {
        public event Action Clicked;

        public event Action<bool> ValueChanged;

        public event Action PointerClicked;

        public event Action<string> AnimationStarted;

        public void Click() => Clicked?.Invoke();

        public void Toggle(bool on) => ValueChanged?.Invoke(on);

        public void PointerClick() => PointerClicked?.Invoke();

        public void StartAnimation(string name) => AnimationStarted?.Invoke(name);

        /// <summary>
        /// An event is null again once its last handler is removed, so one forgotten handler on any
        /// of the four keeps this true.
        /// </summary>
        public bool HasListeners => Clicked != null || ValueChanged != null || PointerClicked != null || AnimationStarted != null;
    }

    [Theory]
    [InlineData(false, "buttonOk")]
    [InlineData(true, "buttonNo")]
    public void AButtonClickPlaysItsSoundOnTheManager(bool disabled, string expected)
    {
        using var s = new AudioScene();
        s.Frames(1);
        var obj = new GameObject("button", s.Host.World);
        // The widget is there before the sound component and no frame runs before the click, so
        // the component must hook up as soon as it is added.
        var button = obj.AddComponent<FakeButton>();
        var sound = obj.AddComponent<ButtonAudioManager>();
        Assert.False(sound.isDisable);
        // Set after the component was added, so the flag has to be looked at when the click
        // arrives.
        sound.isDisable = disabled;
        button.Click();
        var node = Assert.Single(s.Manager.otherAudioSource);
        Assert.Equal(expected, node.Clip.Name);
        // The source sits on the manager's object and not on the button's.
        Assert.Same(s.Manager.GameObject, node.GameObject);
        Assert.False(node.Loop);
    }

    [Fact]
    public void TheOtherButtonSoundAndThePointerClickPlayTheirSounds()
    {
        using var s = new AudioScene();
        s.Frames(1);
        // The widget is added after the sound component: the hookup happens at start.
        var obj = new GameObject("button", s.Host.World);
        obj.AddComponent<ButtonAudioManager_Other>();
        var pointer = obj.AddComponent<PointerDownSoundPlay>();
        pointer.audioName = "Audio/Long";
        var button = obj.AddComponent<FakeButton>();
        // This frame starts the components, which only now can find the button added after them.
        s.Frames(1);
        button.Click();
        button.PointerClick();
        // The list keeps the order in which the sounds were asked for.
        Assert.Equal(new[] { "buttonOk", "Long" }, s.Manager.otherAudioSource.Select(a => a.Clip.Name));
    }

    [Fact]
    public void AToggleClicksOnlyWhenTurnedOn()
    {
        using var s = new AudioScene();
        s.Frames(1);
        var obj = new GameObject("toggle", s.Host.World);
        var toggle = obj.AddComponent<FakeButton>();
        obj.AddComponent<TogAudioManager>();
        // The toggle reports being turned off as well, and that must stay silent.
        toggle.Toggle(false);
        Assert.Empty(s.Manager.otherAudioSource);
        toggle.Toggle(true);
        Assert.Equal("buttonOk", Assert.Single(s.Manager.otherAudioSource).Clip.Name);
    }

    [Fact]
    public void SoundComponentsLetGoOfTheirWidgetWhenDestroyed()
    {
        using var s = new AudioScene();
        s.Frames(1);
        var obj = new GameObject("w", s.Host.World);
        var widget = obj.AddComponent<FakeButton>();
        var a = obj.AddComponent<ButtonAudioManager>();
        var b = obj.AddComponent<TogAudioManager>();
        var c = obj.AddComponent<PointerDownSoundPlay>();
        var d = obj.AddComponent<AudioSkeletonPlay>();
        // Shows that there were handlers to remove; otherwise the final check would prove nothing.
        Assert.True(widget.HasListeners);
        foreach (var component in new Component[] { a, b, c, d })
            GameObject.Destroy(component);
        // Destroy takes effect during a frame, so the handlers are checked only after one has run.
        s.Frames(1);
        Assert.False(widget.HasListeners);
    }

    [Fact]
    public void AnImmediateSoundFollowsItsObjectBeingEnabledAndDisabled()
    {
        using var s = new AudioScene();
        s.Frames(1);
        var obj = new GameObject("popup", s.Host.World);
        var play = obj.AddComponent<AudioImmediatePlay>();
        // The name and the loop flag are set before the next frame, because that is when the
        // component starts playing.
        play.audioResourceName = "Audio/Long";
        play.isLoop = true;
        s.Frames(1);
        var first = play.lastNode;
        Assert.NotNull(first);
        // Unlike a button sound, this source lives on the component's own object.
        Assert.Same(obj, first.Value.GameObject);
        Assert.True(first.Value.IsPlaying);
        Assert.True(first.Value.Loop);

        // Disabling takes the source out of the manager's list at once, while its voice is checked
        // only after a frame.
        obj.SetActive(false);
        Assert.Empty(s.Manager.otherAudioSource);
        s.Frames(1);
        Assert.Empty(s.Audio.Voices);

        obj.SetActive(true);
        // Enabling again starts a second play without waiting for a frame.
        Assert.Equal(2, s.Plays("Long"));
        Assert.True(play.lastNode.Value.IsPlaying);

        GameObject.Destroy(obj);
        s.Frames(2);
        Assert.Empty(s.Audio.Voices);
        Assert.Empty(s.Manager.otherAudioSource);
    }

    [Fact]
    public void AnAnimatorSoundStopsThePreviousOne()
    {
        using var s = new AudioScene();
        s.Frames(1);
        var obj = new GameObject("anim", s.Host.World);
        var play = obj.AddComponent<AudioAnimatorPlay>();
        play.PlayAudio("Audio/Long", true);
        var first = play.lastNode.Value;
        play.PlayAudio("Audio/buttonOk", false);
        // The second sound replaces the first in lastNode at once, but the old source counts as
        // destroyed only after a frame.
        s.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Same(obj, play.lastNode.Value.GameObject);
        Assert.Equal("buttonOk", play.lastNode.Value.Clip.Name);
    }

    [Fact]
    public void ASkeletonStartPlaysThePairedSoundAndStopsTheLast()
    {
        using var s = new AudioScene();
        s.Frames(1);
        var obj = new GameObject("skeleton", s.Host.World);
        var skeleton = obj.AddComponent<FakeButton>();
        var play = obj.AddComponent<AudioSkeletonPlay>();
        // The second pair leaves isLoop at its default, false.
        play.audioNamePairs = new[]
        {
            new AnimationNamePair { animName = "walk", audioSource = "Audio/Long", isLoop = true },
            new AnimationNamePair { animName = "attack", audioSource = "Audio/buttonNo" },
        };
        s.Frames(1);
        skeleton.StartAnimation("walk");
        var walk = play.lastNode.Value;
        Assert.True(walk.Loop);
        // No pair is named "idle", so nothing new plays, and lastNode is null because the walk
        // sound was stopped.
        skeleton.StartAnimation("idle");
        Assert.Null(play.lastNode);
        skeleton.StartAnimation("attack");
        s.Frames(1);
        Assert.True(walk.IsDestroyed);
        Assert.Equal("buttonNo", play.lastNode.Value.Clip.Name);
        Assert.Same(obj, play.lastNode.Value.GameObject);
    }

    // Each row: the times left at successive checks, and which of them tick.
    [Theory]
    [InlineData(5f, new[] { 7f, 6f, 5.5f, 5f, 4.5f, 4f, 3.2f, 3f, 2.01f, 2f }, new[] { false, false, false, true, false, true, false, true, false, true })]
    [InlineData(3f, new[] { 2.5f, 2.4f, 1.5f, 1.49f, 0f }, new[] { true, false, true, false, true })]
    [InlineData(1f, new[] { 0.5f, -0.2f, -0.4f, -1.2f }, new[] { true, false, false, true })]
    public void TheCountdownTicksOncePerSecondOfTimeLeft(float startAt, float[] left, bool[] ticks)
    {
        // A tick needs the time left to be at or below startAt and at least a second below the
        // last tick. From 5, the check at 5 ticks, 4.5 does not and 4 does; 2.01 does not, being
        // only 0.99 below the tick at 3. From 1, ticks go on below zero: 0.5, then -1.2.
        using var s = new AudioScene();
        s.Frames(1);
        var countdown = new CountdownSoundPlay(startAt, "Audio/buttonOk");
        // No tick has happened yet, which is kept as -1.
        Assert.Equal(-1f, countdown.currentLastTimePlay);
        // Each check depends on the tick before it, so they must run once and in order; ToArray
        // keeps later reads of the result from running them again.
        var got = left.Select(countdown.Check).ToArray();
        Assert.Equal(ticks, got);
        Assert.Equal(ticks.Count(t => t), s.Plays("buttonOk"));
    }

    [Fact]
    public void ComponentsWithoutAManagerDoNothing()
    {
        PlatformLog.WriteToConsole = false;
        // The start scene is not built here, so there is no audio manager, and none may be left
        // over from another test.
        using var host = new EngineHost(new HeadlessBackend());
        Assert.Null(AudioManager.instance);
        var obj = new GameObject("x", host.World);
        obj.AddComponent<AudioAnimatorPlay>().PlayAudio("Audio/buttonOk", false);
        obj.AddComponent<AudioImmediatePlay>().audioResourceName = "Audio/buttonOk";
        host.RunFrame(0.1f);
        // The countdown still reports its tick when there is no manager to play it.
        Assert.True(new CountdownSoundPlay(1f, "Audio/buttonOk").Check(0f));
    }
}
