/*
 * Checks how WarQuestManager turns battle events into quest progress for the local player, who
 * sits in seat 0. Each test builds a condition table with Rows and starts a six-seat BossGameMode
 * battle through Start. It then drives that battle with kills, skill hits, talent points or bare
 * logic ticks and reads the counters back through Progress. The quests attach to the battle's
 * WarLogic after StartGame, so what a test does afterwards is what they count.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Quest;
using Table;
using War;
using War.GameMode;
using ConditionType = Table.ComplicatedConditionTable.ConditionType;
using SkillType = War.WarRole.SkillType;

namespace Client.Tests.battle.quests;

/// <summary>
/// The local player's in-battle quests on a flowers-and-boss battle: which rows apply, how each
/// kind counts (streaks, caps, resets, one-shot hooks) and what the 30054 request carries.
/// </summary>
public class WarQuestTests
{
    /// <summary>
    /// One start position per seat, in seat order. Start gives seat i the camp i / 3, so the first
    /// three positions belong to camp 0 and the last three to camp 1.
    /// </summary>
    private static readonly Vector3[] Six =
    {
        new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0),
        new Vector3(11, 0, 0), new Vector3(12, 0, 0), new Vector3(13, 0, 0),
    };

    private const int HERO_ID = 1001;

    /// <summary>
    /// OnReadComplete runs once, after the last row is in. The modeBits value is a bit mask: 1
    /// selects the match battles that Start builds by default, while 1 &lt;&lt; 1 leaves them out.
    /// </summary>
    private static ComplicatedConditionTable Rows(params (int id, ConditionType type, int value, string parameter, int modeBits)[] rows)
    {
        var t = new ComplicatedConditionTable();
        foreach (var r in rows)
            t.configs.Add(new ComplicatedConditionTable.Config { id = r.id, appType = 1, isModeType = r.modeBits, type = (int)r.type, value = r.value, parameter = r.parameter });
        t.OnReadComplete();
        return t;
    }

    private sealed class Battle
    {
        public BossGameMode mode;
        public WarQuestManager quests = new WarQuestManager();
        public WarLogic logic => mode.mainLogic;
        public WarPlayer Seat(int i) => logic.GetWarPlayerByIndex(i);

        /// <summary>Seat 3 (an enemy of the local seat 0) dies by the killer's hand with that skill type, and comes back.</summary>
        public void Kill(int killer, SkillType type, int victim = 3)
        {
            WarPlayer v = Seat(victim);
            // A victim that is still dead would give no new death, and the counters would then be
            // compared against the wrong number of kills.
            Assert.False(v.isDead);
            // The loss equals the victim's whole current HP, so one blow is meant to kill whatever
            // HP the victim has.
            v.CheckLoseHP(v.hp, Seat(killer).index, type);
            // Two ticks of 0.1 s cover the revive time of 0.1 s set in Start, so the same victim
            // can be killed again by the next call.
            logic.RunLogic();
            logic.RunLogic();
        }
    }

    /// <summary>
    /// The defaults keep other events away from the counters: flowers would refresh only at 100000,
    /// double score starts at 1000, past the time limit of 300, and a kill adds 10 points towards a
    /// maximum of 100000.
    /// </summary>
    private static Battle Start(ComplicatedConditionTable rows, int modeType = WarModeTable.Config.TYPE_MATCH, int multiAt = 1000, int timeLimit = 300)
    {
        var f = new WarFixture { tick = 0.1f };
        f.modes.configs[0].type = modeType;
        f.modes.configs[0].timeLimit = timeLimit;
        var users = new WarGameMode.UserInfo[6];
        for (int i = 0; i < 6; i++)
            users[i] = new WarGameMode.UserInfo { camp = i / 3, configIndex = WarFixture.HERO };
        var config = new BossConfig
        {
            startPosition = Six, playerReliveTime = 0.1f, maxScore = 100000, bossId = 2001, startFlowerRefreshTime = 100000,
            scoreMultiPassSecond = multiAt, scoreMulti = 2, killPlayerAddScore = 10,
        };
        var b = new Battle { mode = new BossGameMode(f.Tables(), new WarGameMode.ModeData { configIndex = 0, totalUserInfo = users, config = config }) };
        b.logic.StartGame(1, f.tick);
        b.quests.Init(b.logic, 0, rows);
        return b;
    }

    /// <summary>
    /// Single throws when no node or more than one has this id, so a row that was dropped fails the
    /// test instead of reading as zero progress.
    /// </summary>
    private static int Progress(Battle b, int id) => b.quests.currentNodes.Single(n => n.config.id == id).currentProgress;

    // The kill streak (2002) and the battle-long double kill (2003) over the same kills.
    [Theory]
    [InlineData("HHCH", 1, 2)]
    [InlineData("HHCHHHH", 3, 5)]
    [InlineData("HCHCH", 0, 2)]
    [InlineData("HHHHHHHHHHHH", 5, 5)]   // both capped at their target
    public void HeroSkillStreaksAndDoubleKills(string kills, int streak, int doubles)
    {
        // The streak row ends at the longest run of hero-skill kills minus one, and the
        // double-kill row at their total minus one. HHCHHHH has a longest run of 4 and a total of
        // 6, giving 3 and 5. Twelve in a row would give 11, cut to the target of 5.
        Battle b = Start(Rows((1, ConditionType.HERO_SKILL_L_KILL, 5, "1001", 1), (2, ConditionType.HERO_SKILL_DOUBLE_KILL, 5, "1001", 1)));
        foreach (char k in kills)
            b.Kill(0, k == 'H' ? SkillType.HERO_SKILL : SkillType.COMM_ATTACK);
        Assert.Equal(streak, Progress(b, 1));
        Assert.Equal(doubles, Progress(b, 2));
    }

    [Fact]
    public void ALaterStreakOfThreeSetsTheStreakQuestToTwo()
    {
        // The target of 9 keeps the cap out of play. Progress holds the best run so far: HH brings
        // 1, the broken runs after it change nothing, and only the third kill of the last run
        // raises it to 2.
        Battle b = Start(Rows((1, ConditionType.HERO_SKILL_L_KILL, 9, "1001", 1)));
        var seen = new List<int>();
        foreach (char k in "HHCH" + "CHHH")
        {
            b.Kill(0, k == 'H' ? SkillType.HERO_SKILL : SkillType.COMM_ATTACK);
            seen.Add(Progress(b, 1));
        }
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 1, 2 }, seen);
    }

    [Fact]
    public void RowsOfAnotherModeTypeOrHeroMakeNoNodeAndAnEmptyReportIsStillARequest()
    {
        Battle b = Start(Rows(
            (1, ConditionType.HERO_SKILL_KILL_PEOPLE, 3, "1001", 1 << 1),   // capture-the-flag battles only
            (2, ConditionType.HERO_SKILL_KILL_PEOPLE, 3, "1002", 1),        // another hero
            (3, ConditionType.HERO_TYPE_SKILL_ACTION, 3, "-1|2", 1),
            (4, (ConditionType)2999, 3, "0", 1)));
        // Only row 3 gets a node: row 1 fails on the mode bit, row 2 on the hero, and row 4 has a
        // condition type outside the known ones.
        Assert.Equal(new[] { 3 }, b.quests.currentNodes.Select(n => n.config.id));
        var request = b.quests.BuildRequest();
        Assert.Empty(request.infos);
        Assert.Equal(30054, (int)request.cmd);
        b.Kill(0, SkillType.HERO_SKILL);
        var entry = Assert.Single(b.quests.BuildRequest().infos);
        Assert.Equal((3, 1), (entry.conditionId, entry.value));
    }

    [Fact]
    public void HitsOnManyEnemiesAreCappedAndTheLocalDeathResetsAnIncompleteRun()
    {
        // Two enemies and then six are hit. Row 1 ignores the two and jumps to its full 3 on the
        // six. Rows 2 and 3 start at 2 and stop at their targets of 3 and 5, while row 4 gains one
        // per hit, whatever the number of enemies.
        Battle b = Start(Rows(
            (1, ConditionType.HERO_SKILL_HIT_ENEMY, 3, "1001", 1),
            (2, ConditionType.HERO_SKILL_L_HIT_PEOPLE, 3, "1001", 1),
            (3, ConditionType.HERO_SKILL_L_HIT_PEOPLE, 5, "1001", 1),
            (4, ConditionType.HERO_SKILL_TOTAL_HIT_PEOPLE, 9, "1001", 1)));
        WarPlayer me = b.Seat(0);
        me.OnSkillHitTargetRoleCount(2);
        Assert.Equal((0, 2, 2, 1), (Progress(b, 1), Progress(b, 2), Progress(b, 3), Progress(b, 4)));
        me.OnSkillHitTargetRoleCount(6);
        Assert.Equal((3, 3, 5, 2), (Progress(b, 1), Progress(b, 2), Progress(b, 3), Progress(b, 4)));
        // The same three hits complete the row with target 3 and leave the row with target 5
        // unfinished, so one death shows both outcomes.
        var c = Start(Rows((3, ConditionType.HERO_SKILL_L_HIT_PEOPLE, 5, "1001", 1), (2, ConditionType.HERO_SKILL_L_HIT_PEOPLE, 3, "1001", 1)));
        c.Seat(0).OnSkillHitTargetRoleCount(3);
        c.Kill(3, SkillType.COMM_ATTACK, victim: 0);
        Assert.Equal(0, Progress(c, 3));   // reset by the death
        Assert.Equal(3, Progress(c, 2));   // complete: kept
    }

    [Theory]
    [InlineData(3, 0)]   // the first kill of the battle is an enemy's: never counted
    [InlineData(0, 1)]
    [InlineData(1, 1)]   // a teammate's kill with the local seat assisting
    public void FirstBloodCountsOnlyTheFirstKillOfTheBattle(int firstKiller, int expected)
    {
        Battle b = Start(Rows((1, ConditionType.FIRST_BLOOD, 1, "0", 1), (2, ConditionType.HERO_KILL_PEOPLE, 9, "1001", 1)));
        if (firstKiller == 1)
        {
            // The local seat hits the victim first, so it assists.
            WarPlayer v = b.Seat(4);
            b.logic.logicActionManager.OnAttack(b.Seat(0).index, v.index);
            b.Kill(1, SkillType.COMM_ATTACK, victim: 4);
        }
        else
        {
            b.Kill(firstKiller, SkillType.COMM_ATTACK, victim: firstKiller == 3 ? 0 : 3);
        }
        // A later kill by the local seat must not count as first blood. This bites in the case
        // where the enemy killed first, since in the others the target of 1 is already reached.
        b.Kill(0, SkillType.COMM_ATTACK, victim: 5);
        Assert.Equal(expected, Progress(b, 1));
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]   // a fourth point does not count again
    public void TalentPointsGainedEarlyEnoughCountAtTheExactCount(int points, int expected)
    {
        // The parameter reads as a time limit and a point count. No tick runs here, so the limit
        // of 60 cannot pass, and the target of 5 leaves room for a wrong second count at the
        // fourth point to show.
        Battle b = Start(Rows((1, ConditionType.SECONDS_AFTER_OWN_TALENT_POINTS, 5, "60.0|3", 1)));
        for (int i = 0; i < points; i++)
            b.Seat(0).AddTalentPoint();
        Assert.Equal(expected, Progress(b, 1));
    }

    [Fact]
    public void TalentPointsAfterTheirTimeDoNotCount()
    {
        Battle b = Start(Rows((1, ConditionType.SECONDS_AFTER_OWN_TALENT_POINTS, 5, "0.5|2", 1)));
        b.Seat(0).AddTalentPoint();
        // Six ticks of 0.1 s bring the battle to about 0.6 s, past the limit of 0.5, before the
        // second point arrives.
        for (int i = 0; i < 6; i++)
            b.logic.RunLogic();
        b.Seat(0).AddTalentPoint();
        Assert.Equal(0, Progress(b, 1));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]   // the double-score phase began first
    public void AWinBeforeTheDoubleScorePhaseCounts(bool doubleFirst, int expected)
    {
        // A start of 0 puts the double-score phase ahead of the win. Twelve ticks of 0.1 s pass
        // the time limit of 1, and the 50 points make the local team the winner.
        Battle b = Start(Rows((1, ConditionType.BEFORE_DOUBLE_TIME_WIN, 1, "0", 1)), multiAt: doubleFirst ? 0 : 1000, timeLimit: 1);
        b.mode.AddTeamScore(0, 50);
        for (int i = 0; i < 12; i++)
            b.logic.RunLogic();
        // Without this check, the case that expects 0 would also pass if the battle had never
        // ended.
        Assert.Equal(AbstractCommonMode.State.END, b.mode.state);
        Assert.Equal(expected, Progress(b, 1));
    }
}
