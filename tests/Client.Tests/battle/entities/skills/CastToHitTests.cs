using Client.Tests.battle.simulation.core;
using Table;
using War;
using War.AttackorScript;
using War.BuffScript;
using War.SkillScript;

namespace Client.Tests.battle.entities.skills;

/// <summary>
/// Scripts, buffs and attackors together on the core: a cast that puts a buff on its target, whose
/// script fires a bullet that hits; and a bullet skill whose card leaves the bag while its bullet flies.
/// </summary>
public class CastToHitTests
{
    private const int ENEMIES = 1 << (int)SkillTable.Config.TargetFlag.TEAM_ENEMEY;

    /// <summary>On its result the cast puts the test buff on every target, then ends as any use does.</summary>
    private sealed class BuffCast : SkillScriptLogic
    {
        public override void OnSkillResult()
        {
            for (int i = 0; i < __skillTargets.Count; i++)
                __mainLogic.bufferManager.AddBuffer(EntityFixture.TEST_BUFF, __bindRole.index, __skillTargets[i].index, true);
            base.OnSkillResult();
        }
    }

    /// <summary>When the buff starts it fires a bullet from the buff's source at the buffed role; the hit is a skill attack and ends the buff.</summary>
    private sealed class BulletOnStart : BuffScriptLogic
    {
        private readonly EventLog __log;

        public BulletOnStart(EventLog log, WarLogic l) : base(l) => __log = log;

        public override void OnStart(int index)
        {
            __log.Add("buff start");
            // A bullet of the base kind, which hits its target in its first frame.
            var bullet = new TargetRoleAttackor(mainLogic, EntityFixture.LINE_BULLET, bindLogic.sourceRoleIndex == -1 ? -1 : mainLogic.GetWarRole(bindLogic.sourceRoleIndex).camp,
                bindLogic.sourceRoleIndex, bindRole.index);
            bullet.hitTargetRoleHandler += (b, target) =>
            {
                __log.Add("bullet hit");
                mainLogic.logicActionManager.OnSkillAttack(bindLogic.sourceRoleIndex, target);
                mainLogic.bufferManager.RemoveBuffer(bindIndex);
            };
            mainLogic.skillManager.AddSkillNode(bullet);
        }

        public override void OnEnd() => __log.Add("buff end");
    }

    private sealed class Scripts : ISkillScriptFactory, IBuffScriptFactory
    {
        private readonly EventLog __log;

        public Scripts(EventLog log) => __log = log;

        public SkillScriptLogic Create(int scriptType) => new BuffCast();

        // The test buff's row has no script type; the fire action's built buff (type 0) keeps the plain script.
        public BuffScriptLogic Create(int scriptType, WarLogic mainLogic) =>
            scriptType == -1 ? new BulletOnStart(__log, mainLogic) : BuffScriptLogicFactory.Create(scriptType, mainLogic);
    }

    [Fact]
    public void ACastAddsABuffThatFiresABulletThatHitsWithItsEventsInFrameOrder()
    {
        WarFixture f = EntityFixture.Tables();
        SkillTable.Config row = f.skills.configs[5];   // the hero's level-5 skill, the one its slot holds
        row.targetFlag = ENEMIES;
        row.fireRadius = new FFloat(5f);
        row.attackType = SkillTable.Config.FAR_ATTACK;
        row.targetCount = 1;
        var log = new EventLog();
        var scripts = new Scripts(log);
        var views = new LoggingActorFactory(log);
        var mode = new TestGameMode(f.Tables(), 2, 5, WarFixture.HERO, views);
        mode.core.skillScriptFactory = scripts;
        mode.core.buffScriptFactory = scripts;
        mode.core.StartGame(7, f.tick);
        WarPlayer caster = mode.Seat(0), target = mode.Seat(1);
        int slot = caster.skillBag.heroSkillNodeIndex;
        caster.fireSkillHandler += s => log.Add("fired");
        caster.skillBag.skillUseCompleteHandler += (s, b) => log.Add("use complete");
        target.buffAddHandler += id => log.Add("buff added " + id);
        target.buffRemoveHandler += id => log.Add("buff removed " + id);
        target.roleHPChangedHandler += (from, to, r) => log.Add(to < from ? "target hurt" : "target hp");
        mode.core.beginFrameHandler += _ => log.Add("frame " + (mode.core.frameIndex + 1));
        int hp = target.hp;

        caster.FireSkill(slot);
        for (int i = 0; i < 3; i++)
            mode.core.RunLogic();

        Assert.Equal(new[]
        {
            "skill 5 view fire", "fired",
            "frame 1", "skill 5 view delay 0.1",
            "frame 2", "skill 5 view delay 0", "buff added 7001", "skill 5 view result", "skill 5 view hit 1", "use complete",
            "buff start", "bullet view start Bullet/b0",   // the buff step of the same frame
            "bullet hit", "target hurt", "buff end", "buff removed 7001",   // the attackor step
            "frame 3",
        }, log.lines.Where(l => !l.StartsWith("PlayAction", StringComparison.Ordinal)));
        Assert.True(target.hp < hp);
        Assert.Empty(LiveAttackors(mode.core));
    }

    private static List<int> LiveAttackors(WarLogic core)
    {
        var live = new List<int>();
        for (LinkedListNode<int> n = core.skillManager.currentSkillNode.First; n != null; n = n.Next)
        {
            if (core.skillManager.GetAttackor(n.Value) != null)
                live.Add(n.Value);
        }
        return live;
    }

    [Theory]
    [InlineData(false)]   // removed before any bullet was fired: unbound at once
    [InlineData(true)]    // removed while its bullet flies: unbound when the bullet ends
    public void ABulletSkillLeavingTheBagUnbindsAtOnceUnlessABulletOfItsIsInFlight(bool fired)
    {
        WarFixture f = EntityFixture.Tables();
        SkillTable.Config card = f.skills.configs[WarFixture.ITEM_SKILL];
        card.scriptType = (int)SkillScriptLogicFactory.SkillType.DAMAGE_BULLET;
        card.value0 = 9002;   // a bullet that flies to where its target stood: 3.6 units at 5 per second
        card.cdTime = default;
        card.targetFlag = ENEMIES;
        card.fireRadius = new FFloat(5f);
        card.attackType = SkillTable.Config.FAR_ATTACK;
        card.targetCount = 1;
        var log = new EventLog();
        TestGameMode mode = f.Start(seats: 2, actor: new LoggingActorFactory(log));
        mode.core.skillScriptFactory = SkillScriptLogicFactory.Default;
        WarPlayer p = mode.Seat(0);
        p.PushSkillItemNode(0, WarFixture.ITEM_SKILL);
        int slot = p.skillBag.itemSkillNodeIndex;
        var script = (AddBulletLogic)p.skillBag.GetSkillNode(slot).skillScriptLogic;

        if (!fired)
        {
            p.skillBag.RemoveSkillNode(slot);
            Assert.True(script.isUnbound);
            Assert.Equal("skill 6 view destroy", log.lines[^1]);
            return;
        }
        p.FireSkill(slot);
        for (int i = 0; i < 2; i++)
            mode.core.RunLogic();   // the result fires the bullet; the used card leaves the bag
        Assert.Null(p.skillBag.GetSkillNode(slot));
        Assert.Equal(1, script.bulletsInFlight);
        Assert.False(script.isUnbound);
        Assert.DoesNotContain("skill 6 view destroy", log.lines);

        for (int i = 0; i < 10; i++)
            mode.core.RunLogic();   // the bullet's second runs out
        Assert.Equal(0, script.bulletsInFlight);
        Assert.True(script.isUnbound);
        Assert.Equal(1, log.lines.Count(l => l == "skill 6 view destroy"));
        int after = log.lines.Count;
        mode.core.RunLogic();
        Assert.Equal(after, log.lines.Count);   // unbound: no more frame steps
    }
}
