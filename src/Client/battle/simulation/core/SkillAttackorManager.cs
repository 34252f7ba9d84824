using System.Numerics;
using Table;
using War.AttackorScript;

namespace War
{
    /// <summary>
    /// The attackors of a battle (bullets, traps, trap effects, terrain items) in a generation-checked
    /// pool and a run list in add order, and the factories that pick an attackor's class from its
    /// row. Removal frees the slot at once; the run list drops the entry at its next run, so removal
    /// during a run is safe. Step 7 of the logic frame.
    /// </summary>
    public class SkillAttackorManager
    {
        /// <summary>The terrain-item table's script types.</summary>
        public enum TerrainItemType
        {
            ADD_BUFF = 0,
            ADD_TERRAINITEM = 1,
            POISON = 2,
            TIMER_BOMB = 3,
            DAMAGE = 4,
            PULL_PEOPLE_EFFECT = 5,
            DAMAGE_SUB_SPEED = 6,
            ADD_HP_FOR_TERRAIN_ITEM = 7,
            BOMB_ATTACKOR = 8,
            SKILL_DAMAGE = 9,
            HORNET_SKILL_DAMAGE = 10,
            ADD_ROLE_ITEM = 11,
            BEETLE_ATTACKOR = 12,
            ADD_BUFF_EFFECT_ATTACKOR = 13,
            CURSE_BOMB_ATTACKOR = 14,
            SUB_CD_SKILL_DAMAGE = 15,
            ADD_FIXED_TERRAIN_ITEM = 16,
            AUTO_DESTROY = 17,
        }

        // Room for a six-seat battle's attackors at their peaks, so a young battle's new highs do not grow the lists.
        private readonly HashArrayPool<SkillAttackor> __skillPool = new HashArrayPool<SkillAttackor>(null, 32);
        // Room of the lists that keep finished shots and items aside, for as many as a frame ends.
        private const int KEPT_ROOM = 16;
        private readonly LinkedList<int> __currentSkillNodes = new LinkedList<int>();
        private readonly LinkedNodeStore __freeSkillNodes = new LinkedNodeStore();
        private readonly SkillBulletItemTable __bulletTable;
        private readonly SkillTerrainItemTable __terrainItemTable;
        private readonly WarLogic __mainLogic;
        // With room made, so the battle's first removal (an area running out, in any frame) adds none.
        private readonly HashSet<SkillAttackor> __removing = new HashSet<SkillAttackor>(4);

        // Removed bullets (homing, to a point, in a direction) wait here until the next attackor step,
        // when nothing of the frame that removed them still runs, then serve new shots of their kind.
        // Only one the factory made and no one still listens to goes back; its maker keeps only its handle.
        [NotInDigest(DigestReason.POOL)]
        private readonly List<SkillBulletAttackor> __releasedBullets = new List<SkillBulletAttackor>(KEPT_ROOM);
        [NotInDigest(DigestReason.POOL)]
        private readonly List<LineBullet> __freeLineBullets = new List<LineBullet>(KEPT_ROOM);
        // The bullets that fly to a point and those that fly in a direction are kept the same way.
        [NotInDigest(DigestReason.POOL)]
        private readonly List<TargetPositionBullet> __freePointBullets = new List<TargetPositionBullet>(KEPT_ROOM);
        [NotInDigest(DigestReason.POOL)]
        private readonly List<AutoTargetTPBullet> __freeDirectionBullets = new List<AutoTargetTPBullet>(KEPT_ROOM);
        // And the bouncing ones, which their skill ends itself once their view has let go at the end.
        [NotInDigest(DigestReason.POOL)]
        private readonly List<PolylineLineBullet> __freePolylineBullets = new List<PolylineLineBullet>(KEPT_ROOM);

        // Removed terrain attackors of the classes that can be reset whole wait here in the same way,
        // then serve later placements of their script type; only one the factory made and no one
        // listens to goes back (its placer keeps only its handle).
        [NotInDigest(DigestReason.POOL)]
        private readonly List<SkillTerrainItemAttackor> __releasedTerrainItems = new List<SkillTerrainItemAttackor>(KEPT_ROOM);
        [NotInDigest(DigestReason.POOL)]
        private readonly List<SkillTerrainItemAttackor>[] __freeTerrainItems = new List<SkillTerrainItemAttackor>[(int)TerrainItemType.AUTO_DESTROY + 1];
        [NotInDigest(DigestReason.POOL)]
        private readonly bool[] __notReusedKinds = new bool[(int)TerrainItemType.AUTO_DESTROY + 1];

        /// <summary>
        /// True while terrain items are made ahead of their first placements: such an item makes no view,
        /// since its first use makes the view for its placement (<see cref="SkillTerrainItemAttackor.Reuse"/>).
        /// </summary>
        [NotInDigest("set only while items are made ahead, inside a call")]
        internal bool makingAhead { get; private set; }

        public SkillAttackorManager(WarLogic mainLogic)
        {
            __mainLogic = mainLogic;
            __bulletTable = mainLogic.tables.bulletTable;
            __terrainItemTable = mainLogic.tables.terrainItemTable;
            for (int i = 0; i < __freeTerrainItems.Length; i++)
                __freeTerrainItems[i] = new List<SkillTerrainItemAttackor>(KEPT_ROOM);
        }

        /// <summary>Makes nodes of the running attackors' list (see <see cref="LinkedNodeStore.Reserve"/>) and the pool's slot records ahead of their first use.</summary>
        public void ReserveNodes(int count)
        {
            __freeSkillNodes.Reserve(count);
            __skillPool.ReserveRecords(count);
        }

        /// <summary>
        /// Makes <paramref name="count"/> terrain items of every reused class the terrain table has a row
        /// of, and as many bullets of each reused fly kind, ahead of their first placements and shots: they wait among
        /// the finished ones and are made new ones as those are (<see cref="SkillTerrainItemAttackor.Reuse"/>).
        /// </summary>
        public void ReserveReused(int count)
        {
            if (count <= 0)
                return;
            List<SkillTerrainItemTable.Config> rows = __terrainItemTable?.configs;
            Span<bool> done = stackalloc bool[__freeTerrainItems.Length];
            for (int row = 0; rows != null && row < rows.Count; row++)
            {
                if (rows[row] == null || __mainLogic.tables.IsTerrainItemLeftOut(row))
                    continue;
                int scriptType = rows[row].scriptType;
                if (scriptType < 0 || scriptType >= __freeTerrainItems.Length || done[scriptType] || __notReusedKinds[scriptType])
                    continue;
                done[scriptType] = true;
                List<SkillTerrainItemAttackor> free = __freeTerrainItems[scriptType];
                for (int i = 0; i < count; i++)
                {
                    SkillTerrainItemAttackor item;
                    makingAhead = true;
                    try
                    {
                        item = __NewTerrainAttackor(scriptType, row, -1, -1);
                    }
                    finally
                    {
                        makingAhead = false;
                    }
                    if (!item.reusable)
                    {
                        __notReusedKinds[scriptType] = true;
                        break;
                    }
                    free.Add(item);
                }
                free.EnsureCapacity(free.Count + KEPT_ROOM);
            }
            int lineRow = __FirstBulletRow(SkillBulletItemTable.Config.FLY_LINE);
            int pointRow = __FirstBulletRow(SkillBulletItemTable.Config.SPECIAL_POSITION);
            int directionRow = __FirstBulletRow(SkillBulletItemTable.Config.SPECIAL_POSITION_AUTO_CHECK_TARGET);
            int polylineRow = __FirstBulletRow(SkillBulletItemTable.Config.POLYLINE_LINE);
            for (int i = 0; i < count; i++)
            {
                if (lineRow >= 0)
                    __freeLineBullets.Add(new LineBullet(__mainLogic, lineRow, -1, -1, -1));
                if (pointRow >= 0)
                    __freePointBullets.Add(new TargetPositionBullet(__mainLogic, pointRow, -1, -1, default));
                if (directionRow >= 0)
                    __freeDirectionBullets.Add(new AutoTargetTPBullet(__mainLogic, directionRow, -1, -1));
                if (polylineRow >= 0)
                    __freePolylineBullets.Add(new PolylineLineBullet(__mainLogic, polylineRow, -1, -1, -1));
            }
            __freeLineBullets.EnsureCapacity(__freeLineBullets.Count + KEPT_ROOM);
            __freePointBullets.EnsureCapacity(__freePointBullets.Count + KEPT_ROOM);
            __freeDirectionBullets.EnsureCapacity(__freeDirectionBullets.Count + KEPT_ROOM);
            __freePolylineBullets.EnsureCapacity(__freePolylineBullets.Count + KEPT_ROOM);
        }

        private int __FirstBulletRow(int flyType)
        {
            List<SkillBulletItemTable.Config> rows = __bulletTable?.configs;
            for (int row = 0; rows != null && row < rows.Count; row++)
            {
                if (rows[row] != null && rows[row].flyType == flyType)
                    return row;
            }
            return -1;
        }

        /// <summary>Finished terrain items of a script type waiting to serve placements, those made ahead included.</summary>
        internal int FreeTerrainItems(int scriptType) =>
            scriptType >= 0 && scriptType < __freeTerrainItems.Length ? __freeTerrainItems[scriptType].Count : 0;

        /// <summary>Finished homing bullets waiting to serve shots, those made ahead included.</summary>
        internal int freeLineBullets => __freeLineBullets.Count;

        /// <summary>The same for the bullets that fly to a point and those that fly in a direction.</summary>
        internal int freePointBullets => __freePointBullets.Count;

        internal int freeDirectionBullets => __freeDirectionBullets.Count;

        internal int freePolylineBullets => __freePolylineBullets.Count;

        public HashArrayPool<SkillAttackor> skillAttackorPool => __skillPool;

        /// <summary>The run list: attackor handles in the order they were added.</summary>
        public LinkedList<int> currentSkillNode => __currentSkillNodes;

        /// <summary>The attackor a handle names; none for -1, a removed attackor or a slot the pool never had.</summary>
        public SkillAttackor GetAttackor(int handle) =>
            handle >= 0 && (handle & 0xFFFF) < __skillPool.size ? __skillPool[handle] : null;

        /// <summary>
        /// A new terrain attackor of the class for the row's script type (a plain effect for any other
        /// type), not yet added; none for a row left out when the tables loaded. The caller keeps only
        /// its handle once it is added: a removed one may serve a later placement.
        /// </summary>
        public SkillTerrainItemAttackor CreateSkillTerrainAttackor(int configIndex, int camp, int roleIndex)
        {
            if (__mainLogic.tables.IsTerrainItemLeftOut(configIndex))
                return null;
            int scriptType = __terrainItemTable.configs[configIndex].scriptType;
            List<SkillTerrainItemAttackor> free = scriptType >= 0 && scriptType < __freeTerrainItems.Length ? __freeTerrainItems[scriptType] : null;
            SkillTerrainItemAttackor item = TakeLast(free);
            if (item != null)
                item.Reuse(configIndex, camp, roleIndex);
            else
                item = __NewTerrainAttackor(scriptType, configIndex, camp, roleIndex);
            item.madeByManager = true;
            return item;
        }

        // The last finished one a list keeps, taken off it; none when it keeps none.
        private static T TakeLast<T>(List<T> free) where T : class
        {
            int count = free?.Count ?? 0;
            if (count == 0)
                return null;
            T last = free[count - 1];
            free.RemoveAt(count - 1);
            return last;
        }

        private SkillTerrainItemAttackor __NewTerrainAttackor(int scriptType, int configIndex, int camp, int roleIndex)
        {
            WarLogic l = __mainLogic;
            switch ((TerrainItemType)scriptType)
            {
                case TerrainItemType.ADD_BUFF: return new AddBuffAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.ADD_TERRAINITEM: return new AddTerrainItemAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.POISON: return new PoisonAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.TIMER_BOMB: return new TimerBombAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.DAMAGE: return new DamageAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.PULL_PEOPLE_EFFECT: return new PullPeopleAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.DAMAGE_SUB_SPEED: return new DamageSubSpeedAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.ADD_HP_FOR_TERRAIN_ITEM: return new AddHPItemAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.BOMB_ATTACKOR: return new BombAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.SKILL_DAMAGE: return new SkillDamageAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.HORNET_SKILL_DAMAGE: return new HornetSkillAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.ADD_ROLE_ITEM: return new AddRoleItemAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.BEETLE_ATTACKOR: return new BeetleHitDownAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.ADD_BUFF_EFFECT_ATTACKOR: return new AddBuffEffectAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.CURSE_BOMB_ATTACKOR: return new CurseBombAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.SUB_CD_SKILL_DAMAGE: return new SubCDAndSkillDamageAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.ADD_FIXED_TERRAIN_ITEM: return new AddFixedPlayerItemAttackor(l, configIndex, camp, roleIndex);
                case TerrainItemType.AUTO_DESTROY: return new AutoDestroyAttackor(l, configIndex, camp, roleIndex);
                default: return new EffectAttackor(l, configIndex, camp, roleIndex);
            }
        }

        /// <summary>
        /// A new bullet of the class for the row's fly type, with the source role's camp; none for a
        /// fly type outside 0 to 3 or a source role the battle does not have. Not yet added.
        /// </summary>
        public SkillBulletAttackor CreateSkillBulletAttackor(int configIndex, int targetRoleIndex, int sourceRoleIndex)
        {
            WarRole source = __mainLogic.GetWarRole(sourceRoleIndex);
            if (source == null)
                return null;
            int camp = source.camp;
            WarLogic l = __mainLogic;
            switch (__bulletTable.configs[configIndex].flyType)
            {
                case SkillBulletItemTable.Config.FLY_LINE:
                {
                    LineBullet bullet = TakeLast(__freeLineBullets);
                    if (bullet != null)
                        bullet.Reuse(configIndex, camp, sourceRoleIndex, targetRoleIndex);
                    else
                        bullet = new LineBullet(l, configIndex, camp, sourceRoleIndex, targetRoleIndex);
                    bullet.madeByManager = true;
                    return bullet;
                }
                case SkillBulletItemTable.Config.SPECIAL_POSITION:
                {
                    WarRole target = __mainLogic.GetWarRole(targetRoleIndex);
                    Vector3 at = target != null ? target.GetPosition() : source.GetPosition();
                    TargetPositionBullet bullet = TakeLast(__freePointBullets);
                    if (bullet != null)
                        bullet.Reuse(configIndex, camp, sourceRoleIndex, at);
                    else
                        bullet = new TargetPositionBullet(l, configIndex, camp, sourceRoleIndex, at);
                    bullet.madeByManager = true;
                    return bullet;
                }
                case SkillBulletItemTable.Config.SPECIAL_POSITION_AUTO_CHECK_TARGET:
                {
                    AutoTargetTPBullet bullet = TakeLast(__freeDirectionBullets);
                    if (bullet != null)
                        bullet.Reuse(configIndex, camp, sourceRoleIndex);
                    else
                        bullet = new AutoTargetTPBullet(l, configIndex, camp, sourceRoleIndex);
                    bullet.madeByManager = true;
                    return bullet;
                }
                case SkillBulletItemTable.Config.POLYLINE_LINE:
                {
                    PolylineLineBullet bullet = TakeLast(__freePolylineBullets);
                    if (bullet != null)
                        bullet.Reuse(configIndex, camp, sourceRoleIndex, targetRoleIndex);
                    else
                        bullet = new PolylineLineBullet(l, configIndex, camp, sourceRoleIndex, targetRoleIndex);
                    bullet.madeByManager = true;
                    return bullet;
                }
                default:
                    return null;
            }
        }

        /// <summary>Puts an attackor into the battle: pool, run list, then its start. Returns its handle.</summary>
        public int AddSkillNode(SkillAttackor attackor)
        {
            ArgumentNullException.ThrowIfNull(attackor);
            int handle = __skillPool.AddItem(attackor);
            attackor.handle = handle;
            attackor.nodeData = __freeSkillNodes.AddLast(__currentSkillNodes, handle);
            if (attackor is SkillBulletAttackor)
                __mainLogic.eventCounts.bulletsFired++;
            else
                __mainLogic.eventCounts.itemsPlaced++;
            attackor.OnStart();
            return handle;
        }

        /// <summary>
        /// Removes an attackor: its own removal step, then its slot is freed. A handle of a removed
        /// attackor, or of one whose removal is under way (a listener of its remove event removing it
        /// again), does nothing.
        /// </summary>
        public void RemoveSkillNode(int index)
        {
            SkillAttackor a = GetAttackor(index);
            if (a == null || !__removing.Add(a))
                return;
            try
            {
                a.OnRemove();
            }
            finally
            {
                __removing.Remove(a);
                __skillPool.Remove(index);
                if (a is SkillBulletAttackor bullet && bullet.madeByManager && __KeptKind(bullet) && !bullet.hasListeners)
                    __releasedBullets.Add(bullet);
                else if (a is SkillTerrainItemAttackor item && item.madeByManager && item.reusable && !item.hasListeners)
                    __releasedTerrainItems.Add(item);
            }
        }

        // Only these exact classes: a derived one may have fields of its own.
        private static bool __KeptKind(SkillBulletAttackor bullet)
        {
            Type t = bullet.GetType();
            return t == typeof(LineBullet) || t == typeof(TargetPositionBullet) || t == typeof(AutoTargetTPBullet) || t == typeof(PolylineLineBullet);
        }

        /// <summary>
        /// The attackor step: every listed attackor runs in add order; a node whose attackor is gone is
        /// dropped. An attackor added during the walk is appended and runs in it, after its adder.
        /// </summary>
        public void Run(FFloat elapse)
        {
            for (int i = 0; i < __releasedBullets.Count; i++)
            {
                switch (__releasedBullets[i])
                {
                    case LineBullet line: __freeLineBullets.Add(line); break;
                    case TargetPositionBullet point: __freePointBullets.Add(point); break;
                    case AutoTargetTPBullet direction: __freeDirectionBullets.Add(direction); break;
                    case PolylineLineBullet polyline: __freePolylineBullets.Add(polyline); break;
                }
            }
            __releasedBullets.Clear();
            for (int i = 0; i < __releasedTerrainItems.Count; i++)
            {
                SkillTerrainItemAttackor item = __releasedTerrainItems[i];
                int scriptType = item.skillItemConfig.scriptType;
                __freeTerrainItems[scriptType].Add(item);
            }
            __releasedTerrainItems.Clear();
            LinkedListNode<int> n = __currentSkillNodes.First;
            while (n != null)
            {
                SkillAttackor a = GetAttackor(n.Value);
                if (a == null)
                {
                    LinkedListNode<int> next = n.Next;
                    // A gone attackor keeps its handle, not this node, which is reused.
                    __freeSkillNodes.Remove(__currentSkillNodes, n);
                    n = next;
                    continue;
                }
                a.Run(elapse);
                n = n.Next;
            }
        }
    }
}
