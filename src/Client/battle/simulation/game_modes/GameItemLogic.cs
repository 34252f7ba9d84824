using System.Numerics;
using War.AttackorScript;

namespace War.GameMode
{
    /// <summary>
    /// The heal items of a scored map: small ones refill every empty small place on a fixed period
    /// after their first time; big ones fill every empty big place once, a while after the mode
    /// arms them (a new arming before then restarts the wait). Each place has one node, always in
    /// either the empty list or the lying list of its kind.
    /// </summary>
    public sealed class GameItemLogic
    {
        [NotInDigest(DigestReason.LINK)]
        private readonly AbstractCommonMode __owner;
        private FFloat __currentAddHPItemRefreshTime;
        private FFloat __currentBigAddHPItemRefreshTime;
        private readonly List<Node> __addHPItemRefreshNodes = new List<Node>();
        private readonly List<Node> __bigAddHPItemRefreshNodes = new List<Node>();
        public readonly List<Node> hpItemNodeList = new List<Node>();
        public readonly List<Node> bigHpItemNodeList = new List<Node>();

        public GameItemLogic(AbstractCommonMode owner)
        {
            __owner = owner;
            AbstractCommonConfig c = owner.GetConfig();
            __currentAddHPItemRefreshTime = new FFloat(c.addHPItemStartRefreshTime);
            __currentBigAddHPItemRefreshTime = new FFloat(-1);
            Vector3[] small = c.addHPItemPositions ?? Array.Empty<Vector3>();
            for (int i = 0; i < small.Length; i++)
                __addHPItemRefreshNodes.Add(new Node(this, i, false, small[i]));
            Vector3[] big = c.bigAddHPItemPositions ?? Array.Empty<Vector3>();
            for (int i = 0; i < big.Length; i++)
                __bigAddHPItemRefreshNodes.Add(new Node(this, i, true, big[i]));
        }

        public AbstractCommonConfig GetConfig() => __owner.GetConfig();

        public FFloat currentAddHPItemRefreshTime => __currentAddHPItemRefreshTime;

        public FFloat currentBigAddHPItemRefreshTime => __currentBigAddHPItemRefreshTime;

        public void Run(FFloat elapse)
        {
            __currentAddHPItemRefreshTime = __currentAddHPItemRefreshTime - elapse;
            if (__currentAddHPItemRefreshTime <= default(FFloat))
            {
                __currentAddHPItemRefreshTime = new FFloat(GetConfig().addHPItemRefreshCD);
                RefreshAddHPItem(false);
            }
            if (__currentBigAddHPItemRefreshTime >= default(FFloat))
            {
                __currentBigAddHPItemRefreshTime = __currentBigAddHPItemRefreshTime - elapse;
                if (__currentBigAddHPItemRefreshTime <= default(FFloat))
                {
                    __currentBigAddHPItemRefreshTime = new FFloat(-1);
                    RefreshAddHPItem(true);
                }
            }
        }

        /// <summary>Arms the big items: they come after the configured wait from now.</summary>
        public void OnStartRefreshBigHP() => __currentBigAddHPItemRefreshTime = new FFloat(GetConfig().bigAddHPItemRefreshTime);

        public void RefreshAddHPItem(bool isBig)
        {
            List<Node> empty = isBig ? __bigAddHPItemRefreshNodes : __addHPItemRefreshNodes;
            // A node's item cannot be taken while it is being placed, so the list does not change under the walk.
            for (int i = 0; i < empty.Count; i++)
                empty[i].Create(isBig);
            empty.Clear();
        }

        public void WriteState(IWarStateWriter w)
        {
            w.Write(WarStateField.TIMER, __currentAddHPItemRefreshTime.numerator);
            w.Write(WarStateField.TIMER, __currentBigAddHPItemRefreshTime.numerator);
            for (int i = 0; i < hpItemNodeList.Count; i++)
                w.Write(WarStateField.ITEM, hpItemNodeList[i].index);
            for (int i = 0; i < bigHpItemNodeList.Count; i++)
                w.Write(WarStateField.ITEM, bigHpItemNodeList[i].index);
            // The empty places, in the order the next item is drawn from.
            w.Write(WarStateField.COUNT, __addHPItemRefreshNodes.Count);
            for (int i = 0; i < __addHPItemRefreshNodes.Count; i++)
                w.Write(WarStateField.ITEM, __addHPItemRefreshNodes[i].index);
            w.Write(WarStateField.COUNT, __bigAddHPItemRefreshNodes.Count);
            for (int i = 0; i < __bigAddHPItemRefreshNodes.Count; i++)
                w.Write(WarStateField.ITEM, __bigAddHPItemRefreshNodes[i].index);
        }

        /// <summary>One heal place.</summary>
        public sealed class Node
        {
            public readonly int index;
            [NotInDigest(DigestReason.ROW)]
            public readonly bool isBig;
            [NotInDigest(DigestReason.LINK)]
            public readonly GameItemLogic ownerLogic;
            [NotInDigest(DigestReason.ROW)]
            public Vector3 nodePos;
            // The item on the place, heard until it goes; then the place lets go of it.
            [NotInDigest("the item on the place, digested in the attackor list")]
            private TerrainItemAttackor __item;
            private readonly TerrainItemAttackor.OnTerrainItemHandler __onRemoved;

            internal Node(GameItemLogic owner, int index, bool isBig, Vector3 position)
            {
                ownerLogic = owner;
                this.index = index;
                this.isBig = isBig;
                nodePos = position;
                __onRemoved = OnRemoved;
            }

            internal void Create(bool big)
            {
                AbstractCommonMode mode = ownerLogic.__owner;
                int row = big ? mode.BigAddHPItemConfigIndex : mode.AddHPItemConfigIndex;
                if (row < 0)
                    return;
                WarLogic logic = mode.mainLogic;
                SkillTerrainItemAttackor item = logic.skillManager.CreateSkillTerrainAttackor(row, -1, -1);
                if (item is TerrainItemAttackor t)
                {
                    t.itemRemoveHandler += __onRemoved;
                    __item = t;
                }
                item.position = nodePos;
                logic.skillManager.AddSkillNode(item);
                (big ? ownerLogic.bigHpItemNodeList : ownerLogic.hpItemNodeList).Add(this);
            }

            public void OnRemoved()
            {
                if (__item != null)
                {
                    __item.itemRemoveHandler -= __onRemoved;
                    __item = null;
                }
                (isBig ? ownerLogic.__bigAddHPItemRefreshNodes : ownerLogic.__addHPItemRefreshNodes).Add(this);
                List<Node> placed = isBig ? ownerLogic.bigHpItemNodeList : ownerLogic.hpItemNodeList;
                int at = IndexIn(placed, this);
                if (at >= 0)
                    placed.RemoveAt(at);
            }

            /// <summary>
            /// Where a place is in a list of places, by reference; -1 when it is not. The list's own
            /// search would make the process's default comparer at its first use, inside a battle's frame.
            /// </summary>
            public static int IndexIn(List<Node> list, Node node)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (ReferenceEquals(list[i], node))
                        return i;
                }
                return -1;
            }
        }
    }

    /// <summary>
    /// The skill items of a scored map: every place gets its first item at the start time, and a
    /// place whose item was taken gets the next after the refresh time. Items carry a pair of skill
    /// groups, one per camp, from a queue shuffled with the battle's generator and reshuffled when
    /// used up.
    /// </summary>
    public sealed class RoleItemRefreshLogic
    {
        private int __currentIndex;
        private readonly SkillGroupNode[] __skillGroupList;
        private readonly Node[] __refreshNodes;
        private FFloat __currentTime;
        [NotInDigest(DigestReason.LINK)]
        private readonly AbstractCommonMode __ownerLogic;

        public RoleItemRefreshLogic(AbstractCommonMode ownerLogic)
        {
            __ownerLogic = ownerLogic;
            AbstractCommonConfig c = GetConfig();
            __currentTime = new FFloat(c.addRoleItemStartRefreshTime);
            __currentIndex = 0;
            int[] camp0 = __CampGroups(0);
            __skillGroupList = new SkillGroupNode[camp0.Length];
            for (int i = 0; i < __skillGroupList.Length; i++)
                __skillGroupList[i] = new SkillGroupNode();
            RefreshSkillQueue();
            Vector3[] places = c.addRoleItemPositions ?? Array.Empty<Vector3>();
            __refreshNodes = new Node[places.Length];
            for (int i = 0; i < places.Length; i++)
                __refreshNodes[i] = new Node(this, places[i]);
        }

        public Node[] refreshNodes => __refreshNodes;

        public SkillGroupNode[] skillGroupList => __skillGroupList;

        public int currentIndex => __currentIndex;

        public AbstractCommonConfig GetConfig() => __ownerLogic.GetConfig();

        private int[] __CampGroups(int camp)
        {
            WarGameMode.TeamInfo[] teams = __ownerLogic.modeData.teamCamps;
            if (teams == null || camp >= teams.Length || teams[camp] == null)
                return Array.Empty<int>();
            return teams[camp].teamSkillGroupIdArray ?? Array.Empty<int>();
        }

        public void RefreshSkillQueue()
        {
            int[] camp0 = __CampGroups(0);
            int[] camp1 = __CampGroups(1);
            for (int i = 0; i < __skillGroupList.Length; i++)
                __skillGroupList[i].SetGroupId(camp0[i], i < camp1.Length ? camp1[i] : -1);
            ShuffleSort.Sort(__skillGroupList, RadomCompare);
            __currentIndex = 0;
        }

        public SkillGroupNode GetSkillGroupNodeFromQueue()
        {
            if (__skillGroupList.Length == 0)
                return null;
            if (__currentIndex == __skillGroupList.Length)
                RefreshSkillQueue();
            SkillGroupNode node = __skillGroupList[__currentIndex];
            __currentIndex = __currentIndex + 1;
            return node;
        }

        /// <summary>0 for the same entry, otherwise a draw in (−2, 2) cut toward zero: only its sign orders.</summary>
        public int RadomCompare(SkillGroupNode a, SkillGroupNode b)
        {
            if (ReferenceEquals(a, b))
                return 0;
            float r = __ownerLogic.mainLogic.logicRandom.NextFloat(-2f, 2f);
            return (int)r;
        }

        public void Run(FFloat elapse)
        {
            if (__currentTime > default(FFloat))
            {
                __currentTime = __currentTime - elapse;
                if (__currentTime <= default(FFloat))
                {
                    __currentTime = new FFloat(-1);
                    for (int i = 0; i < __refreshNodes.Length; i++)
                    {
                        __refreshNodes[i].currentCDTime = new FFloat(-1);
                        __refreshNodes[i].Create(GetSkillGroupNodeFromQueue());
                    }
                }
                return;
            }
            for (int i = 0; i < __refreshNodes.Length; i++)
            {
                Node n = __refreshNodes[i];
                if (!(n.currentCDTime > default(FFloat)))
                    continue;
                n.currentCDTime = n.currentCDTime - elapse;
                if (n.currentCDTime <= default(FFloat))
                {
                    n.currentCDTime = new FFloat(-1);
                    n.Create(GetSkillGroupNodeFromQueue());
                }
            }
        }

        public void WriteState(IWarStateWriter w)
        {
            w.Write(WarStateField.TIMER, __currentTime.numerator);
            w.Write(WarStateField.ITEM, __currentIndex);
            for (int i = 0; i < __skillGroupList.Length; i++)
            {
                w.Write(WarStateField.ITEM, __skillGroupList[i].camp0GroupId);
                w.Write(WarStateField.ITEM, __skillGroupList[i].camp1GroupId);
            }
            for (int i = 0; i < __refreshNodes.Length; i++)
                w.Write(WarStateField.TIMER, __refreshNodes[i].currentCDTime.numerator);
        }

        /// <summary>A pair of skill groups: one of a camp-0 member, one of a camp-1 member.</summary>
        public sealed class SkillGroupNode
        {
            public int camp0GroupId = -1;
            public int camp1GroupId = -1;

            public void SetGroupId(int camp0, int camp1)
            {
                camp0GroupId = camp0;
                camp1GroupId = camp1;
            }

            public void Reset() => SetGroupId(-1, -1);
        }

        /// <summary>One skill place.</summary>
        public sealed class Node
        {
            public FFloat currentCDTime;
            [NotInDigest(DigestReason.ROW)]
            public Vector3 nodePos;
            [NotInDigest(DigestReason.LINK)]
            private readonly RoleItemRefreshLogic __owner;
            // Made with the place: each item placed on it is heard through the same handler.
            private readonly TerrainItemAttackor.OnTerrainItemHandler __onRemoved;
            // The item on the place, heard until it goes; then the place lets go of it, so it can serve a later placement.
            [NotInDigest("the item on the place, digested in the attackor list")]
            private TerrainItemAttackor __item;

            internal Node(RoleItemRefreshLogic owner, Vector3 position)
            {
                __owner = owner;
                nodePos = position;
                __onRemoved = OnRemoved;
            }

            internal void Create(SkillGroupNode groups)
            {
                AbstractCommonMode mode = __owner.__ownerLogic;
                currentCDTime = new FFloat(-1);
                if (mode.AddRoleItemConfigIndex < 0 || groups == null)
                    return;
                WarLogic logic = mode.mainLogic;
                SkillTerrainItemAttackor item = logic.skillManager.CreateSkillTerrainAttackor(mode.AddRoleItemConfigIndex, -1, -1);
                if (item is AddRoleItemAttackor roleItem)
                    roleItem.SetGroupId(groups.camp0GroupId, groups.camp1GroupId);
                if (item is TerrainItemAttackor t)
                {
                    t.itemRemoveHandler += __onRemoved;
                    __item = t;
                }
                item.position = nodePos;
                logic.skillManager.AddSkillNode(item);
            }

            public void OnRemoved()
            {
                if (__item != null)
                {
                    __item.itemRemoveHandler -= __onRemoved;
                    __item = null;
                }
                currentCDTime = new FFloat(__owner.GetConfig().addRoleItemRefreshTime);
            }
        }
    }
}
