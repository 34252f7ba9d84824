using System.Numerics;

// The terrain items the manager's factory makes, one per terrain-item script type. Each starts as its
// family's base (an item shows its trigger); the items' own behaviour builds on them. Traps, trap
// effects and bullets have files of their own.

namespace War.AttackorScript
{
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
