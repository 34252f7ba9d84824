/*
 * Plays the tutorial against a real guide battle, with the talk windows and HUD replaced by one
 * recorder. Start builds and binds the lesson, enters the war and closes the opening talk. The
 * tests then raise role events, move the player or deal lethal damage, and compare the recorded
 * log, the named events and the count of hand-backs. A talk stays open until CloseAll runs its end
 * handler, so a test must close it before expecting whatever waits on that handler.
 */
using System.Numerics;
using Client.Tests.battle.simulation.game_modes;
using War;
using War.ClientMode;
using War.GameMode;

namespace Client.Tests.battle.simulation.client_modes;

/// <summary>
/// The tutorial's script: each hint waits on the event the lesson names, the flowers and the boss
/// come in turn, and the kill after the boss's start hands back to the guide exactly once.
/// </summary>
public class GuideLessonTests
{
    /// <summary>
    /// Serves as both the talk window and the HUD, so one log keeps their calls in a single order.
    /// </summary>
    private sealed class Talks : IGuideTalk, IGuideHud
    {
        public readonly List<string> log = new List<string>();
        public readonly Queue<Action> open = new Queue<Action>();

        public void ShowTalk(int[] languageIds, Action endHandler)
        {
            log.Add("talk " + string.Join(",", languageIds));
            open.Enqueue(endHandler);
        }

        public void CloseAll()
        {
            // Handlers run oldest first, and the count is read again each round, so a talk opened
            // by a handler is closed in the same call. A null handler is just dropped.
            while (open.Count > 0)
                open.Dequeue()?.Invoke();
        }

        public void ShowIcon(bool isShow, int kind) => log.Add((isShow ? "show " : "hide ") + kind);
        public void ShowFinger() => log.Add("finger");
        public void HideGuidePanel() => log.Add("panel off");
    }

    private static (GuideWarMode mode, GuideLesson lesson, Talks talks, List<string> events, Func<int> overs) Start()
    {
        GuideWarMode mode = LocalModeTests.Guide();
        var talks = new Talks();
        var events = new List<string>();
        int over = 0;
        var lesson = new GuideLesson(mode, mode.mainLogic.GetWarPlayerByIndex(0), talks, talks, events.Add, () => over++);
        lesson.Bind();
        lesson.OnEnterWar();
        talks.CloseAll();
        // The count is returned as a function because the lesson raises it later; a plain int
        // would stay at its value here.
        return (mode, lesson, talks, events, () => over);
    }

    private static List<LogicActionManager.RoleNode> Hit(WarRole target) =>
        new List<LogicActionManager.RoleNode> { new LogicActionManager.RoleNode { index = target.index, nodeType = LogicActionManager.RoleNodeType.PLAYER } };

    /// <summary>
    /// Takes exactly the hp the role has left and credits the killer by index, which is what the
    /// lesson's kill steps are told apart by.
    /// </summary>
    private static void Kill(WarGameMode mode, WarRole dead, int killerIndex) =>
        dead.CheckLoseHP(dead.hp, killerIndex, WarRole.SkillType.COMM_ATTACK);

    [Fact]
    public void AScriptedLessonRunsFromTheFirstHintToOneHandBackToTheGuide()
    {
        var (mode, lesson, talks, events, overs) = Start();
        WarPlayer me = mode.mainLogic.GetWarPlayerByIndex(0);
        WarPlayer ant = mode.mainLogic.GetWarPlayerByIndex(1);
        Assert.Equal(new[] { "hide 1", "hide 2", "talk 1100018,1100001", "finger" }, talks.log);

        // A hero-skill hit before the dash is not the lesson's step yet.
        me.OnSkillHitTargetRoleCount(1);
        Assert.Empty(events);

        me.OnCommonAttackSuccessful(Hit(ant));
        ant.OnDartReplEnd();
        talks.CloseAll();
        Assert.Equal(new[] { "教学撞击", "教学撞击完成", "教学主动技能" }, events);

        // The same kind of call that was ignored above now counts, because the dash step has been
        // completed in between.
        me.OnSkillHitTargetRoleCount(2);
        Assert.Equal("教学主动技能完成", events[^1]);
        // An item hit before the pick-up ends that watch without a hint.
        Assert.False(lesson.isPickUpProp);
        LocalModeTests.Put(mode, 0, mode.config.addItemPosition);
        // The pick-up comes from the running battle, not from a call here, so frames must pass
        // after the player is placed.
        LocalModeTests.Frames(mode, 2);
        Assert.True(lesson.isPickUpProp);
        me.OnItemHitTargetRole(ant.index, 10);
        // Skips the four events already checked: three from the dash and one from the hero skill.
        Assert.Equal(new[] { "教学拾取道具完成", "教学使用道具完成" }, events.Skip(4));
        talks.CloseAll();

        Kill(mode, ant, me.index);
        Assert.Equal("talk 1100007", talks.log[^1]);
        talks.CloseAll();
        // The flowers are looked for after the talk is closed, and visiting two of the three is
        // enough below to bring the boss.
        Assert.Equal(3, mode.flowers.Count);
        LocalModeTests.Put(mode, 0, LocalModeTests.Flowers[0]);
        LocalModeTests.Frames(mode, 2);
        LocalModeTests.Put(mode, 0, LocalModeTests.Flowers[1]);
        LocalModeTests.Frames(mode, 2);
        Assert.True(lesson.isBossShow);
        // The opponent killed above is alive again and back at its configured position once the
        // boss shows.
        Assert.False(ant.isDead);
        Assert.Equal(mode.config.enemyPositions, ant.GetPosition());

        // The boss's kill ends the lesson; the player's own kill while the last hint shows does not again.
        Kill(mode, me, mode.bossLogic.bossRoleIndex);
        me.Relive(Vector3.Zero);
        Kill(mode, ant, me.index);
        // Still zero after both kills: the hand-back waits for the last hint to be closed.
        Assert.Equal(0, overs());
        talks.CloseAll();
        Assert.Equal(1, overs());
        // Two kills happened after the boss's start, yet the closing hint was logged once.
        Assert.Equal(1, talks.log.Count(l => l == "talk 1100019"));
    }

    [Fact]
    public void ABossKillBeforeTheBossStartsIsNotTheEnd()
    {
        var (mode, lesson, talks, _, overs) = Start();
        Kill(mode, mode.mainLogic.GetWarPlayerByIndex(0), mode.bossLogic.bossRoleIndex);
        // Closes whatever the kill may have opened, so a hand-back waiting on a talk would show up
        // in the count.
        talks.CloseAll();
        Assert.Equal(0, overs());
        Assert.False(lesson.isOver);
    }
}
