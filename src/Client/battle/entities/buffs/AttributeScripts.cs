using Utils;

// Buff scripts that change a number on their role while they last, heal or hurt it per tick, guard
// it with a shield or leave terrain items behind it. What a start adds, the end of that layer takes
// back; an end of a layer that never started (a buff removed before its first run) undoes nothing.

namespace War.BuffScript
{
    /// <summary>More speed and attack while it lasts.</summary>
    public class AddRoleSpeedScript : BuffScriptLogic
    {
        public const int ADD_SPEED_VALUE_INDEX = 0;
        public const int ADD_ATTACK_VALUE_INDEX = 1;

        public AddRoleSpeedScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        // Only this exact type: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(AddRoleSpeedScript);

        protected override int argumentCount => 2;

        public override void OnStart(int index)
        {
            MarkLayerStarted();
            bindRole.additionSpeedPercent = bindRole.additionSpeedPercent + currentScriptValues[ADD_SPEED_VALUE_INDEX].fValue;
            bindRole.additionAttack = bindRole.additionAttack + currentScriptValues[ADD_ATTACK_VALUE_INDEX].nValue;
        }

        public override void OnEnd()
        {
            if (!TakeStartedLayer())
                return;
            bindRole.additionSpeedPercent = bindRole.additionSpeedPercent - currentScriptValues[ADD_SPEED_VALUE_INDEX].fValue;
            bindRole.additionAttack = bindRole.additionAttack - currentScriptValues[ADD_ATTACK_VALUE_INDEX].nValue;
        }

        protected internal override void OnTimeEnd() => OnEnd();
    }

    /// <summary>Less speed and defence while it lasts.</summary>
    public class SubRoleSpeedScript : BuffScriptLogic
    {
        public const int SUB_SPEED_VALUE_INDEX = 0;
        public const int SUB_DEFENCE_VALUE_INDEX = 1;

        public SubRoleSpeedScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        // Only this exact type: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(SubRoleSpeedScript);

        protected override int argumentCount => 2;

        public override void OnStart(int index)
        {
            MarkLayerStarted();
            bindRole.additionSpeedPercent = bindRole.additionSpeedPercent - currentScriptValues[SUB_SPEED_VALUE_INDEX].fValue;
            bindRole.additionDefence = bindRole.additionDefence - currentScriptValues[SUB_DEFENCE_VALUE_INDEX].nValue;
        }

        public override void OnEnd()
        {
            if (!TakeStartedLayer())
                return;
            bindRole.additionSpeedPercent = bindRole.additionSpeedPercent + currentScriptValues[SUB_SPEED_VALUE_INDEX].fValue;
            bindRole.additionDefence = bindRole.additionDefence + currentScriptValues[SUB_DEFENCE_VALUE_INDEX].nValue;
        }

        protected internal override void OnTimeEnd() => OnEnd();
    }

    /// <summary>Drops the role to a share of its HP and gives the HP it had back when it ends alive.</summary>
    public class FeignDeathScript : BuffScriptLogic
    {
        public const int HP_PERCENT_VALUE_INDEX = 0;
        public int sourceHP;

        public FeignDeathScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        // Only this exact type: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(FeignDeathScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            sourceHP = 0;
        }

        protected override int argumentCount => 1;

        public override void OnStart(int index)
        {
            sourceHP = bindRole.hp;
            // A share of HP, like every other HP share of the scripts: the single-precision product,
            // rounded half to even (cutting it would keep 700 of 1001 at 0.7).
            float kept = (float)bindRole.hp * currentScriptValues[HP_PERCENT_VALUE_INDEX].fValue.toRoundFloat();
            bindRole.hp = FFloat.RoundToInt(kept);
        }

        protected internal override void OnTimeEnd()
        {
            if (bindRole.isDead)
                return;
            if (sourceHP > 0)
                bindRole.hp = sourceHP;
        }

        public override void OnEnd() => OnTimeEnd();

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.HP, sourceHP);
        }
    }

    /// <summary>Heals or hurts the role every tick, by a flat amount or a share of its maximum.</summary>
    public class AddHPScript : BuffScriptLogic
    {
        public const int HP_TYPE_INDEX = 0;
        public const int HP_VALUE_INDEX = 1;
        public int type;

        public AddHPScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        // Only this exact type: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(AddHPScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            type = 0;
        }

        protected override int argumentCount => 2;

        public override void OnStart(int index) => type = currentScriptValues[HP_TYPE_INDEX].nValue;

        protected internal override void OnRun(FFloat elapse)
        {
            if (bindRole.isDead)
                return;
            LogicActionManager actions = mainLogic.logicActionManager;
            ScriptValue value = currentScriptValues[HP_VALUE_INDEX];
            if (type == 0)
            {
                int v = value.nValue;
                if (v >= 1)
                    actions.AddHP(bindRole.index, v);
                else
                    actions.OnSubHP(bindRole.index, bindLogic.sourceRoleIndex, -v);
                return;
            }
            FFloat p = value.fValue;
            if (p > 0)
                actions.AddHPPercent(bindRole.index, p);
            else
                actions.OnSubHPPercent(bindRole.index, bindLogic.sourceRoleIndex, default(FFloat) - p);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.CONFIG, type);
        }
    }

    /// <summary>Puts a buff on its own role at every tick.</summary>
    public class AddBuffScript : BuffScriptLogic
    {
        public const int BUFF_ID_INDEX = 0;
        public int configIndex = -1;

        public AddBuffScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        // Only this exact type: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(AddBuffScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            configIndex = -1;
        }

        protected override int argumentCount => 1;

        public override void OnStart(int index) => configIndex = BuffConfigIndex(currentScriptValues[BUFF_ID_INDEX].nValue);

        protected internal override void OnRun(FFloat elapse) =>
            mainLogic.bufferManager.AddBuffer(configIndex, bindRole.index, bindRole.index, true);

        public override void CheckConfig(Table.BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            RequireId(tables.buffTable.indexMap, config.scriptValues, BUFF_ID_INDEX, "buff", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.CONFIG, configIndex);
        }
    }

    /// <summary>A held state that any HP loss of the role ends.</summary>
    public class HitAwakeScript : BuffScriptLogic
    {
        private readonly OnRoleHPChanged __onHPChanged;

        public HitAwakeScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onHPChanged = OnRoleHPChanged;
        }

        // Its role's HP watch goes at either end, so a finished one listens to nothing.
        protected internal override bool reusable => GetType() == typeof(HitAwakeScript);

        public override void OnStart(int index)
        {
            bindRole.roleHPChangedHandler -= __onHPChanged;
            bindRole.roleHPChangedHandler += __onHPChanged;
        }

        private void OnRoleHPChanged(int sourceHP, int currentHP, int roleIndex)
        {
            if (currentHP < sourceHP)
                RemoveSelf();
        }

        public override void OnEnd() => bindRole.roleHPChangedHandler -= __onHPChanged;

        protected internal override void OnTimeEnd() => OnEnd();
    }

    /// <summary>Costs the role a fixed amount of HP once, at its first tick.</summary>
    public class SilentDamageScript : BuffScriptLogic
    {
        public const int LOSE_HP_VALUE_INDEX = 0;
        public bool isCompute;

        public SilentDamageScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        // Only this exact type: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(SilentDamageScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            isCompute = false;
        }

        protected override int argumentCount => 1;

        public override void OnStart(int index) => isCompute = false;

        protected internal override void OnRun(FFloat elapse)
        {
            if (isCompute)
                return;
            isCompute = true;
            mainLogic.logicActionManager.OnSubHP(bindRole.index, bindLogic.sourceRoleIndex, currentScriptValues[LOSE_HP_VALUE_INDEX].nValue);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.FLAG, isCompute ? 1 : 0);
        }
    }

    /// <summary>Breaks the enemy traps around the role at every tick and heals the role for each.</summary>
    public class DestroyTrapScript : BuffScriptLogic
    {
        public const int RADIUS_INDEX = 0;
        public const int ADD_HP_VALUE = 1;
        public List<LogicActionManager.RoleNode> targetNodes;
        // The traps' list, made with the script and kept for its later starts and uses: cleared at every start.
        [NotInDigest(DigestReason.POOL)]
        private readonly List<LogicActionManager.RoleNode> __targetRoom = new List<LogicActionManager.RoleNode>(4);

        public DestroyTrapScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected override int argumentCount => 2;

        protected internal override bool reusable => GetType() == typeof(DestroyTrapScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            targetNodes = null;
        }

        public override void OnStart(int index)
        {
            __targetRoom.Clear();
            targetNodes = __targetRoom;
        }

        protected internal override void OnRun(FFloat elapse)
        {
            targetNodes.Clear();
            mainLogic.logicActionManager.GetTargetFlagRoles(bindRole.GetPosition(), bindRole.camp, currentScriptValues[RADIUS_INDEX].fValue,
                targetNodes, 100, 0x20, 1, bindRole.index);
            for (int i = 0; i < targetNodes.Count; i++)
            {
                if (mainLogic.skillManager.GetAttackor(targetNodes[i].index) is AttackorScript.TrapAttackor trap)
                    trap.OnBreak();
                mainLogic.logicActionManager.AddHP(bindRole.index, currentScriptValues[ADD_HP_VALUE].nValue);
            }
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            WarStateField.WriteTargets(w, targetNodes);
        }
    }

    /// <summary>Leaves one terrain item where the role stands at every tick: a trail.</summary>
    public class AddTerrainItemScript : BuffScriptLogic
    {
        public const int TERRAIN_ITEM_INDEX = 0;
        private bool __isIndexed;
        [NotInDigest(DigestReason.ROW)]
        private int __terrainItemIndex = -1;

        public AddTerrainItemScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(AddTerrainItemScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            __isIndexed = false;
            __terrainItemIndex = -1;
        }

        protected override int argumentCount => 1;

        public override void OnStart(int index)
        {
            // The id becomes its row index once; a later layer keeps the index.
            if (__isIndexed)
                return;
            __isIndexed = true;
            // The row's arguments are shared by every buff of the row: the index is this script's own.
            __terrainItemIndex = TerrainItemConfigIndex(currentScriptValues[TERRAIN_ITEM_INDEX].nValue);
        }

        protected internal override void OnRun(FFloat elapse)
        {
            WarRole source = sourceRole;
            PlaceTerrainItem(__isIndexed ? __terrainItemIndex : currentScriptValues[TERRAIN_ITEM_INDEX].nValue, source?.camp ?? bindRole.camp, bindLogic.sourceRoleIndex, bindRole.GetPosition());
        }

        public override void CheckConfig(Table.BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            RequireId(tables.terrainItemTable.indexMap, config.scriptValues, TERRAIN_ITEM_INDEX, "terrain item", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.FLAG, WarStateField.Bit(__isIndexed));
        }
    }

    /// <summary>
    /// The cricket's charge: more speed while charging, one skill-attack multiple per tick counted,
    /// and at the end an area item that strikes with the counted multiple.
    /// </summary>
    public class CricketScript : BuffScriptLogic
    {
        public const int ADD_SPEED_VALUE_INDEX = 0;
        public const int ADD_TERRAIN_ITEM_INDEX = 1;
        public int currentMulti;

        public CricketScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(CricketScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            currentMulti = 0;
        }

        protected override int argumentCount => 2;

        public override void OnStart(int index)
        {
            Engine.PlatformLog.Info("CricketScript start");
            MarkLayerStarted();
            currentMulti = 0;
            bindRole.additionSpeedPercent = bindRole.additionSpeedPercent + currentScriptValues[ADD_SPEED_VALUE_INDEX].fValue;
        }

        protected internal override void OnRun(FFloat elapse) => currentMulti++;

        public override void OnEnd()
        {
            if (TakeStartedLayer())
                bindRole.additionSpeedPercent = bindRole.additionSpeedPercent - currentScriptValues[ADD_SPEED_VALUE_INDEX].fValue;
        }

        protected internal override void OnTimeEnd()
        {
            OnEnd();
            OnCreateAttackor();
        }

        /// <summary>Places the charged area item where the role stands (the skill calls this on release).</summary>
        public void OnCreateAttackor()
        {
            int configIndex = TerrainItemConfigIndex(currentScriptValues[ADD_TERRAIN_ITEM_INDEX].nValue);
            if (configIndex < 0)
                return;
            WarRole source = sourceRole;
            AttackorScript.SkillTerrainItemAttackor item = mainLogic.skillManager.CreateSkillTerrainAttackor(configIndex, source?.camp ?? bindRole.camp, bindLogic.sourceRoleIndex);
            if (item is not AttackorScript.SkillDamageAttackor damage)
                return;
            damage.position = bindRole.GetPosition();
            damage.skillMulti = new FFloat(currentMulti);
            mainLogic.skillManager.AddSkillNode(damage);
        }

        public override void CheckConfig(Table.BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            RequireId(tables.terrainItemTable.indexMap, config.scriptValues, ADD_TERRAIN_ITEM_INDEX, "terrain item", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.CONFIG, currentMulti);
        }
    }

    /// <summary>A shield of a fixed size that replaces any other; the buff goes when the shield is used up.</summary>
    public class HolyShieldScript : BuffScriptLogic
    {
        public const int ADD_SHIELD_VALUE_INDEX = 0;
        private readonly OnIntEvent __onShieldUsed;

        public HolyShieldScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onShieldUsed = OnShieldUsed;
        }

        // Its role's shield watch goes at either end, so a finished one listens to nothing.
        protected internal override bool reusable => GetType() == typeof(HolyShieldScript);

        protected override int argumentCount => 1;

        public override void OnStart(int index)
        {
            bindRole.shieldValue = currentScriptValues[ADD_SHIELD_VALUE_INDEX].nValue;
            bindRole.shiledUsedHandler -= __onShieldUsed;
            bindRole.shiledUsedHandler += __onShieldUsed;
        }

        private void OnShieldUsed(int shieldLeft)
        {
            if (shieldLeft == 0)
                RemoveSelf();
        }

        public override void OnEnd()
        {
            bindRole.shiledUsedHandler -= __onShieldUsed;
            bindRole.shieldValue = 0;
        }

        protected internal override void OnTimeEnd() => OnEnd();
    }
}
