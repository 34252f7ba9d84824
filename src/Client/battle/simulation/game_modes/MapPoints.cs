/*
 * Simulates three kinds of map object that act on roles by position: teleports, grass and
 * crystals. Their owner calls Run repeatedly; each Run walks the player seats or the role list,
 * tests the distance or overlap and applies the effect. Teleports and grass act by adding a buff
 * and then handing its script a destination or a group, while crystals change owner directly and
 * raise an event. Roles are visited in a fixed order and random picks come from the battle's
 * shared generator, so reordering these steps changes the outcome. CrystalManager needs Init
 * before Run has any effect, and GrassAreaManager needs Destroy to take its colliders out of the
 * scene.
 */
using System.Numerics;
using Engine;
using Engine.Geometry;
using Engine.Physics;
using War.Actor;
using War.BuffScript;
using War.Map;
using ActionType = Table.ActionDisableTable.ActionType;

namespace War.GameMode
{
    /// <summary>
    /// A teleport: a player that may use teleports and stands in it gets the teleport channel with a
    /// destination drawn from the point's list; leaving before the channel ends cancels it. A player
    /// stays recorded while it stands inside, so it gets one channel per visit.
    /// </summary>
    public sealed class TranslatePoint
    {
        [NotInDigest(DigestReason.LINK)]
        private readonly WarLogic __mainLogic;
        [NotInDigest(DigestReason.ROW)]
        private readonly TranslatePointConfig __config;
        [NotInDigest(DigestReason.VIEW)]
        private readonly ITranslatePointActor __actor;
        /// <summary>
        /// Shared between the points: the constructor enters each new point here under its
        /// configuration id.
        /// </summary>
        [NotInDigest("the map's teleports by id, for look-up only (never walked)")]
        private readonly Dictionary<int, TranslatePoint> __pointMap;
        [NotInDigest(DigestReason.ROW)]
        private readonly FFloat __radius;
        [NotInDigest(DigestReason.ROW)]
        private readonly Vector3 __currentPosition;
        /// <summary>
        /// Row index in the buff table; -1 means the point has no channel buff, and Run then does
        /// nothing.
        /// </summary>
        [NotInDigest(DigestReason.ROW)]
        private readonly int __translateBuffConfigIndex = -1;

        // Role handle → the handle of its channel buff, in the order the roles were recorded.
        private readonly List<KeyValuePair<int, int>> __currentPlayers = new List<KeyValuePair<int, int>>(ROOM);

        // Room for a six-seat battle's players on one point or in the grass at once, so they do not grow the lists.
        internal const int ROOM = 8;

        public TranslatePoint(TranslatePointConfig config, WarLogic mainLogic, Dictionary<int, TranslatePoint> pointMap, int translateBuffConfigId)
        {
            __config = config ?? throw new ArgumentNullException(nameof(config));
            __mainLogic = mainLogic;
            __pointMap = pointMap;
            __radius = new FFloat(config.radius);
            // The centre is kept after a round trip through FFloat, so distance tests, random
            // positions and the actor all start from the same converted value instead of the raw
            // configuration.
            __currentPosition = new Vector3(__Thousandths(config.position.X), __Thousandths(config.position.Y), __Thousandths(config.position.Z));
            // An id of 0 skips the look-up and leaves the index at -1, which gives an inert
            // teleport. Any other id must exist, or construction fails before the point is entered
            // in the map.
            if (translateBuffConfigId != 0 && !mainLogic.buffTable.indexMap.TryGetValue(translateBuffConfigId, out __translateBuffConfigIndex))
                throw new InvalidOperationException("the teleport buff " + translateBuffConfigId + " is not in the buff table");
            // Assignment through the indexer means a second point with the same id replaces the
            // first without an error.
            pointMap[config.id] = this;
            __actor = mainLogic.actorFactory.CreateTranslatePointActor(config.resUrl, __currentPosition, config.radius);
        }

        private static float __Thousandths(float v) => new FFloat(v).toRoundFloat();

        public TranslatePointConfig config => __config;

        public Vector3 currentPosition => __currentPosition;

        public ITranslatePointActor actor => __actor;

        /// <summary>
        /// True from the frame the channel buff was added until the role is seen outside the point,
        /// even if the channel has already ended.
        /// </summary>
        public bool IsRecorded(int roleIndex) => __Find(roleIndex) >= 0;

        /// <summary>
        /// Returns the role's place in the list, or -1. A plain scan is enough, as a role has at
        /// most one entry.
        /// </summary>
        private int __Find(int roleIndex)
        {
            for (int i = 0; i < __currentPlayers.Count; i++)
            {
                if (__currentPlayers[i].Key == roleIndex)
                    return i;
            }
            return -1;
        }

        public void Run(FFloat elapse)
        {
            if (__translateBuffConfigIndex == -1)
                return;
            int[] seats = __mainLogic.warPlayerIndices;
            for (int s = 0; s < seats.Length; s++)
            {
                WarRole role = __mainLogic.GetWarRole(seats[s]);
                // A role skipped here or by the next test gets neither the enter nor the leave
                // check in this pass. One that is already recorded keeps its entry and its buff
                // until it is tested again.
                if (role == null || !role.HasFlag(WarRole.RoleFlagIndex.USE_TRANSLATE_POINT))
                    continue;
                if (__Forbidden(role))
                    continue;
                // The role's own radius is added, so touching the edge counts as inside: a point
                // of radius 2 and a role of radius 0.5 reach 2.5 between centres.
                float reach = (__radius + role.roleRadius).toRoundFloat();
                bool inside = ScalarMath.Distance(role.GetPosition(), __currentPosition) <= reach;
                int recorded = __Find(role.index);
                if (inside && recorded < 0)
                {
                    int buff = __mainLogic.bufferManager.AddBuffer(__translateBuffConfigIndex, role.index, role.index, true);
                    // Only a buff that was really added and carries a TranslateActionScript gets
                    // the role recorded. Otherwise the role stays unrecorded and is tried again on
                    // the next Run while it stands inside.
                    if (buff != -1 && __mainLogic.bufferManager.GetBuffer(buff)?.scriptLogic is TranslateActionScript channel)
                    {
                        Vector3[] targets = __config.targetPositions;
                        // The draw covers the index range and is rounded to the nearest entry.
                        // With 3 targets k runs from 0 to 2: 0.4 picks entry 0, 1.3 picks entry 1
                        // and 1.7 picks entry 2. The generator is used only when a channel starts,
                        // so moving the draw would shift the later random numbers of the battle.
                        float k = __mainLogic.logicRandom.NextFloat(0f, targets.Length - 1);
                        int pick = (int)MathF.Round(k, MidpointRounding.ToEven);
                        channel.targetPosition = targets[pick];
                        __currentPlayers.Add(new KeyValuePair<int, int>(role.index, buff));
                    }
                }
                else if (!inside && recorded >= 0)
                {
                    // Leaving removes the buff by its stored handle and then drops the record,
                    // which makes the role eligible for a new channel. RemoveAt keeps the order of
                    // the remaining entries, and WriteState depends on that order.
                    __mainLogic.bufferManager.RemoveBuffer(__currentPlayers[recorded].Value);
                    __currentPlayers.RemoveAt(recorded);
                }
            }
        }

        /// <summary>
        /// One matching state is enough to bar the role; a null or empty list bars nobody.
        /// </summary>
        private bool __Forbidden(WarRole role)
        {
            ActionType[] states = __config.forbidUseActions;
            if (states == null)
                return false;
            for (int i = 0; i < states.Length; i++)
            {
                if (role.roleStateManager.HasState(states[i]))
                    return true;
            }
            return false;
        }

        /// <summary>A point within the radius around the centre: angle and distance drawn from the battle's generator.</summary>
        public Vector3 GetRandomPosition()
        {
            // The angle is drawn first and the distance second. Swapping the two would give other
            // positions from the same generator state.
            float angle = __mainLogic.logicRandom.NextFloat(0f, 360f);
            float distance = __mainLogic.logicRandom.NextFloat(0f, __config.radius);
            // Degrees to radians, π / 180. An angle of 90 with a distance of 2 gives an offset of
            // about 0 on X and 2 on Z; Y stays at the centre's height.
            float rad = angle * 0.017453292f;
            float x = DeterministicMath.Cos(rad) * distance;
            float z = DeterministicMath.Sin(rad) * distance;
            return new Vector3(__currentPosition.X + x, __currentPosition.Y, __currentPosition.Z + z);
        }

        public void WriteState(IWarStateWriter w)
        {
            for (int i = 0; i < __currentPlayers.Count; i++)
            {
                w.Write(WarStateField.ROLE, __currentPlayers[i].Key);
                w.Write(WarStateField.BUFF_HANDLE, __currentPlayers[i].Value);
            }
        }
    }

    /// <summary>The grass of one group on the map: its colliders carry it, so an overlap query finds it.</summary>
    public sealed class GrassArea
    {
        /// <summary>
        /// Position of the group in the configuration array, and equally of this object in
        /// totalGrassArea.
        /// </summary>
        [NotInDigest(DigestReason.ROW)]
        public int configIndex;
        [NotInDigest(DigestReason.ROW)]
        public int groupId;
        [NotInDigest(DigestReason.VIEW)]
        public IGrassActor actor;
    }

    /// <summary>
    /// The grass areas: every role standing in grass is offered the sneak buff every frame and
    /// told the group it stands in; after all roles were tested, one event per role found, in the
    /// role list's order.
    /// </summary>
    public sealed class GrassAreaManager : IGrassAreaEvents
    {
        public const string GRASS_LAYER_NAME = "Grass";

        [NotInDigest(DigestReason.LISTENERS)]
        private BattleEvent<OnRoleEnterGrass> __roleEnterGrassListeners = new BattleEvent<OnRoleEnterGrass>(TranslatePoint.ROOM);

        public event OnRoleEnterGrass roleEnterGrassEvent { add => (__roleEnterGrassListeners ??= new BattleEvent<OnRoleEnterGrass>()).Add(value); remove => __roleEnterGrassListeners?.Remove(value); }

        [NotInDigest(DigestReason.LINK)]
        private readonly WarLogic __mainLogic;
        [NotInDigest(DigestReason.ROW)]
        private readonly GrassGroup[] __configTables;
        [NotInDigest(DigestReason.ROW)]
        private readonly GrassArea[] __totalGrassArea;
        [NotInDigest(DigestReason.ROW)]
        private readonly int __sneakBuffConfigIndex = -1;
        [NotInDigest("a constant layer mask")]
        private readonly int __layerMask;
        /// <summary>
        /// Result buffer for the overlap query, reused for every role. Its length is the number of
        /// groups, so an empty buffer also tells Run that the map has no grass.
        /// </summary>
        [NotInDigest(DigestReason.ROW)]
        private readonly Collider[] __totalGrassColliders;
        /// <summary>
        /// Filled while the roles are tested and emptied once the listeners have been called, so it
        /// is empty between runs.
        /// </summary>
        [NotInDigest(DigestReason.SCRATCH)]
        private readonly List<RoleEnterGrassEventNodes> __roleEnterEventNodes = new List<RoleEnterGrassEventNodes>(TranslatePoint.ROOM);
        [NotInDigest("the grass colliders it put into the physics scene, from the map configuration")]
        private readonly List<Collider> __added = new List<Collider>();

        public GrassAreaManager(GrassGroup[] configTables, int sneakBuffConfigId, WarLogic mainLogic)
        {
            __mainLogic = mainLogic;
            __configTables = configTables ?? Array.Empty<GrassGroup>();
            // The buff is looked up only if there are grass groups, so a map without grass may
            // carry an unknown buff id.
            if (__configTables.Length > 0 && !mainLogic.buffTable.indexMap.TryGetValue(sneakBuffConfigId, out __sneakBuffConfigIndex))
                throw new InvalidOperationException("the grass sneak buff " + sneakBuffConfigId + " is not in the buff table");
            int layer = LayerMask.NameToLayer(GRASS_LAYER_NAME);
            // The mask has the single bit of the grass layer set: layer 8 would give 256. The
            // query then returns no colliders from other layers.
            __layerMask = 1 << layer;
            __totalGrassArea = new GrassArea[__configTables.Length];
            __totalGrassColliders = new Collider[__configTables.Length];
            for (int i = 0; i < __configTables.Length; i++)
            {
                var area = new GrassArea { configIndex = i, groupId = __configTables[i].groupId };
                __totalGrassArea[i] = area;
                // The area is handed to the group's colliders so that Run can get from a hit
                // collider back to its group through Owner.
                foreach (PolygonCollider c in __configTables[i].CreateColliders(layer, area))
                {
                    mainLogic.physicsScene.Add(c);
                    __added.Add(c);
                }
            }
            // A sneak script for each seat, made now rather than when the battle first has so many in grass.
            if (__configTables.Length > 0)
                mainLogic.bufferManager?.ReserveScripts(__sneakBuffConfigIndex, mainLogic.warPlayerIndices?.Length ?? 0);
        }

        public GrassArea[] totalGrassArea => __totalGrassArea;

        public void Run(FFloat elapse)
        {
            if (__totalGrassColliders.Length == 0)
                return;
            LinkedList<int> roles = __mainLogic.currentWarRoles;
            // Listeners are not called inside this walk; the finds are collected first, so a
            // listener that changes the role list cannot disturb the iteration.
            for (LinkedListNode<int> n = roles.First; n != null; n = n.Next)
            {
                WarRole role = __mainLogic.GetWarRole(n.Value);
                if (role == null)
                    continue;
                int found = __mainLogic.physicsScene.OverlapSphereNonAlloc(role.GetPosition(), role.roleRadius.toRoundFloat(), __totalGrassColliders, __layerMask);
                // Only the first hit counts, so a role that overlaps two groups is treated as
                // standing in just one of them.
                if (found < 1 || __totalGrassColliders[0].Owner is not GrassArea area)
                    continue;
                // Offered on every Run while the role is in grass. A result of -1 means there is
                // no buff to configure, yet the enter event below is still recorded.
                int buff = __mainLogic.bufferManager.AddBuffer(__sneakBuffConfigIndex, role.index, role.index, true);
                if (buff != -1 && __mainLogic.bufferManager.GetBuffer(buff)?.scriptLogic is GrassAreaSneakScript sneak)
                    sneak.SetParameters(this, area.groupId);
                __roleEnterEventNodes.Add(new RoleEnterGrassEventNodes(area.groupId, role.index));
            }
            // Every listener hears one find before the next find is raised.
            for (int i = 0; i < __roleEnterEventNodes.Count; i++)
            {
                foreach (OnRoleEnterGrass listener in __roleEnterGrassListeners.Raise())
                    listener(__roleEnterEventNodes[i].groupId, __roleEnterEventNodes[i].roleIndex);
            }
            __roleEnterEventNodes.Clear();
            // Drops the collider references, so the buffer does not hold on to hits from this
            // pass.
            Array.Clear(__totalGrassColliders);
        }

        /// <summary>Takes the grass colliders out of the battle's physics scene.</summary>
        public void Destroy()
        {
            // Removes just the colliders this manager added. The list is emptied afterwards, so a
            // second call does nothing.
            for (int i = 0; i < __added.Count; i++)
                __mainLogic.physicsScene.Remove(__added[i]);
            __added.Clear();
        }

        public readonly struct RoleEnterGrassEventNodes
        {
            public readonly int groupId;
            public readonly int roleIndex;

            public RoleEnterGrassEventNodes(int groupId, int roleIndex)
            {
                this.groupId = groupId;
                this.roleIndex = roleIndex;
            }
        }
    }

    /// <summary>
    /// sourceCamp is the owner before the change and destCamp the one after it.
    /// </summary>
    public delegate void OnOwnerCampChanged(Crystal crystal, int sourceCamp, int destCamp);

    /// <summary>A camp-owned point, taken by a player attacking next to it.</summary>
    public sealed class Crystal
    {
        public event OnOwnerCampChanged ownerChangedHandler;

        [NotInDigest(DigestReason.ROW)]
        public readonly Vector3 position;
        [NotInDigest("no battle mode has crystals yet: the one that adds them writes them with CrystalManager.WriteState from its own")]
        public bool isActivate = true;
        /// <summary>
        /// Starts at -1, before any camp has been set. CrystalManager.Run compares it with the
        /// attacker's camp, so a player of any other camp number can take the crystal.
        /// </summary>
        [NotInDigest("no battle mode has crystals yet: the one that adds them writes them with CrystalManager.WriteState from its own")]
        public int ownerCamp = -1;
        [NotInDigest(DigestReason.VIEW)]
        public ICrystalActor actor;

        public Crystal(Vector3 position)
        {
            this.position = position;
        }

        /// <summary>
        /// The new camp is stored before the event is raised, so handlers already read it from the
        /// crystal and get the old one as an argument. With isHandler false only the event is left
        /// out; the actor is still refreshed. Setting the camp it already has is not filtered out
        /// here.
        /// </summary>
        public void SetCamp(int camp, bool isHandler)
        {
            int old = ownerCamp;
            ownerCamp = camp;
            if (isHandler)
                ownerChangedHandler?.Invoke(this, old, camp);
            actor?.OnStateChanged();
        }

        /// <summary>
        /// Leaves the owner untouched, so a crystal switched off and on again still belongs to the
        /// same camp.
        /// </summary>
        public void SetActivate(bool activate)
        {
            isActivate = activate;
            actor?.OnStateChanged();
        }
    }

    /// <summary>The crystals of a map: a player in its attack state takes every active crystal of another camp within reach.</summary>
    public sealed class CrystalManager
    {
        [NotInDigest(DigestReason.ROW)]
        private FFloat __radius;
        [NotInDigest("no battle mode has crystals yet: the one that adds them writes them with CrystalManager.WriteState from its own")]
        private Crystal[] __totalCrystal = Array.Empty<Crystal>();
        [NotInDigest(DigestReason.LINK)]
        private WarLogic __mainLogic;

        public Crystal[] totalCrystal => __totalCrystal;

        /// <summary>
        /// Builds a fresh set of crystals and replaces an earlier one, so owners start at -1 again.
        /// Null positions count as an empty list.
        /// </summary>
        public void Init(WarLogic mainLogic, string redRes, string yellowRes, string blueRes, float radius, Vector3[] position)
        {
            __mainLogic = mainLogic;
            __radius = new FFloat(radius);
            position ??= Array.Empty<Vector3>();
            __totalCrystal = new Crystal[position.Length];
            for (int i = 0; i < position.Length; i++)
            {
                var crystal = new Crystal(position[i]);
                // The crystal must exist before its actor, because the actor's factory method
                // takes it as an argument.
                crystal.actor = mainLogic.actorFactory.CreateCrystalActor(mainLogic, redRes, yellowRes, blueRes, crystal);
                __totalCrystal[i] = crystal;
            }
        }

        public void Run()
        {
            // Init has not been called yet, so there are no seats to walk.
            if (__mainLogic == null)
                return;
            int[] seats = __mainLogic.warPlayerIndices;
            for (int s = 0; s < seats.Length; s++)
            {
                WarRole role = __mainLogic.GetWarRole(seats[s]);
                if (role == null || !role.roleStateManager.HasState(ActionType.ATTACK))
                    continue;
                Vector3 at = role.GetPosition();
                float reach = (__radius + role.roleRadius).toRoundFloat();
                for (int i = 0; i < __totalCrystal.Length; i++)
                {
                    Crystal c = __totalCrystal[i];
                    // Skipping crystals of the player's own camp keeps the change event from being
                    // raised on every frame of an attack.
                    if (!c.isActivate || c.ownerCamp == role.camp)
                        continue;
                    // The crystal is moved to the player's height, so only the horizontal distance
                    // counts: a crystal at (0, 5, 0) and a player at (3, 0, 4) are 5 apart.
                    var level = new Vector3(c.position.X, at.Y, c.position.Z);
                    // Takes effect at once for the seats still to come. If players of two camps
                    // attack the same crystal in one Run, it changes hands twice and the later
                    // seat's camp keeps it.
                    if (ScalarMath.Distance(level, at) <= reach)
                        c.SetCamp(role.camp, true);
                }
            }
        }

        /// <summary>
        /// Inactive crystals are counted too.
        /// </summary>
        public int GetCampCrystalCount(int camp)
        {
            int n = 0;
            for (int i = 0; i < __totalCrystal.Length; i++)
            {
                if (__totalCrystal[i].ownerCamp == camp)
                    n++;
            }
            return n;
        }

        /// <summary>
        /// Resets owners without raising the change event, so listeners do not take a reset for a
        /// capture. The active flags stay as they are.
        /// </summary>
        public void ResetSetCrystalCampDefault(int defaultCamp)
        {
            for (int i = 0; i < __totalCrystal.Length; i++)
                __totalCrystal[i].SetCamp(defaultCamp, false);
        }

        public void SetActivate(bool isActivate)
        {
            for (int i = 0; i < __totalCrystal.Length; i++)
                __totalCrystal[i].SetActivate(isActivate);
        }

        /// <summary>Each crystal's owner and whether it is active; a mode that has crystals digests them with this.</summary>
        public void WriteState(IWarStateWriter w)
        {
            // The count goes first, followed by two values per crystal in array order.
            w.Write(WarStateField.COUNT, __totalCrystal.Length);
            for (int i = 0; i < __totalCrystal.Length; i++)
            {
                w.Write(WarStateField.CAMP, __totalCrystal[i].ownerCamp);
                w.Write(WarStateField.FLAG, WarStateField.Bit(__totalCrystal[i].isActivate));
            }
        }
    }
}
