namespace War.AttackorScript
{
    /// <summary>Follow-up terrain attackors placed where a trap stood.</summary>
    internal static class TerrainFollowUp
    {
        /// <summary>Places the terrain row of <paramref name="terrainItemId"/> at the attackor's position, with its camp and source.</summary>
        public static void Place(SkillAttackor at, int terrainItemId)
        {
            WarLogic logic = at.warLogic;
            int row = logic.tables.terrainItemTable.indexMap[terrainItemId];
            SkillAttackorManager manager = logic.skillManager;
            SkillTerrainItemAttackor next = manager.CreateSkillTerrainAttackor(row, at.sourceCamp, at.sourceRoleIndex);
            if (next == null)
                return;
            next.position = at.position;
            manager.AddSkillNode(next);
        }

        /// <summary>Gives every target of the last search the buff, in list order; a refused buff is skipped.</summary>
        public static void BuffTargets(SkillTerrainItemAttackor from, int buffConfigIndex)
        {
            BuffManager buffs = from.warLogic.bufferManager;
            List<LogicActionManager.RoleNode> targets = from.attackorTargets;
            for (int i = 0; i < targets.Count; i++)
                buffs.AddBuffer(buffConfigIndex, from.sourceRoleIndex, targets[i].index, true);
        }
    }

    /// <summary>A trap that springs once, goes, and gives every role it caught a buff.</summary>
    public class AddBuffAttackor : TrapAttackor
    {
        public const int ADD_BUFF_ID_INDEX = 0;

        [NotInDigest(DigestReason.ROW)]
        protected int __bufferConfigIndex = -1;

        public AddBuffAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        protected internal override bool reusable => GetType() == typeof(AddBuffAttackor);

        protected internal override void Reuse(int configIndex, int camp, int roleIndex)
        {
            base.Reuse(configIndex, camp, roleIndex);
            __bufferConfigIndex = -1;
        }

        public override void OnStart()
        {
            base.OnStart();
            __bufferConfigIndex = __warLogic.tables.buffTable.indexMap[__scriptValues[ADD_BUFF_ID_INDEX].nValue];
        }

        protected override void __OnTriggerred()
        {
            base.__OnTriggerred();
            TerrainFollowUp.BuffTargets(this, __bufferConfigIndex);
        }
    }

    /// <summary>A trap that springs once, goes, and leaves another terrain attackor where it lay.</summary>
    public class AddTerrainItemAttackor : TrapAttackor
    {
        public const int TERRIAN_ITEM_ID_INDEX = 0;

        public AddTerrainItemAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        protected internal override bool reusable => GetType() == typeof(AddTerrainItemAttackor);

        protected override void __OnTriggerred()
        {
            base.__OnTriggerred();
            TerrainFollowUp.Place(this, __scriptValues[TERRIAN_ITEM_ID_INDEX].nValue);
        }
    }

    /// <summary>
    /// The trap that stays after springing: it buffs the roles it caught, then its fuse burns down at
    /// the periodic checks (so the delay is the fuse rounded up to whole ticks) and it explodes into
    /// another terrain attackor. Broken or expired before that, it leaves nothing.
    /// </summary>
    public class TimerBombAttackor : TrapAttackor
    {
        public const int TIMER_TIME_INDEX = 0;
        public const int ADD_EFFECT_INDEX = 1;
        public const int ADD_BUFF_CONFIG_INDEX = 2;

        protected FFloat __lastTime;

        public TimerBombAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        protected internal override bool reusable => GetType() == typeof(TimerBombAttackor);

        protected internal override void Reuse(int configIndex, int camp, int roleIndex)
        {
            base.Reuse(configIndex, camp, roleIndex);
            __lastTime = default;
        }

        /// <summary>Fuse time left.</summary>
        public FFloat lastTime => __lastTime;

        public override void OnStart()
        {
            base.OnStart();
            __lastTime = __scriptValues[TIMER_TIME_INDEX].fValue;
        }

        protected override void __OnRunLogic(FFloat elapse)
        {
            if (state != State.TRIGGERRED)
            {
                base.__OnRunLogic(elapse);
                return;
            }
            __lastTime = __lastTime - elapse;
            if (__lastTime <= 0)
            {
                __RemoveSelf();
                TerrainFollowUp.Place(this, __scriptValues[ADD_EFFECT_INDEX].nValue);
            }
        }

        protected override void __OnTriggerred()
        {
            state = State.TRIGGERRED;
            int buffId = __scriptValues[ADD_BUFF_CONFIG_INDEX].nValue;
            if (buffId != -1)
                TerrainFollowUp.BuffTargets(this, __warLogic.tables.buffTable.indexMap[buffId]);
            __trapActor?.OnTriggerred();
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.SLOT_TIME, __lastTime.numerator);
        }
    }
}
