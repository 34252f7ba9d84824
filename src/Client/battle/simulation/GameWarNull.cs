/*
 * Drives the hop through the empty scene with one coroutine, started on entry, which carries the
 * entry object as its argument; the message, frame and exit hooks do nothing.
 */
using System.Collections;
using Engine;
using Net;

namespace War
{
    /// <summary>Game state 4: on play-again, loads the empty scene and then enters the battle with the kept announcement.</summary>
    public class GameWarNull : IGameStateSystem
    {
        private object __parameters;

        public void OnEnter(object parameters)
        {
            __parameters = parameters;
            GameRoot.instance.StartCoroutine(LoadEmptyThenBattle(parameters));
        }

        private static IEnumerator LoadEmptyThenBattle(object kept)
        {
            yield return GameRoot.instance.World.LoadSceneAsync(World.EmptySceneName);
            GameRoot.instance.services.Analytics?.Invoke("加载战斗");
            // Passed on unchecked: GameWarSystem.OnEnter tests the type, and null or anything but
            // a NotifyWarInfoResponse ends in the lobby with a notice.
            GameRoot.instance.SetGameState(GameState.GAME_WAR, kept);
        }

        public void OnExit()
        {
        }

        public void OnPushMsgNode(MsgNode msgNode)
        {
        }

        public void Run(float elpase)
        {
        }
    }
}
