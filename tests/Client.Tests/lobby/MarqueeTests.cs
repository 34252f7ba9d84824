/*
 * Checks the announcement strip by running frames on a headless host and reading the line's
 * position and text. Open puts the strip on its layer and replaces its screen width with a small
 * fixed one, which makes the length of a pass countable in frames. Marquee.AddMessage reaches the
 * strip through the static Marquee.instance, so a test has to open the strip before it adds a
 * line. RunOut then plays the queue to its end and reports what was shown and for how long. The
 * last test enters through the lobby's reply handler instead of AddMessage.
 */
using com.tavrin.message;
using com.tavrin.message.chat;
using Engine;
using Home;
using LocalPeers;

namespace Client.Tests.lobby;

/// <summary>The lobby's announcement strip on its templates: one line at a time, 1 unit a frame, its passes, the queue.</summary>
public sealed class MarqueeTests : IDisposable
{
    private const int SCREEN = 40;

    private readonly ClientTestHost host = new ClientTestHost();
    private Marquee marquee;

    public MarqueeTests()
    {
        host.Frames(1, 0f);
    }

    public void Dispose() => host.Dispose();

    private Marquee Open()
    {
        marquee = UIScreens.Open<Marquee>(Marquee.Template, CommStaticVariable.PopUp_FourthHierarchy);
        Assert.NotNull(marquee);
        host.Frames(1, 0f);
        Assert.Same(marquee, Marquee.instance);
        marquee.screenWidth = SCREEN;
        return marquee;
    }

    /// <summary>Runs frames until no line scrolls; the text shown at each frame, in order, and how many frames each stayed.</summary>
    private List<(string Text, int Frames)> RunOut(float dt = 1f / 30)
    {
        var shown = new List<(string Text, int Frames)>();
        WorldMessage last = null;
        // The bound turns a line that never ends into a failed assertion below instead of a hung
        // test run.
        for (int guard = 0; guard < 100_000 && marquee.isRoll; guard++)
        {
            WorldMessage line = marquee.worldMessage;
            // Lines are told apart by their WorldMessage object, not by text, so two equal texts
            // in a row still give two entries.
            if (line != last)
                shown.Add((line.textDesc.text, 0));
            last = line;
            host.Frames(1, dt);
            // The frame is credited to the line that was showing before it ran. Tuples are values,
            // so the last entry is replaced as a whole.
            shown[^1] = (shown[^1].Text, shown[^1].Frames + 1);
        }
        Assert.False(marquee.isRoll);
        return shown;
    }

    [Fact]
    public void ThreeLinesScrollOneAfterTheOtherInArrivalOrder()
    {
        Open();
        Marquee.AddMessage("first", 1);
        Marquee.AddMessage("second", 1);
        Marquee.AddMessage("third", 1);
        // The first line goes straight onto the strip, so two of the three wait.
        Assert.Equal(2, marquee.waiting);
        Assert.Equal(new[] { "first", "second", "third" }, RunOut().Select(s => s.Text));
        Assert.Null(marquee.messagePanel);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(2, 2)]
    public void ALineMakesItsPassesAndAtLeastOne(int runnum, int passes)
    {
        Open();
        Marquee.AddMessage("news", runnum);
        int w = marquee.width;
        var shown = Assert.Single(RunOut());
        // The extra frame in each pass is the one that moves the line beyond -(w + SCREEN), since
        // at exactly that position it still shows. Counts of 0 and -3 are raised to one pass.
        Assert.Equal(passes * (w + SCREEN + 1), shown.Frames);
    }

    [Fact]
    public void TheLineMovesOneUnitAFrameWhateverTheFrameTimeAndItsPassEndsPastItsWidthAndTheScreen()
    {
        Open();
        Marquee.AddMessage("a longer announcement", 1);
        var rect = marquee.worldMessage.messageRect;
        Assert.Equal(0f, rect.anchoredPosition.X);
        host.Frames(1, 0.5f);
        Assert.Equal(-1f, rect.anchoredPosition.X);
        host.Frames(9, 0.001f);
        Assert.Equal(-10f, rect.anchoredPosition.X);

        int end = marquee.width + SCREEN;
        Assert.True(marquee.width > 0);
        // Ten frames have already run, so end - 10 more bring the line to exactly -end.
        host.Frames(end - 10, 1f / 60);
        Assert.Equal(-end, rect.anchoredPosition.X);
        Assert.True(marquee.isRoll); // exactly at −(width + screen) it still shows
        host.Frames(1, 1f / 60);
        Assert.False(marquee.isRoll);
        Assert.True(rect.IsDestroyed || rect.GameObject.IsDestroyed);
    }

    [Fact]
    public void ALineWithoutAnOpenMarqueeIsLostAndTheTextIsShownAsTyped()
    {
        // With no strip open the line is dropped, not queued, which is why the strip opened next
        // has nothing to scroll.
        Marquee.AddMessage("nobody sees this", 1);
        Open();
        Assert.False(marquee.isRoll);
        Marquee.AddMessage("<size=80>big</size>\nline", 1);
        Assert.False(marquee.worldMessage.textDesc.RichText);
        // The tags stay as plain characters because rich text is off, while the line break is
        // taken out.
        Assert.Equal("<size=80>big</size>line", marquee.worldMessage.textDesc.text);
        GameObject.Destroy(marquee.GameObject);
        host.Frames(1, 0f);
        Assert.Null(Marquee.instance);
    }

    [Fact]
    public void TheLobbysAnnouncementReplyScrollsOnePass()
    {
        Open();
        byte[] payload = PeerMessage.Encode((int)ProtobufMessageCommand.BroadcastMarqueeResponse, new BroadcastMarqueeResponse { content = "maintenance at noon" });
        // The handler gets the whole payload, including the four bytes of the command id in front
        // of the message.
        new HomeSystem().Response_Marquee(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
        Assert.Equal(("maintenance at noon", 1), (marquee.worldMessage.textDesc.text, marquee.playNum));
    }
}
