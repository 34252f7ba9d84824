/*
 * Drives the event banner from two sides: battle steps through Run, which raise the timed notices,
 * and direct calls such as OnBossStart and OnFlowerReset. Host frames run the clock of the notice
 * on screen, separately from the battle's time, so a test can let a notice expire while the battle
 * stands still. The banner holds one notice in currentItem, and rank decides whether a new one
 * replaces it or is dropped. Open has to come first in a test, since it creates the banner, binds
 * it to the battle and loads the texts.
 */
using Common;
using War;
using War.GameMode;
using static Client.Tests.battle.ui.panels.ScoredModes;

namespace Client.Tests.battle.ui.banners;

/// <summary>The shipped older event banner over a small flowers-and-boss battle (local camp 0).</summary>
public sealed class EventShowUITests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);

    public EventShowUITests() => host.Frames();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The 0 given to OnInit is the local camp. It decides the boss notice's wording:
    /// OnBossStart(0, 0) reads Ours and OnBossStart(0, 1) reads Theirs.
    /// </summary>
    private EventShowUI Open(BossGameMode mode)
    {
        EventShowUI banner = EventShowUI.Create();
        host.Frames();
        banner.OnInit(mode, 0);
        // The texts the banner's template names, made after the start scene has its own tables.
        new Table.GameTableManager("des1", 0.066f).AddTable<Table.LanguageCnTable>(Client.Tests.data.tables.TableBytes.Language(
            ("520011", "双倍", "Double score!"), ("520030", "结束\\n{0}", "Ends in\\n{0}"), ("520031", "来了", "The boss comes"),
            ("520033", "花", "Flowers again"), ("520034", "我方", "Ours"), ("520035", "敌方", "Theirs")));
        return banner;
    }

    private static string Text(Engine.Component item) => item.GameObject.GetComponentInChildren<Engine.UI.Text>().text;

    [Fact]
    public void TheDoubleScoreNoticeShowsOnceAndALaterRankedBossWaitsForNothingToBeShown()
    {
        BossGameMode mode = Boss(timeLimit: 300, multiAt: 1);
        EventShowUI banner = Open(mode);
        // A battle step is 0.1 s, so nine steps reach 0.9 s, just short of the double score at 1
        // s.
        Run(mode, 9);
        Assert.Null(banner.currentItem);
        Run(mode, 1);                                // 1 s: double score
        Assert.Equal(EventShowUI.DOUBLE_SCORE_START, banner.currentType);
        Assert.IsType<StaticTextEventItem>(banner.currentItem);
        Assert.Equal("Double score!", Text(banner.currentItem));

        banner.OnBossStart(0, 0);                    // the boss ranks after it: it does not take its place
        Assert.Equal(EventShowUI.DOUBLE_SCORE_START, banner.currentType);

        // 60 frames of 0.1 s make 6 s, enough for the 5 s notice to end although the battle does
        // not advance.
        host.Frames(60, 0.1f);                       // its 5 s
        // Null here also shows that the refused boss notice was dropped: had it been queued, it
        // would come up now.
        Assert.Null(banner.currentItem);
        Run(mode, 5);
        Assert.Null(banner.currentItem);             // once per battle

        banner.OnBossStart(0, 1);
        var boss = Assert.IsType<BossEventItem>(banner.currentItem);
        Assert.Equal("Theirs", boss.uiCampText.text);
        Assert.Equal(boss.bossSprites[BossEventItem.BOSS_NORMAL_SPRITE_INDEX].Color, boss.uiIcon.Color);
        Assert.Equal("The boss comes", boss.uiDescription.text);
        // The boss notice has to end by itself within these 4 s.
        host.Frames(40, 0.1f);
        Assert.Null(banner.currentItem);
    }

    [Fact]
    public void TheLastTenSecondsCountDownInTheirOwnLineTakingThePlaceOfTheBossNotice()
    {
        BossGameMode mode = Boss(timeLimit: 12);
        EventShowUI banner = Open(mode);
        banner.OnBossStart(0, 0);
        var boss = Assert.IsType<BossEventItem>(banner.currentItem);
        Assert.Equal("Ours", boss.uiCampText.text);
        // 19 steps use 1.9 s of the 12 s limit, one step before the count-down is due.
        Run(mode, 19);
        Assert.Same(boss, banner.currentItem);       // 10.1 s left
        Run(mode, 1);                                // 10 s left: the count-down ranks before the boss
        var count = Assert.IsType<TimeLastEventItem>(banner.currentItem);
        Assert.Equal("Ends in\n10", count.uiText.text);
        // The replaced boss item is destroyed by the next frame, so one has to run before
        // IsDestroyed is read.
        host.Frames();
        Assert.True(boss.GameObject.IsDestroyed);

        host.Frames(3, 0.5f);                        // 8.5 s left on its own clock: 9
        Assert.Equal("Ends in\n9", count.uiText.text);
        Run(mode, 5);
        Assert.Same(count, banner.currentItem);      // not made again while it counts
        // 10 s of frames outlast the 8.5 s the count-down has left.
        host.Frames(20, 0.5f);
        Assert.True(count.GameObject.IsDestroyed);
    }

    /// <summary>
    /// The table text holds a backslash and the letter n as two characters, and these become one
    /// line break. The {0} must survive for the seconds to be filled in later, and a null text
    /// gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("ends in\\n{0}", "ends in\n{0}")]
    [InlineData("a\\nb\\nc", "a\nb\nc")]
    [InlineData("no break", "no break")]
    [InlineData(null, "")]
    public void ABackslashNBreaksTheCountDownsLine(string text, string format) => Assert.Equal(format, TimeLastEventItem.Format(text));

    /// <summary>
    /// Rounding up keeps 10 on screen at 9.01 s and 1 at 0.2 s, so the line does not read 0 while
    /// time is left.
    /// </summary>
    [Theory]
    [InlineData(10f, 10)]
    [InlineData(9.01f, 10)]
    [InlineData(0.2f, 1)]
    public void TheCountDownShowsItsSecondsRoundedUp(float left, int shown) => Assert.Equal(shown, TimeLastEventItem.Seconds(left));

    [Fact]
    public void TheFlowersNoticeShowsItsTextOnlyWhenNothingRankedBeforeItIsShown()
    {
        BossGameMode mode = Boss();
        EventShowUI banner = Open(mode);
        banner.OnFlowerReset();
        var flower = Assert.IsType<FlowerEventItem>(banner.currentItem);
        Assert.Equal("Flowers again", flower.uiText.text);
        banner.OnBossStart(0, 0);                    // ranks before the flowers: takes their place
        Assert.IsType<BossEventItem>(banner.currentItem);
        // The same call that showed the flowers on an empty banner changes nothing while the
        // higher-ranked boss is up.
        banner.OnFlowerReset();
        Assert.IsType<BossEventItem>(banner.currentItem);
    }
}
