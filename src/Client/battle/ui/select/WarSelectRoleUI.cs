using com.tavrin.message.pvp;
using Common;
using Engine;

namespace WarSelectRole
{
    /// <summary>
    /// The base of the pre-battle selection screens: the battle announcement starts the battle
    /// (game state 3 with the announcement). Main thread only.
    /// </summary>
    public class WarSelectRoleUI : Component
    {
        public string roomId { get; set; }

        /// <summary>Row index of the battle-mode table; nothing sets it, so the first row.</summary>
        public int warModeConfigIndex { get; set; }

        public virtual void OnParseMsg(NotifyMatchResultResponse msg)
        {
        }

        public virtual void OnNotifyWarInfoResponse(NotifyWarInfoResponse msg)
        {
            var root = GameRoot.instance;
            root?.services.Analytics?.Invoke("加载战斗");
            root?.SetGameState(GameState.GAME_WAR, msg);
        }

        public virtual void Run(float elapsed)
        {
        }

        public virtual void Destroy()
        {
            if (!GameObject.IsDestroyed)
                GameObject.Destroy(GameObject);
        }
    }
}
