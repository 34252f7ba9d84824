using Table;

namespace War
{
    /// <summary>
    /// The role of a player seat, played by a person or a bot: an in-battle level grown by experience
    /// that grants talent points, talents that become buffs, damage totals for the result, the recent
    /// attackers who become assists, the kill credit, and the queue of picked-up item skills.
    /// </summary>
    public class WarPlayer : WarRole
    {
        /// <summary>A picked-up item skill waiting in the queue.</summary>
        public struct SkillItemNode
        {
            public int itemConfigIndex;
            public int type;
        }

        /// <summary>A player who recently hurt this one, and the time since.</summary>
        public sealed class DamagePlayerNode
        {
            public int playerIndex;
            public FFloat currentTime;
        }

        public event OnPlayerEvent playerTalentCountHandler;
        public event OnPlayerEvent playerSetTalentHandler;
        public event OnPlayerEvent playerLevelChangedHandler;
        public event OnPlayerEvent playerExpChangedHandler;

        // Room for the cards a player can have waiting, made with the player rather than at a first card.
        private const int ITEM_QUEUE_ROOM = 8;

        private readonly Queue<SkillItemNode> __currentSkillItems = new Queue<SkillItemNode>(ITEM_QUEUE_ROOM);
        public int currentUsedTalent;
        public int playerIndex = -1;
        public int playerLevel = 1;
        public int currentTalentCount;
        public int currentExp;
        public int itermSlotCount;
        public int currentUsefulDamage;
        public int currentBearDamage;
        private FFloat __currentExpTime;
        [NotInDigest(DigestReason.SCRATCH)]
        private readonly List<int> __tempDeleteIndices = new List<int>();

        // The assist list: entries in slots, a new entry taking the most recently emptied slot.
        private readonly List<DamagePlayerNode> __damageHitPlayers = new List<DamagePlayerNode>();
        // The helpers of this player's last death, handed to the kill event's listeners, who read it
        // only while the event is raised. A listener's kill of another player fills that player's list.
        [NotInDigest(DigestReason.SCRATCH)]
        private readonly List<int> __assists = new List<int>();
        [NotInDigest(DigestReason.POOL)]
        private readonly List<int> __freeAssistSlots = new List<int>();
        [NotInDigest(DigestReason.POOL)]
        private readonly Stack<DamagePlayerNode> __spareAssistNodes = new Stack<DamagePlayerNode>();
        [NotInDigest(DigestReason.ROW)]
        private FFloat __damageDeleteTime;

        // A player's buffs and shots come and go all battle: the nodes, slot records and buff objects
        // of its share of the battle's lists are made with the player, not one by one at the young
        // battle's new peaks (the sample battles peak at about nine buffs on a player, five to six in
        // the battle and two attackors a player).
        private const int ROLE_BUFF_NODES = 10;
        private const int BATTLE_BUFF_NODES_PER_PLAYER = 6;
        private const int ATTACKOR_NODES_PER_PLAYER = 2;

        public WarPlayer(WarLogic mainLogic) : base(mainLogic)
        {
            // A picked talent holds its buff, node and slot for the rest of the battle: one more of each per talent.
            int[][] talents = mainLogic.warGameMode?.modeConfig?.talentLevelIndices;
            int talentCount = talents?.Length ?? 0;
            ReserveBufferNodes(ROLE_BUFF_NODES + talentCount);
            ReserveListeners();
            // An assist entry for every other seat the battle can have, and room for all of them.
            int seats = mainLogic.warPlayerIndices?.Length ?? 0;
            __damageHitPlayers.Capacity = seats;
            __freeAssistSlots.Capacity = seats;
            __assists.Capacity = seats;
            __tempDeleteIndices.Capacity = seats;
            for (int i = 1; i < seats; i++)
                __spareAssistNodes.Push(new DamagePlayerNode());
            mainLogic.bufferManager?.ReserveNodes(BATTLE_BUFF_NODES_PER_PLAYER + talentCount);
            mainLogic.bufferManager?.ReserveTalentScripts(talents);
            mainLogic.skillManager?.ReserveNodes(ATTACKOR_NODES_PER_PLAYER);
            // One reused buff script of each common kind, terrain item of each reused class and homing
            // bullet per player, so the first of each in a young battle is not made inside a frame.
            mainLogic.bufferManager?.ReserveCommonScripts(1);
            mainLogic.skillManager?.ReserveReused(1);
        }

        public Queue<SkillItemNode> currentSkillItems => __currentSkillItems;

        public FFloat currentExpTime => __currentExpTime;

        private WarModeTable.Config modeConfig =>
            __mainLogic.warGameMode?.modeConfig ?? throw new InvalidOperationException("a player needs the battle mode row of its game mode");

        private int MaxLevel
        {
            get
            {
                int[][] talents = modeConfig.talentLevelIndices;
                return (talents?.Length ?? 0) + 1;
            }
        }

        public override void Init(int level)
        {
            base.Init(level);
            currentExp = 0;
            currentTalentCount = 0;
            currentUsedTalent = 0;
            playerLevel = 1;
            __currentExpTime = default;
            ConstantTable.Config c = __mainLogic.constantConfig;
            __damageDeleteTime = c.assistsTime;
            itermSlotCount = c.initItemSlotCount;
            SetFlag(RoleFlagIndex.USE_TRANSLATE_POINT, true);
        }

        public override void Run(FFloat elapse)
        {
            __currentExpTime = __currentExpTime + elapse;
            if (__currentExpTime >= FFloat.ONE)
            {
                __currentExpTime = __currentExpTime - FFloat.ONE;
                AddExp(modeConfig.expPerSecond);
            }
            __tempDeleteIndices.Clear();
            for (int slot = 0; slot < __damageHitPlayers.Count; slot++)
            {
                DamagePlayerNode node = __damageHitPlayers[slot];
                if (node == null)
                    continue;
                node.currentTime = node.currentTime + elapse;
                if (node.currentTime >= __damageDeleteTime)
                    __tempDeleteIndices.Add(node.playerIndex);
            }
            for (int i = 0; i < __tempDeleteIndices.Count; i++)
                __RemoveAssist(__tempDeleteIndices[i]);
            __tempDeleteIndices.Clear();
            base.Run(elapse);
        }

        // ---- experience and talents ---------------------------------------------------------

        public void AddExp(int exp)
        {
            int max = MaxLevel;
            if (playerLevel >= max)
                return;
            int[] limits = modeConfig.levelExpLimitValue ?? Array.Empty<int>();
            currentExp += exp;
            while (playerLevel <= limits.Length && currentExp >= limits[playerLevel - 1])
            {
                currentExp -= limits[playerLevel - 1];
                playerLevel += 1;
                OnPlayerLevelUp();
            }
            if (playerLevel == max && limits.Length > 0)
                currentExp = limits[limits.Length - 1];
            playerExpChangedHandler?.Invoke(this);
        }

        public void OnPlayerLevelUp()
        {
            if (playerLevel > MaxLevel)
                return;
            AddTalentPoint();
            roleActor.PlayLevelUp();
            playerLevelChangedHandler?.Invoke(this);
        }

        public void AddTalentPoint()
        {
            currentTalentCount++;
            __mainLogic.eventCounts.talentPoints++;
            playerTalentCountHandler?.Invoke(this);
        }

        /// <summary>
        /// The talent input. A choice outside the row offered for this talent (the input carries 0 to 3,
        /// the rows are table data) is refused with no change, the same on every client.
        /// </summary>
        public void SetTalent(int index)
        {
            if (currentTalentCount <= 0)
                return;
            int[][] rows = modeConfig.talentLevelIndices;
            if (rows == null || currentUsedTalent >= rows.Length || index < 0 || index >= rows[currentUsedTalent].Length)
                return;
            currentTalentCount--;
            __mainLogic.bufferManager.AddBuffer(rows[currentUsedTalent][index], this.index, this.index, true);
            currentUsedTalent++;
            playerSetTalentHandler?.Invoke(this);
        }

        public List<int> GetTanlentBuffIndices()
        {
            var list = new List<int>();
            BuffManager buffs = __mainLogic.bufferManager;
            for (LinkedListNode<int> n = currentBuffIndices.First; n != null; n = n.Next)
            {
                BuffLogic b = buffs.GetBuffer(n.Value);
                if (b != null && b.config.type == BuffTable.Config.TALENT_BUFF)
                    list.Add(n.Value);
            }
            return list;
        }

        // ---- item skills --------------------------------------------------------------------

        public void PushSkillItemNode(int type, int skillConfigIndex)
        {
            __currentSkillItems.Enqueue(new SkillItemNode { type = type, itemConfigIndex = skillConfigIndex });
            if (__currentSkillItems.Count == 1)
                skillBag.AddSkillNode(skillConfigIndex, true);
        }

        public override void SetSkillComplete(int skillNodeIndex, bool isBreak)
        {
            SkillNode node = skillBag.GetSkillNode(skillNodeIndex);
            if (node == null || __mainLogic.skillTable.configs[node.skillConfigIndex].lType != SkillTable.Config.ITEM_SKILL)
            {
                base.SetSkillComplete(skillNodeIndex, isBreak);
                return;
            }
            if (__currentSkillItems.Count > 0)
                __currentSkillItems.Dequeue();
            skillBag.RemoveSkillNode(skillNodeIndex);
            if (__currentSkillItems.Count > 0)
                skillBag.AddSkillNode(__currentSkillItems.Peek().itemConfigIndex, true);
        }

        // ---- damage, assists and the kill credit --------------------------------------------

        public override int OnHitDamage(int damage, int sourceRoleIndex, bool isCrit, bool isSkill)
        {
            int d = base.OnHitDamage(damage, sourceRoleIndex, isCrit, isSkill);
            AddDamagedWarPlayer(sourceRoleIndex);
            return d;
        }

        public override void OnLoseHP(int lostHP, int sourceRoleIndex)
        {
            base.OnLoseHP(lostHP, sourceRoleIndex);
            AddDamagedWarPlayer(sourceRoleIndex);
        }

        public override void OnCheckLoseHP(int loseHP, int sourceRoleIndex)
        {
            base.OnCheckLoseHP(loseHP, sourceRoleIndex);
            currentBearDamage += loseHP;
            if (__mainLogic.GetWarRole(sourceRoleIndex) is WarPlayer source)
                source.currentUsefulDamage += loseHP;
        }

        public override void OnCommonAttackSuccessful(List<LogicActionManager.RoleNode> targets)
        {
            base.OnCommonAttackSuccessful(targets);
            AddExp(modeConfig.dartExp);
        }

        public void AddDamagedWarPlayer(int sourceRoleIndex)
        {
            if (sourceRoleIndex == -1 || __mainLogic.GetWarRole(sourceRoleIndex) is not WarPlayer source)
                return;
            DamagePlayerNode node = __FindAssist(source.playerIndex);
            if (node == null)
            {
                node = __spareAssistNodes.Count > 0 ? __spareAssistNodes.Pop() : new DamagePlayerNode();
                node.playerIndex = source.playerIndex;
                if (__freeAssistSlots.Count > 0)
                {
                    int slot = __freeAssistSlots[__freeAssistSlots.Count - 1];
                    __freeAssistSlots.RemoveAt(__freeAssistSlots.Count - 1);
                    __damageHitPlayers[slot] = node;
                }
                else
                {
                    __damageHitPlayers.Add(node);
                }
            }
            node.currentTime = default;
        }

        /// <summary>The occupied entries of the assist list, in slot order.</summary>
        public IEnumerable<DamagePlayerNode> damageHitPlayers
        {
            get
            {
                for (int i = 0; i < __damageHitPlayers.Count; i++)
                {
                    if (__damageHitPlayers[i] != null)
                        yield return __damageHitPlayers[i];
                }
            }
        }

        private DamagePlayerNode __FindAssist(int playerIndex)
        {
            for (int i = 0; i < __damageHitPlayers.Count; i++)
            {
                DamagePlayerNode n = __damageHitPlayers[i];
                if (n != null && n.playerIndex == playerIndex)
                    return n;
            }
            return null;
        }

        private void __RemoveAssist(int playerIndex)
        {
            for (int i = 0; i < __damageHitPlayers.Count; i++)
            {
                DamagePlayerNode n = __damageHitPlayers[i];
                if (n != null && n.playerIndex == playerIndex)
                {
                    __damageHitPlayers[i] = null;
                    __freeAssistSlots.Add(i);
                    __spareAssistNodes.Push(n);
                    return;
                }
            }
        }

        private void __ClearAssists()
        {
            for (int i = 0; i < __damageHitPlayers.Count; i++)
            {
                if (__damageHitPlayers[i] != null)
                    __spareAssistNodes.Push(__damageHitPlayers[i]);
            }
            __damageHitPlayers.Clear();
            __freeAssistSlots.Clear();
        }

        public override void OnKillWarRole(int sourceRoleIndex)
        {
            base.OnKillWarRole(sourceRoleIndex);
            List<int> assists = __assists;
            assists.Clear();
            WarModeTable.Config m = modeConfig;
            int reportedKiller = sourceRoleIndex;
            if (__mainLogic.GetWarRole(sourceRoleIndex) is WarPlayer killer)
            {
                __RemoveAssist(killer.playerIndex);
                __AwardAssists(assists, m.assistsExp);
                killer.AddExp(m.killPlayerExp);
            }
            else
            {
                DamagePlayerNode last = null;
                for (int i = __damageHitPlayers.Count - 1; i >= 0 && last == null; i--)
                    last = __damageHitPlayers[i];
                if (last != null)
                {
                    int lastIndex = last.playerIndex;
                    WarPlayer credited = __mainLogic.GetWarPlayerByIndex(lastIndex);
                    if (credited != null)
                    {
                        reportedKiller = credited.index;
                        credited.AddExp(m.killPlayerExp);
                    }
                    __RemoveAssist(lastIndex);
                }
                __AwardAssists(assists, m.assistsExp);
            }
            __mainLogic.RaiseKillWarPlayer(reportedKiller, playerIndex, assists);
            __ClearAssists();
        }

        private void __AwardAssists(List<int> assists, int exp)
        {
            for (int i = 0; i < __damageHitPlayers.Count; i++)
            {
                DamagePlayerNode n = __damageHitPlayers[i];
                if (n == null)
                    continue;
                assists.Add(n.playerIndex);
                __mainLogic.GetWarPlayerByIndex(n.playerIndex)?.AddExp(exp);
            }
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.BeginObject(WarStateField.PLAYER, playerIndex);
            w.Write(WarStateField.PLAYER_LEVEL, playerLevel);
            w.Write(WarStateField.EXP, currentExp);
            w.Write(WarStateField.EXP_TIME, __currentExpTime.numerator);
            w.Write(WarStateField.TALENT_COUNT, currentTalentCount);
            w.Write(WarStateField.USED_TALENT, currentUsedTalent);
            w.Write(WarStateField.USEFUL_DAMAGE, currentUsefulDamage);
            w.Write(WarStateField.BEAR_DAMAGE, currentBearDamage);
            w.Write(WarStateField.ITEMS, __currentSkillItems.Count);
            w.Write(WarStateField.ITEM_SLOTS, itermSlotCount);
            for (int i = 0; i < __damageHitPlayers.Count; i++)
            {
                DamagePlayerNode n = __damageHitPlayers[i];
                w.Write(WarStateField.ASSIST, n?.playerIndex ?? -1);
                w.Write(WarStateField.ASSIST_TIME, n?.currentTime.numerator ?? -1);
            }
        }
    }
}
