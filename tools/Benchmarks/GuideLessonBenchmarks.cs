using BenchmarkDotNet.Attributes;
using BeginnerGuide;
using Client.Tests;
using Engine;
using Logic;
using Table;

/// <summary>
/// A guide lesson's frame while the hero list is open on the full-screen layer: the task lesson
/// waiting for the claim button and the hero lesson waiting for the level-up button, each searching
/// the whole layer (inactive objects included) for a name that is not there. A frame should take
/// under 1 ms and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GuideLessonBenchmarks
{
    private ClientTestHost host;
    private GuideStep task;
    private GuideStep hero;

    [GlobalSetup]
    public void Setup()
    {
        host = ShippedLobby.Start(out TableLoadResult tables);
        host.Frames(1, 0f);
        var player = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1001" };
        foreach (string id in new[] { "1001", "1002", "4" })
            player.heroManager.HeroMap[id] = new HeroInfo { Index = id, Skin = "100101", level = 1 };
        host.Root.gamePlayer = player;
        var list = UIScreens.Open<HeroUIModeNew>(HeroUIModeNew.PATH, CommStaticVariable.PopUp_FirstHierarchy);
        host.Frames(2, 1f / 60f);
        if (list == null || list.cards.Count == 0)
            throw new InvalidOperationException("the hero list shows no cards");
        // The mode button's title, which the task lesson circles first (the home screen is not on this host).
        var title = new GameObject("Txt_PlayName");
        title.Transform.SetParent(UIScreens.Layer(CommStaticVariable.PopUp_ZeroHierarchy), false);
        Engine.UI.RectTransform.Of(title);
        var guide = GuideSystem.Create();
        // The hero lesson finds hero 4's card and then waits for the hero screen's button.
        hero = guide.__CreateGuide((int)GuideSystem.Step.HERO_LEVEL_UP);
        task = guide.__CreateGuide((int)GuideSystem.Step.TASK);
        host.Root.stateChangeHandler?.Invoke(GameState.GAME_HOME);
        for (int i = 0; i < 3; i++)
        {
            hero.Run(1f / 60f);
            task.Run(1f / 60f);
        }
        if (((GuardedLesson)hero).innerStep != 3)
            throw new InvalidOperationException("the hero lesson waits at sub-stage " + ((GuardedLesson)hero).innerStep + ", not 3");
        if (((GuardedLesson)task).innerStep != 2)
            throw new InvalidOperationException("the task lesson waits at sub-stage " + ((GuardedLesson)task).innerStep + ", not 2");
    }

    [Benchmark]
    public void TaskLessonWaitingForTheClaimButton() => task.Run(1f / 60f);

    [Benchmark]
    public void HeroLessonWaitingForTheLevelUpButton() => hero.Run(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
