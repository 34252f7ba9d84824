// The skill scripts the factory makes, one class per script type. Each starts as its base (a plain
// use: fire action, delay, result, hand-back; a bullet skill fires its bullets and waits for them);
// the scripts' own behaviour builds on these classes.

namespace War.SkillScript
{
    public class AntChargeLogic : SkillScriptLogic
    {
    }

    public class CricketSkillLogic : SkillScriptLogic
    {
    }

    public class BeetleSkillLogic : SkillScriptLogic
    {
    }

    public class DartLogic : SkillScriptLogic
    {
    }

    public class HornetSkillLogic : SkillScriptLogic
    {
    }

    public class BackToCity : SkillScriptLogic
    {
    }

    public class AddTerrainItemLogic : SkillScriptLogic
    {
    }

    public class AddBuffLogic : SkillScriptLogic
    {
    }

    public class BuffAddBulletLogic : AddTargetRoleBulletLogic
    {
    }

    public class DamageAndSubSpeedLogic : SkillScriptLogic
    {
    }

    public class RayBulletLogic : AddTargetRoleBulletLogic
    {
    }

    public class CurseBombLogic : SkillScriptLogic
    {
    }

    public class AddTerrainItemRoleCenterLogic : SkillScriptLogic
    {
    }

    public class DamageAddBullet : AddTargetRoleBulletLogic
    {
    }

    public class TinyStoneBulletLogic : AddTargetRoleBulletLogic
    {
    }

    public class BombBulletLogic : AddTargetPositionBulletLogic
    {
    }

    public class StarChestnutLogic : AddTargetRoleBulletLogic
    {
    }

    public class SpiderSkill : AddBulletLogic
    {
    }

    public class CockroachSkillLogic : SkillScriptLogic
    {
    }

    public class MantisSkillLogic : SkillScriptLogic
    {
    }

    public class GlowwormLogic : SkillScriptLogic
    {
    }

    public class WatermelonLogic : SkillScriptLogic
    {
    }

    public class BubbleSkillLogic : SkillScriptLogic
    {
    }
}
