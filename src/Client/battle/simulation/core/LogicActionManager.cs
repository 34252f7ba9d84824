using System.Numerics;
using Engine;
using Engine.Geometry;
using Engine.Physics;
using Table;
using TargetFlag = Table.SkillTable.Config.TargetFlag;

namespace War
{
    /// <summary>
    /// What the target search needs of a trap attackor: the camp that placed it, where it lies and its
    /// terrain-item row (for the radius). The trap attackors implement it; the search finds them in the
    /// attackor manager's run list by this type.
    /// </summary>
    public interface ITrapAttackor
    {
        int sourceCamp { get; }

        Vector3 position { get; }

        SkillTerrainItemTable.Config skillItemConfig { get; }
    }

    /// <summary>
    /// The one place where the battle looks for roles and traps around a point or along a moving
    /// sphere's path, and where attacks, heals and plain hit-point changes pass between roles. Searches
    /// read logic state (the path search also the role colliders of the physics scene); the only random
    /// draw is one per attack or heal. Main thread, inside the logic frame; not re-entrant (the hit
    /// buffer, the candidate buffer and the scratch list are shared by all calls).
    /// </summary>
    public class LogicActionManager
    {
        public enum RoleNodeType
        {
            PLAYER = 0,
            BOSS = 1,
            TERRAIN_ATTACKOR_TRAP = 2,
        }

        /// <summary>
        /// One entry of a target list: a pool handle and what kind of object it names. A value, so a
        /// search fills its caller's list without making an object per target.
        /// </summary>
        public struct RoleNode : IEquatable<RoleNode>
        {
            public int index;
            public RoleNodeType nodeType;

            public RoleNode()
            {
                index = -1;
                nodeType = RoleNodeType.PLAYER;
            }

            public readonly bool Equals(RoleNode other) => index == other.index && nodeType == other.nodeType;

            public override readonly bool Equals(object obj) => obj is RoleNode other && Equals(other);

            public override readonly int GetHashCode() => index * 4 + (int)nodeType;
        }

        /// <summary>The sort key of one candidate: its distance to the search origin, then its handle.</summary>
        public struct RoleNodeKey
        {
            public FFloat distance;
            public int id;
        }

        /// <summary>Distance ascending, then id ascending (plain signed comparison).</summary>
        public sealed class DistanceComparer : IComparer<RoleNodeKey>
        {
            public static readonly DistanceComparer Instance = new DistanceComparer();

            public int Compare(RoleNodeKey x, RoleNodeKey y)
            {
                if (x.distance < y.distance)
                    return -1;
                if (x.distance > y.distance)
                    return 1;
                if (x.id < y.id)
                    return -1;
                if (x.id > y.id)
                    return 1;
                return 0;
            }
        }

        public const int CAST_HIT_COUNT = 10;
        public const string HERO_LAYER_NAME = "Hero";
        public const string NO_TARGET_TEXT = "目标任务不存在======sourceRoleIndex={0},targetRoleIndex={1}";

        private const int NODE_MASK_ROLE = 1;
        private const int NODE_MASK_BOSS = 2;
        private const int NODE_MASK_TRAP = 4;

        private readonly WarLogic __mainLogic;
        private readonly RaycastHit[] __castHitObjects = new RaycastHit[CAST_HIT_COUNT];
        private readonly int __heroLayer;
        // Room for a skill's most targets, so the first hidden one does not grow it.
        private readonly List<RoleNode> __tempDeleteList = new List<RoleNode>(8);

        // The sorted candidate container, reused: kept in order by insertion, equal keys in arrival order.
        private RoleNodeKey[] __keys = new RoleNodeKey[16];
        private RoleNodeType[] __types = new RoleNodeType[16];
        private int __candidateCount;

        public LogicActionManager(WarLogic mainLogic)
        {
            __mainLogic = mainLogic;
            __heroLayer = 1 << LayerMask.NameToLayer(HERO_LAYER_NAME);
        }

        public WarLogic mainLogic => __mainLogic;

        private static int CampBit(int camp) => 1 << (camp & 31);

        private static bool Has(int targetFlag, TargetFlag flag) => (targetFlag & (1 << (int)flag)) != 0;

        /// <summary>Whether an attack of this type reaches the role: far reaches all, close only close-attackable roles.</summary>
        private static bool AttackTypeAdmits(int attackType, WarRole role)
        {
            if (attackType == SkillTable.Config.FAR_ATTACK)
                return true;
            if (attackType == SkillTable.Config.CLOSE_ATTACK)
                return role.HasFlag(WarRole.RoleFlagIndex.CLOSE_ATTACK_SHIFT);
            return false;
        }

        private static FFloat GroundDistance(Vector3 a, Vector3 b) => new FFloat(ScalarMath.GroundDistance(a, b));

        private void __ClearCandidates() => __candidateCount = 0;

        private void __AddCandidate(FFloat distance, int id, RoleNodeType type)
        {
            if (__candidateCount == __keys.Length)
            {
                Array.Resize(ref __keys, __keys.Length * 2);
                Array.Resize(ref __types, __types.Length * 2);
            }
            var key = new RoleNodeKey { distance = distance, id = id };
            int i = __candidateCount;
            while (i > 0 && DistanceComparer.Instance.Compare(__keys[i - 1], key) > 0)
            {
                __keys[i] = __keys[i - 1];
                __types[i] = __types[i - 1];
                i--;
            }
            __keys[i] = key;
            __types[i] = type;
            __candidateCount++;
        }

        private void __AppendCandidates(List<RoleNode> roleNodes, int maxCount)
        {
            for (int i = 0; i < __candidateCount && i < maxCount; i++)
                roleNodes.Add(new RoleNode { index = __keys[i].id, nodeType = __types[i] });
            __candidateCount = 0;
        }

        /// <summary>
        /// The circle search: roles (node mask 1), bosses (2) and traps (4) of the camps in
        /// <paramref name="campFlag"/> whose ground distance to <paramref name="position"/> is at most
        /// <paramref name="fRadius"/> plus their radius; at most <paramref name="maxCount"/> appended,
        /// nearest first (equal distances by handle).
        /// </summary>
        public void GetTargetRoles(Vector3 position, FFloat fRadius, List<RoleNode> roleNodes, int maxCount, int roleNodeFlag, int campFlag, int attackType, int exceptRoleIndex, bool isClear)
        {
            if (isClear)
                roleNodes.Clear();
            __ClearCandidates();
            LinkedList<int> roles = __mainLogic.currentWarRoles;
            if ((roleNodeFlag & NODE_MASK_ROLE) != 0 && roles != null)
            {
                for (LinkedListNode<int> n = roles.First; n != null; n = n.Next)
                {
                    WarRole role = __mainLogic.GetWarRole(n.Value);
                    if (role == null || role.roleConfig == null)
                        continue;
                    int type = role.roleConfig.type;
                    if (type != RoleTable.Config.PLAYER && type != RoleTable.Config.MONSTER)
                        continue;
                    if (role.index == exceptRoleIndex)
                        continue;
                    if (!__TakesRole(role, position, fRadius, campFlag, attackType, out FFloat d))
                        continue;
                    __AddCandidate(d, role.index, RoleNodeType.PLAYER);
                }
            }
            if ((roleNodeFlag & NODE_MASK_BOSS) != 0 && roles != null)
            {
                for (LinkedListNode<int> n = roles.First; n != null; n = n.Next)
                {
                    WarRole role = __mainLogic.GetWarRole(n.Value);
                    if (role == null || role.roleConfig == null || role.roleConfig.type != RoleTable.Config.BOSS)
                        continue;
                    if (!__TakesRole(role, position, fRadius, campFlag, attackType, out FFloat d))
                        continue;
                    __AddCandidate(d, role.index, RoleNodeType.BOSS);
                }
            }
            SkillAttackorManager attackors = __mainLogic.skillManager;
            if ((roleNodeFlag & NODE_MASK_TRAP) != 0 && attackors != null)
            {
                for (LinkedListNode<int> n = attackors.currentSkillNode.First; n != null; n = n.Next)
                {
                    War.AttackorScript.SkillAttackor a = attackors.GetAttackor(n.Value);
                    if (a is not ITrapAttackor trap)
                        continue;
                    if ((CampBit(trap.sourceCamp) & campFlag) == 0)
                        continue;
                    FFloat d = GroundDistance(position, trap.position);
                    FFloat reach = fRadius + trap.skillItemConfig.radius;
                    if (d > reach)
                        continue;
                    __AddCandidate(d, n.Value, RoleNodeType.TERRAIN_ATTACKOR_TRAP);
                }
            }
            __AppendCandidates(roleNodes, maxCount);
        }

        private static bool __TakesRole(WarRole role, Vector3 position, FFloat fRadius, int campFlag, int attackType, out FFloat distance)
        {
            distance = default;
            if ((CampBit(role.camp) & campFlag) == 0)
                return false;
            if (!AttackTypeAdmits(attackType, role))
                return false;
            if (role.isDead)
                return false;
            distance = GroundDistance(position, role.GetPosition());
            FFloat reach = fRadius + role.roleRadius;
            return distance <= reach;
        }

        /// <summary>Target flags as a camp mask, a node-kind mask and a role to skip, in the flags' fixed order.</summary>
        private static void FillCampFlagByTargetFlag(int roleCamp, int targetFlag, out int campFlag, out int roleNodeType, out int exceptionRoleIndex, int selfRoleIndex)
        {
            campFlag = 0;
            roleNodeType = 0;
            exceptionRoleIndex = -1;
            int own = CampBit(roleCamp);
            int others = ~own;
            if (Has(targetFlag, TargetFlag.SELF_TRAP))
            {
                roleNodeType = NODE_MASK_TRAP;
                campFlag |= own;
            }
            if (Has(targetFlag, TargetFlag.ENEMY_TRAP))
            {
                roleNodeType |= NODE_MASK_TRAP;
                campFlag |= others;
            }
            if (Has(targetFlag, TargetFlag.SELF))
            {
                roleNodeType |= NODE_MASK_ROLE;
                campFlag |= own;
            }
            if (Has(targetFlag, TargetFlag.TEAM_FRIEND))
            {
                roleNodeType |= NODE_MASK_ROLE;
                campFlag |= own;
                if (!Has(targetFlag, TargetFlag.SELF))
                    exceptionRoleIndex = selfRoleIndex;
            }
            if (Has(targetFlag, TargetFlag.TEAM_ENEMEY))
            {
                roleNodeType |= NODE_MASK_ROLE;
                campFlag |= others;
            }
            if (Has(targetFlag, TargetFlag.SELF_BOSS))
            {
                roleNodeType |= NODE_MASK_BOSS;
                campFlag |= own;
            }
            if (Has(targetFlag, TargetFlag.ENEMY_BOSS))
            {
                roleNodeType |= NODE_MASK_BOSS;
                campFlag |= others;
            }
        }

        /// <summary>
        /// Clears the list, adds the searching role first when the flags hold SELF (whatever its state),
        /// then the circle search by the flags with the rest of <paramref name="maxCount"/>.
        /// </summary>
        public void GetTargetFlagRoles(Vector3 position, int roleCamp, FFloat fRadius, List<RoleNode> roleNodes, int maxCount, int targetFlag, int attackType, int selfRoleIndex)
        {
            FillCampFlagByTargetFlag(roleCamp, targetFlag, out int campFlag, out int nodeFlag, out int except, selfRoleIndex);
            roleNodes.Clear();
            if (Has(targetFlag, TargetFlag.SELF))
                roleNodes.Add(new RoleNode { index = selfRoleIndex, nodeType = RoleNodeType.PLAYER });
            GetTargetRoles(position, fRadius, roleNodes, maxCount - roleNodes.Count, nodeFlag, campFlag, attackType, except, false);
        }

        /// <summary>The flag search, then the roles that may not be targeted (hidden by sneaking) taken out.</summary>
        public void GetSkillTargetRoles(Vector3 position, int roleCamp, FFloat fRadius, List<RoleNode> roleNodes, int maxCount, int targetFlag, int attackType, int selfRoleIndex)
        {
            GetTargetFlagRoles(position, roleCamp, fRadius, roleNodes, maxCount, targetFlag, attackType, selfRoleIndex);
            for (int i = 0; i < roleNodes.Count; i++)
            {
                RoleNode node = roleNodes[i];
                if (node.nodeType != RoleNodeType.PLAYER && node.nodeType != RoleNodeType.BOSS)
                    continue;
                if (node.index == selfRoleIndex)
                    continue;
                WarRole role = __mainLogic.GetWarRole(node.index);
                if (role != null && !role.isTarget)
                    __tempDeleteList.Add(node);
            }
            for (int i = 0; i < __tempDeleteList.Count; i++)
                __RemoveFirst(roleNodes, __tempDeleteList[i]);
            __tempDeleteList.Clear();
        }

        // The list's own Remove, which would make the process's default comparer at its first use, inside a battle's frame.
        private static void __RemoveFirst(List<RoleNode> roleNodes, RoleNode node)
        {
            for (int i = 0; i < roleNodes.Count; i++)
            {
                if (roleNodes[i].Equals(node))
                {
                    roleNodes.RemoveAt(i);
                    return;
                }
            }
        }

        /// <summary>
        /// The roles a sphere of <paramref name="fRadius"/> touches on its way from start to end (at most
        /// <see cref="CAST_HIT_COUNT"/> colliders, in the order they were added), by camp, attack type and
        /// liveness, nearest to the start first. A path that rounds to no length is a flag search at its end.
        /// </summary>
        public void GetTargetFlagRolesForMovedObjects(Vector3 startPosition, Vector3 endPosition, int roleCamp, FFloat fRadius, List<RoleNode> roleNodes, int maxCount, int targetFlag, int attackType, int selfRoleIndex)
        {
            Vector3 v = ScalarMath.Subtract(endPosition, startPosition);
            FFloat length = new FFloat(ScalarMath.Length(v));
            if (length <= 0)
            {
                GetTargetFlagRoles(endPosition, roleCamp, fRadius, roleNodes, maxCount, targetFlag, attackType, selfRoleIndex);
                return;
            }
            int hits = __Cast(startPosition, v, fRadius, length);
            FillCampFlagByTargetFlag(roleCamp, targetFlag, out int campFlag, out _, out int except, selfRoleIndex);
            roleNodes.Clear();
            __ClearCandidates();
            for (int i = 0; i < hits; i++)
            {
                if (__castHitObjects[i].collider?.Owner is not WarRole role)
                    continue;
                if (role.index == except)
                    continue;
                if ((CampBit(role.camp) & campFlag) == 0)
                    continue;
                if (!AttackTypeAdmits(attackType, role))
                    continue;
                if (role.isDead)
                    continue;
                FFloat d = new FFloat(ScalarMath.Distance(startPosition, role.GetPosition()));
                __AddCandidate(d, role.index, RoleNodeType.PLAYER);
            }
            __AppendCandidates(roleNodes, maxCount);
        }

        /// <summary>Whether a sphere of <paramref name="radius"/> moving from start to end touches the role; <paramref name="isCheck"/> tells whether the path had any length.</summary>
        public bool CheckRoleCollideForMovedObject(Vector3 startPosition, Vector3 endPosition, FFloat radius, int targetRoleIndex, out bool isCheck)
        {
            Vector3 v = ScalarMath.Subtract(endPosition, startPosition);
            FFloat length = new FFloat(ScalarMath.Length(v));
            isCheck = length > 0;
            if (!isCheck)
                return false;
            int hits = __Cast(startPosition, v, radius, length);
            for (int i = 0; i < hits; i++)
            {
                if (__castHitObjects[i].collider?.Owner is WarRole role && role.index == targetRoleIndex)
                    return true;
            }
            return false;
        }

        private int __Cast(Vector3 start, Vector3 v, FFloat radius, FFloat length)
        {
            Vector3 dir = ScalarMath.Normalize(v);
            PhysicsScene scene = __mainLogic.physicsScene;
            if (scene == null)
                return 0;
            return scene.SphereCastNonAlloc(start, radius.toRoundFloat(), dir, __castHitObjects, length.toRoundFloat(), __heroLayer);
        }

        // ---- damage and healing -------------------------------------------------------------

        /// <summary>The source's attack (or skill attack) times the multiplier, in float, rounded half to even.</summary>
        private static int __Scaled(int value, FFloat multi)
        {
            float v = value;
            float m = multi.toRoundFloat();
            float p = v * m;
            return FFloat.RoundToInt(p);
        }

        /// <summary>The one critical draw of a hit or heal; a critical amount is the FFloat product with the crit multiplier.</summary>
        private bool __RollCrit(WarRole source, ref int amount)
        {
            float r = __mainLogic.logicRandom.NextFloat();
            if (!(r <= source.critPercent.toRoundFloat()))
                return false;
            FFloat product = __mainLogic.constantConfig.critMulti * new FFloat(amount);
            amount = product.toInt();
            return true;
        }

        public void OnAttack(int sourceRoleIndex, int targetRoleIndex) => OnAttack(sourceRoleIndex, targetRoleIndex, FFloat.ONE);

        /// <summary>A common attack: the source's attack × multi, one critical draw, then the target's defence and the rest.</summary>
        public void OnAttack(int sourceRoleIndex, int targetRoleIndex, FFloat multi) => __Attack(sourceRoleIndex, targetRoleIndex, multi, false);

        public void OnSkillAttack(int sourceRoleIndex, int targetRoleIndex) => OnSkillAttack(sourceRoleIndex, targetRoleIndex, FFloat.ONE);

        /// <summary>A skill hit: as <see cref="OnAttack(int, int, FFloat)"/> with the skill attack.</summary>
        public void OnSkillAttack(int sourceRoleIndex, int targetRoleIndex, FFloat multi) => __Attack(sourceRoleIndex, targetRoleIndex, multi, true);

        private void __Attack(int sourceRoleIndex, int targetRoleIndex, FFloat multi, bool isSkill)
        {
            WarRole target = __mainLogic.GetWarRole(targetRoleIndex);
            WarRole source = __mainLogic.GetWarRole(sourceRoleIndex);
            if (target == null)
            {
                if (isSkill)
                    PlatformLog.Info(string.Format(NO_TARGET_TEXT, sourceRoleIndex, targetRoleIndex));
                return;
            }
            if (source == null)
                return;
            source.OnBeginAttack(target);
            int damage = __Scaled(isSkill ? source.skillAttack : source.attack, multi);
            source.OnEndAttack(target);
            bool crit = __RollCrit(source, ref damage);
            target.OnHitDamage(damage, sourceRoleIndex, crit, isSkill);
        }

        /// <summary>A skill heal: the source's skill attack × multi, one critical draw, added to the target capped at its maximum.</summary>
        public void OnSkillAddHP(int sourceRoleIndex, int targetRoleIndex, FFloat multi)
        {
            WarRole target = __mainLogic.GetWarRole(targetRoleIndex);
            WarRole source = __mainLogic.GetWarRole(sourceRoleIndex);
            if (target == null || source == null)
                return;
            source.OnBeginAttack(target);
            int heal = __Scaled(source.skillAttack, multi);
            source.OnEndAttack(target);
            bool crit = __RollCrit(source, ref heal);
            target.OnAddHp(heal, sourceRoleIndex, crit);
        }

        /// <summary>Reflected damage: the target takes <paramref name="damage"/> from the source.</summary>
        public void OnResbound(int sourceRoleIndex, int targetRoleIndex, int damage) =>
            __mainLogic.GetWarRole(targetRoleIndex)?.OnReboundHPHit(sourceRoleIndex, damage);

        /// <summary>The role loses a fixed amount (no defence, no reduction).</summary>
        public void OnSubHP(int roleIndex, int sourceRoleIndex, int hpSub) =>
            __mainLogic.GetWarRole(roleIndex)?.OnLoseHP(hpSub, sourceRoleIndex);

        /// <summary>The role loses <paramref name="percent"/> of its maximum (FFloat product).</summary>
        public void OnSubHPPercent(int roleIndex, int sourceRoleIndex, FFloat percent)
        {
            WarRole role = __mainLogic.GetWarRole(roleIndex);
            if (role == null)
                return;
            FFloat amount = percent * new FFloat(role.maxHP);
            OnSubHP(roleIndex, sourceRoleIndex, amount.toInt());
        }

        /// <summary>Hit points added straight through the role's setter (clamped; no event, no source).</summary>
        public void AddHP(int roleIndex, int hpValue)
        {
            WarRole role = __mainLogic.GetWarRole(roleIndex);
            if (role != null)
                role.hp = role.hp + hpValue;
        }

        /// <summary>A share of the maximum added straight (float product, rounded half to even).</summary>
        public void AddHPPercent(int roleIndex, FFloat percent)
        {
            WarRole role = __mainLogic.GetWarRole(roleIndex);
            if (role != null)
                role.hp = role.hp + __Scaled(role.maxHP, percent);
        }
    }
}
