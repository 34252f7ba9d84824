/*
 * Simulates the tutorial battle and reports its milestones through events and a callback, leaving
 * the lesson's course to whoever listens. OnStartGame must come first: it looks up the item's row
 * and creates the boss that later steps use. OnRefreshFlower then fills the flower list, and each
 * OnBeginRoleRun advances the flowers before the boss. A flower that reaches 100 percent calls
 * back into OnFlowerCampComplete, whose second call hides the flowers and starts the boss. The
 * item runs on its own path, from StartRefreshItem through the attackor's event to the caller's
 * handler.
 */
using System.Numerics;
using Engine.Geometry;
using War.Actor;
using War.AttackorScript;
using Table;
using ActionType = Table.ActionDisableTable.ActionType;

namespace War.GameMode
{
    public delegate void OnTerrainItemTrigger();

    public delegate void OnBossStartEvent(int camp);

    /// <summary>
    /// The first index is the role that did the killing and the second is the player who died, the
    /// same order as in OnRoleDead.
    /// </summary>
    public delegate void OnBossKillRoleEvent(int killedRoleIndex, int roleIndex);

    /// <summary>
    /// The tutorial battle. It keeps no score, relives nobody and has no win rule: its client mode
    /// drives the lesson and ends it. It offers the lesson's pieces: an item placed on request that
    /// reports its trigger, flowers placed on request that only player 0 occupies, and a boss that
    /// comes for the player's camp after the second taken flower, fights for a while and goes.
    /// </summary>
    public class GuideWarMode : WarGameMode
    {
        public const string BOSS_TREE_NAME = "boss";
        public const string FLOWER_CONFIG_PATH = "Others/BossFlowerConfig";

        [NotInDigest(DigestReason.ROW)]
        public readonly GuideConfig config;
        /// <summary>
        /// Row index in the terrain-item table, not the item's id. It stays -1 until OnStartGame
        /// finds the id, and StartRefreshItem refuses to work while it is negative.
        /// </summary>
        [NotInDigest(DigestReason.ROW)]
        private int __addItemConfigIndex = -1;
        /// <summary>
        /// The placed item whose trigger is still awaited; null before the first item and again
        /// once it has triggered. WriteState writes its index, or -1 for null.
        /// </summary>
        private TerrainItemAttackor __currentAttackor;
        private OnTerrainItemTrigger __currentTrigger;
        public readonly List<Flower> flowers = new List<Flower>();
        /// <summary>
        /// Counts completions over the whole battle and is not reset when another set of flowers is
        /// added.
        /// </summary>
        public int flowerCompleteCount;
        private BossLogic __bossLogic;

        public event OnFlowerCampChanged campCompleteHandler;
        public event OnBossStartEvent bossStartHandler;
        public event OnBossKillRoleEvent bossKillRoleHandler;

        public GuideWarMode(WarTables tables, ModeData modeData) : base(tables, modeData)
        {
            // A GuideConfig handed over in the mode data wins. If it is null or of another type,
            // the cast gives null and the configuration is loaded from the template named in the
            // mode's table row.
            config = modeData.config as GuideConfig
                ?? (GuideConfig)Map.BattleMapLoader.LoadConfig(typeof(GuideConfig), modeConfig.configTemplate);
        }

        public BossLogic bossLogic => __bossLogic;

        /// <summary>
        /// The list holds one half per camp, so half its length is the stride: with 6 places, camp
        /// 1 seat 2 reads entry 2 + 1 × 3 = 5. A null list gives stride 0 and ends in Seat's
        /// exception.
        /// </summary>
        public override Vector3 GetInitPlayerPosition(int camp, int index) =>
            GameModeSeats.Seat(config.initPositions, camp, index, config.initPositions == null ? 0 : config.initPositions.Length / 2);

        public override void OnStartGame()
        {
            base.OnStartGame();
            // A failed TryGetValue sets its out argument to 0, which would pass for the table's
            // first row, so a miss has to be turned back into -1.
            if (!mainLogic.tables.terrainItemTable.indexMap.TryGetValue(config.addItemId, out __addItemConfigIndex))
                __addItemConfigIndex = -1;
            __bossLogic = new BossLogic(this);
            __bossLogic.LoadBoss();
        }

        public override void OnBeginRoleRun(FFloat elapse)
        {
            base.OnBeginRoleRun(elapse);
            // A flower completed in this loop may hide the others. Those still to come in the same
            // pass then return at once, because their isAlive is already false.
            for (int i = 0; i < flowers.Count; i++)
                flowers[i].Run();
            // Comes after the flowers, so a boss started by the second flower has its Run called
            // within the same frame. The field is null until OnStartGame has run.
            __bossLogic?.Run(elapse);
        }

        /// <summary>Places the lesson's item; <paramref name="triggerHandler"/> runs once when it finds a target.</summary>
        public void StartRefreshItem(OnTerrainItemTrigger triggerHandler)
        {
            // Also throws when called before OnStartGame, since the index is still -1 then.
            if (__addItemConfigIndex < 0)
                throw new InvalidOperationException("the tutorial item " + config.addItemId + " is not in the terrain-item table");
            __AddTerrainItem(__addItemConfigIndex, config.addItemPosition, triggerHandler);
        }

        private void __AddTerrainItem(int configIndex, Vector3 position, OnTerrainItemTrigger triggerHandler)
        {
            SkillAttackorManager manager = mainLogic.skillManager;
            SkillTerrainItemAttackor item = manager.CreateSkillTerrainAttackor(configIndex, 1, -1);
            item.position = position;
            manager.AddSkillNode(item);
            // Only the last placed item is remembered.
            __currentAttackor = item as TerrainItemAttackor;
            __currentTrigger = triggerHandler;
            if (__currentAttackor != null)
                __currentAttackor.attackTargerEventHandler += __OnItemTrigger;
        }

        private void __OnItemTrigger(List<LogicActionManager.RoleNode> targets)
        {
            // Unsubscribing on the first trigger is what limits the handler to one call per item.
            if (__currentAttackor != null)
                __currentAttackor.attackTargerEventHandler -= __OnItemTrigger;
            // The handler is copied and both fields are cleared before it is invoked, so it may
            // place the next item itself. Clearing afterwards would wipe out the item it had just
            // placed.
            OnTerrainItemTrigger trigger = __currentTrigger;
            __currentAttackor = null;
            __currentTrigger = null;
            trigger?.Invoke();
        }

        public void AddMoveRangeItem(OnTerrainItemTrigger triggerHandler)
        {
        }

        /// <summary>One flower per configured place, shown at once; a second call adds another set.</summary>
        public void OnRefreshFlower()
        {
            FlowerConfig view = modeData.flowerConfig;
            // The default flower view is loaded only when the mode data brings no configuration at
            // all. With a mode configuration but no flower view, a plain new FlowerConfig is used
            // instead.
            if (view == null && modeData.config == null)
                view = (FlowerConfig)Map.BattleMapLoader.LoadConfig(typeof(FlowerConfig), FLOWER_CONFIG_PATH);
            view ??= new FlowerConfig();
            Vector3[] places = config.flowerPositions ?? Array.Empty<Vector3>();
            // The index continues from the list's current length, so it matches the flower's place
            // in the list: with 3 configured places, a second call makes flowers 3 to 5.
            for (int i = 0; i < places.Length; i++)
                flowers.Add(new Flower(this, flowers.Count, places[i], view));
        }

        internal void OnFlowerCampComplete(int ownerIndex, int ownerCamp)
        {
            // Listeners are told before the counter rises, so during the first completion they
            // still read flowerCompleteCount as 0.
            campCompleteHandler?.Invoke(ownerIndex, ownerCamp);
            flowerCompleteCount++;
            // An exact match, so a third completion, from flowers placed later, raises the event
            // and the count but does not start the boss again.
            if (flowerCompleteCount != 2)
                return;
            for (int i = 0; i < flowers.Count; i++)
                flowers[i].OnHide();
            __bossLogic.StartBoss(ownerCamp);
        }

        /// <summary>A player killed by a role that is not a player (the boss, or nobody) is reported.</summary>
        public override void OnRoleDead(int killedRoleIndex, int roleIndex)
        {
            // Here roleIndex is the victim and killedRoleIndex the killer. An index that yields no
            // role fails the type test, so a missing victim is ignored, while a missing killer
            // counts as a non-player and is reported.
            if (mainLogic.GetWarRole(roleIndex) is not WarPlayer)
                return;
            if (mainLogic.GetWarRole(killedRoleIndex) is WarPlayer)
                return;
            bossKillRoleHandler?.Invoke(killedRoleIndex, roleIndex);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            // Flowers are written in list order and hidden ones are included, so the state depends
            // on the order in which they were placed.
            for (int i = 0; i < flowers.Count; i++)
            {
                w.Write(WarStateField.PERCENT, flowers[i].ownerCampPercent);
                w.Write(WarStateField.SHOW, flowers[i].isAlive ? 1 : 0);
                w.Write(WarStateField.CAMP, flowers[i].ownerCamp);
            }
            w.Write(WarStateField.COUNT, flowerCompleteCount);
            w.Write(WarStateField.ATTACKOR, __currentAttackor?.index ?? -1);
            __bossLogic?.WriteState(w);
        }

        /// <summary>A flower only player 0 takes: it gains while player 0 stands in it and falls back otherwise.</summary>
        public sealed class Flower
        {
            [NotInDigest("the flower's place in the mode's list, fixed when made")]
            public readonly int ownerIndex;
            public readonly int ownerCamp = 0;
            /// <summary>
            /// Progress towards being taken. After each Run it lies between 0 and 100, though the
            /// actor can be told a value beyond either end just before the clamp.
            /// </summary>
            public int ownerCampPercent;
            [NotInDigest(DigestReason.ROW)]
            public readonly Vector3 position;
            public bool isAlive = true;
            [NotInDigest(DigestReason.ROW)]
            private readonly float __flowerRadius;
            [NotInDigest(DigestReason.VIEW)]
            private readonly IFlowerActor __actor;
            [NotInDigest(DigestReason.LINK)]
            private readonly GuideWarMode __owner;

            internal Flower(GuideWarMode owner, int index, Vector3 position, FlowerConfig view)
            {
                __owner = owner;
                ownerIndex = index;
                this.position = position;
                __flowerRadius = view.spriteRadius;
                __actor = owner.mainLogic.actorFactory.CreateFlowerActor(position, view.spriteRadius, FlowerManager.RED_FLOWER_TEMPLATE,
                    FlowerManager.BLUE_FLOWER_TEMPLATE, FlowerManager.SPRITE_TEMPLATE, view.initRotates ?? Array.Empty<float>(), view.rotateSpeed);
                __actor?.OnShow(true);
            }

            public IFlowerActor actor => __actor;

            public void Run()
            {
                // At 100 the flower is finished: it no longer gains, falls back or reports, even
                // if the player walks away.
                if (!isAlive || ownerCampPercent > 99)
                    return;
                int rate = __owner.config.flowerOccupyPercentPerFrame;
                // Player 0's state is not looked at: standing there is enough.
                WarPlayer player = __owner.mainLogic.GetWarPlayerByIndex(0);
                if (player != null && ScalarMath.Distance(player.GetPosition(), position) <= __flowerRadius)
                {
                    // With a rate of 3, 33 frames inside give 99 and the 34th gives 102. The actor
                    // hears 102, then the value is clamped to 100 and the flower completes.
                    ownerCampPercent = ownerCampPercent + rate;
                    __actor?.OnOwnerPercentAdd(0, ownerCampPercent);
                    if (ownerCampPercent > 99)
                    {
                        ownerCampPercent = 100;
                        __actor?.OnOwnerCampChanged(0);
                        __owner.OnFlowerCampComplete(ownerIndex, 0);
                    }
                }
                else if (ownerCampPercent >= 1)
                {
                    // Falls at the same rate as it rises: from 1 with a rate of 3 the actor hears
                    // -2, and the stored value becomes 0. A flower already at 0 skips this branch,
                    // so the actor gets no repeated notices.
                    ownerCampPercent = ownerCampPercent - rate;
                    __actor?.OnOwnerPercentSub(0, ownerCampPercent);
                    if (ownerCampPercent < 1)
                        ownerCampPercent = 0;
                }
            }

            public void OnHide()
            {
                // Stops further progress but leaves the percentage as it was and keeps the flower
                // in the list.
                isAlive = false;
                __actor?.OnShow(false);
            }
        }

        /// <summary>The tutorial's boss: hidden until summoned, comes, fights for its keep time and goes.</summary>
        public sealed class BossLogic : BossRoleLogic
        {
            [NotInDigest(DigestReason.LINK)]
            private readonly GuideWarMode __owner;

            internal BossLogic(GuideWarMode owner)
                : base(owner.mainLogic, owner.config.bossId, BOSS_TREE_NAME, 0)
            {
                // Set only after the base constructor has returned. The overrides below read
                // through this field, so a base constructor that used one of them would meet null.
                __owner = owner;
            }

            private protected override float reliveTime => __owner.config.bossReliveTime;

            private protected override int keepTime => __owner.config.bossKeepTime;

            private protected override Vector3 bossPosition => __owner.config.bossPosition;

            private protected override void OnSummoned(int camp)
            {
                // The marks are set before the event is raised, so listeners find them already in
                // place.
                __SetBossMarks(camp, true);
                __owner.bossStartHandler?.Invoke(camp);
            }

            // Only the end of its keep time ends the boss; a boss beaten earlier keeps its state until then.
            private protected override void OnKeepTimeOver() => __End();
        }
    }
}
