/*
 * Checks the home screen's widgets by their pixels, from key boxes in mid-flight to the season
 * pass and the online window. The test builds the scene on the shared window, puts a prepared
 * player in, enters the home state and then works through the widgets in order. Server answers are
 * encoded and fired straight into the home system's message map, while a scripted connection
 * stands in for the link. The local Shot function records the capture's size, which Share relies
 * on, and the shots it returns become the references for later stages. The finally block empties
 * the world again for whoever uses the window next.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using Engine;
using Engine.UI;
using Home;
using LocalPeers;
using Logic;

namespace Client.Tests.foundation.window;

/// <summary>
/// The home screen's widgets in the real window: the key boxes while keys fly into them, the
/// season pass, the online window and the advert strip, each region checked against the frame
/// without it.
/// </summary>
[Collection("ClientWindow")]
public class HomeWidgetWindowTests
{
    private readonly ClientWindowFixture window;

    public HomeWidgetWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    /// <summary>
    /// Gives a moment the given number of seconds from the server's now, as milliseconds since
    /// 1970. Eight hours are taken off the server's clock first, and In(90) lies 90,000 above
    /// In(0).
    /// </summary>
    private static long In(double seconds) =>
        (long)(HomeCommMethod.ServerNow().AddHours(-8) - new DateTime(1970, 1, 1)).TotalMilliseconds + (long)(seconds * 1000);

    [SkippableFact]
    public void BoxesMidFlightThePassTheOnlineWindowAndTheStripAreDrawn()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var host = window.Host;
        Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(Path.Combine(AppContext.BaseDirectory, "content")), string.Empty, 0.066f);
        var services = ClientServices.CreateDefault(host);
        var root = StartScene.Build(host.World, ClientTestHost.DefaultConfig(), services);
        // The instance is static and would carry key counts over from an earlier test.
        HomeDataManager.Single = null;
        try
        {
            // Bounded at 3000 frames, so a login state that never comes cannot hang the run.
            for (int i = 0; i < 3000 && root.currentState != GameState.GAME_LOGIN; i++)
                host.RunFrame();
            var conn = new ScriptedConnection { Connected = true };
            root.netClient = conn;
            var player = new GamePlayer
            {
                playerId = "me", roleName = "Me", heroId = "1001", skillGroupId1 = "30001", skillGroupId2 = "30002",
                gold = 1000, diamond = 100, rareKey = 41, epicKey = 40, rareMedal = 6, rareMedalTime = In(250),
                monthCardMedal = 50, adNum = 1,
            };
            player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101", level = 3, cup = 50, honor = 1 };
            player.roomMsgInfo = new RoomMsgInfo { leaderId = "me" };
            player.medalAdInfosDic[1] = new MedalADMsgData { medalId = 1, adCount = 3 };
            player.medalAdInfosDic[2] = new MedalADMsgData { medalId = 2, adCount = 2, adCDTime = In(90) };
            player.medalAdInfosDic[3] = new MedalADMsgData { medalId = 3, adCount = 1 };
            player.freeMedals = new List<MedalRewardMsgInfo> { new() { value = 0 }, new() { value = 100 }, new() { value = 300 } };
            player.rewardInfosDic["1"] = new OnlineRewardMsgInfo { index = "1", state = 1, reward = "currency#gold#100" };
            // The player holds 41 rare keys against the 40 counted here, and 40 epic keys against
            // 40. The one extra rare key is the gain the flight stands for. Both sides are set
            // before the home state is entered, as the first shot falls within its opening frames.
            HomeDataManager.Single.rareKeyCount = 40;
            HomeDataManager.Single.epicKeyCount = 40;
            root.gamePlayer = player;
            root.SetGameState(GameState.GAME_HOME);
            var home = (HomeSystem)root.GetGameStateSystem(GameState.GAME_HOME);
            HomeRootPanelNew panel = home.mainPannel;
            Assert.NotNull(panel);
            (int w, int h) = (0, 0);

            // Runs the frames, then captures and stores the size in w and h, so a shot has to be
            // taken before any share. With a null name the pixels are returned but no picture is
            // saved.
            byte[] Shot(string name, int frames = 3, float seconds = 0.05f)
            {
                for (int i = 0; i < frames; i++)
                    host.RunFrame(seconds);
                byte[] pixels = window.Backend.CaptureScreen(out w, out h);
                if (name != null)
                    window.Backend.SaveScreenshot(Path.Combine(folder, "widgets-" + name + ".png"));
                return pixels;
            }

            Rect Bounds(GameObject obj)
            {
                RectTransform.Of(obj).GetScreenBounds(out float x, out float y, out float bw, out float bh);
                return new Rect(x, y, bw, bh);
            }

            // Divides the changed pixels by the object's whole area: 6000 changed in a 200 by 100
            // object gives 0.3. The floor of 1 keeps an object without size from dividing by zero.
            float Share(byte[] a, byte[] b, GameObject obj)
            {
                Rect r = Bounds(obj);
                return WindowPixels.Changed(a, b, w, h, r) / Math.Max(1f, r.Width * r.Height);
            }

            void Fire(int cmd, object msg)
            {
                byte[] payload = PeerMessage.Encode(cmd, msg);
                // Delivers the message as if it had just arrived, without going through the
                // connection. The stream is read-only, but its buffer can be reached through
                // GetBuffer.
                home.netMsgMap.FireEvent(cmd, new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
            }

            // Mid-flight: the rare keys are on their way from the battle button to the right box.
            byte[] flying = Shot("flight", 10, 0.03f);
            Assert.NotNull(panel.rareFlight);
            // Ten frames of 0.03 seconds have passed, 0.3 seconds in all: long enough for keys to
            // be launched, and the shot needs them still on their way.
            Assert.True(panel.rareFlight.launchedCount > 0);
            // Passing true hides the home screen and false brings it back, whatever the name
            // suggests. The blank shot uses zero-length frames so the flight does not move on
            // meanwhile.
            home.IsShowMainUI(true);
            byte[] blank = Shot(null, 2, 0f);
            home.IsShowMainUI(false);
            foreach (var box in new[] { panel.objBoxLeft, panel.objBoxRight, panel.btnMonthCard, panel.btnChanage, panel.btnOnline, panel.btnPondAD })
                Assert.True(Share(flying, blank, box) > 0.3f, box.Name + " is not drawn");
            Assert.True(Share(flying, blank, ((Component)home.panelAdUI).GameObject) > 0.3f, "the advert strip is not drawn");
            // Both flags turn true once their flights are over. The wait is at most 400 frames of
            // 0.05 seconds, 20 seconds of game time.
            for (int i = 0; i < 400 && !(panel.isFlayRare && panel.isFlayEpic); i++)
                host.RunFrame(0.05f);
            Assert.True(panel.isFlayRare && panel.isFlayEpic, "the flights never ended");
            byte[] landed = Shot("landed", 40, 0.05f);
            // The text shows what is left over after full boxes: 41 keys at 2 a box leave 1, and
            // 40 keys at 3 a box leave 1.
            Assert.Equal("1/2", panel.txtMeshBoxRightProgress.text);   // 41 keys of 2 a box
            Assert.Equal("1/3", panel.txtMeshBoxLeftProgress.text);    // 40 keys of 3 a box
            Rect path = Bounds(panel.objMedalKeySpawnPos);
            Rect target = Bounds(panel.imgFruitRight.Transform.Parent.GameObject);
            float x0 = Math.Min(path.X, target.X), x1 = Math.Max(path.X, target.X + target.Width);
            // The region spans the start and the target, with 300 pixels more above them for keys
            // that rise on the way. The top is then cut at the window's edge: from -50 down to 600
            // it becomes 0 with a height of 600.
            float y1 = Math.Max(path.Y, target.Y + target.Height), y0 = Math.Min(path.Y, target.Y) - 300;
            Assert.True(WindowPixels.Changed(flying, landed, w, h, new Rect(x0, Math.Max(0, y0), x1 - x0, y1 - Math.Max(0, y0))) > 200,
                "no keys in flight between the battle button and the rare box");

            // The season pass over the home screen.
            panel.Btn_MonthCardClick();
            var pass = panel.MonthCardUIPanel_;
            host.RunFrame(0f);
            var season = new MonthQuestListResponse
            {
                medal = 150, levelPrice = 50, endTime = In(3 * 86400), monthCardId = "S1", title = 181001,
                unlockReward = "currency#diamond#100,currency#gold#500,head#2#1",
            };
            for (int i = 0; i < 6; i++)
            {
                // Levels stand at 0, 100 and so on up to 500. The season's 150 medals reach the
                // first two, so those get state 1 and the others 0.
                season.freeMedals.Add(new MedalRewardMsgInfo { index = i + 1, value = i * 100, reward = "currency#gold#" + (50 * (i + 1)), state = i < 2 ? 1 : 0 });
                season.goldMedals.Add(new MedalRewardMsgInfo { index = i + 1, value = i * 100, reward = "currency#diamond#" + (5 * (i + 1)), state = i < 2 ? 1 : 0 });
            }
            Fire((int)ProtobufMessageCommand.MonthQuestListResponse, season);
            // The cells are not there at once after the answer, so frames run until the panel says
            // it is built, ten at most.
            for (int i = 0; i < 10 && !pass.built; i++)
                host.RunFrame(0.05f);
            byte[] passShot = Shot("pass", 20, 0.05f);
            Assert.Equal(6, pass.monthCardUIItems.Count);
            Assert.True(Share(passShot, blank, pass.monthCardUIItems[1].GameObject) > 0.3f, "the level cells are not drawn");
            Assert.True(Share(passShot, blank, pass.imgNowExp.Transform.Parent.GameObject) > 0.3f, "the current level's bar is not drawn");
            pass.OnClickUnlock();
            byte[] unlockShot = Shot("pass-unlock", 3, 0.05f);
            Assert.True(Share(unlockShot, passShot, pass.objBuyWindow.txtMoney.Transform.Parent.GameObject) > 0.3f, "the unlock window is not drawn");
            pass.objBuyWindow.OnClickClose();
            pass.onBackClick();
            // The home screen with the pass closed again. It is the reference for the online
            // window, both while open and after closing.
            byte[] back = Shot(null, 3, 0.05f);

            // The online window.
            panel.Btn_OnlineClick();
            var online = panel.onlineWindow;
            host.RunFrame(0f);
            Fire((int)ProtobufMessageCommand.OnlineRewardInfoResponse, new OnlineRewardInfoResponse
            {
                resetTime = "00:00",
                rewardInfos =
                {
                    new OnlineRewardMsgInfo { index = "1", state = 2, reward = "currency#gold#100" },
                    new OnlineRewardMsgInfo { index = "2", state = 1, reward = "currency#gold#200" },
                    new OnlineRewardMsgInfo { index = "3", state = 0, time = In(600), reward = "currency#diamond#5" },
                    new OnlineRewardMsgInfo { index = "4", state = 0, time = In(1800), reward = "item#9001#1" },
                },
            });
            byte[] onlineShot = Shot("online", 5, 0.05f);
            Assert.Equal(4, online.onlineUIItems.Count);
            foreach (var cell in online.onlineUIItems)
                Assert.True(Share(onlineShot, back, cell.GameObject) > 0.3f, "an online cell is not drawn");
            // Where the window's cells were, the home screen is as it was, save for the middle card:
            // the hero's idle animation there goes on between the shots, the longer the frames the more.
            Rect hero = Bounds(panel.roleCardCenter.GameObject);
            var whereCells = new List<Rect>();
            float cellsArea = 0f;
            foreach (var cell in online.onlineUIItems)
            {
                Rect r = Bounds(cell.GameObject);
                cellsArea += r.Width * r.Height;
                // Cuts the middle card's columns out of the cell, whatever its height on screen. A
                // cell from 100 to 300 with the card from 250 to 450 keeps 100 to 250; a cell
                // wholly to one side is kept whole.
                float left = Math.Min(r.X + r.Width, hero.X), right = Math.Max(r.X, hero.X + hero.Width);
                if (left > r.X)
                    whereCells.Add(new Rect(r.X, r.Y, left - r.X, r.Height));
                if (right < r.X + r.Width)
                    whereCells.Add(new Rect(right, r.Y, r.X + r.Width - right, r.Height));
            }
            online.OnClickClose();
            byte[] closed = Shot(null, 3, 0.05f);
            float area = whereCells.Sum(r => r.Width * r.Height);
            // Makes sure enough area is left to judge by. With hardly any, the share below would
            // say little, and with none it would divide by zero.
            Assert.True(area > 0.3f * cellsArea, "the cells lie under the middle card");
            float stayed = whereCells.Sum(r => (float)WindowPixels.Changed(closed, back, w, h, r)) / area;
            Assert.True(stayed < 0.05f, "the online window left something on screen: " + stayed);
        }
        finally
        {
            root.netClient?.Close();
            // Destroying a root changes the list of roots, so the loop walks a copy.
            foreach (var go in host.World.Roots.ToArray())
                GameObject.DestroyImmediate(go);
        }
    }
}
