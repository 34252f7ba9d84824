/*
 * Drives the shop through a real window and judges by pixel comparison whether its parts reach the
 * screen. The one test starts the client on shipped content, sets up a player and the home state
 * by hand, opens the shop and hands it the encoded result of State() in place of a server's
 * answer. After that each step clicks, captures a frame through Shot, and has Drawn or Share
 * compare an object's rectangle with an earlier frame. The steps build on each other: a
 * confirmation is measured against a frame of the section it opens over, so reordering clicks or
 * captures changes what is being compared.
 */
using com.tavrin.message;
using com.tavrin.message.mall;
using com.tavrin.message.player;
using Engine;
using Engine.UI;
using Home;
using LocalPeers;
using Logic;
using Table;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>
/// The shop in the real window: each section after its tab, both confirmations and a skin's trial
/// block, every region checked against the frame without it.
/// </summary>
[Collection("ClientWindow")]
public class ShopWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public ShopWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// The data is shaped for the later steps. Offer 901 has the one positive endTime, and its
    /// confirmation is expected to show an end time. Slot 2 of the refreshed goods gets buyCount 0
    /// while the others get 1, which supplies the sold-out goods that the selection step looks for.
    /// </summary>
    private static MallInfoResponse State() => new()
    {
        shopActivity = new ShopActivityMessage
        {
            goodsInfos =
            {
                new ShopActivityMsgInfo { goodsId = "801", buyCount = 1, endTime = -1 },
                new ShopActivityMsgInfo { goodsId = "901", buyCount = 1, endTime = 3600 },
                new ShopActivityMsgInfo { goodsId = "902", buyCount = 3, endTime = -1, adCDTime = 90 },
                new ShopActivityMsgInfo { goodsId = "904", buyCount = 2, endTime = -1 },
                new ShopActivityMsgInfo { goodsId = "1", buyCount = 99, endTime = -1 },
                new ShopActivityMsgInfo { goodsId = "2", buyCount = 99, endTime = -1 },
            },
        },
        shopRefresh = new ShopRefreshMessage
        {
            refreshTime = 5400,
            goodsInfos = ShopPeer.Draw("window", 1).Select(g => new ShopRefreshMsgInfo
            {
                goodsId = g.GoodsId, item = g.Item, price = g.Price, rewardIcon = "-1", buyCount = g.Slot == 2 ? 0 : 1,
            }).ToList(),
        },
        shopResource = new ShopResourceMessage { goodsInfos = { new() { goodsId = "1" }, new() { goodsId = "2" }, new() { goodsId = "3" }, new() { goodsId = "4" }, new() { goodsId = "5" } } },
    };

    [SkippableFact]
    public void EachSectionBothConfirmationsAndATrialBlockAreDrawnOverTheFrameWithoutThem()
    {
        // The skip comes first, so nothing below touches the window when the fixture gives a
        // reason against it.
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        var root = client.Root;
        client.Tables = TableLoader.LoadAll(new ContentFolderTableSource(ClientTestHost.ShippedContent), "des", 0.066f);
        Assert.True(client.Tables.success, client.Tables.Describe());
        string folder = Path.Combine(Path.GetTempPath(), "bugheroes-shop-window");
        Directory.CreateDirectory(folder);
        for (int i = 0; i < 3 && root.currentState != GameState.GAME_LOGIN; i++)
            host.RunFrame();
        // The manager is reached through a static field, so a new one keeps goods left by an
        // earlier test out of this shop.
        ShopGoodsManager.Single = new ShopGoodsManager();
        // The ids have to agree with each other: heroId 1001 is the key in HeroMap, and the
        // skinIdADDic entry is keyed by 801, the offer whose trial block is measured at the end.
        var player = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1001", skillGroupId1 = "30001", skillGroupId2 = "30002", gold = 5000, diamond = 500, adSkinCount = 2 };
        player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101", level = 3 };
        player.skinIdADDic["801"] = new SkinADMsgData { goodsId = "801", skinId = "100102" };
        player.roomMsgInfo = new RoomMsgInfo { leaderId = "me" };
        root.gamePlayer = player;
        root.services.ShowNotice = _ => { };
        root.SetGameState(GameState.GAME_HOME);
        var home = (HomeSystem)root.GetGameStateSystem(GameState.GAME_HOME);
        for (int i = 0; i < 3; i++)
            host.RunFrame();

        // Twelve steps of 0.05, or 0.6 in all, pass before the capture, so that the last click can
        // take effect. A null name captures without writing a file, as is done for pure comparison
        // frames.
        byte[] Shot(string name, out int w, out int h)
        {
            for (int i = 0; i < 12; i++)
                host.RunFrame(0.05f);
            byte[] pixels = window.Backend.CaptureScreen(out w, out h);
            if (name != null)
            {
                string png = Path.Combine(folder, "shop-" + name + ".png");
                window.Backend.SaveScreenshot(png);
                output.WriteLine("screenshot: " + png);
            }
            return pixels;
        }

        var shop = MallModeUINew.Open(home, resources: false);
        Assert.NotNull(shop);
        host.RunFrame();
        byte[] payload = PeerMessage.Encode((int)ProtobufMessageCommand.MallInfoResponse, State());
        // The last constructor argument makes the array available through GetBuffer, which a
        // MemoryStream over an existing array otherwise refuses.
        ShopGoodsManager.Single.Response_MallInfo(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);

        // The frame without the shop: its own object switched off.
        shop.GameObject.SetActive(false);
        // This capture also sets width and height, which Share and Drawn use, so it has to come
        // before any comparison.
        byte[] blank = Shot(null, out int width, out int height);
        shop.GameObject.SetActive(true);

        // Divides the changed pixels in the object's rectangle by its area. The area is taken as
        // at least 1, so an empty rectangle does not divide by zero.
        float Share(byte[] a, byte[] b, GameObject obj) =>
            WindowPixels.Changed(a, b, width, height, WindowPixels.Bounds(obj, width, height)) / Math.Max(1f, WindowPixels.Bounds(obj, width, height).Width * WindowPixels.Bounds(obj, width, height).Height);

        // The share has to exceed the limit, not just meet it: 3,000 changed pixels in a 200 by
        // 100 rectangle give 0.15 and fail at the default.
        void Drawn(byte[] shot, byte[] without, GameObject obj, string what, float least = 0.15f)
        {
            float share = Share(shot, without, obj);
            Assert.True(share > least, what + " is not drawn: " + share + " of " + WindowPixels.Bounds(obj, width, height) + " changed");
        }

        // Searches again on each call and drops destroyed components, so cells removed by a tab
        // change are not measured.
        List<T> Cells<T>() where T : Component => shop.GameObject.GetComponentsInChildren<T>().Where(c => !c.IsDestroyed).ToList();

        byte[] offers = Shot("offers", out _, out _);
        foreach (var cell in Cells<MallActivityUIItem>().Take(3))
            Drawn(offers, blank, cell.GameObject, "special offer " + cell.goods.goodsId);
        // State() lists six activity entries, but the strip must be as wide as four offers: 801,
        // 901, 902 and 904 count, while entries 1 and 2 do not.
        Assert.Equal(ShopRulesWidth(4), shop.strip.offers);

        shop.OnClickJingxuan();
        byte[] selection = Shot("selection", out _, out _);
        Assert.Equal(Shop.ShopTab.Selection, shop.tab);
        // The sold-out goods is drawn dark under its mark; the others stand out from the blank frame.
        foreach (var cell in Cells<MallCurrencyUIItem>().Where(c => c.refreshGoods != null && !c.isNo))
            Drawn(selection, blank, cell.GameObject, "selection goods " + cell.refreshGoods.goodsId);
        foreach (var cell in Cells<MallHeroAndSkillUIItem>().Where(c => !c.isNo))
            Drawn(selection, blank, cell.GameObject, "selection hero goods " + cell.refreshGoods.goodsId);
        // A cell is of one type, so one of the two casts gives null, and null compared with true
        // is false. One active mark in either type is enough.
        Assert.Contains(Cells<MallCurrencyUIItem>().Concat<Component>(Cells<MallHeroAndSkillUIItem>()),
            c => (c as MallCurrencyUIItem)?.obj_No.ActiveSelf == true || (c as MallHeroAndSkillUIItem)?.obj_No.ActiveSelf == true);

        shop.OnClickResource();
        byte[] resources = Shot("resources", out _, out _);
        foreach (var cell in Cells<MallBoxUIItem>())
            Drawn(resources, blank, cell.GameObject, "box " + cell.goods.goodsId);
        // The same cell type also carries refreshed goods, so packGoods tells the packs apart.
        foreach (var cell in Cells<MallCurrencyUIItem>().Where(c => c.packGoods != null).Take(4))
            Drawn(resources, blank, cell.GameObject, "pack " + cell.packGoods.goodsId);

        // The plain confirmation of a box, over the resources.
        Cells<MallBoxUIItem>().First(c => c.goods.goodsId == "1").OnClick();
        Assert.NotNull(shop.plainWindow);
        byte[] plain = Shot("confirm-box", out _, out _);
        Drawn(plain, resources, shop.plainWindow.obj_Item.Transform.Parent.GameObject, "the box confirmation");
        shop.plainWindow.OnClickClose();

        // The hero confirmation of the hero offer, over the offers.
        shop.OnClickTehui();
        // A new frame of the offers is taken because the tabs have changed since the first one,
        // and other differences would count towards the confirmation.
        byte[] offersAgain = Shot(null, out _, out _);
        Cells<MallActivityUIItem>().First(c => c.goods.goodsId == "901").OnClick();
        Assert.NotNull(shop.heroWindow);
        byte[] hero = Shot("confirm-hero", out _, out _);
        Drawn(hero, offersAgain, shop.heroWindow.obj_Item.Transform.Parent.GameObject, "the hero confirmation");
        Assert.True(shop.heroWindow.obj_EndTime.ActiveSelf);
        shop.heroWindow.OnClickClose();

        // The trial block of the skin offer against the same frame with the block off.
        var skin = Cells<MallActivityUIItem>().First(c => c.goods.goodsId == "801");
        Assert.True(skin.obj_Try.ActiveSelf);
        byte[] withTrial = Shot("trial", out _, out _);
        // Only the block is switched, so the offer around it stays in both frames and cannot pass
        // for the block.
        skin.obj_Try.SetActive(false);
        byte[] withoutTrial = Shot(null, out _, out _);
        skin.obj_Try.SetActive(true);
        float trial = Share(withTrial, withoutTrial, skin.obj_Try);
        Assert.True(trial > 0.3f, "the trial block is not drawn: " + trial);
    }

    /// <summary>
    /// The expected width comes from the shop's own rule, so the assertion tests how many offers
    /// are counted, not the formula.
    /// </summary>
    private static float ShopRulesWidth(int offers) => Shop.ShopRules.OfferSectionWidth(offers);
}
