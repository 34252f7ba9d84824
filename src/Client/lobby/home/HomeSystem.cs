using Net;

namespace Home
{
    /// <summary>Game state 1: the lobby.</summary>
    public class HomeSystem : IGameStateSystem
    {
        /// <summary>A battle notice waiting to be entered.</summary>
        public object msg;

        public HomeSystem()
        {
            msg = null;
        }

        public virtual void OnEnter(object parameters)
        {
        }

        public virtual void OnExit()
        {
        }

        public virtual void OnPushMsgNode(MsgNode msgNode)
        {
        }

        public virtual void Run(float elpase)
        {
        }
    }
}
