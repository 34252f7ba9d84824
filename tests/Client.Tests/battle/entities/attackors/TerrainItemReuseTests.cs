using Client.Tests.battle.entities.buffs;
using Client.Tests.battle.simulation.core;
using Utils;
using War;
using War.AttackorScript;

namespace Client.Tests.battle.entities.attackors;

/// <summary>
/// A removed area (a skill's damage area, the one that also cuts the hero skill's cooldown, the hornet's
/// and the beetle's landings, the poison, damage, pull, slowing, bomb, buff and curse-bomb areas), trap
/// (buff, follow-up and timer bomb) or pick-up (heal pack, skill item, fixed skill item, marker) serves a
/// later placement of its script type: field for field what a new one is, and only when its placer kept
/// nothing but its handle.
/// </summary>
public class TerrainItemReuseTests
{
    private const int HEAL = 7, SKILL_DAMAGE = 9, HORNET = 10, BEETLE = 12, SUB_CD_SKILL_DAMAGE = 15,
        POISON = 2, DAMAGE = 4, PULL = 5, SLOW_MARK = 6, BOMB = 8, ADD_BUFF = 13, CURSE_BOMB = 14,
        TRAP_BUFF = 0, TRAP_FOLLOW_UP = 1, TIMER_BOMB = 3, SKILL_ITEM = 11, FIXED_ITEM = 16, MARKER = 17, PLAIN = 99;

    // The kinds whose strike changes the target's HP at once (the others give it buffs, items or nothing).
    private static bool ChangesHp(int scriptType) => scriptType is HEAL or SKILL_DAMAGE or SUB_CD_SKILL_DAMAGE or HORNET or BEETLE or POISON or DAMAGE or BOMB or CURSE_BOMB;

    // A row's arguments: the kind's figures and buff (a buff first where the kind reads one first), the
    // terrain row a trap leaves behind, the skill a fixed item gives.
    private static string Args(int scriptType, int buffId, int other, int followUpId) => scriptType switch
    {
        POISON => "0.1|" + buffId,
        DAMAGE => other + "|0",
        BOMB => other + "|" + buffId,
        CURSE_BOMB => other + "|0.5",
        TRAP_FOLLOW_UP => followUpId + "|0",
        TIMER_BOMB => "0.1|" + followUpId + "|" + buffId,
        FIXED_ITEM => (other == 30 ? 300 : 301).ToString(System.Globalization.CultureInfo.InvariantCulture),
        SKILL_ITEM or MARKER => "0|0",
        _ => buffId + "|0",
    };

    private sealed class Battle
    {
        public TestGameMode mode;
        public WarLogic core;
        public int first, second;   // two rows of one script type
        public WarPlayer source, target, secondSource, secondTarget;

        public SkillAttackorManager manager => core.skillManager;
    }

    private static Battle Start(int scriptType, War.Actor.IActorFactory views = null)
    {
        var f = new BuffScriptFixture();
        int slow = f.Buff(0, 1f), mark = f.Buff(0, 2f);
        int followUp = f.TerrainItem(DAMAGE, keepTime: 0.3f, radius: 0.5f, args: "5|0");
        int firstId = f.TerrainItem(scriptType, keepTime: 1f, radius: 1.5f, args: Args(scriptType, f.IdOf(slow), 30, followUp));
        int secondId = f.TerrainItem(scriptType, keepTime: 2f, radius: 1f, args: Args(scriptType, f.IdOf(mark), 45, followUp));
        var b = new Battle { mode = f.Start(seats: 4, openMap: true, actor: views) };
        b.core = b.mode.core;
        b.first = b.core.tables.terrainItemTable.indexMap[firstId];
        b.second = b.core.tables.terrainItemTable.indexMap[secondId];
        b.source = b.mode.Seat(0);
        b.target = b.mode.Seat(1);
        b.secondSource = b.mode.Seat(2);
        b.secondTarget = b.mode.Seat(3);
        b.source.Place(0f, 0f);
        b.target.Place(0.5f, 0f);
        b.secondSource.Place(20f, 20f);
        b.secondTarget.Place(30f, 30f);
        return b;
    }

    // Places an area of a row at a role and plays until it is gone; what it found is left in its list.
    private static SkillTerrainItemAttackor PlaceAndPlayOut(Battle b, int row, WarRole from, WarRole at, bool listen = false)
    {
        SkillTerrainItemAttackor item = b.manager.CreateSkillTerrainAttackor(row, from.camp, from.index);
        item.position = at.GetPosition();
        if (item is SkillDamageAttackor damage)
            damage.skillMulti = new FFloat(3);
        if (item is AddRoleItemAttackor skillItem)
            skillItem.SetGroupId(50, 51);   // what the item's place sets
        if (listen && item is TerrainItemAttackor pickUp)
            pickUp.itemRemoveHandler += () => { };
        else if (listen)
            item.removeEventHandler += () => { };
        b.manager.AddSkillNode(item);
        for (int i = 0; i < 40 && b.manager.GetAttackor(item.index) != null; i++)
            b.mode.Frames(1);
        Assert.Null(b.manager.GetAttackor(item.index));
        return item;
    }

    // Placed at the second target (a heal pack's half hurt), the area finds it alone and heals or harms it.
    private static void StrikesTheSecondTargetAlone(Battle b, int scriptType, SkillTerrainItemAttackor item)
    {
        if (scriptType == HEAL)
            b.secondTarget.hp = b.secondTarget.maxHP / 2;
        int hp = b.secondTarget.hp;
        item.position = b.secondTarget.GetPosition();
        b.manager.AddSkillNode(item);
        for (int i = 0; i < 10 && item.attackorTargets.Count == 0; i++)
            b.mode.Frames(1);
        Assert.Equal(new[] { b.secondTarget.index }, item.attackorTargets.Select(n => n.index));
        if (ChangesHp(scriptType))
            Assert.True(scriptType == HEAL ? b.secondTarget.hp > hp : b.secondTarget.hp < hp);
    }

    private static SkillTerrainItemAttackor New(Battle b, int scriptType, int row, WarRole from) => scriptType switch
    {
        SKILL_DAMAGE => new SkillDamageAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        SUB_CD_SKILL_DAMAGE => new SubCDAndSkillDamageAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        TRAP_BUFF => new AddBuffAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        TRAP_FOLLOW_UP => new AddTerrainItemAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        TIMER_BOMB => new TimerBombAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        SKILL_ITEM => new AddRoleItemAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        FIXED_ITEM => new AddFixedPlayerItemAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        MARKER => new AutoDestroyAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        HORNET => new HornetSkillAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        BEETLE => new BeetleHitDownAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        HEAL => new AddHPItemAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        POISON => new PoisonAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        DAMAGE => new DamageAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        PULL => new PullPeopleAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        SLOW_MARK => new DamageSubSpeedAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        BOMB => new BombAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        ADD_BUFF => new AddBuffEffectAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        CURSE_BOMB => new CurseBombAttackor(b.core, row, from.camp, from.index) { madeByManager = true },
        _ => throw new ArgumentOutOfRangeException(nameof(scriptType)),
    };

    // The script types whose classes are reset whole and reused.
    public static readonly TheoryData<int> ReusedClasses = new()
    {
        SKILL_DAMAGE, SUB_CD_SKILL_DAMAGE, HORNET, BEETLE, HEAL, POISON, DAMAGE, PULL, SLOW_MARK, BOMB, ADD_BUFF, CURSE_BOMB,
        TRAP_BUFF, TRAP_FOLLOW_UP, TIMER_BOMB, SKILL_ITEM, FIXED_ITEM, MARKER,
    };

    [Theory]
    [MemberData(nameof(ReusedClasses))]
    public void ARemovedAreaServesTheNextPlacementOfItsTypeAsANewOneFromTheNextAttackorStepOn(int scriptType)
    {
        Battle b = Start(scriptType);
        SkillTerrainItemAttackor used = PlaceAndPlayOut(b, b.first, b.source, b.target);
        Assert.Contains(used.attackorTargets, n => n.index == b.target.index);   // it ended with a target in its list

        Assert.NotSame(used, b.manager.CreateSkillTerrainAttackor(b.second, b.secondSource.camp, b.secondSource.index));   // not before the next attackor step
        b.mode.Frames(1);

        var again = b.manager.CreateSkillTerrainAttackor(b.second, b.secondSource.camp, b.secondSource.index);
        Assert.Same(used, again);
        Assert.Equal(BuffReuseTests.Fields(New(b, scriptType, b.second, b.secondSource)), BuffReuseTests.Fields(again));

        int firstHp = b.target.hp;
        StrikesTheSecondTargetAlone(b, scriptType, again);
        Assert.Equal(firstHp, b.target.hp);
    }

    [Theory]
    [MemberData(nameof(ReusedClasses))]
    public void EachPlayerBringsAnAreaOfEveryReusedClassThatServesAFirstPlacementOfAnotherRowAsANewOne(int scriptType)
    {
        Battle b = Start(scriptType);
        Assert.Equal(4, b.manager.FreeTerrainItems(scriptType));   // one per seat, made with the class's first row

        var first = b.manager.CreateSkillTerrainAttackor(b.second, b.secondSource.camp, b.secondSource.index);
        var second = b.manager.CreateSkillTerrainAttackor(b.second, b.source.camp, b.source.index);
        Assert.Equal(2, b.manager.FreeTerrainItems(scriptType));
        Assert.NotSame(first, second);
        Assert.Equal(BuffReuseTests.Fields(New(b, scriptType, b.second, b.secondSource)), BuffReuseTests.Fields(first));

        StrikesTheSecondTargetAlone(b, scriptType, first);
    }

    [Theory]
    [MemberData(nameof(ReusedClasses))]
    public void AnAreaMadeAheadMakesItsViewAtItsFirstPlacementAndNotBefore(int scriptType)
    {
        var views = new RecordingActorFactory();
        Battle b = Start(scriptType, views);
        Assert.Equal(4, b.manager.FreeTerrainItems(scriptType));
        Assert.Equal(0, views.attackorViews);

        var first = b.manager.CreateSkillTerrainAttackor(b.second, b.secondSource.camp, b.secondSource.index);
        Assert.Equal(1, views.attackorViews);
        StrikesTheSecondTargetAlone(b, scriptType, first);
    }

    [Fact]
    public void NoAreaIsMadeAheadOfAClassThatIsNotResetWhole()
    {
        Battle b = Start(PLAIN);
        Assert.Equal(0, b.manager.FreeTerrainItems(PLAIN));
        Assert.IsType<EffectAttackor>(b.manager.CreateSkillTerrainAttackor(b.first, b.source.camp, b.source.index));
    }

    [Theory]
    [InlineData("still listened to")]
    [InlineData("a pick-up whose removal is still heard")]
    [InlineData("made by its placer")]
    [InlineData("a class with fields of its own")]
    public void AnAreaSomeoneMayStillHoldOrThatIsNotResetWholeIsNotReused(string why)
    {
        Battle b = Start(why == "a class with fields of its own" ? PLAIN : why.StartsWith("a pick-up", StringComparison.Ordinal) ? HEAL : SKILL_DAMAGE);
        SkillTerrainItemAttackor first;
        if (why == "made by its placer")
        {
            first = new SkillDamageAttackor(b.core, b.first, b.source.camp, b.source.index) { position = b.target.GetPosition() };
            b.manager.AddSkillNode(first);
            for (int i = 0; i < 40 && b.manager.GetAttackor(first.index) != null; i++)
                b.mode.Frames(1);
        }
        else
        {
            first = PlaceAndPlayOut(b, b.first, b.source, b.target, listen: why != "a class with fields of its own");
        }
        b.mode.Frames(1);

        Assert.NotSame(first, b.manager.CreateSkillTerrainAttackor(b.second, b.secondSource.camp, b.secondSource.index));
    }

    // An area's life running out is no event of its own: the battle's first removal makes nothing.
    [Theory]
    [InlineData(POISON)]
    [InlineData(DAMAGE)]
    [InlineData(HEAL)]
    [InlineData(PLAIN)]
    public void ABattlesFirstAreaRemovalMakesNothing(int scriptType)
    {
        Battle b = Start(scriptType);
        SkillTerrainItemAttackor item = b.manager.CreateSkillTerrainAttackor(b.first, b.source.camp, b.source.index);
        item.position = b.source.GetPosition();
        b.manager.AddSkillNode(item);
        int handle = item.index;
        long before = GC.GetAllocatedBytesForCurrentThread();
        b.manager.RemoveSkillNode(handle);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(b.manager.GetAttackor(handle));
        Assert.Equal(0, made);
    }
}
