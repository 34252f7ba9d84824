using System.ComponentModel;
using System.Numerics;

namespace War.GameMode
{
    /// <summary>Map configuration of capture the flag: the two flag homes and the occupation, delivery and quicken rates.</summary>
    public class TakeFlagConfig : AbstractCommonConfig
    {
        /// <summary>Entry 0 the home of camp 0's flag, entry 1 that of camp 1's.</summary>
        public Vector3[] flagPositions;
        public float flagRadius;
        public int flagOccupyPercentPerFrame;
        public int startFlagRefreshTime;
        public int flagWinPercentPerFrame;
        [DefaultValue(100)]
        public int flagPutPercentPerFrame = 100;
        public int quickenMultiPassSecond;
        public float quickenMulti;
    }
}
