using System.Numerics;
using Engine;
using War.AttackorScript;

namespace War.GameMode
{
    /// <summary>
    /// The hero and skill trial: two seats per camp; a dead player comes back after the
    /// configuration's relive wait at the camp-0 seat its player index numbers. No win rule: the
    /// player leaves. Skill items lie on fixed places and come back in the frame they are taken;
    /// they carry the local account's two skill groups.
    /// </summary>
    public class TryGameMode : WarGameMode
    {
        public const int SEATS_PER_CAMP = 2;
        public const int TRY_ITEM_ID = 1000000;

        [NotInDigest(DigestReason.ROW)]
        public readonly TryConfig config;
        private readonly LinkedList<AbstractCommonMode.DeadRoleNode> __deadRoles = new LinkedList<AbstractCommonMode.DeadRoleNode>();
        private readonly List<Node> __nodes = new List<Node>();
        [NotInDigest(DigestReason.ROW)]
        private int __addItemConfigIndex = -1;
        [NotInDigest("set at the teardown, after the last frame")]
        private bool __isDestroyed;

        /// <summary>The two skill groups the items give (the local account's); set before the start.</summary>
        [NotInDigest(DigestReason.SETUP)]
        public int skillGroupId1;
        [NotInDigest(DigestReason.SETUP)]
        public int skillGroupId2;

        public TryGameMode(WarTables tables, ModeData modeData) : base(tables, modeData)
        {
            config = modeData.config as TryConfig
                ?? (TryConfig)Map.BattleMapLoader.LoadConfig(typeof(TryConfig), modeConfig.configTemplate);
        }

        /// <summary>How many roster entries the trial has: one per start place.</summary>
        public int seatCount => config.initPositions?.Length ?? 0;

        public LinkedList<AbstractCommonMode.DeadRoleNode> deadRoles => __deadRoles;

        public override void OnStartGame()
        {
            base.OnStartGame();
            __deadRoles.Clear();
            __nodes.Clear();
            // Tables without the trial item still give a trial, only without items.
            if (!mainLogic.tables.terrainItemTable.indexMap.TryGetValue(TRY_ITEM_ID, out __addItemConfigIndex))
            {
                __addItemConfigIndex = -1;
                if (config.addItemPositions != null && config.addItemPositions.Length > 0)
                    PlatformLog.Warning("the trial item " + TRY_ITEM_ID + " is not in the terrain-item table: the trial has no items");
            }
        }

        public IReadOnlyList<Node> itemNodes => __nodes;

        /// <summary>The core's teardown removes the items: none may come back then.</summary>
        public override void Destroy()
        {
            __isDestroyed = true;
            base.Destroy();
        }

        /// <summary>One trial item on every item place, in order.</summary>
        public void StartRefreshItem()
        {
            Vector3[] places = config.addItemPositions ?? Array.Empty<Vector3>();
            if (__addItemConfigIndex < 0)
                return;
            // An item of no group would hand out a skill the tables do not have.
            if (skillGroupId1 == 0 || skillGroupId2 == 0)
            {
                PlatformLog.Warning("the account has no two skill groups: the trial has no items");
                return;
            }
            for (int i = 0; i < places.Length; i++)
                __AddTerrainItem(__addItemConfigIndex, places[i]);
        }

        private void __AddTerrainItem(int configIndex, Vector3 position)
        {
            var node = new Node(this, configIndex);
            node.Create(position);
            __nodes.Add(node);
        }

        public void Relive(int roleIndex)
        {
            WarRole role = mainLogic.GetWarRole(roleIndex);
            role?.Relive(GetRelivePosition(role));
        }

        public override Vector3 GetInitPlayerPosition(int camp, int index) =>
            GameModeSeats.Seat(config.initPositions, camp, index, SEATS_PER_CAMP);

        public override Vector3 GetRelivePosition(WarRole warRole)
        {
            base.GetRelivePosition(warRole);
            return GetInitPlayerPosition(0, warRole is WarPlayer p ? p.playerIndex : 0);
        }

        public override void OnRoleDead(int killedRoleIndex, int roleIndex)
        {
            if (mainLogic.GetWarRole(roleIndex) is WarPlayer)
                __deadRoles.AddLast(new AbstractCommonMode.DeadRoleNode { roleIndex = roleIndex, currentTime = new FFloat(config.reliveTime) });
        }

        public override void OnBeginRoleRun(FFloat elapse)
        {
            base.OnBeginRoleRun(elapse);
            for (int i = 0; i < __nodes.Count; i++)
                __nodes[i].RefillPending();
        }

        public override void OnEndRoleRun(FFloat elapse)
        {
            base.OnEndRoleRun(elapse);
            LinkedListNode<AbstractCommonMode.DeadRoleNode> n = __deadRoles.First;
            while (n != null)
            {
                LinkedListNode<AbstractCommonMode.DeadRoleNode> next = n.Next;
                n.Value.currentTime = n.Value.currentTime - elapse;
                if (n.Value.currentTime <= default(FFloat))
                {
                    __deadRoles.Remove(n);
                    Relive(n.Value.roleIndex);
                }
                n = next;
            }
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            for (LinkedListNode<AbstractCommonMode.DeadRoleNode> n = __deadRoles.First; n != null; n = n.Next)
            {
                w.Write(WarStateField.DEAD_ROLE, n.Value.roleIndex);
                w.Write(WarStateField.DEAD_TIME, n.Value.currentTime.numerator);
            }
            for (int i = 0; i < __nodes.Count; i++)
                __nodes[i].WriteState(w);
        }

        /// <summary>One item place: a taken item is replaced at the same place in the same frame.</summary>
        public sealed class Node
        {
            [NotInDigest(DigestReason.LINK)]
            private readonly TryGameMode __owner;
            [NotInDigest(DigestReason.ROW)]
            private readonly int __configIndex;
            private SkillTerrainItemAttackor __attackor;
            private int __refillFrame = -1;
            internal Vector3? pending;
            // Made with the place: each item placed on it is heard through the same handler.
            private readonly TerrainItemAttackor.OnTerrainItemHandler __onRemoved;

            internal Node(TryGameMode owner, int configIndex)
            {
                __owner = owner;
                __configIndex = configIndex;
                __onRemoved = OnRemoved;
            }

            public SkillTerrainItemAttackor attackor => __attackor;

            internal void Create(Vector3 position)
            {
                SkillAttackorManager manager = __owner.mainLogic.skillManager;
                SkillTerrainItemAttackor item = manager.CreateSkillTerrainAttackor(__configIndex, 1, -1);
                if (item is AddRoleItemAttackor roleItem)
                    roleItem.SetGroupId(__owner.skillGroupId1, __owner.skillGroupId2);
                if (item is TerrainItemAttackor t)
                    t.itemRemoveHandler += __onRemoved;
                item.position = position;
                __attackor = item;
                manager.AddSkillNode(item);
            }

            public void OnRemoved()
            {
                if (__attackor == null || __owner.__isDestroyed || __owner.mainLogic.skillManager == null)
                    return;
                SkillTerrainItemAttackor old = __attackor;
                if (old is TerrainItemAttackor t)
                    t.itemRemoveHandler -= __onRemoved;
                // A new item runs in the walk that removed the old one: one taken again in that
                // frame (a pick-up that gave nothing leaves room to take it again) comes back at
                // the next frame's start, so a frame always ends.
                int frame = __owner.mainLogic.frameIndex;
                if (__refillFrame == frame)
                {
                    __attackor = null;
                    pending = old.position;
                    return;
                }
                __refillFrame = frame;
                Create(old.position);
            }

            internal void RefillPending()
            {
                if (pending is not Vector3 at)
                    return;
                pending = null;
                Create(at);
            }

            internal void WriteState(IWarStateWriter w)
            {
                w.Write(WarStateField.ITEM, __attackor?.index ?? -1);
                w.Write(WarStateField.TIMER, __refillFrame);
                w.Write(WarStateField.FLAG, WarStateField.Bit(pending.HasValue));
                if (pending.HasValue)
                    WarStateField.WritePosition(w, pending.Value);
            }
        }
    }
}
