using Net;

namespace WarSelectRole
{
    /// <summary>Game state 2: the pre-battle selection. Built with the others; no flow enters it.</summary>
    public class WarSelectRoleSystem : IGameStateSystem
    {
        public void OnEnter(object parameters)
        {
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
