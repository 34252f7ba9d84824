using System.Reflection;
using Client.Tests.battle.simulation.core;
using Table;
using Utils;
using War;
using War.AttackorScript;
using War.BuffScript;
using static Client.Tests.battle.entities.buffs.BuffScriptFixture;

namespace Client.Tests.battle.entities.buffs;

/// <summary>
/// Removed buffs and finished scripts serve later buffs: a reused one must be, field for field, what
/// a new one is, and only what nothing else can still hold is reused.
/// </summary>
public class BuffReuseTests
{
    private sealed class Grass : IGrassAreaEvents
    {
        public event OnRoleEnterGrass roleEnterGrassEvent;

        public void Found(int group, WarRole role) => roleEnterGrassEvent?.Invoke(group, role.index);
    }

    private const int ROLE_STATE = 0, SNEAK = 122, PLAIN = 999;

    // Every instance field down the class chain; a handler bound to the object itself counts as
    // none, since it serves whichever buff the object is, and a kept list counts by what it holds.
    internal static List<string> Fields(object o)
    {
        var fields = new List<string>();
        for (Type t = o.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NotInDigestAttribute>()?.reason == DigestReason.POOL)
                    continue;   // storage kept for later uses, set anew before each
                object v = f.GetValue(o);
                if (v is Delegate d && d.GetInvocationList().Length == 1 && ReferenceEquals(d.Target, o))
                    v = null;
                string shown = v == null ? "null"
                    : v.GetType().IsValueType || v is string ? v.ToString()
                    : v is System.Collections.ICollection c ? v.GetType().Name + "[" + string.Join(", ", c.Cast<object>().Select(Entry)) + "]"
                    : IsListenerList(v) ? v.GetType().Name + "[" + v.GetType().GetProperty("count").GetValue(v) + " listening]"
                    : v.GetType().Name + "#" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(v);
                fields.Add(t.Name + "." + f.Name + " = " + shown);
            }
        }
        return fields;
    }

    private static bool IsListenerList(object v) => v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(BattleEvent<>);

    private static string Entry(object e) =>
        e == null || !e.GetType().IsValueType || e.GetType().IsPrimitive ? e?.ToString() ?? "null"
        : "{" + string.Join(", ", e.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Select(f => f.Name + "=" + f.GetValue(e))) + "}";

    [Theory]
    [InlineData("role state row")]
    [InlineData("role state row with a headless view")]
    [InlineData("plain row")]
    [InlineData("sneak row")]
    [InlineData("fire action")]
    public void AFinishedBuffAndItsScriptComeBackAsNewOnesFromTheNextBuffStepOn(string kind)
    {
        var f = new BuffScriptFixture();
        int row = kind == "sneak row" ? f.Buff(SNEAK, 5f, F(0.3f)) : kind == "plain row" ? f.Buff(PLAIN, 5f) : f.Buff(ROLE_STATE, 5f);
        if (kind.EndsWith("headless view", StringComparison.Ordinal))
            f.Row(row).modelType = 1;   // the stand-in view of a run without views holds nothing
        TestGameMode mode = f.Start();
        WarLogic core = mode.core;
        BuffManager buffs = core.bufferManager;
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        BuffTable.Config built = BuffLogic.BuiltRow((int)ActionDisableTable.ActionType.MOVE, new FFloat(0.1f), new FFloat(2f), 3, true);
        int configIndex = kind == "fire action" ? -1 : row;
        BuffTable.Config config = kind == "fire action" ? built : f.Row(row);

        int h = kind == "fire action" ? buffs.AddBuiltBuff(built, p.index) : mode.Add(row, p, q);
        BuffLogic used = buffs.GetBuffer(h);
        BuffScriptLogic usedScript = used.scriptLogic;
        mode.Frames(3);
        if (usedScript is GrassAreaSneakScript sneak)
        {
            sneak.SetParameters(new Grass(), 4);
            p.OnEndAttack(q);   // a reveal under way
            mode.Frames(1);
        }
        buffs.RemoveBuffer(h);
        Assert.NotSame(used, buffs.TakeBuff(configIndex, config));   // not before the next buff step
        mode.Frames(1);

        BuffLogic again = buffs.TakeBuff(configIndex, config);
        BuffScriptLogic againScript = buffs.TakeScript(config.scriptType);

        Assert.Same(used, again);
        Assert.Same(usedScript, againScript);
        var fresh = configIndex >= 0 ? new BuffLogic(core, configIndex) : new BuffLogic(core, built);
        fresh.madeByManager = true;
        Assert.Equal(Fields(fresh), Fields(again));
        Assert.Equal(Fields(BuffScriptLogicFactory.Create(config.scriptType, core)), Fields(againScript));
    }

    // Each player makes buff objects with itself; the battle's first buffs are those, made new buffs
    // as finished ones are, each with a break handler bound to itself.
    [Theory]
    [InlineData("role state row")]
    [InlineData("fire action")]
    public void TheBuffsMadeWithThePlayersServeTheFirstBuffsAsNewOnesEachEndedByItsOwnBreak(string kind)
    {
        var f = new BuffScriptFixture();
        int row = f.Buff(ROLE_STATE, 5f);
        f.Row(row).keepState = (int)ActionDisableTable.ActionType.MOVE;
        TestGameMode mode = f.Start();
        WarLogic core = mode.core;
        BuffManager buffs = core.bufferManager;
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        BuffTable.Config built = BuffLogic.BuiltRow((int)ActionDisableTable.ActionType.MOVE, new FFloat(0.1f), new FFloat(2f), 3, true);
        int configIndex = kind == "fire action" ? -1 : row;
        BuffTable.Config config = kind == "fire action" ? built : f.Row(row);
        int Add(WarPlayer r) => kind == "fire action" ? buffs.AddBuiltBuff(built, r.index) : mode.Add(row, r);

        BuffLogic first = buffs.TakeBuff(configIndex, config);
        var fresh = configIndex >= 0 ? new BuffLogic(core, configIndex) : new BuffLogic(core, built);
        fresh.madeByManager = true;
        Assert.Equal(Fields(fresh), Fields(first));

        int atP = Add(p), atQ = Add(q);
        Assert.NotSame(buffs.GetBuffer(atP), buffs.GetBuffer(atQ));
        p.OnActionBreak(ActionDisableTable.ActionType.MOVE);
        Assert.Null(buffs.GetBuffer(atP));
        Assert.NotNull(buffs.GetBuffer(atQ));
        q.OnActionBreak(ActionDisableTable.ActionType.MOVE);
        Assert.Null(buffs.GetBuffer(atQ));
    }

    // The script kinds whose reset puts back every field of their own, with arguments their rows need
    // ("terrain" stands for a terrain item row's id).
    public static TheoryData<int, string> ScriptKinds => new TheoryData<int, string>
    {
        { 1, "0.2|3" },         // speed and attack
        { 2, "0.5" },           // the feigned death
        { 11, "0.2|0.1" },      // less speed and defence
        { 102, "1|0.1" },       // heal a share per tick
        { 106, "buff" },        // a buff per tick ("buff" stands for a plain buff row's id)
        { 109, "30" },          // the silent hit
        { 123, "" },            // shown while sneaking
        { 524, "0.5" },         // the item cooldown's share
        { 3, "2" },             // the knock-back
        { 4, "buff|2|buff" },   // the dash
        { 5, "0.2|buff" },      // the charge
        { 10, "1.5|6|3|2|buff" },   // the dust: radius, target flag, count, attack type, the hit's buff
        { 101, "1.5|6|3|2|buff" },  // the infection
        { 103, "1.5|6|3|2|30" },    // the passed-on bomb
        { 104, "1.5|6|3|2|2|0.3|30|0.2|buff" },   // the thunder cloud
        { 108, "" },            // woken by a hit
        { 111, "1.5|3" },       // the trap breaker
        { 112, "terrain" },     // the trail of items
        { 116, "5" },           // the shield
        { 6, "3|2" },           // the beetle's take-off
        { 7, "2" },             // its plain landing
        { 8, "terrain|2" },     // its slam
        { 9, "terrain|1|1" },   // the hornet's jump, on a parabola
        { 9, "terrain|0|0" },   // the same, straight
        { 113, "0.2|0.1" },     // speed and defence
        { 114, "0.3|terrain" }, // the cricket's charge
        { 121, "" },            // the teleport
        { 501, "0.1" },         // the talents
        { 502, "0.2" },
        { 503, "0.5" },
        { 504, "0.5" },         // the hero-skill chance
        { 513, "1" },
        { 515, "0.2" },
        { 105, "0.45|30" },     // the hopping bomb: the hop's interval, the blast
        { 107, "1|5" },         // the pull: speed, the HP each tick
        { 110, "0.5|buff" },    // the stone: the share sent back, the darter's knock-back
        { 115, "0.2|0.1|0.1|buff" },   // the transformed form
        { 117, "1|0.5|0.3" },   // the web: radius, drag time, bite interval
        { 118, "0.3|5" },       // the soul link: less damage, the longest reach
        { 119, "0.2|3" },       // the watermelon's empowered state
        { 510, "0.1|3" },       // the kill talents: a figure per kill, the cap
        { 512, "buff|3" },
        { 511, "0.5" },         // the dart talents
        { 516, "buff" },
        { 517, "terrain" },
        { 518, "0.5" },
        { 519, "buff|2" },
        { 520, "buff|2" },
        { 521, "0.2" },
        { 522, "0.5|0.2" },
        { 523, "0.3|0.1|0.2" }, // revenge: the share stored, less per extra target, the least
        { 120, "0.5|bullet|1|2|6" },   // the seed volley: less hero cooldown per hit, the seed, attack, type, targets
    };

    // A row's arguments from their cells; "terrain", "buff" and "bullet" name the fixture's rows (a second
    // row of the kind names others), and a second row has its fixed-point figures half as large again.
    private static ScriptValue[] Arguments(string args, int terrainId, int plainId, bool second) =>
        args.Length == 0 ? Array.Empty<ScriptValue>()
        : args.Split('|').Select(a => a == "terrain" ? I(terrainId) : a == "buff" ? I(plainId) : a == "bullet" ? I(second ? 9002 : 9001)
            : a.Contains('.') ? F(float.Parse(a, System.Globalization.CultureInfo.InvariantCulture) * (second ? 1.5f : 1f))
            : I(int.Parse(a))).ToArray();

    // What the adder of a buff of the kind sets on its script: where a jump or a teleport goes, which
    // way a knock-back pushes, who hears a dash's end.
    private static void SetUp(BuffScriptLogic script, System.Numerics.Vector3 to)
    {
        switch (script)
        {
            case HornetScript hornet: hornet.targetPosition = to; break;
            case TranslateActionScript teleport: teleport.targetPosition = to; break;
            case RepelStateScript repel: repel.forward = System.Numerics.Vector3.Normalize(to); break;
            case PullPeopleScript pull: pull.centerPosition = to; break;
            case DartScript dart: dart.attackFailHandler += () => { }; break;
        }
    }

    // Two rows of seeds that fly in a direction, for the scripts that shoot; by default each lands or
    // misses within the frame it flies in, so none outlives its buff.
    private static void Seeds(BuffScriptFixture f, float keepTime = 0.1f)
    {
        f.bullets.configs.Add(new SkillBulletItemTable.Config { id = 9001, flyType = SkillBulletItemTable.Config.SPECIAL_POSITION_AUTO_CHECK_TARGET,
            radius = new FFloat(0.6f), speed = new FFloat(20), keepTime = new FFloat(keepTime) });
        f.bullets.configs.Add(new SkillBulletItemTable.Config { id = 9002, flyType = SkillBulletItemTable.Config.SPECIAL_POSITION_AUTO_CHECK_TARGET,
            radius = new FFloat(0.4f), speed = new FFloat(15), keepTime = new FFloat(keepTime) });
        f.bullets.OnReadComplete();
    }

    /// <summary>The real scripts, one new for every buff: a battle with a factory of its own keeps none.</summary>
    private sealed class NewEachTime : IBuffScriptFactory
    {
        public BuffScriptLogic Create(int scriptType, WarLogic mainLogic) => BuffScriptLogicFactory.Create(scriptType, mainLogic);
    }

    // A buff of the kind on one role, ended early, then one of a second row of the kind on another;
    // the battle's state after every frame.
    private static List<ulong> TwoBuffs(int scriptType, string args, bool factoryOfItsOwn, out BuffScriptLogic first, out BuffScriptLogic second)
    {
        var f = new BuffScriptFixture();
        Seeds(f);
        int terrainId = f.TerrainItem(99, keepTime: 10f);
        int row = f.Buff(scriptType, 0.9f, Arguments(args, terrainId, f.IdOf(f.Buff(PLAIN, 0.5f)), false));
        int row2 = f.Buff(scriptType, 0.7f, Arguments(args, f.TerrainItem(99, keepTime: 5f, radius: 2f), f.IdOf(f.Buff(PLAIN, 0.3f)), true));
        TestGameMode mode = f.Start(seats: 3, openMap: true);
        if (factoryOfItsOwn)
            mode.core.buffScriptFactory = new NewEachTime();
        BuffManager buffs = mode.core.bufferManager;
        WarPlayer p = mode.Seat(0), q = mode.Seat(1), r = mode.Seat(2);
        p.Place(0f, 0f);
        q.Place(1f, 0f);
        r.Place(-1f, 1f);
        var digests = new List<ulong>();
        int h = mode.Add(row, q, p);
        first = buffs.GetBuffer(h).scriptLogic;
        SetUp(first, new System.Numerics.Vector3(3f, 0f, 1f));
        for (int i = 0; i < 4; i++)
        {
            mode.core.RunLogic();
            digests.Add(WarStateDigest.Of(mode.core));
        }
        buffs.RemoveBuffer(h);
        mode.core.RunLogic();
        digests.Add(WarStateDigest.Of(mode.core));
        int h2 = mode.Add(row2, r, p);
        second = buffs.GetBuffer(h2)?.scriptLogic;
        SetUp(second, new System.Numerics.Vector3(-2f, 0f, 3f));
        for (int i = 0; i < 12; i++)
        {
            mode.core.RunLogic();
            digests.Add(WarStateDigest.Of(mode.core));
        }
        return digests;
    }

    // Two darts of the real dart skill, each dashing into the same enemy and knocking it on, the dash's
    // hit resolved by its attackor; the battle's state after every frame, and the scripts of each dart.
    private static List<ulong> TwoDarts(bool factoryOfItsOwn, List<BuffScriptLogic> scripts, out int[] hp)
    {
        var f = new BuffScriptFixture();
        int repel = f.Buff(3, 0.3f, F(1.5f));
        int end = f.Buff(11, 0.2f, F(0.1f), I(0));
        int dart = f.Buff(4, 0.6f, I(f.IdOf(repel)), F(4f), I(f.IdOf(end)));
        f.Row(dart).keepState = (int)ActionDisableTable.ActionType.ATTACK;
        f.DartCommonAttack(dart, 0.6f);
        TestGameMode mode = f.Start(seats: 3, openMap: true, realSkills: true);
        if (factoryOfItsOwn)
            mode.core.buffScriptFactory = new NewEachTime();
        BuffManager buffs = mode.core.bufferManager;
        WarPlayer p = mode.Seat(0), q = mode.Seat(1), r = mode.Seat(2);
        r.Place(0f, 8f);
        var digests = new List<ulong>();
        hp = new int[2];
        for (int use = 0; use < 2; use++)
        {
            p.Place(0f, 0f);
            q.Place(2.5f, 0f);
            int before = q.hp;
            p.FireSkill(p.skillBag.commonAttackNodeIndex);
            for (int i = 0; i < 25; i++)
            {
                mode.core.RunLogic();
                digests.Add(WarStateDigest.Of(mode.core));
                for (LinkedListNode<int> n = buffs.currentBufferNodes.First; n != null; n = n.Next)
                {
                    BuffScriptLogic script = buffs.GetBuffer(n.Value)?.scriptLogic;
                    if (script is DartScript or RepelStateScript && !scripts.Contains(script))
                        scripts.Add(script);
                }
            }
            hp[use] = before - q.hp;
        }
        return digests;
    }

    [Fact]
    public void AReusedDashAndKnockBackPlayTheNextDartFrameForFrameAsNewOnes()
    {
        var kept = new List<BuffScriptLogic>();
        List<ulong> reused = TwoDarts(false, kept, out int[] hitReused);
        var made = new List<BuffScriptLogic>();
        List<ulong> fresh = TwoDarts(true, made, out int[] hitMade);

        Assert.Equal(4, made.Count);                      // a dash and a knock-back for each dart
        Assert.Equal(2, kept.Count);                      // the second dart's are the first's
        Assert.All(hitMade, d => Assert.True(d > 0));     // each dart hit
        Assert.Equal(hitMade, hitReused);
        Assert.Equal(fresh, reused);
    }

    [Theory]
    [MemberData(nameof(ScriptKinds))]
    public void AReusedScriptPlaysItsNextBuffFrameForFrameAsANewOne(int scriptType, string args)
    {
        List<ulong> reused = TwoBuffs(scriptType, args, false, out BuffScriptLogic first, out BuffScriptLogic second);
        Assert.Same(first, second);
        List<ulong> made = TwoBuffs(scriptType, args, true, out first, out second);
        Assert.NotSame(first, second);
        Assert.Equal(made, reused);
    }

    // What the kinds whose state moves only with the battle's events would have heard: a hit taken,
    // an item skill fired, an attack under way.
    private static void Stir(TestGameMode mode, BuffScriptLogic script, WarPlayer carrier, WarPlayer other)
    {
        switch (script)
        {
            case War.BuffScript.Talent.RevengeScript: mode.core.logicActionManager.OnSubHP(carrier.index, other.index, 20); break;
            case War.BuffScript.Talent.FireItemSkillScript item: item.isActivate = true; break;
            case War.BuffScript.Talent.HPPercentAddDartAttackScript low: low.targetRole = other; break;
        }
    }

    // The handlers an object holds (its delegate fields and listener lists, down its class chain) that
    // call the given one.
    private static List<string> HandlersCalling(object holder, object target)
    {
        var found = new List<string>();
        for (Type t = holder.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                object v = f.GetValue(holder);
                IEnumerable<Delegate> handlers = v is Delegate d ? d.GetInvocationList()
                    : v != null && IsListenerList(v) ? ((Array)v.GetType().GetField("__items", BindingFlags.Instance | BindingFlags.NonPublic).GetValue(v))
                        .Cast<Delegate>().Take((int)v.GetType().GetProperty("count").GetValue(v))
                    : Enumerable.Empty<Delegate>();
                found.AddRange(handlers.Where(h => h != null && ReferenceEquals(h.Target, target)).Select(h => holder.GetType().Name + "." + f.Name + ": " + h.Method.Name));
            }
        }
        return found;
    }

    [Theory]
    [MemberData(nameof(ScriptKinds))]
    public void AFinishedScriptLeavesNoHandlerOnItsCarrierItsSourceOrTheBattle(int scriptType, string args)
    {
        var f = new BuffScriptFixture();
        Seeds(f);
        int row = f.Buff(scriptType, 5f, Arguments(args, f.TerrainItem(99, keepTime: 10f), f.IdOf(f.Buff(PLAIN, 0.5f)), false));
        TestGameMode mode = f.Start(seats: 3, openMap: true);
        BuffManager buffs = mode.core.bufferManager;
        WarPlayer p = mode.Seat(0), q = mode.Seat(1), r = mode.Seat(2);
        p.Place(0f, 0f);
        q.Place(1f, 0f);
        r.Place(-1f, 1f);
        int h = mode.Add(row, p, q);
        BuffScriptLogic script = buffs.GetBuffer(h).scriptLogic;
        SetUp(script, new System.Numerics.Vector3(3f, 0f, 1f));
        mode.Frames(4);
        buffs.RemoveBuffer(h);

        var holders = new object[] { p, q, r, mode.core, mode.core.warGameMode, mode.core.warGameMode?.killSystem };
        Assert.Empty(holders.Where(o => o != null).SelectMany(o => HandlersCalling(o, script)));
    }

    [Theory]
    [MemberData(nameof(ScriptKinds))]
    public void AFinishedScriptOfAKindThatResetsWholeServesTheNextBuffOfItsTypeAsANewOne(int scriptType, string args)
    {
        var f = new BuffScriptFixture();
        Seeds(f);
        int terrainId = f.TerrainItem(99, keepTime: 10f);
        int plainId = f.IdOf(f.Buff(PLAIN, 0.5f));
        ScriptValue[] values = Arguments(args, terrainId, plainId, false);
        int row = f.Buff(scriptType, 0.9f, values);
        TestGameMode mode = f.Start(openMap: true);
        BuffManager buffs = mode.core.bufferManager;
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        int h = mode.Add(row, p, q);
        BuffScriptLogic used = buffs.GetBuffer(h).scriptLogic;
        Assert.True(used.reusable);
        SetUp(used, new System.Numerics.Vector3(3f, 0f, 1f));
        mode.Frames(4);                     // started, ticked, moved
        Stir(mode, used, p, q);
        buffs.RemoveBuffer(h);
        Assert.NotSame(used, buffs.TakeScript(scriptType));   // not before the next buff step
        mode.Frames(1);

        BuffScriptLogic again = buffs.TakeScript(scriptType);
        Assert.Same(used, again);
        Assert.Equal(Fields(BuffScriptLogicFactory.Create(scriptType, mode.core)), Fields(again));
    }

    [Theory]
    [InlineData(ROLE_STATE, 2)]   // also the fire actions' kind
    [InlineData(PLAIN, 2)]        // rows with no script of their own: many, and they overlap
    [InlineData(6, 1)]
    [InlineData(9, 1)]
    [InlineData(114, 1)]
    [InlineData(107, 1)]          // the pull
    public void EachPlayerBringsScriptsOfEveryReusedCommonKindAndEveryFirstBuffGetsOneOfItsOwn(int scriptType, int perPlayer)
    {
        var f = new BuffScriptFixture();
        int terrainId = f.TerrainItem(99, keepTime: 10f);
        int row = f.Buff(scriptType, 5f, I(terrainId), I(1), I(1));
        TestGameMode mode = f.Start(seats: 4, openMap: true);
        BuffManager buffs = mode.core.bufferManager;
        Assert.Equal(4 * perPlayer, buffs.FreeScripts(scriptType));

        var scripts = new List<BuffScriptLogic>();
        for (int seat = 0; seat < 4; seat++)
            scripts.Add(buffs.GetBuffer(mode.Add(row, mode.Seat(seat))).scriptLogic);
        Assert.Equal(4, scripts.Distinct().Count());
        Assert.Equal(Math.Max(0, 4 * perPlayer - 4), buffs.FreeScripts(scriptType));
    }

    [Fact]
    public void ASeedVolleyWhoseSeedsStillFlyServesNoOtherBuffUntilTheLastHasLandedOrMissed()
    {
        var f = new BuffScriptFixture();
        Seeds(f, keepTime: 0.6f);
        int row = f.Buff(120, 0.5f, Arguments("0.5|bullet|1|2|6", 0, 0, false));
        TestGameMode mode = f.Start(seats: 3, openMap: true);
        BuffManager buffs = mode.core.bufferManager;
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        p.Place(0f, 0f);
        q.Place(30f, 30f);
        int h = mode.Add(row, p);
        BuffScriptLogic volley = buffs.GetBuffer(h).scriptLogic;
        mode.Frames(3);                                      // seeds on their way
        Assert.Contains(mode.core.skillManager.currentSkillNode, n => mode.core.skillManager.GetAttackor(n) is AutoTargetTPBullet);
        buffs.RemoveBuffer(h);
        mode.Frames(1);
        Assert.NotSame(volley, buffs.TakeScript(120));       // its seeds still call it

        mode.Frames(8);                                      // every seed has missed
        Assert.DoesNotContain(mode.core.skillManager.currentSkillNode, n => mode.core.skillManager.GetAttackor(n) is AutoTargetTPBullet);
        BuffScriptLogic again = buffs.TakeScript(120);
        Assert.Same(volley, again);
        Assert.Equal(Fields(BuffScriptLogicFactory.Create(120, mode.core)), Fields(again));
    }

    [Theory]
    [InlineData(1)]   // on a parabola
    [InlineData(0)]   // straight
    public void AReusedHornetJumpMovesItsNewCarrierAsANewJumpWould(int moveType)
    {
        // The second seat's jump, after the first seat's (whose script and move it then reuses) or alone.
        List<System.Numerics.Vector3> SecondJump(bool afterAnother)
        {
            var f = new BuffScriptFixture();
            int item = f.TerrainItem(99, keepTime: 10f);
            int jump = f.Buff(9, 0.5f, I(item), I(moveType), I(0));
            TestGameMode mode = f.Start(openMap: true);
            WarPlayer p = mode.Seat(0), q = mode.Seat(1);
            p.Place(0f, 0f);
            q.Place(20f, 20f);
            HornetScript firstScript = null;
            if (afterAnother)
            {
                int first = mode.Add(jump, p);
                firstScript = mode.Script<HornetScript>(first);
                firstScript.targetPosition = new System.Numerics.Vector3(4f, 0f, 1f);
                mode.Frames(8);
                Assert.Null(mode.core.bufferManager.GetBuffer(first));
            }
            else
            {
                mode.Frames(8);
            }
            int second = mode.Add(jump, q);
            if (afterAnother)
                Assert.Same(firstScript, mode.Script<HornetScript>(second));
            mode.Script<HornetScript>(second).targetPosition = new System.Numerics.Vector3(23f, 0f, 18f);
            var path = new List<System.Numerics.Vector3>();
            for (int i = 0; i < 7; i++)
            {
                mode.Frames(1);
                path.Add(q.GetPosition());
            }
            return path;
        }

        List<System.Numerics.Vector3> alone = SecondJump(false);
        Assert.NotEqual(alone[0], alone[3]);   // it does move
        Assert.Equal(alone, SecondJump(true));
    }

    [Fact]
    public void AReusedDerateTalentEndsOnItsNewCarriersHitAloneAndUndoesItsShareOnce()
    {
        var f = new BuffScriptFixture();
        int derate = f.Talent(502, F(0.2f));
        TestGameMode mode = f.Start();
        BuffManager buffs = mode.core.bufferManager;
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        FFloat none = p.damageSubPercent;
        int first = mode.Add(derate, p);
        BuffScriptLogic script = buffs.GetBuffer(first).scriptLogic;
        mode.Frames(1);
        buffs.RemoveBuffer(first);
        mode.Frames(1);
        int second = mode.Add(derate, q);
        Assert.Same(script, buffs.GetBuffer(second).scriptLogic);
        mode.Frames(1);

        p.OnHitDamage(10, q.index, false, false);
        Assert.NotNull(buffs.GetBuffer(second));   // the first carrier's hit no longer reaches it
        Assert.Equal(none, p.damageSubPercent);
        q.OnHitDamage(10, p.index, false, false);
        Assert.Null(buffs.GetBuffer(second));
        Assert.Equal(none, q.damageSubPercent);
    }

    [Fact]
    public void AReusedSneakHidesItsNewCarrierAloneAndEndsWhenRemoved()
    {
        var f = new BuffScriptFixture();
        int sneak = f.Buff(SNEAK, 5f, F(0.3f));
        TestGameMode mode = f.Start(seats: 4);
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        WarPlayer enemyOfQ = Enumerable.Range(0, 4).Select(mode.Seat).First(r => r.camp != q.camp);
        var grass = new Grass();
        BuffManager buffs = mode.core.bufferManager;
        int first = mode.Add(sneak, p);
        GrassAreaSneakScript firstScript = mode.Script<GrassAreaSneakScript>(first);
        firstScript.SetParameters(grass, 4);
        mode.Frames(1);
        buffs.RemoveBuffer(first);
        mode.Frames(1);
        Assert.True(p.isTarget);

        int second = mode.Add(sneak, q);
        Assert.Same(firstScript, mode.Script<GrassAreaSneakScript>(second));
        mode.Script<GrassAreaSneakScript>(second).SetParameters(grass, 7);
        mode.Frames(1);

        Assert.True(p.isTarget);
        Assert.False(q.isTarget);
        Assert.Equal((0, 1), (p.sneakCount, q.sneakCount));
        grass.Found(4, enemyOfQ);             // the first carrier's group: no reveal for the new one
        Assert.Equal(0, q.showSneakCount);
        grass.Found(7, enemyOfQ);
        Assert.Equal(1, q.showSneakCount);
        buffs.RemoveBuffer(second);
        Assert.Null(buffs.GetBuffer(second));
        Assert.Equal(0, q.sneakCount);
    }

    [Theory]
    [InlineData("watched")]
    [InlineData("kept by its holder")]
    [InlineData("with a view")]
    public void ABuffOrScriptSomeoneMayStillHoldIsNotReused(string holder)
    {
        var f = new BuffScriptFixture();
        int row = f.Buff(ROLE_STATE, 5f);
        if (holder == "with a view")
            f.Row(row).modelType = 1;
        TestGameMode mode = f.Start(actor: holder == "with a view" ? new RecordingActorFactory() : null);
        BuffManager buffs = mode.core.bufferManager;
        WarPlayer p = mode.Seat(0);
        int h = mode.Add(row, p);
        BuffLogic used = buffs.GetBuffer(h);
        BuffScriptLogic usedScript = used.scriptLogic;
        var watch = new War.SkillScript.BuffEndWatch();
        int ends = 0;
        if (holder == "watched")
            watch.Watch(mode.core, h, () => ends++, () => ends++);
        if (holder == "kept by its holder")
            buffs.KeepBuff(h);
        mode.Frames(1);
        buffs.RemoveBuffer(h);
        mode.Frames(1);

        int next = mode.Add(row, p);
        BuffLogic nextBuff = buffs.GetBuffer(next);
        if (holder != "watched")
            Assert.NotSame(used, nextBuff);
        Assert.NotSame(usedScript, nextBuff.scriptLogic);
        if (holder != "watched")
            Assert.True(used.isRemoved && used.configIndex == row);   // what its holder reads stays as it ended
        buffs.RemoveBuffer(next);
        Assert.Equal(holder == "watched" ? 1 : 0, ends);   // the watcher heard its own buff end, not the next one
    }

    [Fact]
    public void BuffsOfOneRowShareItsArgumentsAndEachPassesOnTheBuffTheRowNames()
    {
        var f = new BuffScriptFixture();
        int mark = f.Buff(1, 5f, F(0f), I(0));
        int infect = f.Buff(101, 5f, F(1f), I(4), I(10), I(2), I(f.IdOf(mark)));
        TestGameMode mode = f.Start(seats: 4, openMap: true);
        WarPlayer carrier = mode.Seat(0), victim = mode.Seat(3), secondCarrier = mode.Seat(1), secondVictim = mode.Seat(2);
        carrier.Place(0f, 0f);
        victim.Place(0.8f, 0f);
        secondCarrier.Place(20f, 20f);
        secondVictim.Place(20.8f, 20f);
        int a = mode.Add(infect, carrier);
        mode.Frames(1);
        int b = mode.Add(infect, secondCarrier);
        mode.Frames(1);

        BuffManager buffs = mode.core.bufferManager;
        Assert.Same(mode.Script<InfectScript>(a).currentScriptValues, mode.Script<InfectScript>(b).currentScriptValues);
        Assert.Equal(f.IdOf(mark), mode.Script<InfectScript>(b).currentScriptValues[InfectScript.INFECT_BUFF_ID].nValue);
        var marked = buffs.currentBufferNodes.Select(n => buffs.GetBuffer(n)).Where(x => x != null && x.configIndex == mark).Select(x => x.roleIndex).ToList();
        Assert.Contains(victim.index, marked);
        Assert.Contains(secondVictim.index, marked);
    }
}
