/*
 * Maps the script type number of a skill row to a new script object, through one switch that both
 * the static call and the interface call reach. SkillScriptPool calls it when it has no finished
 * script to hand out, or to make card scripts ahead, and it reuses scripts only while the battle's
 * factory is the Default instance. The factory holds no state, so one instance can serve any
 * number of battles.
 */
namespace War.SkillScript
{
    /// <summary>
    /// Makes the script of a skill slot from its row's script type: types 2 to 6, 101 to 108 and
    /// 201 to 210 have one; 0, 1 and every other value give none (such a slot can never fire, and the
    /// table check logs the row when the tables load).
    /// </summary>
    public sealed class SkillScriptLogicFactory : ISkillScriptFactory
    {
        /// <summary>The factory as the skill bag sees it.</summary>
        public static readonly SkillScriptLogicFactory Default = new SkillScriptLogicFactory();

        /// <summary>
        /// A row's script type is cast to these numbers, so changing one changes which script
        /// existing rows get. The pool also makes one shelf per value listed here when it is
        /// constructed.
        /// </summary>
        public enum SkillType
        {
            COMMON_ATTACK = 0,
            CHARGE = 1,
            ANT_CHARGE = 2,
            CRICKET_SKILL = 3,
            BEETLE_SKILL = 4,
            DART_SKILL = 5,
            HORNET_SKILL = 6,
            BACK_TO_CITY = 101,
            PLACE_TERRAIN_ITEM = 102,
            ADD_BUFF = 103,
            BULLET_ADD_BUFF = 104,
            DAMAGE_AND_SUB_SPEED = 105,
            RAY_BULLET = 106,
            CURSE_BOMB = 107,
            BOSS_SKILL_2 = 108,
            DAMAGE_BULLET = 201,
            TINY_STONE = 202,
            BOMB_BULLET = 203,
            STAR_CHESTNUT = 204,
            SPIDER_SKILL = 205,
            COCKROACH_SKILL = 206,
            MANTIS_SKILL = 207,
            GLOWWORM_SKILL = 208,
            WATERMELON_SKILL = 209,
            BUBBLE_SKILL = 210,
        }

        /// <summary>
        /// Each call gives a new script that is not yet bound to a role. The cast from int checks
        /// no range: 104 reaches BuffAddBulletLogic, while 7 becomes an unnamed enum value and
        /// falls to the default case.
        /// </summary>
        public static SkillScriptLogic Create(int type)
        {
            switch ((SkillType)type)
            {
                case SkillType.ANT_CHARGE: return new AntChargeLogic();
                case SkillType.CRICKET_SKILL: return new CricketSkillLogic();
                case SkillType.BEETLE_SKILL: return new BeetleSkillLogic();
                case SkillType.DART_SKILL: return new DartLogic();
                case SkillType.HORNET_SKILL: return new HornetSkillLogic();
                case SkillType.BACK_TO_CITY: return new BackToCity();
                case SkillType.PLACE_TERRAIN_ITEM: return new AddTerrainItemLogic();
                case SkillType.ADD_BUFF: return new AddBuffLogic();
                case SkillType.BULLET_ADD_BUFF: return new BuffAddBulletLogic();
                case SkillType.DAMAGE_AND_SUB_SPEED: return new DamageAndSubSpeedLogic();
                case SkillType.RAY_BULLET: return new RayBulletLogic();
                case SkillType.CURSE_BOMB: return new CurseBombLogic();
                case SkillType.BOSS_SKILL_2: return new AddTerrainItemRoleCenterLogic();
                case SkillType.DAMAGE_BULLET: return new DamageAddBullet();
                case SkillType.TINY_STONE: return new TinyStoneBulletLogic();
                case SkillType.BOMB_BULLET: return new BombBulletLogic();
                case SkillType.STAR_CHESTNUT: return new StarChestnutLogic();
                case SkillType.SPIDER_SKILL: return new SpiderSkill();
                case SkillType.COCKROACH_SKILL: return new CockroachSkillLogic();
                case SkillType.MANTIS_SKILL: return new MantisSkillLogic();
                case SkillType.GLOWWORM_SKILL: return new GlowwormLogic();
                case SkillType.WATERMELON_SKILL: return new WatermelonLogic();
                case SkillType.BUBBLE_SKILL: return new BubbleSkillLogic();
                // COMMON_ATTACK and CHARGE land here too. Callers must expect null: the pool tests
                // for it before it marks a script with its type.
                default: return null;
            }
        }

        SkillScriptLogic ISkillScriptFactory.Create(int scriptType) => Create(scriptType);
    }
}
