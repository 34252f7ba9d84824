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
            RoadToHonorPanel.Open(toCurRank: false);
            road.Until(() => home.roadToHonorPanel != null, "the trophy road");
            home.roadToHonorPanel.statistics.Btn_ChangeIconClick();
            var panel = UnityLike.Find<HeadIconPanel>(road);
            road.Until(() => panel.heads.Count == 7, "the head cells");
            panel.heads.Single(c => c.id == 3).OnClick();
            panel.heads.Single(c => c.id == 2).OnClick();
            road.Until(() => panel.IsDestroyed, "the head change");
            Assert.Equal("2", player.HeadImg);
            Assert.Equal("2", road.World.PlayerOf(uid).Head);
            Assert.NotNull(home.roadToHonorPanel);      // a head change closes only the panel

            // The frame: frame 3 needs VIP 4; frame 2 is owned, and its change closes the road too.
            home.roadToHonorPanel.statistics.Btn_ChangeIconClick();
            panel = UnityLike.Find<HeadIconPanel>(road);
            panel.OnClickBg();
            road.Until(() => panel.frames.Count == 3, "the frame cells");
            Assert.Equal(new[] { true, true, false }, panel.frames.Select(f => f.isHave));
            panel.frames[1].OnClick();
            road.Until(() => panel.IsDestroyed && home.roadToHonorPanel == null, "the frame change");
            Assert.Equal(("2", "2"), (player.HeadFrame, road.World.PlayerOf(uid).Frame));

            // Thirty finished battles: thirty rows, one more each frame.
            var notice = new com.tavrin.message.pvp.NotifyWarInfoResponse { dataId = "1" };
            for (int i = 0; i < 30; i++)
                road.World.Profile.Record(uid, notice, 60 + i, i % 2, i % 2 == 0 ? 8 : -4, new HashSet<string>());
            var record = LobbyScreens.BattleRecord.Open();
            road.Until(() => record.rows.Count > 0, "the first record row");
            var counts = new List<int> { record.rows.Count };
            while (record.rows.Count < 30)
            {
                road.Host.RunFrame(0.016f);
                counts.Add(record.rows.Count);
            }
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
            road.Until(() => UnityLike.TryFind<LanguageSetUIPanel>(road)?.items.Count == 9, "the language list");
            var list = UnityLike.TryFind<LanguageSetUIPanel>(road);
            string current = SettingsRules.CurrentLanguage(road.Client.Settings);
            Assert.Equal(new[] { current }, list.items.Where(i => i.current).Select(i => i.key));
            list.items.Single(i => i.key == "des2").OnClick();           // listed, not open
            Assert.Null(UnityLike.TryFind<ChangeLanguageUIWindow>(road));
            string other = current == "des" ? "des1" : "des";
            list.items.Single(i => i.key == other).OnClick();
            var confirm = UnityLike.TryFind<ChangeLanguageUIWindow>(road);
            Assert.NotNull(confirm);
            var states = new List<int>();
            road.Client.stateChangeHandler += states.Add;
            confirm.OnClickOk();
            Assert.Equal(road.Client.currentState, GameState.GAME_HOME);  // the server's 30060 takes it to the login
            road.Until(() => states.Contains(GameState.GAME_LOGIN), "the login");
            Assert.Contains((int)ProtobufMessageCommand.Back2LoginRequest, road.GameRequests().Concat(road.World.Game.Sessions.SelectMany(s => { lock (s.Log) return s.Log.Select(m => m.Cmd).ToArray(); })));
            Assert.Equal(other, road.Client.Settings.GetString(GameRoot.LANGUAGE_KEY, ""));
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the new login in the new language");
        });
    }
}

/// <summary>The one screen of a type open in the road's client.</summary>
internal static class UnityLike
{
    public static T TryFind<T>(LoginRoad road) where T : Engine.Component
    {
        for (int layer = 0; layer <= 6; layer++)
        {
            var t = UIScreens.Layer(layer);
            if (t == null)
                continue;
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                var c = t.GetChild(i).GameObject.GetComponent<T>();
                if (c != null && !c.IsDestroyed)
                    return c;
            }
        }
        return null;
    }

    public static T Find<T>(LoginRoad road) where T : Engine.Component
    {
        T found = null;
        road.Until(() => (found = TryFind<T>(road)) != null, typeof(T).Name);
        return found;
    }
}
