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
