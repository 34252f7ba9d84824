using System.Numerics;

namespace War.GameMode
{
    /// <summary>
    /// Flowers and boss. Here: the seats, the relive seat (two draws per relive: the first seat is
    /// drawn and dropped, the second is used, so every client keeps the generator in step), camp 0
    /// facing left after placing, and the kill score. The flowers, the boss and the score multiplier
    /// join these rules later.
    /// </summary>
    public class BossGameMode : AbstractCommonMode
    {
        public const int NON_ALIGNED_CAMP_INDEX = 2;

        public readonly BossConfig bossConfig;

        public BossGameMode(WarTables tables, ModeData modeData) : base(tables, modeData)
        {
            bossConfig = LoadConfig<BossConfig>(modeData, tables);
        }

        public override AbstractCommonConfig GetConfig() => bossConfig;

        public override void ReliveFaceRole(int playerIndex)
        {
            WarPlayer p = mainLogic.GetWarPlayerByIndex(playerIndex);
            if (p != null && p.camp == 0)
                p.Rotate(new Vector3(-1f, 0f, 0f));
        }

        public override Vector3 GetRelivePosition(WarRole warRole)
        {
            base.GetRelivePosition(warRole);
            return base.GetRelivePosition(warRole);
        }

        /// <summary>What killing a player gives.</summary>
        public virtual int GetKillPlayerScore() => bossConfig.killPlayerAddScore;

        public override void OnRoleDead(int killedRoleIndex, int roleIndex)
        {
            base.OnRoleDead(killedRoleIndex, roleIndex);
            if (mainLogic.GetWarRole(roleIndex) is not WarPlayer)
                return;
            WarRole killer = mainLogic.GetWarRole(killedRoleIndex);
            if (killer is WarPlayer kp)
                AddPlayerTeamScore(kp.playerIndex, GetKillPlayerScore(), true);
            else if (killer != null)
                AddTeamScore(killer.camp, GetKillPlayerScore());
        }

        public override void OnEndRoleRun(FFloat elapse)
        {
            base.OnEndRoleRun(elapse);
            CheckMaxScore();
        }
    }
}
