/*
 * Draws the two older shops in the real window and judges them by how much of a control's
 * rectangle differs from a reference picture. The gold and diamond shop gets its offers from an
 * encoded reply handed straight to ShopManager, once for each tab. The five-tab shop reads lists
 * that the test puts into MallManager before the screen opens. The blank frame is captured first,
 * because it is the reference for most drawing checks and for the check that nothing remains after
 * a shop is closed.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Engine.UI;
using Home;
using LocalPeers;
using Logic;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>The older shops in the real window: both tabs of the gold and diamond shop and each tab of the five-tab shop with a selection, over a blank frame and gone once closed.</summary>
[Collection("ClientWindow")]
public class OlderShopWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public OlderShopWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// Turns the object's screen rectangle into fractions of the picture, cut off at its edges. In
    /// a picture 1136 wide, an object at x -100 and 300 wide is measured from 0 to 200 / 1136,
    /// about 0.18.
    /// </summary>
    private static float Share(byte[] shot, byte[] other, int width, int height, GameObject obj)
    {
        RectTransform.Of(obj).GetScreenBounds(out float x, out float y, out float w, out float h);
        return WindowPixels.ShareChanged(shot, other, width, Math.Max(0f, x) / width, Math.Max(0f, y) / height,
            Math.Min(width, x + w) / width, Math.Min(height, y + h) / height);
    }

    private static void Frames(EngineHost host, int n)
    {
        for (int i = 0; i < n; i++)
            host.RunFrame();
    }

    /// <summary>
    /// Encodes the reply as a message and calls the handler directly, so decoding is exercised
    /// without a connection. The stream is read-only, and its last argument keeps the underlying
    /// buffer accessible through GetBuffer.
    /// </summary>
    private static void Offers(ShopInfoResponse reply)
    {
        byte[] payload = PeerMessage.Encode((int)ProtobufMessageCommand.ShopInfoResponse, reply);
        ShopManager.Instance.Response_ShopInfo(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
    }

    [SkippableFact]
    public void BothTabsOfTheGoldShopAndEachTabOfTheOlderShopWithASelectionAreDrawnOverTheBlankFrame()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        byte[] blank = client.LoadTablesAndCaptureBlank("des", out int width, out int height);
        var player = new GamePlayer { roleName = "Tester", gold = 1000, diamond = 100, seekKey = 20 };
        player.heroManager.HeroMap["1002"] = new HeroInfo { Index = "1002", level = 1 };
        client.Root.gamePlayer = player;
        client.Root.netClient = new ScriptedConnection { Connected = true };
        // A fresh manager, so offers from another test cannot fill the cells before the reply
        // arrives.
        ShopManager.Instance = new ShopManager();
        var offers = new ShopInfoResponse();
        foreach (var g in OlderShopPeer.DefaultGold)
            offers.goldInfos.Add(new GoldShopMsgInfo { id = g.Id, gold = g.Gold, diamond = g.Diamond, give = g.Give });
        foreach (var d in OlderShopPeer.DefaultDiamonds)
            offers.diamondInfos.Add(new DiamondShopMsgInfo { id = d.Id, diamond = d.Diamond, money = d.Money, give = d.Give });

        // The gold tab, then the diamond tab, each from its own reply.
        var shop = HomeCommMethod.LoadUI(null, (int)GoToUI.GoldUI).GetComponent<BuyGoldShop>();
        Frames(host, 2);
        Offers(offers);
        Frames(host, 4);
        byte[] shot = client.Shoot("older-gold-shop", output);
        Assert.Equal(3, shop.goldCells.Count);
        foreach (var cell in shop.goldCells.Values)
            Assert.True(Share(shot, blank, width, height, cell.GameObject) > 0.5f, "gold cell " + cell.goldItemId + " is not drawn");
        // The limit is far below the 0.5 used for a whole cell, because glyphs cover little of
        // their text rectangle.
        Assert.True(Share(shot, blank, width, height, shop.goldCells["2"].textCostGem.GameObject) > 0.02f, "a gold price is not drawn");
        Assert.True(Share(shot, blank, width, height, shop.textShopName.GameObject) > 0.02f, "the shop's name is not drawn");

        shop.ArrayList_[1].isOn = true;
        Frames(host, 2);
        // The same reply carries both lists, so it can be sent again for the diamond tab; it has
        // to follow the switch and the two frames after it.
        Offers(offers);
        Frames(host, 4);
        byte[] gems = client.Shoot("older-diamond-shop", output);
        Assert.Equal(4, shop.gemCells.Count);
        foreach (var cell in shop.gemCells.Values)
            Assert.True(Share(gems, blank, width, height, cell.GameObject) > 0.5f, "diamond cell " + cell.gemItemId + " is not drawn");
        // Measured against the gold tab's picture, so what both tabs draw alike in this place does
        // not count.
        Assert.True(Share(gems, shot, width, height, shop.gemCells["gems_60"].textCostMoney.GameObject) > 0.02f, "the rupee price does not differ from the gold tab");
        shop.OnBackClick();
        Frames(host, 3);
        client.AssertNothingLeft(blank, width, "the gold and diamond shop is still drawn");

        // The five-tab shop on lists the test fills.
        MallManager.Single = new MallManager();
        var mall = MallManager.Single;
        // Filled by hand before the screen opens, with differing sale, hot, new and buyable flags
        // so that cells in several states are drawn.
        mall.BoxList.AddRange(new[] { new GoodsInfo { id = "1001", isOnSale = true, isHot = true }, new GoodsInfo { id = "1002", isNew = true } });
        mall.HeroList.AddRange(new[] { new GoodsInfo { id = "806", isCanBuy = true }, new GoodsInfo { id = "807" }, new GoodsInfo { id = "808", isCanBuy = true } });
        mall.SkinList.AddRange(new[] { new GoodsInfo { id = "801" }, new GoodsInfo { id = "802", isOnSale = true } });
        mall.GroceriesList.AddRange(new[] { new GoodsInfo { id = "901", isOnSale = true }, new GoodsInfo { id = "902" } });
        var screen = UIScreens.Open<MallModeUI>(MallModeUI.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
        Frames(host, 2);
        // The selected cell is a function because it is read only after its tab has been shown;
        // the detail window is already there and is taken at once.
        var tabs = new (int Tab, string Name, Func<Component> Selected, Component Window)[]
        {
            (1, "box", () => screen.preBoxItem, screen.panelMallBoxInfomation),
            (2, "hero", () => screen.preHeroItem, screen.panelMallHeroInfomation),
            (3, "skin", () => screen.preSkinItem, screen.panelMallSkinInfomation),
            (4, "groceries", () => screen.preGroceriesItem, screen.panelMallGroceriesInfomation),
        };
        foreach (var (tab, name, selected, detail) in tabs)
        {
            screen.ArrayList[tab].isOn = true;
            Frames(host, 6);
            shot = client.Shoot("older-shop-" + name, output);
            // The test clicks no cell, so the tab has to make a selection by itself when it is
            // switched on.
            Assert.NotNull(selected());
            Assert.True(Share(shot, blank, width, height, selected().GameObject) > 0.5f, "the selected " + name + " cell is not drawn");
            Assert.True(Share(shot, blank, width, height, detail.GameObject) > 0.5f, "the " + name + " window is not drawn");
        }
        // Entry 0 is the tab the loop above leaves out. The test gives it no goods, so its empty
        // note is expected.
        screen.ArrayList[0].isOn = true;
        Frames(host, 3);
        shot = client.Shoot("older-shop-activity", output);
        Assert.True(Share(shot, blank, width, height, screen.textNull.GameObject) > 0.05f, "the empty note is not drawn");
        // Removes the screen by destroying its object instead of using a close button; the frames
        // after it let the removal take effect before the last comparison.
        GameObject.Destroy(screen.GameObject);
        Frames(host, 3);
        client.AssertNothingLeft(blank, width, "the older shop is still drawn");
    }
}
