/*
 * Walks the lobby's settings, trophy road, battle record and character screens as a player would,
 * with each test in its own LoginRoad.Run. A step calls a widget's click method, waits with
 * road.Until for the screen or reply, then compares the client's player with the server's copy in
 * road.World. Order matters within a test, since later steps build on the head worn, the screens
 * left open or the picture cached by earlier ones. The UnityLike helper at the end finds screens
 * that a click opens without returning them.
 */
using Client.Tests.login;
using com.tavrin.message;
using Common;
using Home;
using Logic;

namespace Client.Tests.lobby.settings;

/// <summary>
/// The settings and player screens against the local servers after a guest login: a rename, the head
/// picture and frame changed from the trophy road (refused ones keep the panel), the battle record's
/// rows one a frame, and a language change that logs in again in the new language.
/// </summary>
public class SettingsRoadTests
{
    [Fact]
    public void ARenameAHeadAndAFrameFromTheTrophyRoadAndThirtyRecordsAFrameEach()
    {
        LoginRoad.Run(road =>
        {
            var home = road.ReachLobby();
            var player = road.Client.gamePlayer;
            string uid = player.playerId.Substring(1);

            // A name too wide is refused on the device; one that fits is kept by the server.
            string named = null;
            var dialog = ChangePlayerNameUI.ShowChangePlayerName(LogicSystem.Single.requests, n => named = n, true);
            Assert.NotNull(dialog);
            int sent = road.GameRequests().Length;
            Login.LoginWidgets.SetText(dialog.inputName, "七个中文字符啊");     // 7 characters fit the field, their width 14 does not
            dialog.OnConfirmClick();
            road.Until(() => road.GameRequests().Length >= sent, "the refusal");
            Assert.DoesNotContain((int)ProtobufMessageCommand.ModifyNameRequest, road.GameRequests());
            Login.LoginWidgets.SetText(dialog.inputName, "新名字ab");
            dialog.OnConfirmClick();
            road.Until(() => named != null, "the rename");
            Assert.Equal("新名字ab", road.World.PlayerOf(uid).Name);

            // The head: a picture not owned keeps the panel open; the ant's head is owned.
            // A head the client wrongly takes for owned is refused by the server: its text, the panel kept.
            player.headList.Add("3");
            RoadToHonorPanel.Open(toCurRank: false);
            road.Until(() => home.roadToHonorPanel != null, "the trophy road");
            home.roadToHonorPanel.statistics.Btn_ChangeIconClick();
            var panel = UnityLike.Find<HeadIconPanel>(road);
            road.Until(() => panel.heads.Count == 7, "the head cells");
            panel.heads.Single(c => c.id == 4).OnClick();
            Assert.Contains(Logic.CommMethod.GetStrLanguage(200017), road.Notices);
            int notices = road.Notices.Count;
            panel.heads.Single(c => c.id == 3).OnClick();
            // The count was taken after head 4's notice, so that earlier refusal cannot end this
            // wait.
            road.Until(() => road.Notices.Count > notices, "the server's refusal");
            Assert.Equal(Logic.CommMethod.GetStrLanguage((int)ErrorCode.DATA_NOT_MACTH), road.Notices[^1]);
            Assert.False(panel.IsDestroyed);
            Assert.Equal("1", player.HeadImg);
            panel.heads.Single(c => c.id == 2).OnClick();
            road.Until(() => panel.IsDestroyed, "the head change");
            Assert.Equal("2", player.HeadImg);
            Assert.Equal("2", road.World.PlayerOf(uid).Head);
            Assert.NotNull(home.roadToHonorPanel);      // a head change closes only the panel

            // The frame: frame 3 needs VIP 4; frame 2 is owned, and its change closes the road too.
            home.roadToHonorPanel.statistics.Btn_ChangeIconClick();
            // The earlier panel was destroyed by the head change, so the new one has to be looked
            // up again.
            panel = UnityLike.Find<HeadIconPanel>(road);
            // Clicking the background tab is what fills the frame cells; the panel opens on the
            // heads.
            panel.OnClickBg();
            road.Until(() => panel.frames.Count == 3, "the frame cells");
            Assert.Equal(new[] { true, true, false }, panel.frames.Select(f => f.isHave));
            panel.frames[1].OnClick();
            // Both must be gone: the panel closes as it did for the head, and the trophy road goes
            // with it.
            road.Until(() => panel.IsDestroyed && home.roadToHonorPanel == null, "the frame change");
            Assert.Equal(("2", "2"), (player.HeadFrame, road.World.PlayerOf(uid).Frame));

            // Thirty finished battles: thirty rows, one more each frame.
            var notice = new com.tavrin.message.pvp.NotifyWarInfoResponse { dataId = "1" };
            // Battle i lasts 60 + i seconds; even ones are wins with 8 cups, odd ones losses with
            // -4. The last, i = 29, therefore has 89 seconds and -4 cups, which is what the first
            // row must show.
            for (int i = 0; i < 30; i++)
                road.World.Profile.Record(uid, notice, 60 + i, i % 2, i % 2 == 0 ? 8 : -4, new HashSet<string>());
            var record = LobbyScreens.BattleRecord.Open();
            road.Until(() => record.rows.Count > 0, "the first record row");
            // Starts with the rows already there, so the first frame of the loop is compared with
            // a real count.
            var counts = new List<int> { record.rows.Count };
            while (record.rows.Count < 30)
            {
                road.Host.RunFrame(0.016f);
                counts.Add(record.rows.Count);
            }
            // Pairs each count with the next one, for example 4 with 5. A difference of 0 is a
            // frame that added nothing; 2 would mean two rows built in one frame.
            Assert.All(counts.Zip(counts.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
            Assert.Equal(89, record.recordList[0].useTime);     // newest first
            Assert.Equal("-4", record.rows[0].txt_Cup.text);
            record.onBackClick();
            Assert.True(home.mainPannel.GameObject.ActiveSelf);
        });
    }

    [Fact]
    public void ALanguageChangeGoesThroughTheServerToANewLoginInThatLanguage()
    {
        LoginRoad.Run(road =>
        {
            road.ReachLobby();
            var settings = LobbyScreens.Settings.Open();
            road.Until(() => settings.switches != null, "the settings screen");
            settings.OnClickLanguage();
            // While the panel is not there yet the left side is null, which does not equal 9, so
            // the wait simply goes on.
            road.Until(() => UnityLike.TryFind<LanguageSetUIPanel>(road)?.items.Count == 9, "the language list");
            var list = UnityLike.TryFind<LanguageSetUIPanel>(road);
            string current = SettingsRules.CurrentLanguage(road.Client.Settings);
            Assert.Equal(new[] { current }, list.items.Where(i => i.current).Select(i => i.key));
            list.items.Single(i => i.key == "des2").OnClick();           // listed, not open
            // Uses TryFind because absence is the expected result; Find would wait for the window
            // to appear.
            Assert.Null(UnityLike.TryFind<ChangeLanguageUIWindow>(road));
            // Picks whichever of the two choosable languages is not in use, so the test does not
            // depend on the starting language.
            string other = current == "des" ? "des1" : "des";
            list.items.Single(i => i.key == other).OnClick();
            var confirm = UnityLike.TryFind<ChangeLanguageUIWindow>(road);
            Assert.NotNull(confirm);
            var states = new List<int>();
            // Subscribed before the confirmation, because the client passes through the login by
            // itself and a later look at currentState could miss it.
            road.Client.stateChangeHandler += states.Add;
            confirm.OnClickOk();
            Assert.Equal(road.Client.currentState, GameState.GAME_HOME);  // the server's 30060 takes it to the login
            road.Until(() => states.Contains(GameState.GAME_LOGIN), "the login");
            // The request may be in the road's current list or in the log of an older session, so
            // both are searched. Each log is copied to an array inside its lock, because the query
            // is evaluated after the lock is released.
            Assert.Contains((int)ProtobufMessageCommand.Back2LoginRequest, road.GameRequests().Concat(road.World.Game.Sessions.SelectMany(s => { lock (s.Log) return s.Log.Select(m => m.Cmd).ToArray(); })));
            Assert.Equal(other, road.Client.Settings.GetString(GameRoot.LANGUAGE_KEY, ""));
            // The test does not touch the login screen; the client has to come back to the lobby
            // on its own.
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the new login in the new language");
        });
    }
}

/// <summary>
/// Covers two things that need a whole running client: the order in which the back key closes
/// stacked screens, and the account picture's way from server to disk to icon.
/// </summary>
public class SettingsKeysAndPictureRoadTests
{
    [Fact]
    public void EscapeClosesTheConfirmationTheListTheSettingsAndTheMenuInTurn()
    {
        LoginRoad.Run(road =>
        {
            var home = road.ReachLobby();
            var settings = LobbyScreens.Settings.Open();
            road.Until(() => settings.switches != null, "the settings screen");
            settings.OnClickLanguage();
            var list = UnityLike.Find<LanguageSetUIPanel>(road);
            road.Until(() => list.items.Count > 0, "the languages");
            // A language that is current or not choosable would open no confirmation, so the first
            // item that is neither is clicked.
            list.items.First(i => !i.current && SettingsRules.ChoosableLanguages.Contains(i.key)).OnClick();
            var confirm = UnityLike.Find<ChangeLanguageUIWindow>(road);
            Assert.False(home.mainPannel.GameObject.ActiveSelf);

            // True means the key was used up by a screen. One frame runs after each press, and the
            // screen beneath is then checked to be still open, so one press closes one screen.
            Assert.True(home.OnBackKey());
            road.Host.RunFrame(0.01f);
            Assert.True(confirm.IsDestroyed);
            Assert.False(list.IsDestroyed);
            Assert.True(home.OnBackKey());
            road.Host.RunFrame(0.01f);
            Assert.True(list.IsDestroyed);
            Assert.False(settings.IsDestroyed);
            Assert.True(home.OnBackKey());
            road.Host.RunFrame(0.01f);
            Assert.True(settings.IsDestroyed);
            // The main panel was hidden while the settings were open; closing the last of the
            // three must bring it back.
            Assert.True(home.mainPannel.GameObject.ActiveSelf);

            var menu = HomeSettingUIWidget.Toggle();
            road.Host.RunFrame(0.01f);
            Assert.True(home.OnBackKey());
            road.Host.RunFrame(0.01f);
            Assert.True(menu.IsDestroyed);
            Assert.Null(HomeSettingUIWidget.open);
            // Closing the menu must use up the press, without the key also leaving the lobby.
            Assert.Equal(GameState.GAME_HOME, road.Client.currentState);
        });
    }

    [Fact]
    public void AnAccountPictureIsFetchedOnceAndReadFromTheCacheAfterARestart()
    {
        LoginRoad.Run(road =>
        {
            road.ReachLobby();
            string url = road.World.Resources.AccountPictureUrl;
            // An address in HeadImg, in place of a head id such as "2", makes the icon come from
            // the picture cache.
            road.Client.gamePlayer.HeadImg = url;
            string folder = Path.Combine(road.Root, "pictures");
            var logic = HomeRoleGetPictureLogic.Instance();
            // The logic object is shared, so the cache has to be swapped before the panel opens
            // and asks for the picture.
            logic.UseCache(new HeadPictureCache(folder, null));
            var panel = LobbyScreens.CharacterPanel.Open();
            // Waits for a texture read from a file under the cache folder. A sprite shown in the
            // meantime has no such path and does not end the wait.
            road.Until(() => panel.imgIcon.sprite?.Texture is Engine.ImageTexture { FilePath: not null } t && t.FilePath.StartsWith(folder, StringComparison.Ordinal), "the fetched picture");
            Assert.Single(road.World.Resources.Requested, r => r == LocalPeers.ResourcePeer.PicturePath);
            string file = ((Engine.ImageTexture)panel.imgIcon.sprite.Texture).FilePath;
            // The cached file must hold the server's bytes unchanged, not a re-encoded picture.
            Assert.Equal(road.World.Resources.AccountPicture, File.ReadAllBytes(file));
            panel.OnInformationBackClick();

            // A new run: a new cache on the same folder finds the file and fetches nothing.
            var again = new HeadPictureCache(folder, null, (_, _) => throw new InvalidOperationException("fetched again"));
            logic.UseCache(again);
            var second = LobbyScreens.CharacterPanel.Open();
            road.Until(() => second.imgIcon.sprite?.Texture is Engine.ImageTexture { FilePath: var f } && f == file, "the cached picture");
            // Checked on both sides: the new cache counted no fetch, and the server's log still
            // has the single request from the first panel.
            Assert.Equal(0, again.fetches);
            Assert.Single(road.World.Resources.Requested, r => r == LocalPeers.ResourcePeer.PicturePath);
            second.OnInformationBackClick();

            // An undecodable picture at another address leaves the icon as it was and writes nothing.
            road.World.Resources.AccountPicture = System.Text.Encoding.ASCII.GetBytes("not a picture");
            // The added query makes a new cache key, so the stored file cannot answer, while the
            // server still sees the same resource path; its count therefore rises to 2.
            road.Client.gamePlayer.HeadImg = url + "?v=2";
            logic.UseCache(new HeadPictureCache(folder, null));
            var third = LobbyScreens.CharacterPanel.Open();
            var before = third.imgIcon.sprite;
            // A frame runs first so that the fetch can begin; otherwise busy could still be false
            // and end the wait too early.
            road.Host.RunFrame(0.01f);
            road.Until(() => !logic.busy, "the second picture's answer");
            Assert.Equal(2, road.World.Resources.Requested.Count(r => r == LocalPeers.ResourcePeer.PicturePath));
            road.Host.RunFrame(0.01f);
            Assert.Same(before, third.imgIcon.sprite);
            // The one file is the first picture.
            Assert.Single(Directory.GetFiles(folder));
        });
    }
}

/// <summary>The one screen of a type open in the road's client.</summary>
internal static class UnityLike
{
    /// <summary>
    /// Looks at the direct children of UI layers 0 to 6 and returns the first live component of the
    /// type, or null. It does not wait and does not search deeper in the tree.
    /// </summary>
    public static T TryFind<T>(LoginRoad road) where T : Engine.Component
    {
        for (int layer = 0; layer <= 6; layer++)
        {
            var t = UIScreens.Layer(layer);
            if (t == null)
                continue;
            // Goes from the last child to the first, so of two matches in one layer the later
            // child wins.
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                // A destroyed screen can still hang in the layer, so it is passed over in favour
                // of a live one.
                var c = t.GetChild(i).GameObject.GetComponent<T>();
                if (c != null && !c.IsDestroyed)
                    return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Repeats TryFind under road.Until, for screens that appear some frames after a click. The
    /// type's name labels the wait.
    /// </summary>
    public static T Find<T>(LoginRoad road) where T : Engine.Component
    {
        T found = null;
        // The assignment sits inside the condition so that the very component that ended the wait
        // is returned, without a second search.
        road.Until(() => (found = TryFind<T>(road)) != null, typeof(T).Name);
        return found;
    }
}
