// The watermelon hero's empowered state, and the grass sneak and its reveals.

namespace War
{
    /// <summary>A role found in grass in this frame: the group of the grass it stands in and its handle.</summary>
    public delegate void OnRoleEnterGrass(int grassGroupId, int roleIndex);

    /// <summary>What the sneak buff needs of the battle's grass areas: the frame's roles found in grass.</summary>
    public interface IGrassAreaEvents
    {
        event OnRoleEnterGrass roleEnterGrassEvent;
    }
}

namespace War.BuffScript
{
    /// <summary>The empowered state: more speed and attack, and the common attack ready again at each kill or assist.</summary>
    public class WatermelonScript : BuffScriptLogic
    {
        public const int ADD_SPEED_PERCENT_INDEX = 0;
        public const int ADD_ATTACK_INDEX = 1;
        private readonly OnKillWarPlayer __onKill;

        public WatermelonScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onKill = OnKillRole;
        }

        protected internal override bool reusable => GetType() == typeof(WatermelonScript);

        protected override int argumentCount => 2;

        public override void OnStart(int index)
        {
            MarkLayerStarted();
            bindRole.additionSpeedPercent = bindRole.additionSpeedPercent + currentScriptValues[ADD_SPEED_PERCENT_INDEX].fValue;
            bindRole.additionAttack = bindRole.additionAttack + currentScriptValues[ADD_ATTACK_INDEX].nValue;
            mainLogic.killWarPlayerHandler += __onKill;
        }

        public void OnKillRole(int killRoleIndex, int deadPlayerIndex, List<int> assisPlayerIndices)
        {
            bool mine = killRoleIndex == bindRole.index
                || (bindRole is WarPlayer player && assisPlayerIndices != null && assisPlayerIndices.Contains(player.playerIndex));
            SkillBag bag = bindRole.skillBag;
            if (!mine || bag == null)
                return;
            if (bag.commonAttackNodeIndex != -1)
                bag.SetSkillNodeState(bag.commonAttackNodeIndex, SkillBag.State.FIRE_ENABLE, default);
            bag.RaiseWatermelonKillPeopleOrAssist();
        }

        public override void OnEnd()
        {
            mainLogic.killWarPlayerHandler -= __onKill;
            if (!TakeStartedLayer())
                return;
            bindRole.additionSpeedPercent = bindRole.additionSpeedPercent - currentScriptValues[ADD_SPEED_PERCENT_INDEX].fValue;
            bindRole.additionAttack = bindRole.additionAttack - currentScriptValues[ADD_ATTACK_INDEX].nValue;
        }

        protected internal override void OnTimeEnd() => OnEnd();
    }

    /// <summary>
    /// Sneaking in grass: the role is hidden from its enemies' screens, and revealed for a while when it
    /// attacks or deals an item or reflected hit, or when an enemy is found in the same grass group.
    /// While hidden it is no target (<see cref="WarRole.isTarget"/>): skill searches, bots and the
    /// bubble pass it over; the plain flag searches of buffs and attackors, and damage, do not ask.
    /// </summary>
    public class GrassAreaSneakScript : BuffScriptLogic
    {
        public const int GRASS_AREA_SHOW_TIME_INDEX = 0;

        [NotInDigest(DigestReason.HANDLER)]
        public IGrassAreaEvents grassManager;
        public int grassGroupId = -1;
        public FFloat currentShowTime = new FFloat(-1);
        [NotInDigest(DigestReason.HANDLER)]
        private IGrassAreaEvents __subscribedGrass;
        private readonly OnRoleAttack __onHit;
        private readonly OnRoleHitTarget __onItemHit;
        private readonly OnRoleSkillHitTarget __onSkillHit;
        private readonly OnRoleEnterGrass __onEnterGrass;

        public GrassAreaSneakScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onHit = OnRoleHitTarget;
            __onItemHit = OnRoleItemHitTarget;
            __onSkillHit = OnRoleSkillHitTarget;
            __onEnterGrass = OnOtherEnterGrassArea;
        }

        protected override int argumentCount => 1;

        // Only this exact type: a derived script has fields of its own. The handlers made for one
        // buff are bound to this object and serve the next one as they are.
        protected internal override bool reusable => GetType() == typeof(GrassAreaSneakScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            grassManager = null;
            grassGroupId = -1;
            currentShowTime = new FFloat(-1);
            __subscribedGrass = null;
        }

        /// <summary>The grass areas and the group the role was found in (set on every frame it stays in grass).</summary>
        public void SetParameters(IGrassAreaEvents grassManager, int grassGroupId)
        {
            this.grassManager = grassManager;
            this.grassGroupId = grassGroupId;
            // Set after the first start: the grass event is subscribed once there is a manager.
            if (isStart && bindLogic.isStart && __subscribedGrass == null)
                __SubscribeGrass();
        }

        public override void OnStart(int index)
        {
            bindRole.SetSneak(true);
            bindRole.endAttackHandler += __onHit;
            bindRole.roleItemHitTargetRoleHandler += __onItemHit;
            bindRole.roleResboundHitTargetRoleHandler += __onItemHit;
            bindRole.roleSkillHitTargetRoleHandler += __onSkillHit;
            __SubscribeGrass();
            currentShowTime = new FFloat(-1);
        }

        private void __SubscribeGrass()
        {
            if (grassManager == null)
                return;
            __subscribedGrass = grassManager;
            __subscribedGrass.roleEnterGrassEvent += __onEnterGrass;
        }

        public void ShowSneak()
        {
            if (currentShowTime < 0)
                bindRole.SneakShow(true);
            currentShowTime = currentScriptValues[GRASS_AREA_SHOW_TIME_INDEX].fValue;
        }

        private void OnRoleHitTarget(WarRole targetRole, int roleIndex) => ShowSneak();

        private void OnRoleItemHitTarget(int targetRoleIndex, int loseHP, int roleIndex) => ShowSneak();

        private void OnRoleSkillHitTarget(int targetRoleIndex, int damage, bool isCrit, int roleIndex) => ShowSneak();

        public void OnOtherEnterGrassArea(int grassGroupId, int warRoleIndex)
        {
            WarRole other = mainLogic.GetWarRole(warRoleIndex);
            if (other != null && other.camp != bindRole.camp && grassGroupId == this.grassGroupId)
                ShowSneak();
        }

        protected internal override void OnRun(FFloat elapse)
        {
            if (currentShowTime < 0)
                return;
            currentShowTime = currentShowTime - elapse;
            if (currentShowTime > 0)
                return;
            currentShowTime = new FFloat(-1);
            bindRole.SneakShow(false);
        }

        public override void OnEnd() => __OnEnd();

        protected internal override void OnTimeEnd() => __OnEnd();

        private void __OnEnd()
        {
            if (currentShowTime >= 0)
            {
                currentShowTime = new FFloat(-1);
                bindRole.SneakShow(false);
            }
            bindRole.SetSneak(false);
            if (__subscribedGrass != null)
                __subscribedGrass.roleEnterGrassEvent -= __onEnterGrass;
            __subscribedGrass = null;
            bindRole.endAttackHandler -= __onHit;
            bindRole.roleItemHitTargetRoleHandler -= __onItemHit;
            bindRole.roleResboundHitTargetRoleHandler -= __onItemHit;
            bindRole.roleSkillHitTargetRoleHandler -= __onSkillHit;
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.CONFIG, grassGroupId);
            w.Write(WarStateField.SLOT_TIME, currentShowTime.numerator);
        }
    }

    /// <summary>A plain reveal while it lasts.</summary>
    public class SneakShowScript : BuffScriptLogic
    {
        public SneakShowScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        // Only this exact type: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(SneakShowScript);

        public override void OnStart(int index)
        {
            MarkLayerStarted();
            bindRole.SneakShow(true);
        }

        public override void OnEnd()
        {
            if (TakeStartedLayer())
                bindRole.SneakShow(false);
        }

        protected internal override void OnTimeEnd() => OnEnd();
    }
}
