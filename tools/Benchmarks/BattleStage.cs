using Engine;
using Engine.Battle;

/// <summary>
/// What the benchmarks that draw a battle need of the start scene they build: the state of a world
/// that entered a battle, and a check that the field really reached the screen.
/// </summary>
internal static class BattleStage
{
    /// <summary>
    /// Leaves the login and loads an empty scene, as entering a battle does: the login panel and the
    /// start scene's backdrop each cover the whole window, so with either left the field is never drawn.
    /// </summary>
    public static void Enter(EngineHost host)
    {
        GameRoot.instance.SetGameState(-1);
        host.World.RegisterScene("BenchmarkBattle", _ => { });
        host.World.LoadScene("BenchmarkBattle");
        host.RunFrame(1f / 30f);
    }

    /// <summary>The battle's scene object, drawn before every screen as the battle's own is.</summary>
    public static BattleScene Scene(World world)
    {
        var sceneObj = new GameObject("RootScene", world);
        sceneObj.Transform.SetAsFirstSibling();
        return sceneObj.AddComponent<BattleScene>();
    }

    /// <summary>Throws when the last frame did not draw the field (a tool that switched it off for a baseline is not asking).</summary>
    public static void CheckFieldDrawn(BattleScene scene, World world)
    {
        if (scene != null && scene.IsActiveAndEnabled && scene.LastDrawnFrame != world.Clock.FrameCount)
            throw new InvalidOperationException("the battle field was not drawn in the measured frame (something covers the window)");
    }
}
