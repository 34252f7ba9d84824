using Engine;
using Engine.UI;

namespace Home;

/// <summary>Shows a rewarded advert and says whether it was watched to its end.</summary>
public interface IAdvertProvider
{
    /// <summary>Shows an advert; <paramref name="finished"/> runs once, with true when it was watched, false when none could be shown.</summary>
    void Show(Action<bool> finished);
}

/// <summary>
/// The advert provider of this build. There is no advert platform: against local servers (a
/// loopback login address) a placeholder advert plays for a few seconds and can be skipped, which
/// counts as watched; elsewhere no advert is available.
/// </summary>
public static class Adverts
{
    [ThreadStatic]
    private static IAdvertProvider __provider;

    public static IAdvertProvider Provider
    {
        get => __provider ??= ForServers();
        set => __provider = value;
    }

    public static IAdvertProvider ForServers()
    {
        string host = GameRoot.instance?.constantDefine?.Host;
        bool local = Uri.TryCreate(host, UriKind.Absolute, out Uri u) && u.IsLoopback;
        return local ? new PlaceholderAdverts() : new NoAdverts();
    }
}

/// <summary>No advert can be shown.</summary>
public sealed class NoAdverts : IAdvertProvider
{
    public void Show(Action<bool> finished) => finished?.Invoke(false);
}

/// <summary>The placeholder advert window of local play.</summary>
public sealed class PlaceholderAdverts : IAdvertProvider
{
    public void Show(Action<bool> finished)
    {
        var window = UIScreens.Open<AdvertPlaceholderWindow>(AdvertPlaceholderWindow.PATH, CommStaticVariable.PopUp_FifthHierarchy);
        if (window == null)
        {
            finished?.Invoke(false);
            return;
        }
        window.Play(finished);
    }
}

/// <summary>A stand-in advert: a panel with a countdown of a few seconds and a skip button; either end counts as watched.</summary>
public class AdvertPlaceholderWindow : Component
{
    public const string PATH = "UI/Common/AdvertPlaceholderWindow";
    public const float SECONDS = 3f;

    public Text txtCountdown;

    private Action<bool> __finished;
    private float __left;

    public void Play(Action<bool> finished)
    {
        __finished = finished;
        __left = SECONDS;
        Draw();
    }

    public override void Update()
    {
        if (__finished == null)
            return;
        __left -= World.Clock.DeltaTime;
        Draw();
        if (__left <= 0f)
            End();
    }

    private void Draw()
    {
        if (txtCountdown != null)
            txtCountdown.text = Math.Max(0, (int)MathF.Ceiling(__left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnClickSkip() => End();

    private void End()
    {
        var finished = __finished;
        __finished = null;
        GameObject.Destroy(GameObject);
        finished?.Invoke(true);
    }

    // A window taken away before its end (a lobby left) reports nothing.
    public override void OnDestroy() => __finished = null;
}

/// <summary>
/// The advert strip: the reward of the next advert, the progress and the final reward; a watched
/// advert asks the server for its reward (30070) and the reply redraws the strip, which goes once
/// every advert is rewarded. The loading indicator shown for an advert is hidden when it ends or
/// fails. Main thread only.
/// </summary>
public class PanelAdUI : Component
{
    public const string PATH = "UI/PanelAdUI";
    public const int TEXT_NO_ADVERT = 330061;

    public Image adRewardImg;
    public Text adRewardText;
    public Text numText;
    public Image adFinalImg;
    public Text adFinalText;

    public int max { get; private set; }

    /// <summary>Whether an advert is playing or its reward is asked for.</summary>
    public bool watching { get; private set; }

    private Logic.LogicSystem.UpdateGamePlayer_EventHandler __afterReward;

    private static Logic.GamePlayer Player => GameRoot.instance?.gamePlayer;

    public override void Start()
    {
        AdRewardManager.Single.HomeADReward_Event += OnHomeADRewardResponse;
        UpdateAdUI();
    }

    public override void OnDestroy()
    {
        AdRewardManager.Single.HomeADReward_Event -= OnHomeADRewardResponse;
        if (__afterReward != null)
            Logic.LogicSystem.Single.UpdateGamePlayer_Event -= __afterReward;
        __afterReward = null;
    }

    private static Table.OptionTable.Config Option
    {
        get
        {
            var t = Table.GameTableManager.Get<Table.OptionTable>();
            return t != null && t.configs.Count > 0 ? t.configs[0] : null;
        }
    }

    public void UpdateAdUI()
    {
        var option = Option;
        var list = option?.adRewardList ?? new List<string>();
        max = list.Count;
        int adNum = Player?.adNum ?? 0;
        string progress = HomeWidgetRules.StripProgress(adNum, max);
        if (progress == null)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Show(list[adNum], adRewardImg, adRewardText);
        if (numText != null)
            numText.text = progress;
        Show(option.adverFinalReward, adFinalImg, adFinalText);
    }

    private static void Show(string reward, Image icon, Text count)
    {
        string first = (reward ?? string.Empty).Split(',')[0];
        if (icon != null)
        {
            var sprite = CommMethod.GetRewardSpriteCurrency(first);
            if (sprite != null)
                icon.sprite = sprite;
        }
        if (count != null)
        {
            string[] parts = first.Split('#');
            count.text = parts.Length >= 3 ? "×" + parts[2] : string.Empty;
        }
    }

    public void OnAd()
    {
        if ((Player?.adNum ?? 0) >= max)
        {
            PlatformLog.Info("广告次数已用尽");
            return;
        }
        if (watching)
            return;
        PlatformLog.Info("你还可以看广告");
        ShowRewardBasedVideo();
    }

    private void ShowRewardBasedVideo()
    {
        watching = true;
        GameRoot.instance?.ShowLoading();
        var player = Player;
        AnalyticsMain.Send("点击激励广告", new Dictionary<string, object>
        {
            ["userId"] = player?.userId,
            ["playerId"] = player?.playerId,
            ["roleName"] = player?.roleName,
        });
        Adverts.Provider.Show(watched =>
        {
            GameRoot.instance?.DestroyLoading(false);
            if (IsDestroyed)
                return;
            if (!watched)
            {
                watching = false;
                PlatformLog.Info("Reward based video ad is not ready yet");
                MonthCardUIPanel.Notice(TEXT_NO_ADVERT);
                return;
            }
            AdRewardManager.Single.Request_HomeADReward();
        });
    }

    private void OnHomeADRewardResponse(int state)
    {
        watching = false;
        if (IsDestroyed)
            return;
        if (state != 0)
        {
            MonthCardUIPanel.Notice(state);
            UpdateAdUI();
            return;
        }
        var logic = Logic.LogicSystem.Single;
        if (__afterReward != null)
            logic.UpdateGamePlayer_Event -= __afterReward;
        __afterReward = () =>
        {
            logic.UpdateGamePlayer_Event -= __afterReward;
            __afterReward = null;
            var shown = StoreSurplusDisplay.Create(CommStaticVariable.PopUp_ThirdHierarchy);
            shown?.GetUpdateData(Logic.UpdatePlayerDataModel.Single, StoreSurplusDisplay.BoxType.NO);
            if (!IsDestroyed)
                UpdateAdUI();
        };
        logic.UpdateGamePlayer_Event += __afterReward;
    }
}
