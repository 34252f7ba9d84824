using System.Numerics;

namespace War.GameMode
{
    /// <summary>
    /// The hero and skill trial: two seats per camp; a dead player comes back after the
    /// configuration's relive wait at the camp-0 seat its player index numbers. No win rule: the
    /// player leaves. The trial's items join later.
    /// </summary>
    public class TryGameMode : WarGameMode
    {
        public const int SEATS_PER_CAMP = 2;

        public readonly TryConfig config;
        private readonly LinkedList<AbstractCommonMode.DeadRoleNode> __deadRoles = new LinkedList<AbstractCommonMode.DeadRoleNode>();

        public TryGameMode(WarTables tables, ModeData modeData) : base(tables, modeData)
        {
            config = modeData.config as TryConfig
                ?? (TryConfig)Map.BattleMapLoader.LoadConfig(typeof(TryConfig), modeConfig.configTemplate);
        }

        /// <summary>How many roster entries the trial has: one per start place.</summary>
        public int seatCount => config.initPositions?.Length ?? 0;

        public LinkedList<AbstractCommonMode.DeadRoleNode> deadRoles => __deadRoles;

        public override void OnStartGame()
        {
            base.OnStartGame();
            __deadRoles.Clear();
        }

        public override Vector3 GetInitPlayerPosition(int camp, int index) =>
            GameModeSeats.Seat(config.initPositions, camp, index, SEATS_PER_CAMP);

        public override Vector3 GetRelivePosition(WarRole warRole)
        {
            base.GetRelivePosition(warRole);
            return GetInitPlayerPosition(0, warRole is WarPlayer p ? p.playerIndex : 0);
        }

        public override void OnRoleDead(int killedRoleIndex, int roleIndex)
        {
            if (mainLogic.GetWarRole(roleIndex) is WarPlayer)
                __deadRoles.AddLast(new AbstractCommonMode.DeadRoleNode { roleIndex = roleIndex, currentTime = new FFloat(config.reliveTime) });
        }

        public override void OnEndRoleRun(FFloat elapse)
        {
            base.OnEndRoleRun(elapse);
            LinkedListNode<AbstractCommonMode.DeadRoleNode> n = __deadRoles.First;
            while (n != null)
            {
                LinkedListNode<AbstractCommonMode.DeadRoleNode> next = n.Next;
                n.Value.currentTime = n.Value.currentTime - elapse;
                if (n.Value.currentTime <= default(FFloat))
                {
                    __deadRoles.Remove(n);
                    WarRole role = mainLogic.GetWarRole(n.Value.roleIndex);
                    role?.Relive(GetRelivePosition(role));
                }
                n = next;
            }
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            for (LinkedListNode<AbstractCommonMode.DeadRoleNode> n = __deadRoles.First; n != null; n = n.Next)
            {
                w.Write(WarStateField.DEAD_ROLE, n.Value.roleIndex);
                w.Write(WarStateField.DEAD_TIME, n.Value.currentTime.numerator);
            }
        }
    }
}
