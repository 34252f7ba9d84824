/*
 * Checks the backpack grid, the empty backpack and the hero purchase popup by comparing
 * screenshots with a blank frame. Fill sets the contents of the shared PackManager and has to run
 * before the backpack opens, Share measures how much of an object's rectangle changed, and Close
 * removes the grid together with the container around it. The filled and the empty backpack are
 * also compared with each other, which shows that the details panel really went away.
 */
using Engine;
using Engine.UI;
using Logic;
using Table;
using TreeRoom;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>The backpack in the real window: the grid with a selected stack and its details, the empty backpack and the hero purchase popup, each over a blank frame.</summary>
[Collection("ClientWindow")]
public class BackPackWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public BackPackWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// The rectangle is clipped to the window first, so an object partly outside is judged by its
    /// visible part only.
    /// </summary>
    private static float Share(byte[] shot, byte[] other, int width, int height, GameObject obj)
    {
        RectTransform.Of(obj).GetScreenBounds(out float x, out float y, out float w, out float h);
        return WindowPixels.ShareChanged(shot, other, width, Math.Max(0f, x) / width, Math.Max(0f, y) / height,
            Math.Min(width, x + w) / width, Math.Min(height, y + h) / height);
    }

    /// <summary>
    /// Replaces the whole content of the shared pack; called without arguments it leaves the pack
    /// empty. Times count down from 100, so the three stacks below get 100, 99 and 98 and
    /// SortItemList never meets two equal times. An item listed twice would keep only its last
    /// count.
    /// </summary>
    private static void Fill(params (string Item, int Count)[] items)
    {
        var pack = PackManager.SinglePack;
        pack.packItemMap.Clear();
        long time = 100;
        foreach (var (item, count) in items)
            pack.packItemMap[item] = new PackInfo { itemId = item, count = count, time = time-- };
        pack.SortItemList();
    }

    // The grid's back closes the grid; the backpack's tabs go with their own back.
    private static void Close(BackPack grid)
    {
        // The nearest ancestor holding a BackPackUIMode is looked up before the grid closes,
        // because afterwards the grid's parent chain may no longer be there to walk. Without such
        // an ancestor only the grid is closed.
        BackPackUIMode container = null;
        for (var t = grid.Transform.Parent; t != null && container == null; t = t.Parent)
            container = t.GameObject.GetComponent<BackPackUIMode>();
        grid.OnBackClick();
        container?.onBackClick();
    }

    [SkippableFact]
    public void TheGridWithASelectedStackAndTheEmptyBackpackAreDrawnOverTheBlankFrame()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        var root = client.Root;
        byte[] blank = client.LoadTablesAndCaptureBlank("des", out int width, out int height);
        root.gamePlayer = new GamePlayer { roleName = "Tester", gold = 1000 };

        Fill(("9001", 3), ("9002", 5), ("9003", 25));
        var grid = BackPack.OpenFromLobby();
        Assert.NotNull(grid);
        for (int i = 0; i < 4; i++)
            host.RunFrame();
        // Selects the second stack and raises its sell count by one click, which is expected to
        // show 2 further down. The smallest stack holds 3, so there is room for it.
        grid.cells[1].OnBoxClick();
        grid.backPackInformation.OnAddClick();
        for (int i = 0; i < 3; i++)
            host.RunFrame();
        byte[] shot = client.Shoot("backpack-grid", output);
        foreach (var cell in grid.cells)
            Assert.True(Share(shot, blank, width, height, cell.GameObject) > 0.5f, "stack " + cell.itemId + " is not drawn");
        Assert.True(Share(shot, blank, width, height, grid.emptySlots[0]) > 0.5f, "the empty slots are not drawn");
        Assert.True(Share(shot, blank, width, height, grid.cells[1].imgFrame) > 0.5f, "the selection mark is not drawn");
        var info = grid.backPackInformation;
        Assert.True(Share(shot, blank, width, height, info.GameObject) > 0.5f, "the details are not drawn");
        Assert.True(Share(shot, blank, width, height, info.btnUse) > 0.5f, "the use button is not drawn");
        Assert.True(Share(shot, blank, width, height, info.btnSell) > 0.5f, "the sell button is not drawn");
        // Text fills only a small part of its rectangle, hence 1 percent instead of half.
        Assert.True(Share(shot, blank, width, height, info.textBoxName.GameObject) > 0.01f, "the item's name is not drawn");
        Assert.Equal("2", info.textSellCount.text);
        // The details' position is kept now, because this grid is closed before the same area is
        // examined in the empty backpack's picture.
        RectTransform.Of(info.GameObject).GetScreenBounds(out float ix, out float iy, out float iw, out float ih);
        Close(grid);
        host.RunFrame();
        host.RunFrame();

        Fill();
        grid = BackPack.OpenFromLobby();
        for (int i = 0; i < 4; i++)
            host.RunFrame();
        byte[] empty = client.Shoot("backpack-empty", output);
        Assert.True(Share(empty, blank, width, height, grid.panelNullItem) > 0.5f, "the empty text is not drawn");
        Assert.True(Share(empty, blank, width, height, grid.emptySlots[8]) > 0.5f, "the ninth empty slot is not drawn");
        Assert.False(grid.panelBackPackInformation.ActiveSelf);
        // Compares the empty backpack with the filled one, not with the blank frame: if the
        // details were still drawn, this area would look nearly the same in both and the share
        // would stay under 0.3.
        Assert.True(WindowPixels.ShareChanged(empty, shot, width, ix / width, iy / height, (ix + iw) / width, (iy + ih) / height) > 0.3f, "the details still show");

        Close(grid);
        host.RunFrame();
        host.RunFrame();
        client.AssertNothingLeft(blank, width, "the backpack left something on screen");

        // The hero purchase popup over the blank frame: its panel, the hero's name and the gold price.
        var popup = new Home.HeroPurchase().buyRole("1002", "Wasp");
        Assert.NotNull(popup);
        for (int i = 0; i < 3; i++)
            host.RunFrame();
        byte[] buy = client.Shoot("backpack-buy-hero", output);
        Assert.True(Share(buy, blank, width, height, popup.Transform.Find("Panel").GameObject) > 0.5f, "the purchase popup is not drawn");
        Assert.True(Share(buy, blank, width, height, popup.buttonBuyHero) > 0.5f, "the buy button is not drawn");
        Assert.True(Share(buy, blank, width, height, popup.textName.GameObject) > 0.01f, "the hero's name is not drawn");
        popup.OnBackClick();
        host.RunFrame();
        host.RunFrame();
        client.AssertNothingLeft(blank, width, "the purchase popup left something on screen");
    }
}
