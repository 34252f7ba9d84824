using com.tavrin.message.pvp;
using Engine;

namespace BeginnerGuide;

/// <summary>
/// The beginner guide: one object that survives scene loads and runs the current guide step. Step 1
/// is the local tutorial battle; the lobby steps come with the lobby screens.
/// </summary>
public class GuideSystem : Component
{
    public const string TutorialBattleId = "5";

    [ThreadStatic]
    private static GuideSystem __instance;

    public static GuideSystem instance => __instance;

    /// <summary>The step being run; 0 when none.</summary>
    public int currentStep;

    public static GuideSystem Create()
    {
        var go = new GameObject("GuideSystem");
        GameObject.DontDestroyOnLoad(go);
        __instance = go.AddComponent<GuideSystem>();
        return __instance;
    }

    public void Reset(int step)
    {
        if (step == 0 || step == 8)
            return;
        currentStep = step;
        var root = GameRoot.instance;
        if (step == 1)
        {
            root?.services.ShowLoadProgress?.Invoke(string.Empty);
            if (AnalyticsMain.instance != null)
                AnalyticsMain.Send("进入教学");
            else
                root?.services.Analytics?.Invoke("进入教学");
            root?.SetGameState(GameState.GAME_WAR, new NotifyWarInfoResponse { dataId = TutorialBattleId });
            return;
        }
        if (step == 4 && root?.gamePlayer != null)
            root.gamePlayer.guideStep = 2;
    }

    /// <summary>Goes on to the guide's next step (the tutorial battle calls it when it ends).</summary>
    public void NextStep() => Reset(currentStep + 1);

    public override void OnDestroy()
    {
        if (__instance == this)
            __instance = null;
    }
}
