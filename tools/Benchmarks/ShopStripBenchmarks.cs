/*
 * Measures one rendered frame of the shop while its goods strip slides sideways. Setup puts a
 * player in the home state, opens the shop, then builds a mall reply of 200 goods and passes it in
 * encoded form to the goods manager's response handler. It checks that the cells really appeared
 * before it takes the strip to move. Frame keeps its own offset in x, and Setup calls it 120 times
 * so that the first movements fall outside the measurement.
 */
using BenchmarkDotNet.Attributes;
using Client.Tests;
using com.tavrin.message;
using com.tavrin.message.mall;
using com.tavrin.message.player;
using Engine;
using Engine.UI;
using Home;
using LocalPeers;
using Logic;
using Table;

/// <summary>
/// One headless frame of the shop with a strip of 200 goods (special offers, selection goods, boxes
/// and packs) being scrolled sideways, a little further each frame. A frame should take well under
/// 2 ms and, once the strip is shown, allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ShopStripBenchmarks
{
    private ClientTestHost host;
    private MallModeUINew shop;
    private RectTransform strip;
    /// <summary>
    /// Current strip offset, zero or negative; it goes on from where the warm-up frames in Setup
    /// left it.
    /// </summary>
    private float x;

    [GlobalSetup]
    public void Setup()
    {
        host = ShippedLobby.Start(out TableLoadResult tables);
        host.Frames(1, 0f);
        var player = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1001", skillGroupId1 = "30001", skillGroupId2 = "30002", gold = 1000, diamond = 100 };
        player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101", level = 3 };
        player.roomMsgInfo = new RoomMsgInfo { leaderId = "me" };
        host.Root.gamePlayer = player;
        // The home state has to be entered before its system is fetched below, because the shop is
        // opened on that HomeSystem.
        host.Root.SetGameState(GameState.GAME_HOME);
        // Notices are swallowed, so none can open over the strip and add to the measured frame.
        host.Root.services.ShowNotice = _ => { };
        var home = (HomeSystem)host.Root.GetGameStateSystem(GameState.GAME_HOME);
        shop = MallModeUINew.Open(home, resources: false) ?? throw new InvalidOperationException("no shop");
        host.Frames(1, 0f);
        var state = new MallInfoResponse
        {
            shopActivity = new ShopActivityMessage(),
            shopRefresh = new ShopRefreshMessage { refreshTime = 100_000 },
            shopResource = new ShopResourceMessage(),
        };
        string[] offers = { "801", "901", "902", "904", "803" };
        // Five ids in turn over 60 entries, so each offer appears 12 times.
        for (int i = 0; i < 60; i++)
            state.shopActivity.goodsInfos.Add(new ShopActivityMsgInfo { goodsId = offers[i % offers.Length], buyCount = 1, endTime = -1 });
        // These 20 join the same activity list as the offers, with ids alternating between 1 and
        // 2.
        for (int i = 0; i < 20; i++)
            state.shopActivity.goodsInfos.Add(new ShopActivityMsgInfo { goodsId = (1 + i % 2).ToString(), buyCount = 99, endTime = -1 });
        // Draws for p from 0 upwards until 60 goods are collected. SelectMany and Take are lazy,
        // so no further draws are made after that; if all 20 came up short, the cell count below
        // would catch it.
        foreach (var g in Enumerable.Range(0, 20).SelectMany(p => ShopPeer.Draw("bench", p)).Take(60))
            state.shopRefresh.goodsInfos.Add(new ShopRefreshMsgInfo { goodsId = g.GoodsId, item = g.Item, price = g.Price, rewardIcon = "-1", buyCount = 1 });
        // The last 60 bring the total to 60 + 20 + 60 + 60 = 200, the number checked below.
        for (int i = 0; i < 60; i++)
            state.shopResource.goodsInfos.Add(new ShopResourceMsgInfo { goodsId = (1 + i % 5).ToString() });
        // The reply is encoded and handed over as a stream with its length, so the shop is filled
        // from message bytes rather than from this object. The stream is read-only, but its buffer
        // stays visible to GetBuffer.
        byte[] payload = PeerMessage.Encode((int)ProtobufMessageCommand.MallInfoResponse, state);
        ShopGoodsManager.Single.Response_MallInfo(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
        host.Frames(60, 1f / 60f);
        // Counts the four kinds of goods cell under the shop. Fewer than 200 stops the run, since
        // a shorter strip would give a flattering time.
        int cells = shop.GameObject.GetComponentsInChildren<Component>().Count(c => c is MallActivityUIItem or MallBoxUIItem or MallCurrencyUIItem or MallHeroAndSkillUIItem);
        if (cells < 200)
            throw new InvalidOperationException("the strip shows " + cells + " goods, not 200");
        strip = RectTransform.Of(shop.obj_All);
        for (int i = 0; i < 120; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // A drag's steady sideways movement, back to the start at the end of the strip.
        x -= 12f;
        // Jumps back to the start instead of turning round. With a length of 1000, the 84th step
        // from 0 reaches -1008 and the strip is put back at 0.
        if (x < -shop.strip.all)
            x = 0f;
        strip.anchoredPosition = new System.Numerics.Vector2(x, strip.anchoredPosition.Y);
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
