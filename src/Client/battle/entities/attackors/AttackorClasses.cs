using System.Numerics;

// The attackor classes the manager's factories make, one per terrain-item script type and bullet fly
// type. Each starts as its family's base (a trap springs and goes, an effect and an item show their
// trigger, a bullet flies its time or hits); the classes' own behaviour builds on them.

namespace War.AttackorScript
{
    // Traps: spring once when a target comes near.

    public class AddBuffAttackor : TrapAttackor
    {
        public AddBuffAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class AddTerrainItemAttackor : TrapAttackor
    {
        public AddTerrainItemAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class TimerBombAttackor : TrapAttackor
    {
        public TimerBombAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    // Trap effects: act on the roles inside at every check.

    public class PoisonAttackor : EffectAttackor
    {
        public PoisonAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class DamageAttackor : EffectAttackor
    {
        public DamageAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class PullPeopleAttackor : EffectAttackor
    {
        public PullPeopleAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class DamageSubSpeedAttackor : EffectAttackor
    {
        public DamageSubSpeedAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class BombAttackor : EffectAttackor
    {
        public BombAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class SkillDamageAttackor : EffectAttackor
    {
        /// <summary>The skill-attack multiple the item strikes with (a charged cricket counts it up).</summary>
        public FFloat skillMulti = FFloat.ONE;

        public SkillDamageAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class HornetSkillAttackor : EffectAttackor
    {
        public HornetSkillAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class BeetleHitDownAttackor : EffectAttackor
    {
        public BeetleHitDownAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class AddBuffEffectAttackor : EffectAttackor
    {
        public AddBuffEffectAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class CurseBombAttackor : EffectAttackor
    {
        public CurseBombAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class SubCDAndSkillDamageAttackor : SkillDamageAttackor
    {
        public SubCDAndSkillDamageAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    // Terrain items: pick-ups.

    public class AddHPItemAttackor : TerrainItemAttackor
    {
        public AddHPItemAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class AddRoleItemAttackor : TerrainItemAttackor
    {
        public AddRoleItemAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class AddFixedPlayerItemAttackor : TerrainItemAttackor
    {
        public AddFixedPlayerItemAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }

    public class AutoDestroyAttackor : TerrainItemAttackor
    {
        public AutoDestroyAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }
    }
}
