using System.Numerics;
using Client.Tests.battle.simulation.core;
using Table;
using Utils;
using War;

namespace Client.Tests.battle.entities.buffs;

/// <summary>
/// The small battle tables of <see cref="WarFixture"/> with buff rows of real script types and a few
/// terrain items added, and a started battle on them with the real buff scripts.
/// </summary>
internal sealed class BuffScriptFixture
{
    public readonly WarFixture war = new WarFixture { tick = 0.1f };
    public readonly SkillTerrainItemTable terrain = new SkillTerrainItemTable();
    public readonly SkillBulletItemTable bullets = new SkillBulletItemTable();
    private int __nextId = 7001;

    public BuffScriptFixture()
    {
        terrain.manager = war.buffs.manager;
        bullets.manager = war.buffs.manager;
    }

    /// <summary>Adds a common buff row of a script type with its arguments; returns its row index.</summary>
    public int Buff(int scriptType, float keepTime, params ScriptValue[] args) => Buff(scriptType, keepTime, BuffTable.Config.COMMON_BUFF, args);

    public int Talent(int scriptType, params ScriptValue[] args) => Buff(scriptType, -1f, BuffTable.Config.TALENT_BUFF, args);

    public int Buff(int scriptType, float keepTime, int type, params ScriptValue[] args)
    {
        int id = __nextId++;
        war.buffs.configs.Add(new BuffTable.Config
        {
            id = id,
            type = type,
            targetFlag = 255,
            groupId = id,
            replaceType = 0,
            maxReplaceCount = 1,
            keepTime = new FFloat(keepTime),
            tickElapse = new FFloat(0.1f),
            keepState = -1,
            keepActionIndex = -1,
            keepActionLayerIndex = -1,
            scriptType = scriptType,
            modelType = -1,
            scriptArguments = Cell(args),
        });
        war.buffs.OnReadComplete();
        return war.buffs.configs.Count - 1;
    }

    /// <summary>The arguments as the table writes them: a fixed-point item always with its '.'.</summary>
    public static string Cell(ScriptValue[] args)
    {
        if (args.Length == 0)
            return "0";
        var items = new string[args.Length];
        for (int i = 0; i < args.Length; i++)
            items[i] = args[i].valueType == ScriptValue.Type.FLOAT
                ? args[i].fValue.toRoundFloat().ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture)
                : args[i].nValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Join("|", items);
    }

    /// <summary>Makes the heroes' common attack the dart skill with a dart row and a hit radius.</summary>
    public void DartCommonAttack(int dartRow, float radius)
    {
        SkillTable.Config common = war.skills.configs[WarFixture.COMMON_SKILL];
        common.scriptType = 5;
        common.value0 = IdOf(dartRow);
        common.scriptValues = new[] { new ScriptValue(radius) };
    }

    public BuffTable.Config Row(int configIndex) => war.buffs.configs[configIndex];

    public int IdOf(int configIndex) => war.buffs.configs[configIndex].id;

    /// <summary>Adds a terrain item row; returns its id.</summary>
    public int TerrainItem(int scriptType, float keepTime = 1f, float radius = 1f, string args = "0|0")
    {
        int id = 8001 + terrain.configs.Count;
        terrain.configs.Add(new SkillTerrainItemTable.Config
        {
            id = id,
            type = SkillTerrainItemTable.Config.TYPE_EFFECT,
            attackType = 2,
            radius = new FFloat(radius),
            keepTime = new FFloat(keepTime),
            targetCount = 10,
            tickElapse = new FFloat(0.5f),
            scriptType = scriptType,
            scriptArguments = args,
            modelRes = "-1",
            removeEffectUrl = "-1",
            triggerModelRes = "-1",
            triggerBindBone = "-1",
        });
        terrain.OnReadComplete();
        return id;
    }

    public static ScriptValue I(int v) => new ScriptValue(v);

    public static ScriptValue F(float v) => new ScriptValue(v);

    /// <summary>A started battle; on an open map the roles have colliders on the hero layer, so sweeps and beams find them.</summary>
    public TestGameMode Start(int seats = 2, int level = 5, uint seed = 7, bool openMap = false, bool realSkills = false, War.Actor.IActorFactory actor = null)
    {
        var tables = new WarTables(war.roles, war.skills, war.buffs, war.actions, war.constants, war.modes, war.tick, terrain, bullets);
        var mode = new TestGameMode(tables, seats, level, WarFixture.HERO, actor);
        mode.mainLogic.skillScriptFactory = realSkills ? War.SkillScript.SkillScriptLogicFactory.Default : PlainSkillScripts.Instance;
        if (openMap)
            mode.mainLogic.roleBodyFactory = new NavMeshRoleBodyFactory(SearchArena.OpenMesh());
        mode.mainLogic.StartGame(seed, war.tick);
        return mode;
    }
}

internal static class BattleExtensions
{
    public static void Frames(this TestGameMode mode, int count)
    {
        for (int i = 0; i < count; i++)
            mode.core.RunLogic();
    }

    public static int Add(this TestGameMode mode, int configIndex, WarRole on, WarRole source = null) =>
        mode.core.bufferManager.AddBuffer(configIndex, source?.index ?? on.index, on.index, true);

    public static T Script<T>(this TestGameMode mode, int handle) where T : War.BuffScript.BuffScriptLogic =>
        (T)mode.core.bufferManager.GetBuffer(handle).scriptLogic;

    public static void Place(this WarRole role, float x, float z) => role.SetPosition(new Vector3(x, 0f, z));
}
