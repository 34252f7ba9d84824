/*
 * Checks that the core's script pool hands a finished card's script to the next card of its type
 * without the battle playing differently. Battle() sets up two item cards of one script type,
 * Card() puts one in the bag, and Use() fires it and records a digest of the battle after each
 * frame. The main test plays this once with the default factory, whose scripts are pooled, and
 * once with NewEachTime, whose scripts are not, and compares the digests. Other tests cover what
 * keeps a script from reuse, what releasing and queueing allocate, and the scripts players bring
 * at the start.
 */
using Client.Tests.battle.entities.buffs;
using Client.Tests.battle.simulation.core;
using Table;
using Utils;
using War;
using War.SkillScript;
using Kind = War.SkillScript.SkillScriptLogicFactory.SkillType;

namespace Client.Tests.battle.entities.skills;

/// <summary>
/// The script of a used item card serves the next card of its script type once it has let go of
/// everything: the reused one plays frame for frame as a new one would, and a script someone may
/// still hold, or of a class whose reset does not put back every field, is not reused.
/// </summary>
public class SkillScriptReuseTests
{
    private const int ENEMIES = 1 << (int)SkillTable.Config.TargetFlag.TEAM_ENEMEY;
    /// <summary>
    /// Frames run per card: 1.6 s at 0.1 s each, in which Use() expects the card to be used up. It
    /// also splits the digests: index 15 closes the first card, 31 the second.
    /// </summary>
    private const int FRAMES = 16;

    /// <summary>The real scripts, one new for every slot: a battle with a factory of its own keeps none.</summary>
    private sealed class NewEachTime : ISkillScriptFactory
    {
        public SkillScriptLogic Create(int scriptType) => SkillScriptLogicFactory.Create(scriptType);
    }

    // Two item cards of one script type whose values differ: a bullet (and damage), a terrain item, buffs.
    private static TestGameMode Battle(Kind kind, bool factoryOfItsOwn, out WarPlayer p, out WarPlayer q)
    {
        WarFixture f = EntityFixture.Tables();
        // Configs are reached by position here, while the scripts' values name a buff by its id,
        // so the stun's id is looked up first.
        int stunId = f.buffs.configs[WarFixture.STUN].id;
        for (int card = 0; card < 2; card++)
        {
            SkillTable.Config c = f.skills.configs[card == 0 ? WarFixture.ITEM_SKILL : WarFixture.ITEM_SKILL_2];
            c.scriptType = (int)kind;
            c.cdTime = default;
            c.targetFlag = kind == Kind.BACK_TO_CITY ? 1 << (int)SkillTable.Config.TargetFlag.SELF : ENEMIES;
            c.fireRadius = new FFloat(5f);
            c.attackType = SkillTable.Config.FAR_ATTACK;
            c.targetCount = 1;
            // Where a kind has a case, its two cards differ in at least one value, so a value left
            // over from the first would change what the second does. BACK_TO_CITY has no case and
            // plays two like cards.
            switch (kind)
            {
                case Kind.DAMAGE_BULLET:
                case Kind.TINY_STONE:
                    c.value0 = card == 0 ? 9001 : 9002;
                    c.scriptValues = new[] { new ScriptValue(card == 0 ? 10 : 25), new ScriptValue(stunId) };
                    break;
                case Kind.STAR_CHESTNUT:
                    c.value0 = card == 0 ? 9001 : 9002;
                    c.scriptValues = new[] { new ScriptValue(card == 0 ? 10 : 25), new ScriptValue(40) };
                    break;
                case Kind.RAY_BULLET:
                    c.value0 = card == 0 ? 9001 : 9002;
                    c.scriptValues = new[] { new ScriptValue(10), new ScriptValue(card == 0 ? 20 : 35), new ScriptValue(30), new ScriptValue(0.7f), new ScriptValue(0.3f) };
                    break;
                case Kind.BULLET_ADD_BUFF:
                    c.value0 = card == 0 ? 9001 : 9002;
                    c.value1 = card == 0 ? stunId : 7001;
                    break;
                case Kind.SPIDER_SKILL:
                    c.value0 = 9003;
                    c.scriptValues = new[] { new ScriptValue(card == 0 ? stunId : 7001) };
                    break;
                case Kind.BOMB_BULLET:
                    c.value0 = 9002;
                    c.scriptValues = new[] { new ScriptValue(card == 0 ? 8002 : 8003) };
                    break;
                case Kind.PLACE_TERRAIN_ITEM:
                case Kind.BOSS_SKILL_2:
                case Kind.DAMAGE_AND_SUB_SPEED:
                    c.value0 = card == 0 ? 8002 : 8003;
                    break;
                case Kind.ADD_BUFF:
                    c.value0 = 7001;   // the test buff
                    c.value1 = card == 0 ? 0 : stunId;
                    break;
            }
        }
        TestGameMode mode = f.Start(seats: 2);
        // Must be set before a card is pushed, because a slot gets its script as the card enters
        // the bag.
        mode.core.skillScriptFactory = factoryOfItsOwn ? new NewEachTime() : SkillScriptLogicFactory.Default;
        p = mode.Seat(0);
        q = mode.Seat(1);
        p.Place(0f, 0f);
        q.Place(3f, 0f);
        return mode;
    }

    private static SkillScriptLogic Card(WarPlayer p, int row)
    {
        // Expects no other item card in the bag: a card pushed while another waits would queue,
        // and the script returned would be that of the earlier card.
        p.PushSkillItemNode(0, row);
        return p.skillBag.GetItemSkillNode().skillScriptLogic;
    }

    private static void Use(TestGameMode mode, WarPlayer p, List<ulong> digests)
    {
        p.FireSkill(p.skillBag.itemSkillNodeIndex);
        for (int i = 0; i < FRAMES; i++)
        {
            mode.core.RunLogic();
            digests.Add(WarStateDigest.Of(mode.core));
        }
        Assert.Equal(-1, p.skillBag.itemSkillNodeIndex);   // the card was used up
    }

    // The two cards one after the other, with the battle's state after every frame.
    private static List<ulong> TwoCards(Kind kind, bool factoryOfItsOwn, out SkillScriptLogic first, out SkillScriptLogic second)
    {
        TestGameMode mode = Battle(kind, factoryOfItsOwn, out WarPlayer p, out _);
        var digests = new List<ulong>();
        first = Card(p, WarFixture.ITEM_SKILL);
        Use(mode, p, digests);
        second = Card(p, WarFixture.ITEM_SKILL_2);
        if (!factoryOfItsOwn)
        {
            // Field for field the script a new card gets, bound the same way.
            SkillScriptLogic fresh = SkillScriptLogicFactory.Create((int)kind);
            // Bound to the same role and slot as the second card, so that the bound fields match
            // too. The comparison comes before the card is fired, while both are still in their
            // starting state.
            fresh.OnBind(mode.core, p.index, p.skillBag.itemSkillNodeIndex);
            Assert.Equal(BuffReuseTests.Fields(fresh), BuffReuseTests.Fields(second));
            // Takes the extra script off the role before play goes on. Left bound it would step
            // with the frames, and these digests are compared with a battle that had no such
            // script.
            fresh.Destroy();
        }
        Use(mode, p, digests);
        return digests;
    }

    [Theory]
    [InlineData(Kind.DAMAGE_BULLET)]
    [InlineData(Kind.PLACE_TERRAIN_ITEM)]
    [InlineData(Kind.ADD_BUFF)]
    [InlineData(Kind.BACK_TO_CITY)]
    [InlineData(Kind.TINY_STONE)]
    [InlineData(Kind.STAR_CHESTNUT)]
    [InlineData(Kind.RAY_BULLET)]
    [InlineData(Kind.BULLET_ADD_BUFF)]
    [InlineData(Kind.SPIDER_SKILL)]
    [InlineData(Kind.BOMB_BULLET)]
    [InlineData(Kind.BOSS_SKILL_2)]
    public void AUsedCardsScriptServesTheNextCardOfItsTypeAndPlaysAsANewOne(Kind kind)
    {
        List<ulong> reused = TwoCards(kind, false, out SkillScriptLogic first, out SkillScriptLogic second);
        Assert.Same(first, second);
        List<ulong> made = TwoCards(kind, true, out first, out second);
        // Without this check, equal digests could come from two battles that both reuse.
        Assert.NotSame(first, second);
        Assert.Equal(made, reused);
        Assert.NotEqual(made[FRAMES - 1], made[^1]);   // the second card did something
    }

    // A script finishing is no event of its own: the first ones of a type are kept with nothing made.
    [Theory]
    [InlineData(Kind.DAMAGE_BULLET)]
    [InlineData(Kind.PLACE_TERRAIN_ITEM)]
    [InlineData(Kind.ADD_BUFF)]
    [InlineData(Kind.BACK_TO_CITY)]
    public void ATypesFirstFinishedScriptsAreKeptWithoutMakingAnything(Kind kind)
    {
        TestGameMode mode = Battle(kind, false, out _, out _);
        SkillScriptPool pool = mode.core.skillScripts;
        var scripts = new[] { SkillScriptLogicFactory.Create((int)kind), SkillScriptLogicFactory.Create((int)kind) };
        // Set by hand because these scripts never went through a slot; the pool counts and hands
        // out by this number.
        foreach (SkillScriptLogic script in scripts)
            script.scriptType = (int)kind;
        // The count covers this thread alone, and the difference is taken before the asserts,
        // which may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (SkillScriptLogic script in scripts)
            pool.Release(script);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2, pool.Count((int)kind));
        Assert.Equal(0, made);
        // A script is not handed out again in the frame of its release, so one frame has to pass
        // before Take. The last one released comes back first, hence scripts[1].
        mode.core.RunLogic();
        Assert.Same(scripts[1], pool.Take((int)kind));
    }

    // Cards picked while one waits to be used queue behind it, in order, with nothing made.
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    public void CardsPickedBehindTheFirstQueueWithoutMakingAnything(int cards)
    {
        Battle(Kind.ADD_BUFF, false, out WarPlayer p, out _);
        // Alternates the two rows, so neighbours that swapped places would show.
        int Row(int i) => i % 2 == 0 ? WarFixture.ITEM_SKILL : WarFixture.ITEM_SKILL_2;
        // The first card gets a slot and a script, which may allocate, so it is pushed before the
        // count starts. It stays in the list with those behind it: 5 cards give 5 entries.
        p.PushSkillItemNode(0, Row(0));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < cards; i++)
            p.PushSkillItemNode(0, Row(i));
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(Enumerable.Range(0, cards).Select(Row), p.currentSkillItems.Select(n => n.itemConfigIndex));
        Assert.Equal(0, made);
    }

    [Theory]
    [InlineData("its wait is listened to")]
    [InlineData("its bullet still flies")]
    [InlineData("in the frame it went")]
    [InlineData("a class with fields of its own")]
    [InlineData("a battle with a factory of its own")]
    public void AScriptSomeoneMayStillHoldOrThatIsNotResetWholeIsNotReused(string why)
    {
        // DAMAGE_AND_SUB_SPEED is the class whose reset does not cover its own fields. The other
        // cases use kinds that are reused when nothing holds them back, so the refusal has to come
        // from the named reason.
        Kind kind = why == "a class with fields of its own" ? Kind.DAMAGE_AND_SUB_SPEED : why == "in the frame it went" ? Kind.PLACE_TERRAIN_ITEM : Kind.DAMAGE_BULLET;
        TestGameMode mode = Battle(kind, why == "a battle with a factory of its own", out WarPlayer p, out _);
        var digests = new List<ulong>();
        SkillScriptLogic first = Card(p, WarFixture.ITEM_SKILL);
        // Reused with this listener attached, the script would report the next card's wait to
        // whoever listened to the first.
        if (why == "its wait is listened to")
            first.endLastTimeHandler += () => { };
        if (why == "in the frame it went")
        {
            p.PushSkillItemNode(0, WarFixture.ITEM_SKILL_2);   // waits behind the first card and is added as that one goes
            p.FireSkill(p.skillBag.itemSkillNodeIndex);
            // Stops at the first frame in which the slot holds another script or none; the NotNull
            // below rules out none, which would otherwise pass as different.
            for (int i = 0; i < FRAMES && p.skillBag.GetItemSkillNode()?.skillScriptLogic == first; i++)
                mode.core.RunLogic();
            SkillScriptLogic next = p.skillBag.GetItemSkillNode()?.skillScriptLogic;
            Assert.NotNull(next);
            Assert.NotSame(first, next);
            return;
        }
        if (why == "its bullet still flies")
        {
            p.FireSkill(p.skillBag.itemSkillNodeIndex);
            for (int i = 0; i < 3; i++)
                mode.core.RunLogic();
            var bullets = (AddBulletLogic)first;
            Assert.Equal(-1, p.skillBag.itemSkillNodeIndex);
            Assert.Equal(1, bullets.bulletsInFlight);
            // One frame more, so that the rule about the frame of release cannot be what keeps the
            // script back.
            mode.core.RunLogic();
            Assert.NotSame(first, Card(p, WarFixture.ITEM_SKILL_2));
            return;
        }
        // Serves the three remaining cases: the card is played out, so what stands in the way of
        // reuse is the listener, the class or the factory.
        Use(mode, p, digests);
        Assert.NotSame(first, Card(p, WarFixture.ITEM_SKILL_2));
    }

    [Fact]
    public void EachPlayerBringsAScriptOfEachOfItsSkillCardsAndItsFirstCardGetsOneAsANewOne()
    {
        const int CARDS = 50, OTHER_CARDS = 51, NO_SUCH_CARDS = 999;
        War.GameMode.TakeFlagGameMode mode = Client.Tests.battle.ui.panels.ScoredModes.TakeFlag(setUp: (f, users) =>
        {
            // Both rows get one script type, so the scripts brought for either card add up under
            // one count: six first cards and seat 0's second make 7.
            f.skills.configs[WarFixture.ITEM_SKILL].scriptType = (int)Kind.BACK_TO_CITY;
            f.skills.configs[WarFixture.ITEM_SKILL_2].scriptType = (int)Kind.BACK_TO_CITY;
            for (int i = 0; i < users.Length; i++)
            {
                users[i].skillGroup0 = CARDS;
                users[i].skillGroup1 = i == 0 ? OTHER_CARDS : NO_SUCH_CARDS;
            }
        });
        WarLogic core = mode.mainLogic;
        Assert.Equal(6 + 1, core.skillScripts.Count((int)Kind.BACK_TO_CITY));   // a card of each seat, the first seat's second

        WarPlayer p = core.GetWarPlayerByIndex(0);
        p.PushSkillItemNode(0, WarFixture.ITEM_SKILL);
        SkillScriptLogic card = p.skillBag.GetItemSkillNode().skillScriptLogic;
        Assert.Equal(6, core.skillScripts.Count((int)Kind.BACK_TO_CITY));
        SkillScriptLogic fresh = SkillScriptLogicFactory.Create((int)Kind.BACK_TO_CITY);
        fresh.OnBind(core, p.index, p.skillBag.itemSkillNodeIndex);
        Assert.Equal(BuffReuseTests.Fields(fresh), BuffReuseTests.Fields(card));
        fresh.Destroy();
    }

    // A two-target bullet card at a near and a far enemy; once its near bullet has landed (the card
    // used up, the script unbound) and its far one still flies, a second card of the same type.
    private static List<ulong> SecondCardWhileAFarBulletFlies(bool factoryOfItsOwn, out AddBulletLogic first, out SkillScriptLogic second, out int farHp, out int kept)
    {
        WarFixture f = EntityFixture.Tables();
        int stunId = f.buffs.configs[WarFixture.STUN].id;
        for (int card = 0; card < 2; card++)
        {
            SkillTable.Config c = f.skills.configs[card == 0 ? WarFixture.ITEM_SKILL : WarFixture.ITEM_SKILL_2];
            c.scriptType = (int)Kind.DAMAGE_BULLET;
            c.cdTime = default;
            c.targetFlag = ENEMIES;
            // Reaches both enemies, at 1 and 4.5, and a targetCount of 2 sends a bullet at each;
            // the unequal distances let one land while the other flies.
            c.fireRadius = new FFloat(6f);
            c.attackType = SkillTable.Config.FAR_ATTACK;
            c.targetCount = 2;
            c.value0 = 9001;
            c.scriptValues = new[] { new ScriptValue(card == 0 ? 10 : 25), new ScriptValue(stunId) };
        }
        TestGameMode mode = f.Start(seats: 4);
        mode.core.skillScriptFactory = factoryOfItsOwn ? new NewEachTime() : SkillScriptLogicFactory.Default;
        WarPlayer p = mode.Seat(0), near = mode.Seat(1), mate = mode.Seat(2), far = mode.Seat(3);
        p.Place(0f, 0f);
        near.Place(1f, 0f);
        mate.Place(-40f, 0f);
        far.Place(4.5f, 0f);
        first = (AddBulletLogic)Card(p, WarFixture.ITEM_SKILL);
        p.FireSkill(p.skillBag.itemSkillNodeIndex);
        second = null;
        var digests = new List<ulong>();
        for (int i = 0; i < 60; i++)
        {
            mode.core.RunLogic();
            digests.Add(WarStateDigest.Of(mode.core));
            Assert.True(first.bulletsInFlight >= 0);
            // The moment wanted: the card is used up and one of the two bullets has landed. If it
            // never came, second would stay null and the NotNull after the loop would fail.
            if (second == null && first.isUnbound && first.bulletsInFlight == 1)
            {
                // Lets the frame in which the slot went pass, so that the flying bullet is the
                // reason left for a new script.
                mode.core.RunLogic();
                digests.Add(WarStateDigest.Of(mode.core));
                // Pushed but never fired, so its script stays in the bag and the count at the end
                // holds just the first one. Had it been given the first script, the far bullet
                // could have struck with the second card's 25 instead of the first's 10.
                second = Card(p, WarFixture.ITEM_SKILL_2);
            }
        }
        Assert.NotNull(second);
        Assert.Equal(0, first.bulletsInFlight);
        farHp = far.hp;
        kept = mode.core.skillScripts.Count((int)Kind.DAMAGE_BULLET);
        return digests;
    }

    [Fact]
    public void AScriptWhoseSlotWentIsKeptOnlyOnceItsLastBulletHasLanded()
    {
        // The battle without reuse supplies the expected hp and digests: the 60 loop frames plus
        // the extra one, 61 in all.
        List<ulong> made = SecondCardWhileAFarBulletFlies(true, out _, out _, out int farHpMade, out _);
        List<ulong> reused = SecondCardWhileAFarBulletFlies(false, out AddBulletLogic first, out SkillScriptLogic second, out int farHp, out int kept);
        Assert.NotSame(first, second);                           // the far bullet still flew when the second card came
        Assert.Equal(farHpMade, farHp);                          // it struck with the first card's damage
        Assert.Equal(made, reused);
        Assert.Equal(1, kept);                                   // and is kept once it has landed
    }
}
