/*
 * Checks how WarResultUI turns a battle's finish message into winner lines, MVP cards, praise and
 * a reward step, and how two smaller pieces, the colour fade and the hero list item, behave on
 * their own. The constructor starts the battle and fills in its roster. A screen test then opens
 * the screen, passes a message to ParseMsg and, where animation or server notices matter, calls
 * ShowUI(true) and advances frames. Notices enter through Fire on the test's own message map, and
 * requests are read back from the scripted connection.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Client.Tests.foundation.ui;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Engine;
using Engine.UI;
using LocalPeers;
using War;

namespace Client.Tests.battle.ui.result;

/// <summary>The older result screen on its template over a six-seat battle (even seats camp 0, the local player seat 0).</summary>
public sealed class WarResultUITests : IDisposable
{
    private readonly UIScene scene = new UIScene();
    private readonly TestGameMode mode;
    private readonly ScriptedConnection conn = new() { Connected = true };
    private readonly ProtoMsgFunMap warMap = new ProtoMsgFunMap();

    public WarResultUITests()
    {
        mode = new WarFixture().Start(seats: 6);
        Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(ClientTestHost.ShippedContent), string.Empty, 0.066f);
        var users = new WarGameMode.UserInfo[6];
        // The tests lean on these values: the parity of the index gives the camp, the level is the
        // index plus 3, and the robot is player 2 so that it lands among the winning MVPs.
        for (int i = 0; i < 6; i++)
            users[i] = new WarGameMode.UserInfo { playerId = "p" + i, playerName = "Player " + i, camp = i % 2, titleLevel = 3 + i, skinConfigIndex = 0, robort = i == 2 };
        mode.modeData.totalUserInfo = users;
        // The lists must agree with the camps set above, because damage ranks are matched to a
        // camp's players in roster order: the second entry of groupInfo1 belongs to player 2, not
        // player 1.
        mode.modeData.teamCamps = new[]
        {
            new WarGameMode.TeamInfo { teamPlayerIndices = new[] { 0, 2, 4 } },
            new WarGameMode.TeamInfo { teamPlayerIndices = new[] { 1, 3, 5 } },
        };
        // Requests the screen sends end up in conn.Sent, where the praise test decodes them.
        scene.Root.netClient = conn;
    }

    public void Dispose() => scene.Dispose();

    private WarResultUI Open()
    {
        // The map is assigned before any test calls ShowUI(true), since showing the screen is what
        // registers its notice handler there.
        var screen = UIScreens.Open<WarResultUI>(WarResultUI.RES_NAME, Logic.CommStaticVariable.PopUp_ThirdHierarchy);
        screen.warMsgMap = warMap;
        return screen;
    }

    /// <summary>Player 0 ranks first in damage, 2 second, 4 third: the own camp's three are the MVPs in that order.</summary>
    private static BattleFinishResponse Result(int winState) => new BattleFinishResponse
    {
        winState = winState,
        finishReq = new WCBattleFinishRequest
        {
            groupInfo1 = new WCBattleFinishGroupInfo { playerInfos = { new() { damageRank = 1 }, new() { damageRank = 2 }, new() { damageRank = 3 } } },
            groupInfo2 = new WCBattleFinishGroupInfo { playerInfos = { new() { damageRank = 5 }, new() { damageRank = 6 }, new() { damageRank = 5 } } },
        },
        balanceMsgInfo = new BattleBalanceMsgInfo { addExp = 40, curLevel = 2, curExp = 30 },
    };

    private void Fire(ProtobufMessageCommand cmd, object msg)
    {
        // The stream is read-only, but its last argument exposes the buffer, so a handler may use
        // GetBuffer. Without a registered handler on warMap the notice would reach nobody, so
        // ShowUI(true) has to come first.
        byte[] payload = PeerMessage.Encode((int)cmd, msg);
        warMap.FireEvent((int)cmd, new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
    }

    [Theory]
    [InlineData(0, new[] { "Player 0", "Player 2", "Player 4" })]   // a win: the own camp
    [InlineData(1, new[] { "Player 1", "Player 3", "Player 5" })]   // a loss: the other camp
    [InlineData(2, new string[0])]                                  // a draw: nobody
    public void The_winning_team_fills_the_role_lines_in_its_camps_colour(int winState, string[] names)
    {
        WarResultUI screen = Open();
        screen.ParseMsg(Result(winState), mode, 0);
        var shown = screen.winnerRoleItems.Where(r => r.root.ActiveSelf).ToList();
        Assert.Equal(names, shown.Select(r => r.nameText.text));
        // The colour follows the local player's outcome: own colour on a win, other colour
        // otherwise. On a draw no line is shown, so the check below runs over an empty list.
        Color32.TryParseHtml(winState == 0 ? screen.ownNameColor : screen.otherNameColor, out Color32 colour);
        Assert.All(shown, r => Assert.Equal(colour, r.nameBg.Color));
        // Levels are 3 plus the index, so the first line reads 3 for player 0 after a win and 4
        // for player 1 after a loss. A draw has no first line to read.
        if (names.Length > 0)
            Assert.Equal(winState == 0 ? "3" : "4", shown[0].levelText.text);
    }

    [Fact]
    public void Three_mvp_cards_with_scores_models_and_praise_for_other_people_only_and_the_experience()
    {
        WarResultUI screen = Open();
        screen.ParseMsg(Result(0), mode, 0);
        Assert.Equal(new[] { 0, 2, 4 }, screen.mvpItems.Select(m => m.index_));
        Assert.Equal(new[] { "40", "20", "10" }, screen.mvpItems.Select(m => m.score.text));   // the damage terms 4, 2 and 1, times 10
        Assert.All(screen.mvpItems, m => Assert.NotNull(m.model));
        // The local player and the robot get no praise button; player 4 does.
        Assert.Equal(new[] { false, false, true }, screen.mvpItems.Select(m => m.praiseButton.GameObject.ActiveSelf));
        // A praise notice carries only a player id; this map leads from it to the card, here the
        // third one.
        Assert.Equal(2, screen.playerId2MVPItemIndex["p4"]);
        // Sixty frames are two seconds, enough for the experience number to finish counting. It
        // ends on the 40 gained, not on the current 30 in the same message.
        scene.Frames(60);
        Assert.Equal("2", screen.lvText.text);
        Assert.Equal(40, screen.expValue.shownNumber);
    }

    [Fact]
    public void Praise_asks_the_server_once_and_its_notice_restarts_the_fireworks_while_the_screen_shows()
    {
        WarResultUI screen = Open();
        screen.ParseMsg(Result(0), mode, 0);
        screen.ShowUI(true);
        Assert.True(warMap.HasEvent((int)ProtobufMessageCommand.NotifyPraisePlayerResponse));

        screen.OnPraise3Click();
        // The first four bytes of a sent message hold its command number, so the filter ignores
        // other traffic and fails if praise was sent twice or not at all.
        byte[] sent = Assert.Single(conn.Sent, b => BitConverter.ToInt32(b, 0) == (int)ProtobufMessageCommand.PraisePlayerRequest);
        var request = new PeerMessage(sent).Get<PraisePlayerRequest>();
        Assert.Equal("p4", request.targetId);
        Assert.Equal(new[] { "p0", "p1", "p2", "p3", "p4", "p5" }, request.playerIds);
        // The button goes dead on the click itself, before any reply arrives, which keeps a second
        // press from asking again.
        Assert.False(screen.mvpItems[2].praiseButton.interactable);

        Fire(ProtobufMessageCommand.NotifyPraisePlayerResponse, new NotifyPraisePlayerResponse { targetId = "p4", sourceId = "p1" });
        // An id without a card must be skipped without an error, so the count below stays at 1
        // after two notices.
        Fire(ProtobufMessageCommand.NotifyPraisePlayerResponse, new NotifyPraisePlayerResponse { targetId = "nobody", sourceId = "p1" });
        Assert.Equal(1, screen.praiseShown);
        Assert.True(screen.mvpItems[2].fireworks.ActiveSelf);

        screen.ShowUI(false);
        Assert.False(warMap.HasEvent((int)ProtobufMessageCommand.NotifyPraisePlayerResponse));
    }

    [Fact]
    public void The_animation_shows_the_texts_and_fades_the_models_in_and_next_goes_to_the_rewards_then_leaves()
    {
        WarResultUI screen = Open();
        int left = 0;
        // Replacing the leave action lets the test count departures instead of really leaving the
        // battle.
        screen.leave = () => left++;
        screen.ParseMsg(Result(0), mode, 0);
        screen.ShowUI(true);
        scene.Frames(9);   // 0.3 s: the result text
        Assert.Equal("胜利", screen.uiCommonTextShow.text);
        Assert.True(screen.uiVictoryYanhua.ActiveSelf);
        scene.Frames(60);  // the three models' fades and the performance text
        Assert.Equal("战斗表现", screen.uiCommonTextShow.text);
        Color32.TryParseHtml(screen.mvpItems[0].colorAnimation.endColor, out Color32 end);
        Assert.Equal(end, screen.mvpItems[0].model.GameObject.GetComponent<RawImage>().Color);

        // The first press only moves on to the rewards, so nothing has left yet; the second press,
        // made from the rewards, calls leave once.
        screen.OnNextClick();
        Assert.Equal(3, screen.step);
        Assert.Equal(0, left);
        scene.Frames(20);
        Assert.Equal("胜利奖励", screen.uiCommonTextShow.text);
        screen.OnNextClick();
        Assert.Equal(1, left);
    }

    [Fact]
    public void The_colour_fade_blends_over_its_time_and_ends_on_its_end_colour()
    {
        var model = new GameObject("model");
        var holder = new GameObject("pos");
        var fade = holder.AddComponent<UIRoleColorAnimation>();
        fade.playTime = 1f;
        fade.startColor = "#000000";
        fade.endColor = "#C86400";
        // Attaching nothing is allowed and leaves the fade without a graphic to colour.
        fade.AttachRole(null);
        Assert.Null(fade.uiGraphics);
        var picture = new GameObject("Model");
        picture.Transform.SetParent(model.Transform, false);
        picture.SetActive(false);   // hidden pictures are found too
        picture.AddComponent<RawImage>();
        picture.AddComponent<Engine.Battle.ClipImage>();
        fade.AttachRole(model);
        Assert.NotNull(fade.uiGraphics);
        // Red runs from 0 to 200 (hex C8), so halfway through the one-second fade it should be
        // near 100. The range leaves room for a frame or so of drift.
        scene.Frames(15);   // half a second
        Assert.InRange(fade.uiGraphics.Color.R, (byte)80, (byte)120);
        // That makes 35 frames, about 1.17 seconds and past the play time. The fade must then let
        // go of its graphic and leave the exact end colour, not a blend just short of it.
        scene.Frames(20);
        Assert.Null(fade.uiGraphics);
        Assert.Equal(new Color32(0xC8, 0x64, 0x00, 255), picture.GetComponent<RawImage>().Color);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_hero_list_item_tells_its_index_only_when_it_becomes_the_chosen_one(bool changed, int told)
    {
        var item = new GameObject("hero").AddComponent<WarRoleSelectItem>();
        item.index_ = 7;
        var got = new List<int>();
        item.roleItemClickedEvent += got.Add;
        // A toggle group reports both the item losing the choice and the one gaining it; passing
        // false stands for the loss, which must raise no event.
        item.OnItemChanged(changed);
        Assert.Equal(told, got.Count);
        Assert.All(got, i => Assert.Equal(7, i));
    }
}
