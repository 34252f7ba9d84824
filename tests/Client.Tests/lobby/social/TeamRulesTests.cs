/*
 * Pins the results of the static TeamRules helpers that the clan screens call. Each test passes
 * plain values and compares what comes back, so no lobby, server or shared state is needed and the
 * tests can run in any order. Most are theories whose rows hold the limits: the last page, the top
 * and bottom of the cup ladder, numbers outside the known rules, and null or empty text. Where
 * several refusals could apply at once, the rows also fix which one wins.
 */
using Clans;
using com.tavrin.message.friend;

namespace Client.Tests.lobby.social;

/// <summary>What the clan screens reckon: pages, arrows, pre-checks, order, titles, looks and byte caps.</summary>
public sealed class TeamRulesTests
{
    /// <summary>
    /// Pages count from 0, so with 3 pages the last is 2 and the next one is 0 again. A total of 0
    /// must also give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1)]
    [InlineData(1, 3, 2)]
    [InlineData(2, 3, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(0, 0, 0)]
    public void PagesStepToTheNextAndWrapAfterTheLast(int page, int totalPage, int next) =>
        Assert.Equal(next, TeamRules.NextPage(page, totalPage));

    [Fact]
    public void RaisingWalksTheLadderAndWrapsAtTheTop()
    {
        // Fifteen raises from 0 reach 3000, which makes each of these steps 200. Above that the
        // steps are 500 up to 10000 and 1000 up to 15000.
        int v = 0;
        for (int i = 0; i < 15; i++)
            v = TeamRules.CupRaise(v);
        Assert.Equal(3000, v);
        Assert.Equal(3500, TeamRules.CupRaise(v));
        Assert.Equal(11000, TeamRules.CupRaise(10000));
        Assert.Equal(15000, TeamRules.CupRaise(14000));
        Assert.Equal(0, TeamRules.CupRaise(15000));
        // Every value of the ladder, 35 in all, before it comes back to 0.
        var seen = new List<int> { 0 };
        // The count is 16 values from 0 to 3000, 14 from 3500 to 10000 and 5 from 11000 to 15000,
        // which makes 35. The loop ends only because the top wraps to 0.
        for (int x = TeamRules.CupRaise(0); x != 0; x = TeamRules.CupRaise(x))
            seen.Add(x);
        Assert.Equal(35, seen.Count);
        // On the ladder the arrows mirror each other.
        Assert.All(seen, x => Assert.Equal(x, TeamRules.CupLower(TeamRules.CupRaise(x))));
    }

    [Theory]
    [InlineData(0, 15000)]
    [InlineData(200, 0)]
    [InlineData(3500, 3000)]
    [InlineData(3000, 2800)]
    [InlineData(10000, 9500)]
    [InlineData(15000, 14000)]
    // Off the ladder: a value from the server stops at 0 instead of going below it; above the top it stays.
    [InlineData(100, 0)]
    [InlineData(15100, 15100)]
    public void LoweringStepsDownAndStopsAtZero(int from, int to) => Assert.Equal(to, TeamRules.CupLower(from));

    /// <summary>
    /// Right adds one and left takes one away within 1 to 3. Numbers outside that range, here 0 and
    /// 4, come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(2, 3, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(0, 0, 0)]
    [InlineData(4, 4, 4)]
    public void TheRuleArrowsTurnRoundTheThreeRules(int from, int right, int left)
    {
        Assert.Equal(right, TeamRules.RuleRight(from));
        Assert.Equal(left, TeamRules.RuleLeft(from));
    }

    /// <summary>
    /// Clan membership is checked first, then cups, then the rule: "u2" with 0 of 500 cups hears
    /// about its clan, not its cups. Cups equal to the limit pass. An earlier application counts
    /// only under rule 3, and 0 means nothing refuses.
    /// </summary>
    [Theory]
    [InlineData(null, 500, 500, 1, false, 0)]
    [InlineData("", 499, 500, 1, false, TeamRules.TEXT_FEW_CUPS)]
    [InlineData("u1", 900, 0, 1, false, TeamRules.TEXT_IN_THIS_CLAN)]
    [InlineData("u2", 900, 0, 1, false, TeamRules.TEXT_IN_OTHER_CLAN)]
    [InlineData("u2", 0, 500, 2, true, TeamRules.TEXT_IN_OTHER_CLAN)]
    [InlineData(null, 0, 500, 2, true, TeamRules.TEXT_FEW_CUPS)]
    [InlineData(null, 900, 500, 2, true, TeamRules.TEXT_RULE_CLOSED)]
    [InlineData(null, 900, 500, 3, true, TeamRules.TEXT_DONE)]
    [InlineData(null, 900, 500, 3, false, 0)]
    public void JoinPreChecksComeInOrder(string own, int cups, int limit, int addType, bool applied, int text) =>
        Assert.Equal(text, TeamRules.JoinRefusal(own, "u1", cups, limit, addType, applied));

    [Fact]
    public void MembersGoByCupsThenByIdAndNoneLast()
    {
        var members = new List<UnionMemberMsgInfo>
        {
            new() { playerId = "p3", cup = 100 }, null, new() { playerId = "p1", cup = 100 }, new() { playerId = "p2", cup = 300 }, new() { playerId = "p0", cup = 100 },
        };
        members.Sort(TeamRules.MemberOrder);
        Assert.Equal(new[] { "p2", "p0", "p1", "p3", null }, members.Select(m => m?.playerId));
        // These two both have 100 cups. List.Sort is not stable, so the order must never call two
        // different members equal.
        Assert.NotEqual(0, TeamRules.MemberOrder(members[1], members[2]));
        Assert.Equal(0, TeamRules.TotalCups(new List<UnionMemberMsgInfo>()));
    }

    /// <summary>
    /// Only the first three places of the top form have side pictures. From index 3 on, the two
    /// grey backgrounds alternate again.
    /// </summary>
    [Theory]
    [InlineData(0, false, "Art/Bg/Top/hui", null, null)]
    [InlineData(1, false, "Art/Bg/Top/hui2", null, null)]
    [InlineData(0, true, "Art/Bg/Top/huang", "Art/Bg/Top/!1", "Art/Bg/Top/xirqie")]
    [InlineData(1, true, "Art/Bg/Top/lan", "Art/Bg/Top/!2", "Art/Bg/Top/xirpie")]
    [InlineData(2, true, "Art/Bg/Top/lv", "Art/Bg/Top/!3", "Art/Bg/Top/xiepie2")]
    [InlineData(3, true, "Art/Bg/Top/hui", null, null)]
    [InlineData(4, true, "Art/Bg/Top/hui2", null, null)]
    public void RowsTakeTheirBackgroundsByPlaceAndForm(int index, bool isTop, string bg, string left, string right) =>
        Assert.Equal(new TeamRowLook(bg, left, right), TeamRules.RowLook(index, isTop));

    [Theory]
    [InlineData(0, TeamRules.TEXT_ONLINE_ONE)]
    [InlineData(1, TeamRules.TEXT_ONLINE_ONE)]
    [InlineData(2, TeamRules.TEXT_ONLINE_MANY)]
    public void OnlineCountsTakeTheirText(int online, int text) => Assert.Equal(text, TeamRules.OnlineText(online));

    // The details window's management: promote, demote, expel.
    [Theory]
    [InlineData(3, 0, true, false, true)]
    [InlineData(3, 1, true, true, true)]
    [InlineData(3, 2, true, true, true)]
    [InlineData(3, 3, false, false, false)]
    [InlineData(2, 0, true, false, true)]
    [InlineData(2, 1, false, true, true)]
    [InlineData(2, 2, false, false, false)]
    [InlineData(1, 0, false, false, false)]
    [InlineData(0, 0, false, false, false)]
    public void OnlyAHigherOfficerManagesAMember(int own, int member, bool up, bool down, bool remove) =>
        Assert.Equal(new TeamRules.Management(up, down, remove), TeamRules.Manage(own, member));

    /// <summary>
    /// The limit counts UTF-8 bytes: each Chinese character takes 3, so 7 bytes hold two of them.
    /// The emoji takes 4 and is dropped whole when only 3 are left after the x. Control characters
    /// are removed, and null becomes empty text.
    /// </summary>
    [Theory]
    [InlineData("abc", 2, "ab")]
    [InlineData("战队名", 7, "战队")]
    [InlineData("战队名", 9, "战队名")]
    [InlineData("a\u0007b", 9, "ab")]
    [InlineData("x😀y", 4, "x")]
    [InlineData("x😀y", 5, "x😀")]
    [InlineData(null, 5, "")]
    public void TypedTextIsCutToWholeCharactersWithinItsBytes(string text, int max, string expected) =>
        Assert.Equal(expected, TeamRules.FitBytes(text, max));

    [Fact]
    public void AnEmblemOutsideTheMapKeepsTheOneShown()
    {
        // The map's keys are "1" up to EMBLEMS, so "46" and null both miss and give null.
        var icons = Enumerable.Range(1, TeamRules.EMBLEMS).ToDictionary(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture), i => "Art/BattleTeamIcon/" + i);
        Assert.Equal("Art/BattleTeamIcon/45", TeamRules.EmblemPath(icons, "45"));
        Assert.Null(TeamRules.EmblemPath(icons, "46"));
        Assert.Null(TeamRules.EmblemPath(icons, null));
    }
}
