/*
 * Adds the flower, boss and score settings to the seats, items and teleports inherited from
 * AbstractCommonConfig, as plain public fields with no logic. No field declared here has an
 * initialiser, so a value nobody fills in stays 0 or null; GuideConfig, by contrast, starts its
 * bossId at 101 and its bossKeepTime at 40.
 */
using System.Numerics;

namespace War.GameMode
{
    /// <summary>Map configuration of the flowers-and-boss mode: flower places and rules, the boss and the scores.</summary>
    public class BossConfig : AbstractCommonConfig
    {
        public float startPositionRadius;
        public Vector3 bossPosition;
        public Vector3[] flowerPositions;
        public float flowerRadius;
        public int bossCreateFlowerCount;
        public int flowerOccupyPercentPerFrame;
        public int startFlowerRefreshTime;
        public int bossKeepTime;
        public float bossReliveTime;
        public int bossDeadFlowerRefreshTime;
        public int createBossAddScore;
        public int killPlayerAddScore;
        public int occupyFlowerAddScore;
        public int createBossKillPlayerExternalScore;
        public int scoreMultiPassSecond;
        public float scoreMulti;
        public int bossId;
        public int sneakShowBuffId;
        public string bossAI;
        public string flowerConfigUrl;
        public string doubleScoreTipUrl;
        public string doubleScoreTipBindName;
    }
}
