/*
 * Feeds kills into the battle's kill system and watches the card that KillAnimationLogic shows for
 * them. The first kill goes on the card at once, and later ones wait in a queue counted by waiting
 * until host frames play them out. PlayOut samples the card frame by frame and collects what it
 * saw in shown, which the tests compare with the expected order. One test also measures the memory
 * allocated while a queued card comes up.
 */
using Client.Tests.battle.simulation.core;
using War;

namespace Client.Tests.battle.ui.banners;

/// <summary>The shipped kill card over a six-seat battle of the test tables (camps alternate: even seats are camp 0).</summary>
public sealed class KillAnimationTests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost();
    private readonly TestGameMode mode;
    private readonly KillAnimationLogic kills;
    private readonly List<(int camp, string text)> shown = new List<(int, string)>();

    public KillAnimationTests()
    {
        host.Frames();
        mode = new WarFixture().Start(seats: 6);
        kills = new KillAnimationLogic();
        kills.OnInit(0, mode.core, mode.killSystem);
        host.Frames();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The killer goes in as its role's index, the victim as its seat number.
    /// </summary>
    private void Kill(int killerSeat, int deadSeat) => mode.killSystem.OnKillRole(mode.Seat(killerSeat).index, deadSeat, null);

    /// <summary>Runs until the card hides, noting each card as it comes up: its kill mark's camp and its streak text.</summary>
    private void PlayOut()
    {
        (int, string)? last = null;
        // The limit of 400 frames, 40 s of card time, ends the loop if the card never hides.
        for (int i = 0; i < 400 && kills.killUI.GameObject.ActiveSelf; i++)
        {
            var card = (Camp(kills.killUI.uiKillIcon.Color), kills.killUI.uiText.text);
            // A card is noted when its camp or text differs from the frame before, so two cards in
            // a row with the same camp and streak would count as one.
            if (card != last)
                shown.Add(card);
            last = card;
            host.Frames(1, 0.1f);
        }
    }

    private Engine.Color32 Colour(int camp) => kills.killUI.campKillSprites[camp].Color;

    /// <summary>
    /// The camp is read back from the mark's colour: a colour other than camp 0's counts as camp 1.
    /// </summary>
    private int Camp(Engine.Color32 c) => c == Colour(0) ? 0 : 1;

    [Fact]
    public void KillsInsideOneCardPlayOneAfterAnotherEachWithTheStreakItHad()
    {
        Kill(0, 1);
        Kill(0, 3);
        Kill(1, 2);         // the other camp kills
        // Three kills came in, but the first is already on the card, so two wait.
        Assert.Equal(2, kills.waiting);
        PlayOut();
        Assert.Equal(new[] { (0, "x1"), (0, "x2"), (1, "x1") }, shown);
        Assert.False(kills.killUI.GameObject.ActiveSelf);
    }

    [Fact]
    public void ABossKillCountsOneAndARejoinCatchUpQueuesNothing()
    {
        // The boss is not one of the seats, so its index comes from the pushed role and the Kill
        // helper is not used.
        WarRole boss = mode.core.GetWarRole(mode.core.PushWarRole(WarFixture.BOSS, 1, 1));
        mode.killSystem.OnKillRole(boss.index, 0, null);
        PlayOut();
        Assert.Equal(new[] { (1, "x1") }, shown);

        // Between OnNoShow and OnShow a kill raises the streak without a card, which is why the
        // next one shown is x2.
        kills.OnNoShow();
        Kill(0, 1);
        Assert.False(kills.killUI.GameObject.ActiveSelf);
        Assert.Equal(0, kills.waiting);
        kills.OnShow();
        Kill(0, 3);
        Assert.True(kills.killUI.GameObject.ActiveSelf);
        Assert.Equal("x2", kills.killUI.uiText.text);     // the catch-up kill still counted in the streak
    }

    [Fact]
    public void ACardQueuedBehindAnotherComesUpWithoutMakingAnything()
    {
        // A first round brings the pictures in and runs every path once.
        Kill(0, 1);
        Kill(0, 3);
        PlayOut();
        // The first round left seat 0 at a streak of 2, so these kills are x3, shown at once, and
        // x4, waiting behind it.
        Kill(0, 5);
        Kill(0, 1);
        Assert.Equal(1, kills.waiting);
        long worst = 0;
        string shownBefore = kills.killUI.uiText.text;
        for (int i = 0; i < 400 && kills.waiting > 0; i++)
        {
            // Measured around each single frame, on this thread alone. The loop ends when the
            // queue empties, so the frame that brings up the waiting card is included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(1, 0.1f);
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, kills.waiting);
        Assert.Equal(("x3", "x4"), (shownBefore, kills.killUI.uiText.text));
        Assert.Equal(0, worst);
    }

    [Theory]
    [InlineData("x", 1, "x1")]
    [InlineData("x", 31, "x31")]
    [InlineData("x", 32, "x32")]
    [InlineData("x", 1200, "x1200")]
    [InlineData("连杀", 5, "连杀5")]
    public void TheStreakTextIsThePrefixAndTheNumberAndTheSameTextEachTime(string prefix, int streak, string expected)
    {
        kills.killUI.killPrefix = prefix;
        string first = kills.killUI.StreakText(streak);
        Assert.Equal(expected, first);
        // Texts below 32 must be the same string object on a second call; from 32 on just the
        // content is checked.
        if (streak < 32)
            Assert.Same(first, kills.killUI.StreakText(streak));
    }
}
