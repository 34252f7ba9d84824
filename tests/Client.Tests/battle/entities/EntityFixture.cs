/*
 * Supplies the entity tests with prepared battle tables and with doubles that record the calls
 * they get. LoggingBuffScripts and LoggingActorFactory each take an EventLog and pass it to the
 * scripts and views they make; given the same log, their lines stand in one list in call order, so
 * a test can compare the whole sequence. EntityFixture.Tables fills the tables of a WarFixture
 * before the battle is started, and its constants are the row positions tests pass as indexes.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Table;
using Utils;
using War;
using War.Actor;
using War.BuffScript;
using War.SkillScript;

namespace Client.Tests.battle.entities;

/// <summary>Writes down, in one shared list, what the scripts, buffs, attackors and views of a battle are told.</summary>
internal sealed class EventLog
{
    public readonly List<string> lines = new List<string>();

    public void Add(string line) => lines.Add(line);

    public void Clear() => lines.Clear();
}

/// <summary>A buff script that writes down every hook it is given, with the frame it came in.</summary>
internal class LoggingBuffScript : BuffScriptLogic
{
    private readonly EventLog __log;

    public LoggingBuffScript(EventLog log, WarLogic mainLogic) : base(mainLogic) => __log = log;

    private string At => "@" + (mainLogic.frameIndex + 1);

    /// <summary>
    /// Subscribes to both end events, whose lines differ from those of the hooks: "time end event"
    /// comes from the handler and "time end" from OnTimeEnd. A test can so tell the two apart and
    /// see which came first.
    /// </summary>
    public override void OnBind(int index)
    {
        base.OnBind(index);
        __log.Add("bind");
        timeEndHandler += () => __log.Add("time end event");
        timeBreakEndHandler += () => __log.Add("break end event");
    }

    /// <summary>
    /// Does not call the base, unlike OnBind and OnStateBreak, so whatever the base class does in
    /// this hook is left out. The same holds for OnEnd, OnRun and OnTimeEnd.
    /// </summary>
    public override void OnStart(int index) => __log.Add("start" + At);

    public override void OnStateBreak()
    {
        base.OnStateBreak();
        __log.Add("state break");
    }

    public override void OnEnd() => __log.Add("end");

    /// <summary>
    /// Writes the numerator held by the FFloat, not the time in seconds, so an expected line must
    /// be built from a numerator too.
    /// </summary>
    protected internal override void OnRun(FFloat elapse) => __log.Add("run " + elapse.numerator + At);

    protected internal override void OnTimeEnd() => __log.Add("time end");
}

/// <summary>
/// Gives a logging script whatever script type is asked for, so the hooks are recorded without
/// regard to the row's scriptType. Each call makes a new script; the log is shared among them.
/// </summary>
internal sealed class LoggingBuffScripts : IBuffScriptFactory
{
    private readonly EventLog __log;

    public LoggingBuffScripts(EventLog log) => __log = log;

    public BuffScriptLogic Create(int scriptType, WarLogic mainLogic) => new LoggingBuffScript(__log, mainLogic);
}

/// <summary>Views that write down what they are told; role views as the core fixture's, the rest into <see cref="log"/>.</summary>
internal sealed class LoggingActorFactory : RecordingActorFactory
{
    public readonly EventLog log;

    public LoggingActorFactory(EventLog log) => this.log = log;

    /// <summary>
    /// The config index goes into the prefix, which keeps several skills apart: index 3 writes
    /// "skill 3 view fire". The role index is not recorded.
    /// </summary>
    protected override ISkillActor NewSkillActor(int skillConfigIndex, int bindRoleIndex) => new SkillView(log, "skill " + skillConfigIndex);

    /// <summary>
    /// A model type that IsBulletActorType turns down gets null, so such a bullet leaves no view
    /// lines in the log.
    /// </summary>
    protected override IBulletActor NewBulletActor(WarLogic warLogic, int bulletIndex, int modelType) =>
        IsBulletActorType(modelType) ? new BulletView(log) : null;

    protected override ITrapActor NewTrapActor(SkillAttackorManager attackorManager, WarLogic mainLogic) => new AttackorView(log, "trap");

    protected override IEffectActor NewEffectActor(SkillAttackorManager attackorManager, WarLogic mainLogic) => new AttackorView(log, "effect");

    protected override ITerrainItemActor NewTerrainItemActor(SkillAttackorManager attackorManager, WarLogic mainLogic) => new AttackorView(log, "item");

    private sealed class SkillView : ISkillActor
    {
        private readonly EventLog __log;
        private readonly string __name;

        public SkillView(EventLog log, string name)
        {
            __log = log;
            __name = name;
        }

        public void OnFire() => __log.Add(__name + " view fire");
        public void OnSkillHit(List<LogicActionManager.RoleNode> targetNodes) => __log.Add(__name + " view hit " + targetNodes.Count);
        public void OnSkillResult() => __log.Add(__name + " view result");
        /// <summary>
        /// The invariant culture and a limit of three decimals keep the text the same on machines
        /// with other number formats: 0.25 gives "0.25" and 1 gives "1".
        /// </summary>
        public void OnDelayTimeUpdate(float currentDelayTime) => __log.Add(__name + " view delay " + currentDelayTime.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        /// <summary>
        /// No separate hit view is supplied, so on the view side a hit shows only as the line from
        /// OnSkillHit.
        /// </summary>
        public ISkillHitActor GetSkillHitActor() => null;
        public void OnSkillBreak() => __log.Add(__name + " view break");
        public void Destroy() => __log.Add(__name + " view destroy");
    }

    private sealed class BulletView : IBulletActor
    {
        private readonly EventLog __log;

        public BulletView(EventLog log) => __log = log;

        public void OnStart(string resUrl) => __log.Add("bullet view start " + resUrl);
        /// <summary>
        /// Positions and moves leave no line, so expected logs need not list them; a test of
        /// movement has to read the bullet itself.
        /// </summary>
        public void SetPosition(Vector3 position) { }
        public void OnMove(Vector3 position) { }
        public void OnCancel() => __log.Add("bullet view cancel");
    }

    /// <summary>
    /// Serves traps, effects and items alike; only the name passed in tells their lines apart, as
    /// in "trap view start" and "item view start".
    /// </summary>
    private sealed class AttackorView : ITrapActor, IEffectActor, ITerrainItemActor
    {
        private readonly EventLog __log;
        private readonly string __name;

        public AttackorView(EventLog log, string name)
        {
            __log = log;
            __name = name;
        }

        public void OnStart(int index) => __log.Add(__name + " view start");
        public void OnTriggerred() => __log.Add(__name + " view triggerred");
        public void OnTrigger() => __log.Add(__name + " view trigger");
        public void OnBreak() => __log.Add(__name + " view break");
        public void OnRemove() => __log.Add(__name + " view remove");
    }
}

/// <summary>
/// The core fixture with a buff row whose timing each test sets, terrain-item rows of the three
/// families and bullet rows of every fly type, and a 0.1 s tick.
/// </summary>
internal static class EntityFixture
{
    /// <summary>
    /// A position in buffs.configs, not the row's id, which is 7001. Another buff row in the core
    /// fixture would shift it.
    /// </summary>
    public const int TEST_BUFF = 6;        // buff row appended to the core fixture's six
    public const int TRAP = 0;             // terrain rows
    public const int EFFECT = 1;
    public const int ITEM = 2;
    /// <summary>
    /// Tables adds the bullet rows in fly-type order, so position and fly type are the same number
    /// as long as the list is empty before that.
    /// </summary>
    public const int LINE_BULLET = 0;      // bullet rows by fly type 0..3, then one of fly type 4
    public const int BAD_FLY_BULLET = 4;

    /// <summary>
    /// Points the roles, bullets and landing circles at pictures the shipped content has, so a
    /// client with real views can show them; a negative radius leaves the landing circle out.
    /// </summary>
    public static WarFixture WithShippedPictures(this WarFixture f, float tipsRadius)
    {
        // Changes the existing rows in place, so it has to be called after Tables has added the
        // bullets; rows added later keep their own pictures.
        foreach (var row in f.roles.configs)
            row.warRes = "War/Ant";
        foreach (var b in f.bullets.configs)
        {
            b.modelRes = "Bullet/Dart";
            b.hitEffect = "Effect/DartHit";
            b.hitEffectKeepTime = 0.5f;
            b.timeEndEffect = "Effect/PebbleHit";
            b.timeEndKeepTime = 0.5f;
            b.tipsRadius = tipsRadius;
        }
        f.constants.constantConfig.selfTipsRes = "Tips/Self";
        f.constants.constantConfig.enemyTipsRes = "Tips/Enemy";
        return f;
    }

    /// <summary>
    /// Makes a new fixture on each call, so a test may change rows before starting the battle
    /// without touching another test. A table's rows are in place before its OnReadComplete is
    /// called; keep that order when adding rows.
    /// </summary>
    public static WarFixture Tables(float tick = 0.1f)
    {
        var f = new WarFixture { tick = tick };
        // At the default tick of 0.1 s, the keep time of 2 s is 20 frames and the elapse of 0.5 s
        // is 5 frames. A test overwrites these fields when it needs another timing.
        f.buffs.configs.Add(new BuffTable.Config
        {
            id = 7001,
            type = BuffTable.Config.COMMON_BUFF,
            targetFlag = 255,
            groupId = 70,
            replaceType = 0,
            maxReplaceCount = 1,
            keepTime = new FFloat(2f),
            tickElapse = new FFloat(0.5f),
            keepState = -1,
            keepActionIndex = -1,
            keepActionLayerIndex = -1,
            scriptType = -1,
            modelType = -1,
        });
        f.buffs.OnReadComplete();
        // Gets the same tick as the fixture, so the terrain table and the battle count time in
        // equal steps.
        f.terrainItems.manager = new GameTableManager("des", tick);
        // The order of these three rows must match TRAP, EFFECT and ITEM, which are positions in
        // this list.
        f.terrainItems.configs.Add(Terrain(8001, SkillTerrainItemTable.Config.TYPE_TRAP, 0));
        f.terrainItems.configs.Add(Terrain(8002, SkillTerrainItemTable.Config.TYPE_EFFECT, 4));
        f.terrainItems.configs.Add(Terrain(8003, SkillTerrainItemTable.Config.TYPE_ITEM, 7));
        f.terrainItems.OnReadComplete();
        // Gives ids 9001 to 9005 for fly types 0 to 4. The last row is there for the case where no
        // bullet class fits and none is made.
        for (int fly = 0; fly <= 4; fly++)
            f.bullets.configs.Add(new SkillBulletItemTable.Config { id = 9001 + fly, flyType = fly, keepTime = new FFloat(1f), speed = new FFloat(5f), modelType = 0, modelRes = "Bullet/b" + fly });
        f.bullets.OnReadComplete();
        return f;
    }

    /// <summary>
    /// The rows differ only in id, type and script type. The keep time of 1 s spans ten elapses of
    /// 0.1 s, and one elapse equals the default tick.
    /// </summary>
    private static SkillTerrainItemTable.Config Terrain(int id, int type, int scriptType) => new SkillTerrainItemTable.Config
    {
        id = id,
        type = type,
        attackType = SkillTable.Config.FAR_ATTACK,
        radius = new FFloat(1f),
        keepTime = new FFloat(1f),
        targetCount = 5,
        tickElapse = new FFloat(0.1f),
        scriptType = scriptType,
        scriptArguments = "0",
    };

    /// <summary>The script of the buff at a handle.</summary>
    public static BuffScriptLogic Script(WarLogic core, int handle) => core.bufferManager.GetBuffer(handle).scriptLogic;
}
