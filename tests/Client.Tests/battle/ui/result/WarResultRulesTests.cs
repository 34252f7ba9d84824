using com.tavrin.message.pvp;
using War;
using static War.WarResultRules;

namespace Client.Tests.battle.ui.result;

/// <summary>The result screen's ordering and count-up rules.</summary>
public sealed class WarResultRulesTests
{
    [Theory]
    // kills, deaths, assists, streak, score, rank -> score
    [InlineData(0, 0, 0, 0, 0, 0, 0f)]          // nothing, no rank reported: no damage term
    [InlineData(2, 0, 0, 0, 0, 1, 6f)]          // no deaths count as one: 2 + rank 1 gives 4
    [InlineData(3, 2, 2, 0, 0, 0, 2f)]          // 5 / 2 = 2.5 rounds to the even 2
    [InlineData(5, 2, 2, 0, 0, 0, 4f)]          // 7 / 2 = 3.5 rounds to the even 4
    [InlineData(20, 1, 5, 0, 0, 0, 4f)]         // kda capped at 4
    [InlineData(0, 1, 0, 5, 0, 0, 2f)]          // streak 5 -> 2.5 -> 2
    [InlineData(0, 1, 0, 7, 0, 0, 4f)]          // streak 7 -> 3.5 -> 4
    [InlineData(0, 1, 0, 0, 500, 0, 2f)]        // 500 / 200 = 2.5 -> 2
    [InlineData(0, 1, 0, 0, 900, 0, 3f)]        // score term capped at 3
    [InlineData(0, 1, 0, 0, 5000, 0, 3f)]
    [InlineData(0, 1, 0, 0, 0, 2, 2f)]          // damage rank 2 gives 2
    [InlineData(0, 1, 0, 0, 0, 3, 1f)]
    [InlineData(0, 1, 0, 0, 0, 4, 1f)]
    [InlineData(0, 1, 0, 0, 0, 5, 0f)]
    [InlineData(0, 1, 0, 0, 0, 6, 0f)]
    [InlineData(4, 1, 0, 4, 600, 1, 13f)]       // every term at its cap: 4 + 4 + 2 + 3
    public void Mvp_score_of_one_player(int kills, int deaths, int assists, int streak, int score, int rank, float expected)
    {
        Assert.Equal(expected, MvpScore(new MvpFigures(kills, deaths, assists, streak, score, rank)));
    }

    [Theory]
    // score, divisor -> the score term (rounded half to even, capped at 3)
    [InlineData(2, 200f, 0f)]
    [InlineData(2, 1f, 2f)]      // the older screen outside the flowers-and-boss battle: the score as it stands
    [InlineData(500, 1f, 3f)]
    [InlineData(500, 200f, 2f)]
    public void The_score_term_over_a_divisor(int score, float divisor, float expected)
    {
        Assert.Equal(expected, MvpScore(new MvpFigures(0, 1, 0, 0, score, 0), divisor));
    }

    public static TheoryData<int[], int[], int[]> MvpOrders => new()
    {
        // damage ranks of players 0..n-1 (the only term), mvp array length, expected indices
        { new[] { 1, 2, 3, 4, 5, 6 }, new[] { -1, -1, -1 }, new[] { 0, 1, 3 } },   // ranks 3 and 4 both give 1: the higher index first
        { new[] { 2, 2, 1, 6, 6, 6 }, new[] { -1, -1, -1 }, new[] { 2, 1, 0 } },   // equal 2s: player 1 before player 0
        { new[] { 5, 5, 5, 5, 5, 5 }, new[] { -1, -1, -1 }, new[] { 5, 4, 3 } },   // all equal: reverse roster order
        { new[] { 1, 2 }, new[] { -1, -1, -1 }, new[] { 0, 1, -1 } },              // fewer players than places: the rest stay -1
        { new int[0], new[] { -1, -1, -1 }, new[] { -1, -1, -1 } },
    };

    [Theory]
    [MemberData(nameof(MvpOrders))]
    public void Mvp_order_is_best_first_and_equal_scores_rank_the_higher_index_first(int[] ranks, int[] mvp, int[] expected)
    {
        var players = ranks.Select(r => new MvpFigures(0, 1, 0, 0, 0, r)).ToList();
        var values = new float[mvp.Length];
        ComputeMVP(mvp, values, players);
        Assert.Equal(expected, mvp);
        for (int i = 0; i < expected.Length && expected[i] >= 0; i++)
            Assert.Equal(MvpScore(players[expected[i]]), values[i]);
    }

    [Fact]
    public void Damage_ranks_are_read_per_camp_in_roster_order_and_missing_entries_are_logged()
    {
        // Camps alternate 0,1,0,1,0,1; camp 1 reports only two of its three players.
        var req = new WCBattleFinishRequest
        {
            groupInfo1 = new WCBattleFinishGroupInfo { playerInfos = { new() { damageRank = 1 }, new() { damageRank = 3 }, new() { damageRank = 5 } } },
            groupInfo2 = new WCBattleFinishGroupInfo { playerInfos = { new() { damageRank = 2 }, new() { damageRank = 4 } } },
        };
        var log = new List<string>();
        int[] ranks = DamageRanks(new[] { 0, 1, 0, 1, 0, 1 }, req, log.Add);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 0 }, ranks);
        Assert.Single(log);
        Assert.Contains("player 5", log[0]);

        var none = new List<string>();
        Assert.Equal(new[] { 0, 0 }, DamageRanks(new[] { 0, 1 }, null, none.Add));
        Assert.Equal(2, none.Count);
    }

    [Theory]
    [InlineData(1, 50, 50, 100)]
    [InlineData(2, 150, 50, 200)]     // thresholds 100, 300, 600
    [InlineData(3, 400, 100, 300)]
    [InlineData(4, 700, 400, 300)]    // past the last threshold: the last span
    [InlineData(9, 700, 400, 300)]
    public void Honour_bar_span(int level, int cups, int fill, int total)
    {
        Assert.Equal((fill, total), GetHonorValue(level, cups, new[] { 100, 300, 600 }));
    }

    [Fact]
    public void Honour_count_up_moves_the_level_on_at_a_full_bar_and_shows_max_only_past_the_thresholds()
    {
        int[] thresholds = { 2, 4, 6 };
        // Level 2 at 3 cups: fill 1 of 2. One cup fills the bar: level 3 (= the number of
        // thresholds, shown as the number while counting), empty bar.
        var steps = CupCountUp(2, 3, 3, thresholds);
        Assert.Equal(new CupStep("3", 4, 0f), steps[0]);
        Assert.Equal(new CupStep("3", 5, 0.5f), steps[1]);
        Assert.Equal(new CupStep("max", 6, 0f), steps[2]);  // level 4: past the thresholds
        Assert.Equal("max", HonorLevelText(3, 3));          // level 3 at the start shows max
        Assert.Equal("max", CupCountUp(4, 6, 1, thresholds)[0].levelText);   // past the last threshold
        Assert.Empty(CupCountUp(1, 0, 0, thresholds));
        Assert.Empty(CupCountUp(1, 0, -3, thresholds));
    }

    [Fact]
    public void Experience_count_up_starts_again_at_zero_when_the_requirement_is_reached()
    {
        var steps = ExpCountUp(level: 3, exp: -5, addExp: 4, needOfLevel: lv => lv);
        Assert.Equal(new[] { new ExpStep(3, 1, 3), new ExpStep(3, 2, 3), new ExpStep(4, 0, 4), new ExpStep(4, 1, 4) }, steps);
        Assert.Empty(ExpCountUp(3, 0, 0, lv => lv));
    }

    [Theory]
    [InlineData(0, 3, 5, 3, false)]
    [InlineData(2, 5, 5, 5, true)]
    [InlineData(0, 2, 0, 0, true)]    // no allowance: stays 0, capped at the first medal
    [InlineData(4, 0, 5, 4, false)]
    public void Medal_total_is_capped_by_the_rare_medal_allowance(int total, int count, int cap, int expected, bool capped)
    {
        Assert.Equal((expected, capped), CountMedals(total, count, cap));
    }

    [Theory]
    [InlineData(0, 0.4f)]
    [InlineData(1, 0.4f / 1.7f)]
    [InlineData(2, 0.4f / 1.7f / 1.7f)]
    public void Role_cards_come_faster_one_after_another(int card, float expected)
    {
        Assert.Equal(expected, CardTime(card), 5);
    }

    [Theory]
    [InlineData(0, 0f, 0.5f, 0.5f)]
    [InlineData(-2, 0f, 0.5f, 0.5f)]
    [InlineData(3, 0.2f, 0.5f / 3, 0.5f / 3)]
    [InlineData(10, 0.06f, 0.05f, 0.05f)]
    public void Count_up_step_times(int amount, float cup, float exp, float medal)
    {
        Assert.Equal(cup, CupStepTime(amount), 5);
        Assert.Equal(exp, ExpStepTime(amount), 5);
        Assert.Equal(medal, MedalStepTime(amount), 5);
    }

    [Theory]
    [InlineData(1, 104, 0)]
    [InlineData(2, 7, 218)]
    [InlineData(3, -62, 175)]
    public void Medal_line_layout(int lines, int start, int step) => Assert.Equal((start, step), MedalLineLayout(lines));
}
