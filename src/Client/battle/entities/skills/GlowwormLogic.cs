/*
 * Runs a charge-and-release cycle driven by events rather than by one method. OnBind subscribes to
 * the role's skill use, which adds layers through __AddBuff, and __buffIndex tells throughout
 * whether a charge exists. With a charge, OnSkillResult only starts the firing: the role's frame
 * event then launches the volleys, and bullet hits and cancels count down. base.OnSkillResult,
 * which finishes the use, is held back until CheckBulletComplete or OnBuffRemoved calls it.
 * __isFiring is cleared before either call, so one release cannot finish twice.
 */
using System.Numerics;
using Table;
using War.Actor;
using War.AttackorScript;
using War.BuffScript;

namespace War.SkillScript
{
    /// <summary>
    /// The glowworm: every use of another skill lays one layer of a charge buff; the hero skill spends
    /// the charge as one volley of bullets per layer, an interval apart, at its targets, each hit a
    /// skill strike. The skill is handed back when as many bullets as there were layers have ended,
    /// or at once when the charge ends mid-volley. Cast without a charge, it only lays the first layer.
    /// </summary>
    public class GlowwormLogic : SkillScriptLogic
    {
        public const int BULLET_CONFIG_ID_INDEX = 0;
        public const int BULLET_ELAPSE_INDEX = 1;
        public const int BUFF_CONFIG_ID_INDEX = 2;

        /// <summary>
        /// Handle of the charge buff, -1 without a charge; __buffConfigIndex is its row in the
        /// table.
        /// </summary>
        protected int __buffIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        protected int __buffConfigIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        protected int __bulletConfigIndex = -1;
        /// <summary>
        /// True from the result until the skill is handed back, which is longer than the volleys
        /// last: bullets may still be flying after the last one is launched.
        /// </summary>
        protected bool __isFiring;
        /// <summary>
        /// Volleys still to launch, while __currentBulletCount is the number of bullet endings
        /// still awaited. Both start at the layer count.
        /// </summary>
        protected int __currentFireCount;
        protected int __currentBulletCount;
        protected FFloat __currentTime;
        private readonly BuffEndWatch __watch = new BuffEndWatch();
        /// <summary>
        /// The delegates are built once in the constructor, so subscribing for each bullet or
        /// volley reuses them instead of allocating new ones.
        /// </summary>
        private readonly BuffScriptLogic.buff_event __onBuffRemoved;
        private readonly OnSkillSlotEvent __onPlayerUseSkill;
        private readonly FrameEnter __onRoleEnterFrame;
        /// <summary>
        /// True while the frame handler is attached. It keeps the handler from being added twice,
        /// which would run the timer at double speed.
        /// </summary>
        private bool __frameWatched;
        private readonly SkillBulletAttackor.HitTargetRole __onHit;
        private readonly SkillBulletAttackor.Cancel __onCancel;

        public GlowwormLogic()
        {
            __onBuffRemoved = OnBuffRemoved;
            __onPlayerUseSkill = OnPlayerUseSkill;
            __onRoleEnterFrame = OnRoleEnterFrame;
            __onHit = OnBulletHitRole;
            __onCancel = OnBulletCanceld;
        }

        public bool isFiring => __isFiring;

        public int currentFireCount => __currentFireCount;

        public int currentBulletCount => __currentBulletCount;

        public override void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            base.OnBind(mainLogic, roleIndex, bagIndex);
            __buffIndex = -1;
            __buffConfigIndex = mainLogic.tables.buffTable.indexMap[__scriptValues[BUFF_CONFIG_ID_INDEX].nValue];
            __bulletConfigIndex = mainLogic.tables.bulletTable.indexMap[__scriptValues[BULLET_CONFIG_ID_INDEX].nValue];
            __bindRole.fireSkillHandler += __onPlayerUseSkill;
            __isFiring = false;
        }

        /// <summary>Layers on the charge; 0 without one.</summary>
        public int GetCurrentBuffLayerCount() => __mainLogic.bufferManager.GetBuffer(__buffIndex)?.currentOverrideIndex ?? 0;

        public bool IsMaxBuffLayerCount()
        {
            BuffLogic buff = __mainLogic.bufferManager.GetBuffer(__buffIndex);
            return buff != null && buff.currentOverrideIndex >= buff.config.maxReplaceCount;
        }

        public void OnPlayerUseSkill(int skillNodeIndex)
        {
            // The hero skill itself adds no layer here, and neither does any skill used during the
            // firing, since the volley count was already taken from the layers.
            if (skillNodeIndex != __bindRole.skillBag.heroSkillNodeIndex && !__isFiring)
                __AddBuff();
        }

        private void __AddBuff()
        {
            int old = __buffIndex;
            __buffIndex = __mainLogic.bufferManager.AddBuffer(__buffConfigIndex, __bindRole.index, __bindRole.index, true);
            // Only the step from no charge to a charge starts the watch; further layers go on
            // under the one already running.
            if (old == -1 && __buffIndex != -1)
            {
                __watch.Watch(__mainLogic, __buffIndex, __onBuffRemoved, __onBuffRemoved);
            }
        }

        /// <summary>
        /// Without a charge the base check is skipped and the cast is allowed; with one, the base
        /// decides.
        /// </summary>
        protected override CheckFireRet __CheckFireEnable() => __buffIndex == -1 ? CheckFireRet.FIRE_ENABLE : base.__CheckFireEnable();

        public override void OnSkillResult()
        {
            // Without a charge there is nothing to wait for, so the use finishes at once and the
            // first layer is laid after it.
            if (__buffIndex == -1)
            {
                base.OnSkillResult();
                __AddBuff();
                return;
            }
            __isFiring = true;
            if (!__frameWatched)
            {
                __bindRole.roleEnterFrameHandler += __onRoleEnterFrame;
                __frameWatched = true;
            }
            // Zero is the signal for OnRoleEnterFrame to launch the first volley on the next frame
            // without waiting.
            __currentTime = new FFloat(0);
            int layers = GetCurrentBuffLayerCount();
            __currentFireCount = layers;
            __currentBulletCount = layers;
            // Counted once per release, whatever the number of layers, targets or hits.
            __bindRole.OnSkillHitTargetRoleCount(1);
        }

        public void OnRoleEnterFrame(FFloat elapse)
        {
            FFloat interval = __scriptValues[BULLET_ELAPSE_INDEX].fValue;
            if (__currentTime == 0)
            {
                __currentTime = interval;
            }
            else
            {
                __currentTime = __currentTime - elapse;
                if (__currentTime > 0)
                    return;
                // Adding the interval instead of setting it carries the overshoot over. With an
                // interval of 0.5 and frames of 0.375, the time goes 0.5, 0.125, -0.25; a volley
                // is launched and the next wait starts at 0.25, so the average pace holds.
                __currentTime = __currentTime + interval;
            }
            __FireVolley();
            __currentFireCount--;
            if (__currentFireCount <= 0)
                __StopVolleys();
        }

        private void __FireVolley()
        {
            SkillAttackorManager manager = __mainLogic.skillManager;
            IMultiActor marks = __mainLogic.bufferManager.GetBuffer(__buffIndex)?.buffActor as IMultiActor;
            for (int i = 0; i < __skillTargets.Count; i++)
            {
                SkillBulletAttackor bullet = manager.CreateSkillBulletAttackor(__bulletConfigIndex, __skillTargets[i].index, __bindRole.index);
                if (bullet == null)
                    continue;
                manager.AddSkillNode(bullet);
                if (marks != null)
                {
                    // Called once per bullet created. Only the bullet's view is moved to the point
                    // it yields; the bullet's own position is not touched here.
                    marks.HideOnce(out Vector3 at);
                    bullet.bulletActor?.SetPosition(at);
                }
                bullet.hitTargetRoleHandler += __onHit;
                bullet.cancelHandler += __onCancel;
            }
        }

        private void __StopVolleys()
        {
            if (!__frameWatched)
                return;
            __bindRole.roleEnterFrameHandler -= __onRoleEnterFrame;
            __frameWatched = false;
        }

        /// <summary>
        /// The bullet counts as ended even when the role it hit no longer exists; only the strike
        /// is left out.
        /// </summary>
        public void OnBulletHitRole(int bulletIndex, int roleIndex)
        {
            __currentBulletCount--;
            if (__mainLogic.GetWarRole(roleIndex) != null)
                __mainLogic.logicActionManager.OnSkillAttack(__bindRole.index, roleIndex, FFloat.ONE);
            CheckBulletComplete();
        }

        public void OnBulletCanceld(int bulletIndex)
        {
            __currentBulletCount--;
            CheckBulletComplete();
        }

        public void CheckBulletComplete()
        {
            // With three layers the third ending brings the count to 0 and passes. Bullets that
            // end after the skill was handed back stop here, because __isFiring is already false.
            if (__buffIndex == -1 || !__isFiring || __currentBulletCount != 0)
                return;
            __isFiring = false;
            // The watch is released before the buff is removed, so that this removal is not taken
            // for a charge lost mid-volley.
            __watch.Release();
            __mainLogic.bufferManager.RemoveBuffer(__buffIndex);
            __buffIndex = -1;
            base.OnSkillResult();
        }

        /// <summary>
        /// Outside the firing, losing the charge only clears the handle. During it, the remaining
        /// volleys are dropped and the use finishes without waiting for bullets in flight.
        /// </summary>
        public void OnBuffRemoved()
        {
            __watch.Release();
            __buffIndex = -1;
            if (!__isFiring)
                return;
            __isFiring = false;
            __StopVolleys();
            base.OnSkillResult();
        }

        public override void Destroy()
        {
            // The frame handler must come off here, or the role would go on calling a destroyed
            // script.
            base.Destroy();
            __StopVolleys();
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            SkillIds.RequireCount(config, 3, problems);
            // The checks below read values up to index 2, so they wait for the count check.
            // Problems already in the list on entry stop them as well.
            if (problems.Count > 0)
                return;
            SkillIds.RequireValue(tables.bulletTable.indexMap, config, BULLET_CONFIG_ID_INDEX, "bullet", problems);
            SkillIds.RequireValue(tables.buffTable.indexMap, config, BUFF_CONFIG_ID_INDEX, "buff", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.BUFF_HANDLE, __buffIndex);
            w.Write(WarStateField.BULLETS, __currentBulletCount);
            // Bit 30 carries the firing flag beside the count: 3 volleys left while firing gives
            // 1073741824 + 3 = 1073741827. The two stay apart only while the count is between 0
            // and 2^30 - 1.
            w.Write(WarStateField.TARGET_COUNT, __currentFireCount | (__isFiring ? 1 << 30 : 0));
            w.Write(WarStateField.SLOT_TIME, __currentTime.numerator);
            w.Write(WarStateField.WATCH, __watch.handle);
            w.Write(WarStateField.FLAG, WarStateField.Bit(__frameWatched));
        }
    }
}
