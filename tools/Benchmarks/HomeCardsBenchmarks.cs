using BenchmarkDotNet.Attributes;
using Client.Tests;
using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Home;
using Logic;
using Table;

/// <summary>
/// One headless frame of the lobby's home screen with its three hero cards shown (the player's own
/// with its skin-trial strip, two mates with their ready state), the models playing. A frame should
/// take well under 2 ms and, once the cards are shown, allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HomeCardsBenchmarks
{
    private ClientTestHost host;

    [GlobalSetup]
    public void Setup()
    {
        host = ShippedLobby.Start(out TableLoadResult tables);
        host.Frames(1, 0f);
        var player = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1001", skillGroupId1 = "30001", skillGroupId2 = "30002", adSkinCount = 2 };
        player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101", level = 3, cup = 50, honor = 1 };
        player.skinIdADDic["g0"] = new SkinADMsgData { goodsId = "g0", skinId = "100102" };
        player.roomMsgInfo = new RoomMsgInfo { leaderId = "me" };
        foreach (var (id, hero) in new[] { ("a", "1002"), ("b", "1003") })
        {
            player.roomMsgInfo.playerInfos.Add(new MemberMsgInfo
            {
                playerId = id,
                name = "Mate " + id,
                ready = id == "a",
                heroInfo = new MemberHeroMsgInfo { heroId = hero, skin = hero + "01", level = 2, cup = 120, honor = 2 },
                skillInfos = { new MemberSkillMsgInfo { groupId = "30001", level = 1 }, new MemberSkillMsgInfo { groupId = "30002", level = 1 } },
            });
        }
        host.Root.gamePlayer = player;
        host.Root.SetGameState(GameState.GAME_HOME);
        var panel = ((HomeSystem)host.Root.GetGameStateSystem(GameState.GAME_HOME)).mainPannel;
        if (panel?.roleCardLeft == null || panel.roleCardRight == null || panel.roleCardCenter?.model == null)
            throw new InvalidOperationException("the home screen does not show three cards");
        host.Frames(60, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => host.Frames(1, 1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
