using Engine;
using Logic;
using static Home.StoreSurplusDisplay;

namespace Home;

/// <summary>The receive popup a screen opens after a claim that grants rewards. Main thread only.</summary>
public static class RewardPopup
{
    /// <summary>
    /// Called on a claim's successful reply: once the balance change that carries the rewards has
    /// been applied (the next <see cref="LogicSystem.UpdateGamePlayer_Event"/>), the receive popup
    /// opens on <paramref name="layer"/> and shows them one by one, without a box, and the home screen
    /// counts its gold and diamonds up to the new balance. It waits for that one change only; nothing
    /// opens when it brought no rewards or the lobby has been left.
    /// </summary>
    public static void AfterClaim(int layer = CommStaticVariable.PopUp_ThirdHierarchy, Action<StoreSurplusDisplay> opened = null)
    {
        var logic = LogicSystem.Single;
        void Applied()
        {
            logic.UpdateGamePlayer_Event -= Applied;
            var popup = ShowApplied(layer);
            if (popup != null)
                opened?.Invoke(popup);
        }
        logic.UpdateGamePlayer_Event += Applied;
    }

    /// <summary>
    /// The receive popup over the rewards of the balance change just applied, for a screen that
    /// waited for that change itself; null when it brought no rewards or the lobby has been left.
    /// </summary>
    public static StoreSurplusDisplay ShowApplied(int layer)
    {
        if (GameRoot.instance?.currentGameState is not HomeSystem || UpdatePlayerDataModel.Single.RewardList.Count == 0)
            return null;
        var popup = StoreSurplusDisplay.Create(layer);
        popup?.GetUpdateData(UpdatePlayerDataModel.Single, BoxType.NO);
        // The head bar's gold and diamonds count up to the new balance behind the popup.
        HomeRootPanelNew.Current?.UpdateGold();
        HomeRootPanelNew.Current?.UpdateDiamond();
        return popup;
    }
}

/// <summary>
/// The common reward reveal a screen runs on itself once the next player update has applied a
/// claim's rewards. Armed again it waits for that one update only; disarmed (the screen going) it
/// shows nothing. Main thread only.
/// </summary>
public sealed class NextUpdateReveal
{
    private readonly Component __owner;
    private readonly bool __fromBox;
    private readonly Action __completed;
    private LogicSystem __logic;
    private LogicSystem.UpdateGamePlayer_EventHandler __handler;

    /// <param name="completed">runs when the reveal has shown every reward and closed</param>
    public NextUpdateReveal(Component owner, bool fromBox, Action completed)
    {
        (__owner, __fromBox, __completed) = (owner, fromBox, completed);
    }

    public bool armed => __handler != null;

    public void Arm()
    {
        Disarm();
        __logic = LogicSystem.Single;
        __handler = () =>
        {
            Disarm();
            if (__owner.IsDestroyed)
                return;
            var popup = CommonUI.CommonRewardPanel.Create();
            if (popup != null)
                __owner.StartCoroutine(popup.Init(__fromBox, __completed).StartShow());
        };
        __logic.UpdateGamePlayer_Event += __handler;
    }

    public void Disarm()
    {
        if (__handler != null && __logic != null)
            __logic.UpdateGamePlayer_Event -= __handler;
        __handler = null;
    }
}
