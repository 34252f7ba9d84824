using Common;

namespace GameUtils
{
    public static partial class GameTools
    {
        /// <summary>
        /// Switches the game state behind the transition curtain: once the curtain covers the screen the
        /// caller's step runs, then the stored state is entered. The handlers stay on the reused curtain.
        /// </summary>
        public static void TransitionSetGameState(int state, ZhuanchangUILogic.OnEnter enterLogic = null)
        {
            __setState = state;
            var curtain = ZhuanchangUILogic.Create();
            if (curtain == null)
            {
                // Without a curtain the switch still happens, only uncovered.
                enterLogic?.Invoke();
                OnZhuanchangEnter();
                return;
            }
            if (enterLogic != null)
                curtain.enterEvent += enterLogic;
            curtain.enterEvent += OnZhuanchangEnter;
        }

        private static void OnZhuanchangEnter() => GameRoot.instance?.SetGameState(__setState);
    }
}
