using System.ComponentModel;
using System.Numerics;

namespace War.GameMode
{
    /// <summary>Map configuration of the tutorial battle: seats, the lesson's item and flowers, and its boss.</summary>
    public class GuideConfig
    {
        /// <summary>Start seats: the first half camp 0, the second half camp 1.</summary>
        public Vector3[] initPositions;
        /// <summary>Where the other camp's players are put when the boss starts.</summary>
        public Vector3 enemyPositions;
        public Vector3 addItemPosition;
        public int addItemId;
        public Vector3[] flowerPositions;
        public float flowerRadius;
        public int flowerOccupyPercentPerFrame;
        public Vector3 bossPosition;
        [DefaultValue(101)]
        public int bossId = 101;
        [DefaultValue(40)]
        public int bossKeepTime = 40;
        [DefaultValue(3f)]
        public float bossReliveTime = 3f;
    }
}
