/*
 * Holds the battle-wide constants in a single Config object owned by the table. CreateConfig hands
 * that object out for row binding, and OnReadComplete afterwards splits the honor text that was
 * bound last into honorList.
 */
namespace Table
{
    /// <summary>
    /// The global battle constants. Every data row binds into the one row object, so a later row
    /// overwrites the columns it binds and the last row wins.
    /// </summary>
    public class ConstantTable : TGameTable<ConstantTable>
    {
        public class Config
        {
            public int id;
            public FFloat critMulti;
            public int attackCorrect;
            public FFloat gravityAddSpeed;
            public FFloat defenceMulti;
            public FFloat attackMulti;
            public int initItemSlotCount;
            public FFloat assistsTime;
            public float moveAnimationSpeed;
            public float levelUpEffectKeepTime;
            public string critEffectUrl;
            public string critBindBoneName;
            public float critEffectKeepTime;
            public string enemyTipsRes;
            public string selfTipsRes;
            public float warSelectRoleTime;
            public float qualifyingSelectRoleTime;
            public int maxProtectNum;
            public int victoryNum;
            public int defeatNum;
            public int mvpNum;
            public FFloat flowerStartBeginTimeTip;
            public FFloat deadAutoRemoveTime;
            public string honor;

            /// <summary>Cup thresholds of the hero honour levels.</summary>
            public List<int> honorList = new List<int>();
        }

        public Config constantConfig = new Config();

        /// <summary>
        /// Returning the shared object is what puts the row values into constantConfig; a new
        /// object here would leave OnReadComplete reading one that was never bound.
        /// </summary>
        public override object CreateConfig() => constantConfig;

        public override void OnReadComplete()
        {
            // Emptied before the early return, so an empty honor gives an empty list and a
            // repeated read does not append to the earlier thresholds.
            constantConfig.honorList.Clear();
            if (string.IsNullOrEmpty(constantConfig.honor))
                return;
            foreach (string item in constantConfig.honor.Split(','))
            {
                // "100,200" gives 100 and 200 in that order. White space round a number is
                // accepted, but an empty item, as in "100,,200", throws.
                if (!int.TryParse(item, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int cups))
                    throw new TableDataException(GetType().FullName + " honor item '" + item + "' of '" + constantConfig.honor + "' is not an integer");
                constantConfig.honorList.Add(cups);
            }
        }
    }
}
