using System.Numerics;
using Client.Tests.battle.simulation.core;
using Table;
using Utils;
using War;
using War.Actor;
using War.AttackorScript;
using War.SkillScript;

namespace Client.Tests.battle.entities.scripts;

/// <summary>
/// A battle for the skill scripts and attackors: the core fixture's tables plus bullet and
/// terrain-item rows that a test adds, roles on an open navigation mesh (so sphere casts and target
/// searches see them), the real skill script factory and a 0.1 s tick. Seats alternate camps
/// (0, 1, 0, 1); every role has radius 0.5.
/// </summary>
internal sealed class ScriptArena
{
    public const float TICK = 0.1f;

    public readonly WarFixture fx = new WarFixture();
    public readonly SkillBulletItemTable bullets = new SkillBulletItemTable();
    public readonly SkillTerrainItemTable terrain = new SkillTerrainItemTable();
    public readonly GameTableManager manager = new GameTableManager("des", TICK);
    public TestGameMode mode;

    public ScriptArena()
    {
        fx.tick = TICK;
        bullets.manager = manager;
        terrain.manager = manager;
        fx.skills.manager = manager;
        fx.roles.manager = manager;
    }

    public int AddBullet(int id, int flyType, float speed, float radius = 0.3f, float keepTime = 1f)
    {
        bullets.configs.Add(new SkillBulletItemTable.Config
        {
            id = id,
            flyType = flyType,
            speed = new FFloat(speed),
            radius = new FFloat(radius),
            keepTime = new FFloat(keepTime),
            modelType = 0,
            modelRes = "-1",
        });
        return bullets.configs.Count - 1;
    }

    public int AddTerrain(int id, int type, int scriptType, string arguments, float radius = 1f, float keepTime = 1f, float tick = 0.1f,
        int targetCount = 5, bool teamDamage = false)
    {
        terrain.configs.Add(new SkillTerrainItemTable.Config
        {
            id = id,
            type = type,
            attackType = SkillTable.Config.FAR_ATTACK,
            radius = new FFloat(radius),
            keepTime = new FFloat(keepTime),
            tickElapse = new FFloat(tick),
            targetCount = targetCount,
            teamDamage = teamDamage,
            scriptType = scriptType,
            scriptArguments = arguments,
            modelRes = "-1",
        });
        return terrain.configs.Count - 1;
    }

    private bool __buffsAdded;
    private bool __skillsAdded;

    /// <summary>Adds a skill row (made by the caller) and returns its row index.</summary>
    public int AddSkill(SkillTable.Config row)
    {
        fx.skills.configs.Add(row);
        __skillsAdded = true;
        return fx.skills.configs.Count - 1;
    }

    /// <summary>
    /// A skill row of the given script type: no fire action state, a 0.1 s delay (so a press resolves in the
    /// next frame), far attacks, an 8 s cooldown.
    /// </summary>
    public int AddCast(int id, int scriptType, string arguments, int value0 = -1, int value1 = 0, int targetFlag = ENEMIES, int targetCount = 5,
        float radius = 5f, bool multiStep = false, float delay = 0.1f, int lType = SkillTable.Config.ACTIVE_SKILL, int targetType = SkillTable.Config.AUTO_SEARCH_TARGET) =>
        AddSkill(new SkillTable.Config
        {
            id = id,
            groupId = id,
            level = 1,
            lType = lType,
            cdTime = new FFloat(8f),
            fireAction = -1,
            fireActionTime = new FFloat(delay),   // the table keeps a delay within the fire action
            delayTime = new FFloat(delay),
            fireRoleActionIndex = -1,
            fireRadius = new FFloat(radius),
            isMultiplySteps = multiStep,
            targetType = targetType,
            targetFlag = targetFlag,
            targetCount = targetCount,
            attackType = SkillTable.Config.FAR_ATTACK,
            scriptType = scriptType,
            scriptArguments = arguments,
            value0 = value0,
            value1 = value1,
            nextId = -1,
        });

    public const int ENEMIES = 1 << 2;
    public const int FRIENDS = 1 << 1;
    public const int SELF = 1;

    /// <summary>Gives the seat a slot of the row and returns it with its script.</summary>
    public (int slot, T script) Slot<T>(int seat, int row) where T : SkillScriptLogic
    {
        SkillBag bag = Seat(seat).skillBag;
        int slot = bag.AddSkillNode(row, true);
        return (slot, (T)bag.GetSkillNode(slot).skillScriptLogic);
    }

    public SkillBag.State State(int seat, int slot) => Seat(seat).skillBag.GetSkillNode(slot).state;

    /// <summary>The live attackors of a kind, in run-list order.</summary>
    public List<T> Live<T>() where T : SkillAttackor
    {
        var list = new List<T>();
        for (var n = attackors.currentSkillNode.First; n != null; n = n.Next)
        {
            if (attackors.GetAttackor(n.Value) is T a)
                list.Add(a);
        }
        return list;
    }

    public int Buffs(WarRole role, int buffId)
    {
        int row = core.tables.buffTable.indexMap[buffId];
        int n = 0;
        for (var node = role.currentBuffIndices.First; node != null; node = node.Next)
        {
            if (core.bufferManager.GetBuffer(node.Value)?.configIndex == row)
                n++;
        }
        return n;
    }

    public int AddBuff(int id, float keepTime = 1f, int scriptType = -1, int maxLayers = 1, int group = -1, string scriptArguments = "0", int modelType = -1)
    {
        fx.buffs.configs.Add(new BuffTable.Config
        {
            id = id,
            type = BuffTable.Config.COMMON_BUFF,
            targetFlag = 255,
            groupId = group == -1 ? id : group,
            replaceType = maxLayers > 1 ? BuffTable.Config.REPLACE_OVERLYING_REFRESH_KEEPTIME : 0,
            maxReplaceCount = maxLayers,
            keepTime = new FFloat(keepTime),
            tickElapse = new FFloat(TICK),
            keepState = -1,
            keepActionIndex = -1,
            keepActionLayerIndex = -1,
            scriptType = scriptType,
            scriptArguments = scriptArguments,
            modelType = modelType,
        });
        __buffsAdded = true;
        return fx.buffs.configs.Count - 1;
    }

    /// <summary>Starts the battle with <paramref name="seats"/> players at level 5, placed at the given x (z 0).</summary>
    public ScriptArena Start(int seats, params float[] xs)
    {
        bullets.OnReadComplete();
        terrain.OnReadComplete();
        if (__buffsAdded)
            fx.buffs.OnReadComplete();
        SkillTable skills = fx.skills;
        if (__skillsAdded)
        {
            // The skill table builds its maps once: the rows go into a fresh table.
            skills = new SkillTable { manager = manager };
            skills.configs.AddRange(fx.skills.configs);
            skills.OnReadComplete();
        }
        var tables = new WarTables(fx.roles, skills, fx.buffs, fx.actions, fx.constants, fx.modes, TICK, terrain, bullets);
        problems = WarTableCheck.Check(tables);
        mode = new TestGameMode(tables, seats, 5, WarFixture.HERO, views);
        mode.mainLogic.roleBodyFactory = new NavMeshRoleBodyFactory(SearchArena.OpenMesh());
        mode.mainLogic.skillScriptFactory = SkillScriptLogicFactory.Default;
        mode.mainLogic.StartGame(7, TICK);
        for (int i = 0; i < seats; i++)
            Place(Seat(i), i < xs.Length ? xs[i] : 10f * i, 0f);
        return this;
    }

    public IActorFactory views = null;

    /// <summary>What the load check of the battle tables found.</summary>
    public List<string> problems;

    public WarLogic core => mode.mainLogic;

    public SkillAttackorManager attackors => core.skillManager;

    public WarPlayer Seat(int i) => mode.Seat(i);

    public static void Place(WarRole role, float x, float z) => role.SetPosition(new Vector3(x, 0f, z));

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            core.RunLogic();
    }

    public T Attackor<T>(int handle) where T : SkillAttackor => attackors.GetAttackor(handle) as T;
}
