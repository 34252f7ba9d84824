using Engine;
using War;
using War.ClientMode;

namespace Client.Tests.battle.simulation.client_modes;

/// <summary>The tutorial's hints in the talk window and the finger on the first button, on a headless client with the shipped content.</summary>
public class TutorialHintTests
{
    [Fact]
    public void HintsShowOneAfterAnotherTheFingerPointsAtTheFirstSlotsButtonAndTheTeardownClosesBoth()
    {
        using var kit = new BattleTestKit();
        kit.Enter(BattleTestKit.Local(BeginnerGuide.GuideSystem.TutorialBattleId));
        var mode = Assert.IsType<NewGuideClientMode>(kit.Mode);
        kit.Until(() => mode.isStartGame, "the tutorial's start");
        // the first hints wait for the transition curtain to cover the view
        Assert.Null(mode.currentTalk);
        kit.Until(() => mode.currentTalk != null, "the curtain");
        Assert.Equal(GuideLesson.ENTER_TALK, mode.currentTalk);
        Assert.NotNull(mode.talkUI);
        kit.Until(() => mode.talkUI.isShow, "the first hint");

        // a hint asked while one shows waits for it
        var ended = new List<string>();
        mode.ShowTalk(GuideLesson.KILL_TALK, () => ended.Add("kill"));
        Assert.Equal(GuideLesson.ENTER_TALK, mode.currentTalk);
        Assert.False(mode.guideNode.isShow);
        mode.CloseTalk();
        Assert.Equal(GuideLesson.KILL_TALK, mode.currentTalk);
        Assert.Empty(ended);

        // the first hint's end put the finger on the first slot's button, a tenth of a second later
        Assert.True(mode.guideNode.isShow);
        kit.Until(() => mode.guideNode.fingerNode.ActiveSelf, "the finger");
        Assert.Same(mode.fingerAttachNode, mode.guideNode.target);
        var button = mode.fingerAttachNode.GameObject.GetComponent<SkillButton>();
        Assert.Equal(0, button.skillBagIndex);
        Assert.True(mode.guideNode.uiImageNode.ActiveSelf);
        mode.OnSkillBtn1Click(1);
        Assert.True(mode.guideNode.uiImageNode.ActiveSelf);
        mode.OnSkillBtn1Click(0);
        Assert.False(mode.guideNode.uiImageNode.ActiveSelf);
        Assert.True(mode.guideNode.fingerNode.ActiveSelf);

        kit.Until(() => mode.talkUI.isShow, "the second hint");
        mode.CloseTalk();
        Assert.Equal(new[] { "kill" }, ended);
        Assert.Null(mode.currentTalk);
        Assert.False(mode.talkUI.isShow);

        var talk = mode.talkUI;
        var panel = mode.guideNode;
        mode.ShowTalk(GuideLesson.END_TALK, () => ended.Add("late"));
        mode.OnGameOver();
        kit.Until(() => kit.Root.currentState == GameState.GAME_HOME, "the lobby");
        kit.Host.Frames(20);
        Assert.False(talk.isShow);
        Assert.False(panel.isShow);
        Assert.Equal(new[] { "kill" }, ended);
        Assert.Empty(kit.Notices);
    }
}

/// <summary>The HUD's guide arrow in the tutorial: offered once the first button was pressed, a click shows the first hint and the finger again.</summary>
public class TutorialGuideArrowTests
{
    private static NewGuideClientMode StartToTheFinger(BattleTestKit kit)
    {
        kit.Enter(BattleTestKit.Local(BeginnerGuide.GuideSystem.TutorialBattleId));
        var mode = Assert.IsType<NewGuideClientMode>(kit.Mode);
        kit.Until(() => mode.currentTalk != null && mode.talkUI.isShow, "the first hint");
        mode.CloseTalk();
        kit.Until(() => mode.guideNode.fingerNode.ActiveSelf, "the finger");
        return mode;
    }

    private static void Click(Engine.UI.Button button) => button.OnPointerClick(null);

    [Fact]
    public void TheArrowComesWithTheFirstPressAndItsClickShowsTheFirstHintAndTheFingerAgainOnce()
    {
        using var kit = new BattleTestKit();
        NewGuideClientMode mode = StartToTheFinger(kit);
        Engine.UI.Button arrow = mode.guideArrow;
        Assert.NotNull(arrow);
        Assert.False(mode.isGuideArrowShown);      // hidden while the darkness is up

        mode.OnSkillBtn1Click(0);
        Assert.True(mode.isGuideArrowShown);
        Click(arrow);
        // the arrow and its node go, the spotlight goes, the first hint comes again
        Assert.False(mode.isGuideArrowShown);
        Assert.False(arrow.interactable);
        Assert.False(arrow.GameObject.Transform.Parent.GameObject.ActiveSelf);
        Assert.False(mode.guideNode.isShow);
        Assert.Equal(NewGuideClientMode.GUIDE_ARROW_TALK, mode.currentTalk);
        kit.Until(() => mode.talkUI.isShow, "the arrow's hint");
        mode.CloseTalk();
        // its end points the finger at the first slot's button again
        Assert.True(mode.guideNode.isShow);
        kit.Until(() => mode.guideNode.fingerNode.ActiveSelf, "the finger again");
        Assert.Same(mode.fingerAttachNode, mode.guideNode.target);
        Assert.Equal(0, mode.fingerAttachNode.GameObject.GetComponent<SkillButton>().skillBagIndex);

        // once only: another press of the first button does not bring it back, and a click does nothing
        mode.OnSkillBtn1Click(0);
        Assert.False(mode.isGuideArrowShown);
        Click(arrow);
        mode.OnGuideArrowClick();
        Assert.Null(mode.currentTalk);
        Assert.True(mode.guideNode.isShow);
    }

    // Where the arrow is not offered: before the first press (darkness up), once the first button's
    // lesson is over, and after the teardown. A click there shows no hint and leaves the spotlight.
    [Theory]
    [InlineData("before the first press")]
    [InlineData("after the knock-back's end")]
    [InlineData("after the teardown")]
    public void AnArrowThatIsNotOfferedIsHiddenAndItsClickDoesNothing(string when)
    {
        using var kit = new BattleTestKit();
        NewGuideClientMode mode = StartToTheFinger(kit);
        Engine.UI.Button arrow = mode.guideArrow;
        GameObject holder = arrow.GameObject.Transform.Parent.GameObject;
        bool spotlight = true;
        switch (when)
        {
            case "after the knock-back's end":
                mode.OnSkillBtn1Click(0);
                mode.lesson.OnTargetReperlEnd(null);
                kit.Until(() => mode.talkUI.isShow, "the knock-back's hint");
                mode.CloseTalk();
                mode.OnSkillBtn1Click(0);
                spotlight = false;
                break;
            case "after the teardown":
                mode.OnSkillBtn1Click(0);
                mode.Destroy();
                spotlight = false;
                break;
        }
        Assert.False(mode.isGuideArrowShown);
        Assert.False(holder.ActiveSelf);
        Click(arrow);
        mode.OnGuideArrowClick();
        Assert.Null(mode.currentTalk);
        Assert.Equal(spotlight, mode.guideNode?.isShow ?? false);
    }
}
