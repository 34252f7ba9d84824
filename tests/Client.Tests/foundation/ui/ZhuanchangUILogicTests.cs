/*
 * Runs a UI scene frame by frame to pin down the life of the transition curtain. Create shows it
 * and starts it closing, enterEvent fires once it is closed, and it then waits until OnEnd lets it
 * open, fire endCompleteEvent and hide. The hidden curtain stays reachable through
 * ZhuanchangUILogic.instance and is shown again by the next Create, unless its hide time has run
 * out and destroyed it. The second class checks the game-state change that is timed by the same
 * curtain.
 */
using Common;
using Engine;

namespace Client.Tests.foundation.ui;

public class ZhuanchangUILogicTests
{
    private const string Sound = "Audio/Common/ZhuanChang";

    // Enough frames for the curtain to close or to open.
    private const int Phase = 20;

    [Fact]
    public void ATransitionCoversCallsBackOpensAndHides()
    {
        using var scene = new UIScene();
        var order = new List<string>();
        var curtain = ZhuanchangUILogic.Create();
        Assert.NotNull(curtain);
        Assert.Same(curtain, ZhuanchangUILogic.instance);
        Assert.True(curtain.isShow);
        // Above the seven layers, so it covers all of them.
        var uiRoot = scene.Root.uiRoot.Transform;
        Assert.Same(uiRoot, curtain.Transform.Parent);
        Assert.Equal(uiRoot.ChildCount - 1, curtain.Transform.GetSiblingIndex());
        Assert.True(curtain.Transform.GetSiblingIndex() >= 7);

        // Assigned null first because the lambda below names its own variable, which C# rejects
        // while it is unassigned. Each handler removes itself when called, since a kept curtain
        // would call it again at the next transition.
        ZhuanchangUILogic.OnEnter onEnter = null;
        onEnter = () =>
        {
            order.Add("enter");
            curtain.enterEvent -= onEnter;
        };
        ZhuanchangUILogic.OnEnter onEnd = null;
        onEnd = () =>
        {
            order.Add("end");
            curtain.endCompleteEvent -= onEnd;
        };
        curtain.enterEvent += onEnter;
        curtain.endCompleteEvent += onEnd;

        // Three frames are too few to close, so nothing has fired; the next twenty finish the
        // closing.
        scene.Frames(3);
        Assert.Empty(order);
        scene.Frames(Phase);
        Assert.Equal(new[] { "enter" }, order);
        Assert.False(curtain.isEnd);

        // Nobody called OnEnd yet: the curtain stays closed.
        scene.Frames(Phase * 5);
        Assert.Equal(new[] { "enter" }, order);
        Assert.True(curtain.isShow);
        // Scale 1 on the left part is its closed position, still held after 100 more frames.
        Assert.Equal(1f, curtain.left.LocalScale.X);

        curtain.OnEnd();
        scene.Frames(Phase);
        Assert.Equal(new[] { "enter", "end" }, order);
        Assert.True(curtain.isEnd);
        Assert.False(curtain.isShow);
        // Hiding leaves the object alive, which is what lets a later Create reuse it.
        Assert.False(curtain.IsDestroyed);
        Assert.Equal(0, scene.Plays(Sound)); // the first curtain closes silently
    }

    [Fact]
    public void ReshowingTheKeptCurtainRestartsItAndPlaysItsSound()
    {
        using var scene = new UIScene();
        int enters = 0;
        var first = ZhuanchangUILogic.Create();
        first.enterEvent += () => enters++; // never removed: called again at the next transition
        scene.Frames(Phase);
        first.OnEnd();
        scene.Frames(Phase);
        Assert.False(first.isShow);
        Assert.Equal(1, enters);
        Assert.Equal(0, scene.Plays(Sound));

        var second = ZhuanchangUILogic.Create();
        Assert.Same(first, second);
        Assert.True(second.isShow);
        // No frame has run since Create, so the animator is put back in Close, with isEnd cleared,
        // inside Create itself and not by a later update.
        Assert.Equal("Close", second.animator.CurrentState.Name);
        Assert.False(second.animator.GetBool("isEnd"));
        // The play count adds up over the scene: 0 after the first closing, 1 here, 2 after the
        // third Create.
        Assert.Equal(1, scene.Plays(Sound));
        scene.Frames(Phase);
        Assert.Equal(2, enters);

        // Created again while showing: the same curtain starts closing over again, with the sound.
        var third = ZhuanchangUILogic.Create();
        Assert.Same(first, third);
        Assert.Equal("Close", third.animator.CurrentState.Name);
        Assert.Equal(0f, third.animator.StateTime);
        Assert.Equal(2, scene.Plays(Sound));
        scene.Frames(Phase);
        // One subscription has now been called three times, once for each closing, including the
        // one restarted while the curtain was showing.
        Assert.Equal(3, enters);
    }

    [Fact]
    public void PauseHoldsTheCurtainUntilContinue()
    {
        using var scene = new UIScene();
        int enters = 0;
        var curtain = ZhuanchangUILogic.Create();
        curtain.enterEvent += () => enters++;
        scene.Frames(2);
        // Pausing after two frames catches the curtain still closing. The 60 frames that follow
        // would be ample for enterEvent if time still counted.
        curtain.Pause();
        scene.Frames(Phase * 3);
        Assert.Equal(0, enters);
        curtain.Continue();
        scene.Frames(Phase);
        Assert.Equal(1, enters);
    }

    [Fact]
    public void EndCompleteTellsWithoutHiding()
    {
        using var scene = new UIScene();
        int ends = 0;
        var curtain = ZhuanchangUILogic.Create();
        curtain.endCompleteEvent += () => ends++;
        // Called directly, with no OnEnd and no frame run: the event is raised before the call
        // returns, and the curtain stays shown.
        curtain.EndComplete();
        Assert.Equal(1, ends);
        Assert.True(curtain.isShow);
    }

    [Fact]
    public void AHiddenCurtainIsDestroyedAfterItsTimeAndTheNextIsBuiltSilently()
    {
        using var scene = new UIScene();
        var first = ZhuanchangUILogic.Create();
        scene.Frames(Phase);
        first.OnEnd();
        scene.Frames(Phase);
        Assert.False(first.isShow);
        // The curtain's template keeps it for half a minute.
        Assert.Equal(30f, first.hideDestroyTime);
        // Turns seconds into frames at 30 a second, with three seconds to spare: (30 + 3) * 30 =
        // 990 frames.
        scene.Frames((int)((first.hideDestroyTime + 3) * 30));
        Assert.True(first.GameObject.IsDestroyed);

        var next = ZhuanchangUILogic.Create();
        Assert.NotSame(first, next);
        Assert.True(next.isShow);
        // Still zero after two transitions, because the second curtain was newly built; only
        // showing a kept one again plays the sound.
        Assert.Equal(0, scene.Plays(Sound));
    }
}

public class TransitionSetGameStateTests
{
    [Fact]
    public void TheStateIsEnteredOnlyOnceTheCurtainCoversTheScreenAfterTheCallersStep()
    {
        using var scene = new UIScene();
        var order = new List<string>();
        // The step records the state it finds when called, so the text "step@" plus GAME_LOGIN
        // below proves that it ran before the state changed.
        GameUtils.GameTools.TransitionSetGameState(GameState.GAME_WAR_SELECT_ROLE, () => order.Add("step@" + scene.Root.currentState));
        // The requested state is stored at once in __setState, while currentState keeps its old
        // value until the curtain has closed.
        Assert.Equal(GameState.GAME_WAR_SELECT_ROLE, GameUtils.GameTools.__setState);
        Assert.NotEqual(GameState.GAME_WAR_SELECT_ROLE, scene.Root.currentState);
        Assert.Empty(order);
        scene.Frames(20);
        Assert.Equal(new[] { "step@" + GameState.GAME_LOGIN }, order);
        Assert.Equal(GameState.GAME_WAR_SELECT_ROLE, scene.Root.currentState);
        Assert.True(ZhuanchangUILogic.instance.isShow); // stays closed until someone calls OnEnd
    }
}
