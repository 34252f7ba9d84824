using Net;

namespace War
{
    /// <summary>What a battle's client mode offers the battle state.</summary>
    public interface IWarClientMode
    {
        void OnPushMsgNode(MsgNode msgNode);

        void Run(float elapse);
    }

    /// <summary>Game state 3: the battle. Forwards to the battle's client mode while there is one.</summary>
    public class GameWarSystem : IGameStateSystem
    {
        public IWarClientMode clientMode;

        /// <summary>The notice the state was last entered with (null when it was entered with anything else).</summary>
        public object enterNotice;

        public virtual void OnEnter(object parameters)
        {
            enterNotice = parameters;
        }

        public virtual void OnExit()
        {
            clientMode = null;
        }

        public virtual void OnPushMsgNode(MsgNode msgNode)
        {
            clientMode?.OnPushMsgNode(msgNode);
        }

        public virtual void Run(float elapse)
        {
            clientMode?.Run(elapse);
        }
    }
}
