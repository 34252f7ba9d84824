/*
 * Defines the row layout of bullets and the id they are keyed by, and leaves reading and indexing
 * to IdTable.
 */
namespace Table
{
    /// <summary>Bullets: hit radius, flight, lifetime and effects.</summary>
    public class SkillBulletItemTable : IdTable<SkillBulletItemTable, SkillBulletItemTable.Config>
    {
        public class Config
        {
            public const int FLY_LINE = 0;
            public const int SPECIAL_POSITION = 1;
            public const int SPECIAL_POSITION_AUTO_CHECK_TARGET = 2;
            public const int POLYLINE_LINE = 3;

            public const int NORMAL_MODEL = 0;

            public int id;
            public FFloat radius;
            public FFloat speed;
            public int flyType;
            public FFloat keepTime;
            public int modelType;
            public string modelRes;
            public string hitEffect;
            /// <summary>
            /// The two effect times and tipsRadius are plain float, while radius, speed and
            /// keepTime are FFloat, so moving a value between these groups changes its number type.
            /// </summary>
            public float hitEffectKeepTime;
            public string timeEndEffect;
            public float timeEndKeepTime;
            public float tipsRadius;
        }

        protected override int KeyOf(Config config) => config.id;
    }
}
