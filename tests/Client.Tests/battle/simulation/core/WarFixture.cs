/*
 * Builds battle tables in memory and starts a battle on them, with test doubles for the game mode,
 * the skill scripts and the views. WarFixture's constructor fills the tables; Start hands them to
 * a TestGameMode, sets the plain skill scripts and calls StartGame, which leads to OnStartGame
 * seating and reviving the players. The row constants are list positions, so they hold only while
 * the rows are added in the present order. A test that needs the views' side passes a
 * RecordingActorFactory to Start and reads its lists afterwards.
 */
using System.Numerics;
using Table;
using Utils;
using War;
using War.Actor;
using ActionType = Table.ActionDisableTable.ActionType;
using DisableType = Table.ActionDisableTable.DisableType;

namespace Client.Tests.battle.simulation.core;

/// <summary>
/// Small in-memory battle tables: one hero row with the stat vector's numbers, a boss, a summon, a
/// common attack, a five-level hero skill, an item skill and a charge skill, a few buffs and a mode
/// row with limits [100, 150] and two talent rows. Built as objects, so no table file or registry
/// position is involved.
/// </summary>
internal sealed class WarFixture
{
    /// <summary>
    /// Positions in roles.configs, not ids: HERO_B is 3 because the row with id 1002 is the fourth
    /// one added. A role row inserted earlier shifts the ones after it.
    /// </summary>
    public const int HERO = 0;
    public const int BOSS = 1;
    public const int SUMMON = 2;
    public const int HERO_B = 3;

    /// <summary>
    /// The two GROUP values are groupId numbers of skill rows, while the constants after them count
    /// positions in skills.configs.
    /// </summary>
    public const int COMMON_GROUP = 10;
    public const int HERO_SKILL_GROUP = 20;
    public const int COMMON_SKILL = 0;      // row index of the common attack
    public const int HERO_SKILL_L1 = 1;     // rows 1..5: hero skill levels 1..5
    public const int ITEM_SKILL = 6;
    public const int ITEM_SKILL_2 = 7;
    public const int PERSISTENT_SKILL = 8;
    /// <summary>
    /// One common row, five hero rows, two item rows and one persistent row fill 0 to 8, so level 5
    /// of the second hero lands on 9 + 4 = 13.
    /// </summary>
    public const int HERO_SKILL_B_L5 = 13;  // rows 9..13: the second hero's skill levels 1..5

    public const int TALENT_0 = 0;          // buff rows
    public const int TALENT_1 = 1;
    public const int TALENT_2 = 2;
    public const int TALENT_3 = 3;
    public const int STUN = 4;
    public const int COMMON_LOOP = 5;

    public readonly ActionDisableTable actions = new ActionDisableTable();
    public readonly ConstantTable constants = new ConstantTable();
    public readonly RoleTable roles = new RoleTable();
    public readonly SkillTable skills = new SkillTable();
    public readonly BuffTable buffs = new BuffTable();
    public readonly WarModeTable modes = new WarModeTable();
    public readonly SkillTerrainItemTable terrainItems = new SkillTerrainItemTable();
    public readonly SkillBulletItemTable bullets = new SkillBulletItemTable();
    /// <summary>
    /// In seconds, and read by Tables and Start, not by the constructor. An object initializer runs
    /// after the constructor and so still takes effect, but the buff rows and the buff manager keep
    /// their own 0.066.
    /// </summary>
    public float tick = 0.066f;

    public WarFixture()
    {
        // Both dimensions are indexed by the integer value of ActionType. Cells not written below
        // keep whatever a new ActionDisableTable holds.
        DisableType[][] m = actions.actionDisableTable;
        m[(int)ActionType.MOVE][(int)ActionType.STAND] = DisableType.BREAK_ENABLE;
        m[(int)ActionType.STAND][(int)ActionType.MOVE] = DisableType.BREAK_ENABLE;
        // The list includes DIE itself, so a second death on top of a death is UN_BREAK too.
        foreach (ActionType t in new[] { ActionType.MOVE, ActionType.STAND, ActionType.APPLY_SKILL, ActionType.DIE, ActionType.OUTOF_CONTROL })
            m[(int)ActionType.DIE][(int)t] = DisableType.UN_BREAK;
        // Only moving and standing are set in this row; the cells for APPLY_SKILL and DIE keep the
        // table's defaults.
        m[(int)ActionType.OUTOF_CONTROL][(int)ActionType.MOVE] = DisableType.UN_BREAK;
        m[(int)ActionType.OUTOF_CONTROL][(int)ActionType.STAND] = DisableType.UN_BREAK;

        ConstantTable.Config c = constants.constantConfig;
        c.attackCorrect = 10;
        c.attackMulti = new FFloat(1.2f);
        c.defenceMulti = new FFloat(1f);
        c.critMulti = new FFloat(1.5f);
        c.initItemSlotCount = 2;
        // Length of the assist window in seconds. In fixed point it is 5000 thousandths, which a
        // tick of 0.1 s reaches in exactly 50 frames.
        c.assistsTime = new FFloat(5);
        c.deadAutoRemoveTime = new FFloat(2);
        c.moveAnimationSpeed = 1.2f;

        // The order of these Add calls gives HERO, BOSS, SUMMON and HERO_B their values, and
        // OnReadComplete comes after the last one so that it sees the full list.
        roles.configs.Add(Role(1001, RoleTable.Config.PLAYER, COMMON_GROUP, HERO_SKILL_GROUP));
        roles.configs.Add(Role(2001, RoleTable.Config.BOSS, COMMON_GROUP));
        roles.configs.Add(Role(3001, RoleTable.Config.MONSTER));
        // Group 30 ties this hero to skill rows 9 to 13, and 2000 HP instead of 1000 lets a test
        // tell the two heroes apart.
        RoleTable.Config b = Role(1002, RoleTable.Config.PLAYER, COMMON_GROUP, 30);
        b.hp = 2000;
        roles.configs.Add(b);
        roles.OnReadComplete();

        skills.configs.Add(Skill(100, COMMON_GROUP, 1, SkillTable.Config.COMMON_ATTACK, 0.5f, next: -1));
        // Each level names the id of the next one: level 4 has id 204 and nextId 201 + 4 = 205,
        // the id of level 5. Level 5 ends the chain with -1.
        for (int level = 1; level <= 5; level++)
            skills.configs.Add(Skill(200 + level, HERO_SKILL_GROUP, level, SkillTable.Config.ACTIVE_SKILL, 8f, next: level < 5 ? 201 + level : -1));
        skills.configs.Add(Skill(300, 50, 1, SkillTable.Config.ITEM_SKILL, 4f, next: -1));
        skills.configs.Add(Skill(301, 51, 1, SkillTable.Config.ITEM_SKILL, 4f, next: -1));
        SkillTable.Config p = Skill(400, 40, 1, SkillTable.Config.ACTIVE_SKILL, 3f, next: -1);
        // Skill leaves these three fields unset, so the persistent row fills them in before it is
        // added.
        p.skillType = SkillTable.Config.SKILL_TYPE_PERSISTENT;
        p.isMultiplySteps = true;   // a persistent use stays open while its gauge drains
        p.skillTypeArguments = "100|0|5|10|0.2";
        skills.configs.Add(p);
        for (int level = 1; level <= 5; level++)
            skills.configs.Add(Skill(500 + level, 30, level, SkillTable.Config.ACTIVE_SKILL, 6f, next: level < 5 ? 501 + level : -1));
        skills.OnReadComplete();

        // Gives rows 0 to 3 the ids 5101 to 5104 and the groups 900 to 903. With a group of its
        // own, no talent shares one with another talent.
        for (int i = 0; i < 4; i++)
            buffs.configs.Add(Buff(5101 + i, BuffTable.Config.TALENT_BUFF, group: 900 + i, keepTime: -1f));
        BuffTable.Config stun = Buff(6001, BuffTable.Config.COMMON_BUFF, group: 60, keepTime: 1f);
        // Replaces the -1 that Buff writes, so this buff holds its target in a state. The action
        // that ends with the buff is therefore OUTOF_CONTROL.
        stun.keepState = (int)ActionType.OUTOF_CONTROL;
        buffs.configs.Add(stun);
        BuffTable.Config loop = Buff(6002, BuffTable.Config.COMMON_BUFF, group: 61, keepTime: 3f);
        loop.keepActionIndex = 7;
        loop.isLoop = 1;
        buffs.configs.Add(loop);
        // Assigned before OnReadComplete, so the manager is already there when the table finishes
        // reading. Its 0.066 equals the tickElapse of the buff rows and does not follow the tick
        // field.
        buffs.manager = new GameTableManager("des", 0.066f);
        buffs.OnReadComplete();

        // Two limits allow two level-ups: level 1 to 2 costs 100 experience, 2 to 3 costs 150, and
        // 3 is the top. A talent is chosen by its index within an offered row, so index 1 of the
        // first row is TALENT_1.
        modes.configs.Add(new WarModeTable.Config
        {
            id = 1,
            type = WarModeTable.Config.TYPE_MATCH,
            timeLimit = 300,
            dartExp = 5,
            assistsExp = 20,
            killPlayerExp = 50,
            expPerSecond = 2,
            levelExpLimitValue = new[] { 100, 150 },
            talentLevelIndices = new[] { new[] { TALENT_0, TALENT_1 }, new[] { TALENT_2, TALENT_3 } },
            roleInit = -1,
            roleReborn = -1,
        });
        modes.OnReadComplete();
    }

    /// <summary>
    /// Roles share one set of stats, so a test's numbers do not depend on the role unless a caller
    /// changes the row afterwards. Without group arguments, as for the summon, logicSkillIndices is
    /// an empty array and not null.
    /// </summary>
    private static RoleTable.Config Role(int id, int type, params int[] skillGroups) => new RoleTable.Config
    {
        id = id,
        type = type,
        hp = 1000,
        hpGrowth = 100,
        attack = 100,
        attackGrowth = 10,
        defense = 50,
        defenseGrowth = 5,
        crit = 0.05f,
        critGrowth = 0.01f,
        moveSpeed = new FFloat(3.5f),
        skillMulti = new FFloat(1.5f),
        skillCorrect = 20,
        skillCorrectGrowth = 5,
        roleRadius = new FFloat(0.5f),
        roleHeight = 1.2f,
        logicSkillIndices = skillGroups,
    };

    private static SkillTable.Config Skill(int id, int group, int level, int lType, float cd, int next) => new SkillTable.Config
    {
        id = id,
        groupId = group,
        level = level,
        lType = lType,
        cdTime = new FFloat(cd),
        fireActionTime = new FFloat(0.2f),
        delayTime = new FFloat(0.2f),   // the use resolves as the fire action ends
        fireAction = -1,
        scriptType = -1,
        nextId = next,
    };

    /// <summary>
    /// The -1 in keepState and keepActionIndex is the starting value that the stun row and the loop
    /// row overwrite. A new row that should hold a state or play an action has to do the same.
    /// </summary>
    private static BuffTable.Config Buff(int id, int type, int group, float keepTime) => new BuffTable.Config
    {
        id = id,
        type = type,
        targetFlag = 255,
        groupId = group,
        replaceType = 0,
        maxReplaceCount = 1,
        keepTime = new FFloat(keepTime),
        tickElapse = new FFloat(0.066f),
        keepState = -1,
        keepActionIndex = -1,
        keepActionLayerIndex = -1,
        scriptType = -1,
        modelType = -1,
    };

    /// <summary>
    /// Each call wraps the same table objects in a new WarTables, so a row edited through the
    /// fixture before Start is seen by the battle.
    /// </summary>
    public WarTables Tables() => new WarTables(roles, skills, buffs, actions, constants, modes, tick, terrainItems, bullets);

    /// <summary>A started battle of <paramref name="seats"/> players at level <paramref name="level"/>, camps alternating.</summary>
    public TestGameMode Start(int seats = 2, int level = 5, uint seed = 7, int heroConfig = HERO, IActorFactory actor = null)
    {
        var mode = new TestGameMode(Tables(), seats, level, heroConfig, actor);
        // Set before StartGame, because players are seated inside that call and scripts created
        // from then on should come from this factory.
        mode.mainLogic.skillScriptFactory = PlainSkillScripts.Instance;
        // The battle is seated when this returns, so callers can use Seat at once. With a tick
        // that is too small, Start throws instead of returning a mode.
        mode.mainLogic.StartGame(seed, tick);
        return mode;
    }
}

/// <summary>Gives every skill row the base script, whatever its script type: a plain use of fire action, delay and result.</summary>
internal sealed class PlainSkillScripts : War.SkillScript.ISkillScriptFactory
{
    public static readonly PlainSkillScripts Instance = new PlainSkillScripts();

    /// <summary>
    /// Ignores the script type and returns a new object per call, so two skill nodes never share
    /// script state through this factory.
    /// </summary>
    public War.SkillScript.SkillScriptLogic Create(int scriptType) => new War.SkillScript.SkillScriptLogic();
}

/// <summary>A game mode that seats its players, revives them in a row and does nothing else.</summary>
internal sealed class TestGameMode : WarGameMode
{
    private readonly int __seats;
    private readonly int __level;
    private readonly int __heroConfig;

    /// <summary>
    /// The seat fields are assigned only after the base constructor has returned. They are needed
    /// in OnStartGame, which runs later, from StartGame.
    /// </summary>
    public TestGameMode(WarTables tables, int seats, int level, int heroConfig, IActorFactory actor) : base(tables, 0, actor)
    {
        __seats = seats;
        __level = level;
        __heroConfig = heroConfig;
    }

    /// <summary>
    /// Gets two lines per complete frame and is never cleared here. Tests may write their own lines
    /// into it to see the order of the mode's steps among others.
    /// </summary>
    public readonly List<string> log = new List<string>();
    public readonly List<(int killer, int dead)> deaths = new List<(int, int)>();
    public Action<FFloat> onBegin;
    public Action<FFloat> onEnd;

    public WarLogic core => mainLogic;

    public WarPlayer Seat(int seat) => mainLogic.GetWarPlayerByIndex(seat);

    /// <summary>
    /// Init receives the seat count before any player is pushed. A separate second loop revives
    /// them, so all seats are filled before the first role appears, and the kill system is reset
    /// last. Even seats go to camp 0 and odd seats to camp 1.
    /// </summary>
    public override void OnStartGame()
    {
        mainLogic.Init(__seats);
        for (int i = 0; i < __seats; i++)
            mainLogic.PushPlayer(i, __level, i % 2);
        for (int i = 0; i < __seats; i++)
            Seat(i).Relive(GetInitPlayerPosition(i % 2, i), __heroConfig);
        killSystem.Reset();
    }

    /// <summary>
    /// Seats stand 2 apart on x and camps 3 apart on z: seat 3 in camp 1 starts at (6, 0, 3).
    /// </summary>
    public override Vector3 GetInitPlayerPosition(int camp, int index) => new Vector3(index * 2f, 0f, camp * 3f);

    public override void OnBeginRoleRun(FFloat elapse)
    {
        // Logged before the callback, so the line is present even when a test's callback throws.
        log.Add("mode begin");
        onBegin?.Invoke(elapse);
    }

    public override void OnEndRoleRun(FFloat elapse)
    {
        log.Add("mode end");
        onEnd?.Invoke(elapse);
    }

    public override void OnRoleDead(int killedRoleIndex, int roleIndex) => deaths.Add((killedRoleIndex, roleIndex));
}

/// <summary>A view that writes down what it is told.</summary>
internal sealed class RecordingRoleActor : IRoleActor
{
    /// <summary>
    /// Holds only the calls whose methods add a line below; the others are silently accepted. A
    /// missing line therefore proves something only for a recorded method.
    /// </summary>
    public readonly List<string> calls = new List<string>();

    public void AddRoleLoadOKEvent(OnRoleResourceLoadOK handler) { }
    public void RemoveRoleLoadOKEvent(OnRoleResourceLoadOK handler) { }
    public Engine.GameObject GetFireUIGameSource() => null;
    public Engine.Transform GetRoleTransform() => null;
    public Engine.GameObject GetSkeletonGameSource() => null;
    public void Reset(int configIndex) => calls.Add("Reset " + configIndex);
    public void OnDead() => calls.Add("OnDead");
    public void OnRelive() => calls.Add("OnRelive");
    public void ChangeCamp(int camp) => calls.Add("ChangeCamp " + camp);
    public void ReplaceActionTree(string actionName) { }
    public void RestoreActionTree() { }
    /// <summary>
    /// Only the index is written down; loop flag and speed are dropped, so tests cannot compare
    /// them.
    /// </summary>
    public void PlayAction(int actionIndex, bool isLoop, float speed) => calls.Add("PlayAction " + actionIndex);
    public void PlayTimeAction(int actionIndex, bool isLoop, float keepTime) => calls.Add("PlayTimeAction " + actionIndex);
    public void PlayActionQueue(List<int> actionKeys, bool isLastLoop) { }
    public void PlayAnimatorName(string animName) { }
    public void PlayAnimatorName(string animaName, float fixedTime) { }
    public void AddActionLayerIndex(int layerIndex) { }
    public void RemoveActionLayerIndex(int layerIndex) { }
    public int GetActionLayerIndex() => 0;
    public void PlayLevelUp() => calls.Add("PlayLevelUp");
    public void PlayCritEffect() => calls.Add("PlayCritEffect");
    public void OnAddDartAttackDistance(FFloat distance) { }
    public void OnAddDartAttackRange(FFloat range) { }
    /// <summary>
    /// Leaves position unchanged: GetPosition answers with the last SetPosition, or with the zero
    /// vector before the first one.
    /// </summary>
    public void MoveTo(Vector3 targetPosition) { }
    public void Rotate(float rotate) => calls.Add("Rotate");
    public Vector3 position;
    public void SetPosition(Vector3 position) => this.position = position;
    public Vector3 GetPosition() => position;
    public void Show(bool isShow) => calls.Add("Show " + isShow);
    public void SetBossActive(bool active) { }
    public void SetFlagActive(bool active, bool isSelf, bool isTook) { }
    public void SetScore(int score) { }
    public void SetScoreActive(bool active) { }
    public void SetHP(int sourceHP, int hp) => calls.Add("SetHP " + sourceHP + " " + hp);
    public void SetSkeletonRoleTransparent() => calls.Add("Transparent");
    public void ResotreRoleDefaultMaterial() => calls.Add("DefaultMaterial");
    public void Destroy() => calls.Add("Destroy");
}

/// <summary>
/// Overrides the creation hooks of the null factory: role and buff views are replaced by recorders,
/// while trap, effect and terrain item views are only counted and still come from the base.
/// </summary>
internal class RecordingActorFactory : NullActorFactory
{
    /// <summary>
    /// Keyed by role object, so a test looks up a view through the role it holds.
    /// </summary>
    public readonly Dictionary<WarRole, RecordingRoleActor> actors = new Dictionary<WarRole, RecordingRoleActor>();

    /// <summary>
    /// One list for all buffs. It keeps the order across buffs, but the lines add, override and
    /// remove do not say which buff they belong to.
    /// </summary>
    public readonly List<string> buffViews = new List<string>();

    /// <summary>Views made for traps, areas and pick-ups.</summary>
    public int attackorViews;

    protected override ITrapActor NewTrapActor(SkillAttackorManager attackorManager, WarLogic mainLogic)
    {
        attackorViews++;
        return base.NewTrapActor(attackorManager, mainLogic);
    }

    protected override IEffectActor NewEffectActor(SkillAttackorManager attackorManager, WarLogic mainLogic)
    {
        attackorViews++;
        return base.NewEffectActor(attackorManager, mainLogic);
    }

    protected override ITerrainItemActor NewTerrainItemActor(SkillAttackorManager attackorManager, WarLogic mainLogic)
    {
        attackorViews++;
        return base.NewTerrainItemActor(attackorManager, mainLogic);
    }

    protected override IRoleActor NewRoleActor(WarLogic warLogic, WarRole role)
    {
        var a = new RecordingRoleActor();
        // Assigning through the indexer keeps the latest view if one role asks twice, where Add
        // would throw.
        actors[role] = a;
        return a;
    }

    protected override IBuffActor NewBuffActor(WarLogic warLogic, BuffLogic bindBuffLogic, int modeType)
    {
        // Written before the view exists, so create stands ahead of that view's own lines. The
        // view gets the same list, not a copy.
        buffViews.Add("create " + modeType);
        return new RecordingBuffActor(buffViews);
    }

    private sealed class RecordingBuffActor : IBuffActor
    {
        private readonly List<string> __log;

        public RecordingBuffActor(List<string> log) => __log = log;

        public void OnAddBuff() => __log.Add("add");

        public void OnOverride() => __log.Add("override");

        public void OnRemoveBuff() => __log.Add("remove");
    }
}
