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
            if (GameRoot.instance?.currentGameState is not HomeSystem || UpdatePlayerDataModel.Single.RewardList.Count == 0)
                return;
            var popup = StoreSurplusDisplay.Create(layer);
            popup?.GetUpdateData(UpdatePlayerDataModel.Single, BoxType.NO);
            opened?.Invoke(popup);
            // The head bar's gold and diamonds count up to the new balance behind the popup.
            HomeRootPanelNew.Current?.UpdateGold();
            HomeRootPanelNew.Current?.UpdateDiamond();
        }
        logic.UpdateGamePlayer_Event += Applied;
    }
}
