using com.tavrin.message.pvp;
using Engine;

namespace War
{
    /// <summary>
    /// The result of a network battle: made hidden while the battle loads, shown with the battle-finish
    /// reply, and destroyed with the rest of the battle. Main thread only.
    /// </summary>
    public sealed class WarResultLogic
    {
        public WarResultNew resultUI { get; private set; }

        /// <param name="leave">Leaves the battle for the lobby.</param>
        /// <param name="teardown">Tears the battle down before the next one.</param>
        public WarResultLogic(System.Action leave, System.Action teardown)
        {
            try
            {
                resultUI = WarResultNew.Create();
            }
            catch (System.InvalidOperationException e)
            {
                PlatformLog.Error("result screen missing: " + e.Message);
                return;
            }
            if (resultUI == null)
                return;
            resultUI.leave = leave;
            resultUI.teardown = teardown;
            resultUI.Init();
            resultUI.GameObject.SetActive(false);
        }

        /// <summary>Fills the screen from the reply, shows it, asks for the medal counts again and plays the opening.</summary>
        public void OnBattleResultReceive(BattleFinishResponse msg, WarGameMode mode, int playerIndex)
        {
            if (resultUI == null || resultUI.GameObject.IsDestroyed)
                return;
            resultUI.ParseMsg(msg, mode, playerIndex);
            resultUI.GameObject.SetActive(true);
            resultUI.AddEventListeners();
            resultUI.Init();
            Audio.AudioManager.instance?.PlayBackground("bgmfinish.ogg");
            resultUI.StartPlay();
        }

        public void Destroy()
        {
            if (resultUI != null && !resultUI.GameObject.IsDestroyed)
                GameObject.DestroyImmediate(resultUI.GameObject);
            resultUI = null;
        }
    }
}
