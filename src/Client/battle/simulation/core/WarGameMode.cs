using System.Numerics;
using Table;
using War.Actor;

namespace War
{
    /// <summary>
    /// The rules of one battle: creates the core, seats and places the players at the start, and is
    /// called by the core before the roles run and after the attackors ran in every frame. The
    /// scored modes, the tutorial and the trial build on it.
    /// </summary>
    public abstract class WarGameMode
    {
        public readonly WarLogic mainLogic;
        public readonly WarModeTable.Config modeConfig;
        public readonly int configIndex;
        public int totalDamage;
        protected PlayerKillSystem __killSystem;

        protected WarGameMode(WarTables tables, int configIndex, IActorFactory actor)
        {
            WarModeTable modes = tables.warModeTable;
            if (configIndex < 0 || configIndex >= modes.configs.Count)
                throw new ArgumentOutOfRangeException(nameof(configIndex), configIndex, "the battle-mode table has " + modes.configs.Count + " rows");
            this.configIndex = configIndex;
            modeConfig = modes.configs[configIndex];
            mainLogic = new WarLogic(tables) { warGameMode = this, actorFactory = actor ?? new NullActorFactory() };
            __killSystem = new PlayerKillSystem(mainLogic);
        }

        public PlayerKillSystem killSystem => __killSystem;

        public virtual void ReliveFaceRole(int playerIndex)
        {
        }

        /// <summary>Builds and places everything at the start; the last step resets the kill counts.</summary>
        public abstract void OnStartGame();

        public abstract Vector3 GetInitPlayerPosition(int camp, int index);

        public virtual Vector3 GetRelivePosition(WarRole warRole)
        {
            if (warRole is WarPlayer p)
                ReliveFaceRole(p.playerIndex);
            return Vector3.Zero;
        }

        public virtual void OnBeginRoleRun(FFloat elapse)
        {
        }

        public virtual void OnTimeEnd()
        {
        }

        public virtual void OnRoleDead(int killedRoleIndex, int roleIndex)
        {
        }

        public virtual void OnEndRoleRun(FFloat elapse)
        {
        }

        public void AddTotalDamage(int damage) => totalDamage = unchecked(totalDamage + damage);

        public virtual void Destroy() => mainLogic.Destroy();

        /// <summary>Feeds the mode's own logic state (clock, scores, kill counts) to the battle digest.</summary>
        public virtual void WriteState(IWarStateWriter w)
        {
            w.BeginObject(WarStateField.KILLS, configIndex);
            w.Write(WarStateField.USEFUL_DAMAGE, totalDamage);
            __killSystem?.WriteState(w);
        }
    }
}
