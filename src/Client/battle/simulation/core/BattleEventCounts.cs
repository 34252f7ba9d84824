namespace War
{
    /// <summary>
    /// How many times the battle has met each event that puts a new object into it, from its start.
    /// Nothing in the battle reads these: they let a measurement tell a frame in which such an event
    /// happened (and may truly need a new object) from a steady frame, which must make none.
    /// </summary>
    public sealed class BattleEventCounts
    {
        /// <summary>Buffs attached to a role (new, reused or built in memory; refreshes not counted).</summary>
        public int buffsAdded;

        /// <summary>Bullets put into the battle.</summary>
        public int bulletsFired;

        /// <summary>Other attackors put into the battle: terrain items, traps, strike areas, heal packs.</summary>
        public int itemsPlaced;

        /// <summary>Roles that died.</summary>
        public int kills;

        /// <summary>Skills given a slot in a role's bag.</summary>
        public int skillsBound;

        /// <summary>Roles revived after a death (first placements not counted).</summary>
        public int revivals;

        /// <summary>Talent points a player gained (each level reached).</summary>
        public int talentPoints;
    }
}
