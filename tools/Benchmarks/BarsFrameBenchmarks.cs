using BenchmarkDotNet.Attributes;
using Client.Tests;
using com.tavrin.message;
using Engine;
using Home;
using Logic;
using Table;

/// <summary>
/// Headless frames of the lobby with its three bars showing everything they draw: currencies,
/// a chat badge, the mail dot, friends online, the footer's red dots, the battery. <c>Frame</c> is a
/// frame with nothing new; <c>FrameWithRedDotFlips</c> turns the footer's dots over every frame. Both
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BarsFrameBenchmarks
{
    private ClientTestHost host;
    private RedDotModel dots;
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        host = ShippedLobby.Start(out TableLoadResult tables);
        host.Frames(1, 0f);
        var player = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1001", skillGroupId1 = "30001", skillGroupId2 = "30002", gold = 1_234_567, diamond = 88, curCup = 150, VipLevel = 2 };
        player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101", level = 3, cup = 50, honor = 1 };
        player.friendsManager.Add_FriendInfoMap(new FriendInfo { PlayerId = "p-a", Name = "A", State = (int)FriendState.ONLINE });
        host.Root.gamePlayer = player;
        host.Root.SetGameState(GameState.GAME_HOME);
        var home = (HomeSystem)host.Root.GetGameStateSystem(GameState.GAME_HOME);
        if (home.panelHeadUI == null || home.panelTopUI == null || home.panelFooterUI == null)
            throw new InvalidOperationException("the lobby has not got its three bars");
        dots = RedDotModel.Single;
        (dots.Mail_RedDot, dots.IsApplyFriend, dots.FriendNum, dots.ChallengeQuest, dots.IsShopAd) = (3, true, 2, true, true);
        home.panelHeadUI.ChatNum = 5;
        home.panelHeadUI.SetChatNum();
        home.panelHeadUI.SetMailNum();
        home.panelHeadUI.SetOnlineFriends();
        host.Frames(60, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => host.Frames(1, 1f / 60f);

    [Benchmark]
    public void FrameWithRedDotFlips()
    {
        flip = !flip;
        dots.ChallengeQuest = flip;
        dots.IsShopAd = flip;
        dots.IsApplyFriend = flip;
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
