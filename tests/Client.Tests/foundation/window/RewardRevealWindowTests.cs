/*
 * Drives the reward panel end to end: a local game peer sends a balance change over a network
 * connection, the client's update event opens the panel, and the test taps through the rewards to
 * the summary. Change builds the message, Until advances the window in fixed steps until a
 * condition holds, and Colours judges from a screenshot that something was drawn. The connection
 * must be up and the event handler subscribed before the change is sent, since the handler is what
 * creates the panel.
 */
using com.tavrin.message.player;
using CommonUI;
using Engine;
using Engine.UI;
using LocalPeers;
using Logic;
using Net;
using Table;

namespace Client.Tests.foundation.window;

/// <summary>
/// The reward reveal and its summary drawn in the real window after the local game peer sends a
/// balance change: gold and diamonds, then a purple box holding gold, diamonds and bug experience.
/// Screenshots go to the test output's "screenshots" folder.
/// </summary>
[Collection("ClientWindow")]
public class RewardRevealWindowTests
{
    private readonly ClientWindowFixture window;

    public RewardRevealWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    /// <summary>
    /// The nested data is what the box contains. One loose currency and three inside make the four
    /// summary entries checked at the end; the box itself adds none, and the two gold amounts stay
    /// separate.
    /// </summary>
    private static BalanceMsgData Change()
    {
        var d = new BalanceMsgData();
        d.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = 350 });
        var inside = new BalanceMsgData();
        inside.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = 500 });
        inside.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.DIAMOND, value = 20 });
        inside.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.BUG_EXP, value = 45 });
        d.boxInfos.Add(new BalanceBoxMsgData { boxId = "9003", msgData = inside });
        return d;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            window.Host.RunFrame(1f / 30f);
    }

    /// <summary>
    /// Advances up to maxFrames steps of a thirtieth of a second, so the default 300 covers ten
    /// seconds of game time. The condition is evaluated again for the return value, so it must have
    /// no side effects.
    /// </summary>
    private bool Until(Func<bool> done, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
            Frames(1);
        return done();
    }

    [SkippableFact]
    public void TheRevealAndSummaryOfABalanceChangeFromThePeerDraw()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var load = TableLoader.LoadAll(new ContentFolderTableSource(content), "des1", 0.066f);
        Assert.NotNull(load);
        UIResources.Of(window.Host.World).Templates.Registry.Names.ToList();
        RewardTemplateTypes.Register(UIResources.Of(window.Host.World).Templates.Registry);

        using var peer = new GamePeer();
        RewardPeer.Install(peer);
        var services = new GameRootServices
        {
            CreateNetClient = ClientServices.CreateNetClient,
            CreateCommonMsgLogic = r => new CommonMsgLogic(r),
        };
        var root = StartScene.Build(window.Host.World, ClientTestHost.DefaultConfig(), services);
        Frames(2);
        root.gamePlayer = new GamePlayer { gold = 100 };
        root.netClient = ClientServices.CreateNetClient();
        root.netClient.Connect(peer.Ip, peer.Port);
        var session = peer.WaitForSession();
        Assert.NotNull(session);

        CommonRewardPanel panel = null;
        LogicSystem.UpdateGamePlayer_EventHandler open = null;
        open = () =>
        {
            // The handler removes itself on its first call, so a later player update can't open a
            // second panel.
            LogicSystem.Single.UpdateGamePlayer_Event -= open;
            panel = CommonRewardPanel.Create().Init(false, null);
            root.StartCoroutine(panel.StartShow());
        };
        LogicSystem.Single.UpdateGamePlayer_Event += open;
        RewardPeer.SendBalance(session, Change());
        Assert.True(Until(() => panel != null), "the balance change did not arrive");
        Assert.Equal(500, root.gamePlayer.gold);

        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);

        // The gold of the change itself: let it land and sparkle, then take a picture.
        var gold = Assert.IsType<CommonCurrencyOpenUIItem>(panel.curReward);
        Assert.True(Until(() => gold.isFinish));
        Frames(8);
        window.Backend.SaveScreenshot(Path.Combine(folder, "reward-reveal.png"));
        var pixels = window.Backend.CaptureScreen(out int w, out int h);
        Assert.True(Colours(pixels) >= 8, "the reveal drew too few colours");
        gold.Btn_TouchClick();

        // The box, then its three contents, each tapped away after it has been revealed.
        Assert.True(Until(() => panel.curReward is CommonBoxOpenUIItem b && b.tipShown));
        ((CommonBoxOpenUIItem)panel.curReward).Btn_BgClick();
        for (int i = 0; i < 3; i++)
        {
            // The count tells a new item from the one just tapped: with the loose gold already
            // listed, the three contents raise it to 2, 3 and 4. A tapped item could still be
            // curReward, hence the check for a destroyed one.
            Assert.True(Until(() => panel.curReward is CommonCurrencyOpenUIItem c && !c.IsDestroyed && c.isFinish && panel.summaryList.Count == i + 2));
            Frames(3);
            ((CommonCurrencyOpenUIItem)panel.curReward).Btn_TouchClick();
        }
        Assert.True(Until(() => panel.isFinish));
        Frames(10);
        window.Backend.SaveScreenshot(Path.Combine(folder, "reward-summary.png"));
        Assert.Equal("4", panel.__txtMeshGetItemCount.text);
        Assert.Equal(4, panel.__objShowEndPos.Transform.ChildCount);
        panel.BtnCloseClick();
        Frames(2);
        root.netClient.Close();
    }

    private static int Colours(byte[] pixels)
    {
        var set = new HashSet<int>();
        // Steps 16 bytes, which is every fourth pixel at four bytes a pixel, and packs the first
        // three channels into one integer; the fourth is left out of the count.
        for (int i = 0; i < pixels.Length; i += 16)
            set.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        return set.Count;
    }
}
