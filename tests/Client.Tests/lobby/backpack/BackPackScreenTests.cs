/*
 * Drives the item grid through the handlers its buttons use and checks cells, details, sent
 * requests and notices. Lobby builds the rig and fills the shared PackManager, then Open goes
 * through the footer and the box tab to the grid; the pack must be filled before that, as the grid
 * is built from it. A use or sale takes two steps: the response settles success or refusal, and
 * the following player update brings the popup and the rebuilt grid. Tests therefore fire the
 * response, adjust the pack and raise the update in that order.
 */
using com.tavrin.message;
using com.tavrin.message.pack;
using Client.Tests.lobby.home;
using Engine;
using Home;
using KTUI;
using Logic;
using TreeRoom;

namespace Client.Tests.lobby.backpack;

/// <summary>
/// The backpack in the lobby on a headless host with the shipped content: the grid of stacks and its
/// empty slots, the selected stack's details, the quantity, use and sale with their refusals and the
/// receive popup and rebuilt grid after a success, Escape and the red dot on close.
/// </summary>
public class BackPackScreenTests
{
    // Shipped items: 9001 chest (quality 1, use only), 9002 tonic (quality 2, use or sell at 10),
    // 9003 skin shard (quality 3, sell only at 10); 5001 has no row of the item table.
    private static HomeScreenTests.Rig Lobby(params (string Item, int Count)[] items)
    {
        // The rig comes first and the singleton pack is emptied after it, so that the test sees
        // just its own items.
        var rig = new HomeScreenTests.Rig();
        var pack = PackManager.SinglePack;
        pack.packItemMap.Clear();
        long time = 100;
        // Times fall by one per item, 100, 99, 98, so that sorting leaves the items in the order
        // the test listed them, which the checks on cells[0] and cells[1] rely on.
        foreach (var (item, count) in items)
            pack.packItemMap[item] = new PackInfo { itemId = item, count = count, time = time-- };
        pack.SortItemList();
        return rig;
    }

    /// <summary>
    /// The frames let each newly opened screen finish its set-up before the next step touches it.
    /// </summary>
    private static BackPack Open(HomeScreenTests.Rig rig)
    {
        rig.Home.panelFooterUI.OnValueCheanged_BackPack(true);
        var container = rig.Panel.panelBackPack?.GetComponent<BackPackUIMode>();
        Assert.NotNull(container);
        rig.Host.Frames(1, 0f);
        container.OnValueChanged_Box(true);
        var grid = container.Grid;
        Assert.NotNull(grid);
        rig.Host.Frames(1, 0f);
        return grid;
    }

    /// <summary>
    /// Counts the requests of one kind since the rig was made, to show that a second click sent
    /// nothing or that none went out.
    /// </summary>
    private static int Sent(HomeScreenTests.Rig rig, ProtobufMessageCommand cmd) => rig.SentIds().Count(id => id == (int)cmd);

    [Fact]
    public void TheGridShowsAStackPerItemWithARowSelectsTheFirstAndFillsItsDetails()
    {
        // Just two of the five entries earn a cell: 5001 and 9003x have no row and 9003 has a
        // count of zero. Two cells and seven empty slots fill the minimum of nine.
        using var rig = Lobby(("9001", 3), ("5001", 3), ("9002", 5), ("9003", 0), ("9003x", 1));
        var grid = Open(rig);
        Assert.False(rig.Panel.GameObject.ActiveSelf); // the home screen gives up the display
        Assert.Equal(new[] { "9001", "9002" }, grid.cells.Select(c => c.itemId));
        Assert.Equal(2, grid.size);
        Assert.Equal(7, grid.emptySlots.Count);
        Assert.Equal(9, grid.scrollBoxItem.ChildCount);
        // The pack manager keeps the cells' game objects in the same order as the grid.
        Assert.Equal(grid.cells.Select(c => c.GameObject), PackManager.SinglePack.Obj_PackList);
        Assert.Contains(rig.Log, l => l.Contains("item 5001 has no row"));

        var info = grid.backPackInformation;
        Assert.Same(grid.cells[0], grid.preBoxItem);
        Assert.True(grid.cells[0].imgFrame.ActiveSelf);
        Assert.False(grid.cells[1].imgFrame.ActiveSelf);
        Assert.Equal(("9001", 1, "1", "0"), (info.itemId, info.num, info.textSellCount.text, info.textSellGoldCount.text));
        Assert.Equal("3", grid.cells[0].textCount.text);
        Assert.Equal(rig.Text(510104), info.textBoxName.text);
        Assert.Equal(rig.Text(BackPackRules.TEXT_HAVE) + "3", info.textHaveCount.text);
        Assert.Equal(rig.Text(510103), info.textDesc.text);
        Assert.True(info.btnUse.ActiveSelf);
        Assert.False(info.btnSell.ActiveSelf); // the chest cannot be sold
        Assert.True(info.textQuality.GameObject.ActiveSelf);
        rig.Shown(19991, info.textQuality.text);

        // Clicking a cell moves the frame and refills the details, with the quantity back at one:
        // 1 x 10 is the price shown.
        grid.cells[1].OnBoxClick();
        Assert.False(grid.cells[0].imgFrame.ActiveSelf);
        Assert.True(grid.cells[1].imgFrame.ActiveSelf);
        Assert.Equal(("9002", "9002"), (grid.setItem, info.itemId));
        Assert.True(info.btnSell.ActiveSelf);
        Assert.Equal("10", info.textSellGoldCount.text);
        rig.Shown(19992, info.textQuality.text);
    }

    [Fact]
    public void AnEmptyBackpackShowsItsTextNineEmptySlotsAndNoDetails()
    {
        // An entry with a count of zero is still in the map, yet the backpack must be treated as
        // empty.
        using var rig = Lobby(("9002", 0));
        var grid = Open(rig);
        Assert.Empty(grid.cells);
        Assert.True(grid.panelNullItem.ActiveSelf);
        Assert.False(grid.panelBackPackInformation.ActiveSelf);
        Assert.Equal(9, grid.scrollBoxItem.ChildCount);
    }

    [Fact]
    public void TheQuantityStaysWithinTheCountAndAUseSendsItThenRebuildsAfterTheBalance()
    {
        using var rig = Lobby(("9002", 5), ("9003", 25));
        var grid = Open(rig);
        var info = grid.backPackInformation;
        info.OnMinusClick();
        Assert.Equal("1", info.textSellCount.text);
        // Seven adds from 1 would give 8, but 5 are owned, so it stops at 5, worth 50. Two steps
        // down then leave the 3 that the request must carry.
        for (int i = 0; i < 7; i++)
            info.OnAddClick();
        Assert.Equal(("5", "50"), (info.textSellCount.text, info.textSellGoldCount.text)); // the owned count caps it
        info.OnMinusClick();
        info.OnMinusClick();
        info.OnUseClick();
        var sent = rig.LastSent<UseItemRequest>((int)ProtobufMessageCommand.UseItemRequest);
        Assert.Equal(("9002", 3), (sent.itemId, sent.num));
        info.OnUseClick(); // one use on its way at a time
        Assert.Equal(1, Sent(rig, ProtobufMessageCommand.UseItemRequest));

        // Success alone shows nothing yet; the popup and the new grid wait for the player update
        // raised below.
        rig.Fire((int)ProtobufMessageCommand.UseItemResponse, new UseItemResponse { state = ErrorCode.SUCCESS });
        Assert.Empty(rig.Notices);
        // Writes the remaining count by hand, 5 - 3 = 2, before the update, because the grid is
        // rebuilt from the pack at that moment.
        PackManager.SinglePack.packItemMap["9002"].count = 2;
        var receive = UIScreens.Layer(CommStaticVariable.PopUp_ThirdHierarchy);
        int popupsBefore = receive.ChildCount;
        LogicSystem.Single.RaiseUpdateGamePlayer();
        Assert.Equal(popupsBefore + 1, receive.ChildCount); // the receive popup
        Assert.Equal("2", grid.cells[0].textCount.text);   // the grid again, the first cell selected at 1
        Assert.Equal(("9002", 1), (info.itemId, info.num));
        LogicSystem.Single.RaiseUpdateGamePlayer();        // a later balance change: nothing more
        Assert.Equal(popupsBefore + 1, receive.ChildCount);
    }

    [Theory]
    [InlineData(true, ErrorCode.ITEM_NOT_ENOUGH)]
    [InlineData(false, ErrorCode.ITEM_NOT_SELL)]   // a refused sale says why too
    public void ARefusalShowsItsTextAndLeavesTheGridAsItWas(bool use, ErrorCode state)
    {
        using var rig = Lobby(("9002", 5));
        var grid = Open(rig);
        var info = grid.backPackInformation;
        var cell = grid.cells[0];
        // Raises the quantity to 2 so that the last check can tell a kept selection from a rebuilt
        // one, which would start at 1 again.
        info.OnAddClick();
        if (use)
            info.OnUseClick();
        else
            info.OnSellClick();
        rig.Fire(use ? (int)ProtobufMessageCommand.UseItemResponse : (int)ProtobufMessageCommand.SellItemResponse,
            use ? new UseItemResponse { state = state } : new SellItemResponse { state = state });
        rig.Noticed((int)state);
        int popups = UIScreens.Layer(CommStaticVariable.PopUp_ThirdHierarchy).ChildCount;
        // A refusal must drop the pending use or sale; otherwise this unrelated update would open
        // a receive popup and replace the cell.
        LogicSystem.Single.RaiseUpdateGamePlayer();
        Assert.Equal(popups, UIScreens.Layer(CommStaticVariable.PopUp_ThirdHierarchy).ChildCount);
        Assert.Same(cell, grid.cells[0]);
        Assert.Equal(2, info.num);
    }

    [Fact]
    public void AnItemThatCannotBeUsedSaysSoAndSendsNothing()
    {
        using var rig = Lobby(("9003", 25));
        var grid = Open(rig);
        Assert.False(grid.backPackInformation.btnUse.ActiveSelf);
        // The hidden button is bypassed by calling its handler, which shows that the handler
        // itself turns the item down before anything is sent.
        grid.backPackInformation.OnUseClick();
        Assert.Equal(new[] { BackPackRules.TEXT_NO_USE }, rig.Notices);
        Assert.Equal(0, Sent(rig, ProtobufMessageCommand.UseItemRequest));
    }

    [Fact]
    public void EscapeClosesTheGridWhichStoresItsMarkerAndTurnsTheRedDotOffThenTheBackpack()
    {
        using var rig = Lobby(("9002", 5));
        // The dot is switched on first, so that finding it off at the end proves that closing
        // cleared it.
        RedDotModel.Single.PackRedDot = true;
        var grid = Open(rig);
        // Each Escape closes one level: the first the grid, with the tabs kept and the home screen
        // still hidden, the second the container, which brings the home screen back.
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(grid.IsDestroyed || grid.GameObject.IsDestroyed);
        Assert.NotNull(rig.Panel.panelBackPack); // the tabs are still there
        Assert.False(rig.Panel.GameObject.ActiveSelf);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.Null(rig.Panel.panelBackPack);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
        Assert.False(RedDotModel.Single.PackRedDot);
        Assert.Equal("0", EngineHost.Current.Settings.GetString(PackManager.PACK_RED_DOT_KEY, string.Empty));
    }
}
