/*
 * Renders the hero selection screen from a hand-built restore message and measures, in changed
 * pixels, whether its regions appear. The test waits for the login state, installs a made-up
 * player with heroes, skins and skills, switches to the selection state and fires the serialized
 * message into that state's message map. Once the icon schedulers are empty, pictures with the
 * screen hidden and shown are compared region by region, then the same is done for the hero
 * figure. The player's data is put in place before the state switch and the restore, which refers
 * to its ids.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using Engine;
using Engine.UI;
using Logic;
using Net;
using WarSelectRole;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>
/// The pre-battle selection screen in the real window after a restore: each region (both player
/// panels, both skill strips, the countdown, the hero grid, the figure and its skins) checked
/// against the same frame without the screen, and the figure against the frame without it.
/// </summary>
[Collection("ClientWindow")]
public class SelectionWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public SelectionWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }


    /// <summary>
    /// In the data below, state 0 goes with no hero, 1 with a hero but no skill groups, and 2 with
    /// a hero and both groups.
    /// </summary>
    private static ReWarMemberMessage Member(string id, int state, string hero = "", string g1 = "", string g2 = "") =>
        new ReWarMemberMessage { playerId = id, playerState = state, heroId = hero, skillGroup1 = g1, skillGroup2 = g2 };

    [SkippableFact]
    public void The_selection_screen_draws_its_panels_strips_countdown_grid_and_figure()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartClient();
        string folder = client.Folder;
        var host = client.Host;
        var root = client.Root;
        for (int i = 0; i < 3000 && root.currentState != GameState.GAME_LOGIN; i++)
            host.RunFrame();
        // The id matches the "me" member in the restore's first group.
        var player = root.gamePlayer = new GamePlayer { playerId = "me", roleName = "Me" };
        player.heroManager = new HeroManager();
        player.itemManager = new ItemManager();
        foreach (string hero in new[] { "1001", "1002", "1003", "1004" })
            player.heroManager.HeroMap[hero] = new HeroInfo { Index = hero, Skin = hero + "01" };
        foreach (string skin in new[] { "100101", "100102" })
            player.heroManager.HeroSkinMap[skin] = new HeroSkinInfo { SkinId = skin, time = -1 };
        // Twelve groups, 30001 to 30012, which include 30002 to 30007 named in the restore. List
        // and map share the same object.
        for (int g = 30001; g <= 30012; g++)
        {
            var info = new SkillItemInfo { GroupItemID = g.ToString(), Level = 1 };
            player.itemManager.SkillItemInfoList.Add(info);
            player.itemManager.ItemSkillMap[info.GroupItemID] = info;
        }
        root.SetGameState(GameState.GAME_WAR_SELECT_ROLE, new NotifyMatchResultResponse { playerNum = 6 });
        var state = (WarSelectRoleSystem)root.GetGameStateSystem(GameState.GAME_WAR_SELECT_ROLE);
        var screen = Assert.IsType<WarMatchOrDanRoleUI>(state.mainUI);
        var restore = new ReWarSelectHeroSkillResponse
        {
            time = 25,
            skinId = "100101",
            groupInfos1 = new ReWarSelectHeroSkillGroupMessage { memberInfos = { Member("me", 1, "1001"), Member("t1", 2, "1002", "30002", "30003"), Member("t2", 0) } },
            groupInfos2 = new ReWarSelectHeroSkillGroupMessage { memberInfos = { Member("e1", 2, "1003", "30004", "30005"), Member("e2", 2, "1004", "30006", "30007"), Member("e3", 0) } },
        };
        // The buffer is read up to length, and firing the event on the state's map delivers the
        // message without a server.
        byte[] payload = ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.ReWarSelectHeroSkillResponse, restore, out ushort length);
        state.netMsgMap.FireEvent((int)ProtobufMessageCommand.ReWarSelectHeroSkillResponse, new MemoryStream(payload, 0, length, false, true), length);
        // the icons pop in within the screen's longest delay
        var heroes = screen.heroPage;
        // At least three frames run even if both schedulers start empty, so work queued in the
        // first frames is not missed; 600 steps of 0.05 cap the wait at 30 seconds of game time.
        for (int i = 0; i < 600 && (heroes.scheduler.count > 0 || screen.skillPage.scheduler.count > 0 || i < 3); i++)
            host.RunFrame(0.05f);
        Assert.Equal(0, heroes.scheduler.count);
        Assert.Equal(4, heroes.heroItems.Count);
        Assert.NotNull(heroes.figure?.modelPath);

        var (sw, sh) = ScreenSize.Current();
        (int w, int h) = (0, 0);
        // The zero time step keeps game time still between pictures, so the difference comes from
        // obj. It also sets w and h, which Bounds reads, so a capture must come first.
        byte[] Capture(GameObject obj, bool shown)
        {
            obj.SetActive(shown);
            host.RunFrame(0f);
            return window.Backend.CaptureScreen(out w, out h);
        }
        Rect Bounds(GameObject obj) => WindowPixels.Bounds(obj, w, h);

        byte[] blank = Capture(screen.GameObject, false);
        byte[] shown = Capture(screen.GameObject, true);
        string png = Path.Combine(folder, "selection-screen.png");
        window.Backend.SaveScreenshot(png);
        output.WriteLine("screenshot: " + png);
        var regions = new (string name, GameObject obj, int least)[]
        {
            ("own players", screen.leftHeroIconPannel, 4000),
            ("enemy players", screen.rightHeroIconPannel, 4000),
            ("own skill strip", screen.leftTeamSelectSkillPannel, 1500),
            ("enemy skill strip", screen.rightTeamSelectSkillPannel, 1500),
            ("countdown", screen.uiLastTime.GameObject, 100),
            ("hero grid", heroes.roleItemContent.GameObject, 4000),
            ("skins", heroes.upSkinTransform.GameObject, 500),
        };
        foreach (var (name, obj, least) in regions)
        {
            int n = WindowPixels.Changed(blank, shown, w, h, Bounds(obj));
            output.WriteLine(name + ": " + n + " pixels changed");
            // The minimum is set for 1136 by 640 and scaled to the picture; multiplying before
            // dividing keeps integer division from dropping the ratio. At 2272 by 1280 a minimum
            // of 4000 becomes 8000, then 16000.
            Assert.True(n >= least * w / 1136 * h / 640, name + " changed only " + n + " pixels");
        }

        // the figure is drawn: the frame without it differs where it stands
        GameObject figure = heroes.figure.GameObject;
        byte[] noFigure = Capture(figure, false);
        byte[] withFigure = Capture(figure, true);
        int drawn = WindowPixels.Changed(noFigure, withFigure, w, h, Bounds(figure));
        output.WriteLine("figure: " + drawn + " pixels changed");
        Assert.True(drawn >= 600 * w / 1136 * h / 640, "the figure changed only " + drawn + " pixels");
    }
}
