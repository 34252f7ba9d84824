using BenchmarkDotNet.Attributes;
using Client.Tests;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;

/// <summary>
/// One headless frame of the older five-tab shop with 200 goods in its groceries tab, the list
/// scrolled a little further each frame. A frame should take well under 2 ms and, once the tab is
/// shown, allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class OlderShopBenchmarks
{
    private ClientTestHost host;
    private MallModeUI screen;
    private RectTransform list;
    private float y;
    private float height;

    [GlobalSetup]
    public void Setup()
    {
        host = ShippedLobby.Start(out TableLoadResult tables);
        host.Frames(1, 0f);
        host.Root.gamePlayer = new GamePlayer { playerId = "me", roleName = "Me", gold = 1000, diamond = 100 };
        host.Root.services.ShowNotice = _ => { };
        MallManager.Single = new MallManager();
        for (int i = 0; i < 200; i++)
            MallManager.Single.GroceriesList.Add(new GoodsInfo { id = i % 2 == 0 ? "901" : "902", isOnSale = i % 2 == 0, isHot = i % 7 == 0 });
        screen = Common.UIScreens.Open<MallModeUI>(MallModeUI.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy) ?? throw new InvalidOperationException("no older shop");
        host.Frames(1, 0f);
        screen.ArrayList[4].isOn = true;
        host.Frames(60, 1f / 60f);
        int cells = screen.scrollGroceriesItem.GetComponentsInChildren<MallGroceriesItem>().Count;
        if (cells != 200)
            throw new InvalidOperationException("the tab shows " + cells + " goods, not 200");
        list = RectTransform.Of(screen.scrollGroceriesItem);
        height = list.rect.Height;
        for (int i = 0; i < 120; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // A drag's steady movement down the list, back to the top at its end.
        y += 12f;
        if (y > height)
            y = 0f;
        list.anchoredPosition = new System.Numerics.Vector2(list.anchoredPosition.X, y);
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
