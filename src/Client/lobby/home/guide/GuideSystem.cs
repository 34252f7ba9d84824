using com.tavrin.message.player;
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

    /// <summary>
    /// The current step is done (the tutorial battle calls it when it ends): the game server is told
    /// the next step, so a later login does not run this one again; the last lesson ends the guide.
    /// </summary>
    public void NextStep()
    {
        if (currentStep == 0)
            return;
        int done = currentStep;
        GameRoot.instance?.SendData((int)ProtobufMessageCommand.UpdateGuideRequest, new UpdateGuideRequest { nextGuideId = done + 1 });
        if (done == LAST_STEP + 1)
            return;
        if (done == LAST_STEP)
        {
            OnComplete();
            return;
        }
        Reset(done + 1);
    }

    /// <summary>The last lesson's step; the one after it means the guide is finished.</summary>
    public const int LAST_STEP = 7;

    /// <summary>The guide is over: its windows close and its object goes.</summary>
    public void OnComplete()
    {
        if (__instance == this)
            __instance = null;
        currentStep = 0;
        if (AnalyticsMain.instance != null)
            AnalyticsMain.Send("教学结束");
        else
            GameRoot.instance?.services.Analytics?.Invoke("教学结束");
        var nodes = KTUI.UINodeSystem.instance;
        nodes?.GetUINode<NPCTalkUI>()?.Destroy();
        nodes?.GetUINode<GuidePannelAnim>()?.Destroy();
        if (GameObject != null && !GameObject.IsDestroyed)
            GameObject.Destroy(GameObject);
    }

    public override void OnDestroy()
    {
        if (__instance == this)
            __instance = null;
    }
}
