using com.tavrin.message.pvp;
using Common;
using Engine;

namespace War
{
    /// <summary>
    /// The result of a network battle: the game-over animation and the result screen are made hidden
    /// while the battle loads; the battle-finish reply shows the animation, whose end draws the
    /// transition curtain; behind the closed curtain the screen is shown, and once the curtain has
    /// opened the screen plays its opening. Both go with the rest of the battle. Main thread only.
    /// </summary>
    public sealed class WarResultLogic
    {
        public WarGameOverUI gameOverUI { get; private set; }

        public WarResultNew resultUI { get; private set; }

        /// <summary>The transition curtain while it runs for this result.</summary>
        public ZhuanchangUILogic zhuanChangUI { get; private set; }

        /// <param name="leave">Leaves the battle for the lobby.</param>
        /// <param name="teardown">Tears the battle down before the next one.</param>
        public WarResultLogic(System.Action leave, System.Action teardown)
        {
            gameOverUI = WarGameOverUI.Create();
            if (gameOverUI != null)
            {
                gameOverUI.GameObject.SetActive(false);
                gameOverUI.playCompleteEvent += OnGameOverPlayComplete;
            }
            resultUI = WarResultNew.Create();
            if (resultUI == null)
                return;
            resultUI.leave = leave;
            resultUI.teardown = teardown;
            resultUI.Init();
            resultUI.GameObject.SetActive(false);
        }

        /// <summary>Fills the screen from the reply, plays the game-over animation and the result music.</summary>
        public void OnBattleResultReceive(BattleFinishResponse msg, WarGameMode mode, int playerIndex)
        {
            if (resultUI == null || resultUI.GameObject.IsDestroyed)
                return;
            bool animated = gameOverUI != null && !gameOverUI.GameObject.IsDestroyed;
            if (animated)
            {
                // Over every battle screen made since it was (the mini map, the score bar).
                gameOverUI.Transform.SetAsLastSibling();
                gameOverUI.GameObject.SetActive(true);
            }
            resultUI.ParseMsg(msg, mode, playerIndex);
            Audio.AudioManager.instance?.PlayBackground("bgmfinish.ogg");
            if (!animated)
                OnGameOverPlayComplete();
        }

        /// <summary>The game-over animation ended: the curtain closes over it.</summary>
        public void OnGameOverPlayComplete()
        {
            if (resultUI == null || resultUI.GameObject.IsDestroyed)
                return;
            zhuanChangUI = ZhuanchangUILogic.Create();
            if (zhuanChangUI == null)
            {
                // No curtain to hide the change behind: the screen comes at once.
                ShowScreen();
                resultUI.StartPlay();
                return;
            }
            zhuanChangUI.enterEvent += OnZhuanChangEnter;
            zhuanChangUI.endCompleteEvent += OnZhaunChangEndComplete;
        }

        /// <summary>The curtain covers the screen: the result screen is shown behind it, which lets the curtain open.</summary>
        public void OnZhuanChangEnter()
        {
            if (zhuanChangUI != null)
                zhuanChangUI.enterEvent -= OnZhuanChangEnter;
            if (resultUI == null || resultUI.GameObject.IsDestroyed)
                return;
            ShowScreen();
            zhuanChangUI?.OnEnd();
        }

        /// <summary>The curtain has opened: the opening plays.</summary>
        public void OnZhaunChangEndComplete()
        {
            if (zhuanChangUI != null)
                zhuanChangUI.endCompleteEvent -= OnZhaunChangEndComplete;
            zhuanChangUI = null;
            if (resultUI == null || resultUI.GameObject.IsDestroyed)
                return;
            resultUI.StartPlay();
        }

        private void ShowScreen()
        {
            // Made while loading, it lies under the screens the battle opened since on its layer
            // (the mini map, the death screen): it goes on top of them.
            resultUI.Transform.SetAsLastSibling();
            resultUI.GameObject.SetActive(true);
            resultUI.AddEventListeners();
            resultUI.Init();
        }

        public void Destroy()
        {
            if (zhuanChangUI != null)
            {
                // The curtain outlives the battle; it must not call into a screen that is gone, nor
                // stay closed waiting for one.
                zhuanChangUI.enterEvent -= OnZhuanChangEnter;
                zhuanChangUI.endCompleteEvent -= OnZhaunChangEndComplete;
                if (!zhuanChangUI.IsDestroyed)
                    zhuanChangUI.OnEnd();
                zhuanChangUI = null;
            }
            if (gameOverUI != null)
            {
                gameOverUI.playCompleteEvent -= OnGameOverPlayComplete;
                if (!gameOverUI.GameObject.IsDestroyed)
                    GameObject.DestroyImmediate(gameOverUI.GameObject);
            }
            gameOverUI = null;
            if (resultUI != null && !resultUI.GameObject.IsDestroyed)
                GameObject.DestroyImmediate(resultUI.GameObject);
            resultUI = null;
        }
    }
}
