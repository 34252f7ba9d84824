/*
 * Drives the lobby's settings, VIP, head, frame and picture screens in a real client host and
 * checks what they send, show and store. A nested fixture builds the host, loads the tables, signs
 * in a test player and plugs in a scripted connection. A test opens a screen, runs frames so that
 * it starts, calls its click handlers, reads the recorded requests and then feeds a reply back.
 * The message map is shared between the fixture, the logic system and the current game state, and
 * the replies depend on it. Much of the state checked lives in singletons, so the fixture sets
 * those up before a screen is opened.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using Common;
using Engine;
using Home;
using Home.CharacterInformation;
using LocalPeers;
using Logic;
using Table;

namespace Client.Tests.lobby.settings;

/// <summary>
/// The settings and player screens on the shipped content against a scripted game server: the older
/// settings' buttons, the VIP page's pages and claims, the head panel's frame refusals and the
/// character panel's picture list.
/// </summary>
public class SettingsScreenTests
{
    /// <summary>
    /// Owns the host and the tables for one test and must be disposed, which the tests do with a
    /// using declaration. The player starts as VIP 2 wearing head 1 and frame 1, owning head 1 and
    /// frames 1 and 2, and the expected lock states below follow from those lists.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public readonly ClientTestHost Host;
        public readonly ScriptedConnection Conn = new() { Connected = true };
        public readonly ProtoMsgFunMap Map = new();
        public readonly List<string> Notices = new();
        /// <summary>
        /// Kept so that Dispose can destroy the table manager; the tests read the content through
        /// the game's own code.
        /// </summary>
        private readonly TableLoadResult tables;

        /// <summary>
        /// The order matters: the notice hook goes in before the first frames run, and the
        /// connection and player are set after them, on the root those frames have started. Failed
        /// table loading stops the test here with the loader's description, rather than later as a
        /// missing cell or text.
        /// </summary>
        public Screen()
        {
            Host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent, makeServices: ClientServices.CreateDefault);
            Host.Services.ShowNotice = Notices.Add;
            tables = TableLoader.LoadAll(new ContentFolderTableSource(ClientTestHost.ShippedContent), "des1", 0.066f);
            Assert.True(tables.success, tables.Describe());
            Host.Frames();
            Host.Root.netClient = Conn;
            Host.Root.gamePlayer = new GamePlayer { roleName = "Tester", HeadImg = "1", HeadFrame = "1", VipLevel = 2 };
            Host.Root.gamePlayer.headList = new List<string> { "1" };
            Host.Root.gamePlayer.headBoxList = new List<string> { "1", "2" };
            // Screens opened later register their reply handlers here, and Deliver gives the same
            // map to the game state.
            LogicSystem.Single.netMsgMap = Map;
            // A fresh manager drops the VIP and head lists that an earlier test may have left in
            // the singleton.
            PlayerManager.Single = new PlayerManager();
        }

        /// <summary>
        /// Decodes the packet at that position in sending order as T. It does not compare the
        /// command, so a test that cares about it checks SentCmd as well.
        /// </summary>
        public T Sent<T>(int index) where T : class, new() => new PeerMessage(Conn.Sent[index]).Get<T>();

        /// <summary>
        /// A sent packet begins with its command as a four-byte integer, which is read here without
        /// decoding the body.
        /// </summary>
        public int SentCmd(int index) => BitConverter.ToInt32(Conn.Sent[index], 0);

        /// <summary>
        /// Plays a server reply: the current game state gets the shared map, the message is queued
        /// on the connection, and two frames let the client read and handle it. The current state
        /// must be a MsgMapStateSystem, or the cast throws.
        /// </summary>
        public void Deliver(int cmd, object msg)
        {
            ((MsgMapStateSystem)Host.Root.currentGameState).netMsgMap = Map;
            // Encode puts the four-byte command in front of the body, while PushData takes the
            // command as its own argument, so the first four bytes are cut off.
            byte[] payload = PeerMessage.Encode(cmd, msg);
            Conn.PushData(cmd, payload.AsSpan(4).ToArray());
            Host.Frames(2);
        }

        /// <summary>
        /// The tables go before the host. The null checks let a fixture without a loaded manager
        /// still dispose its host.
        /// </summary>
        public void Dispose()
        {
            tables?.manager?.Destroy();
            Host.Dispose();
        }
    }

    [Fact]
    public void TheOlderSettingsSwitchTheFrameRateAndSendTheInvitationFlagFromBeforeTheTap()
    {
        using var s = new Screen();
        // The target frame rate is global to the process, so the starting value is set here
        // instead of being taken from whatever ran before.
        Application.targetFrameRate = 30;
        s.Host.Root.gamePlayer.intimacyInviteEnable = true;
        var older = LobbyScreens.OlderSettings.Open();
        s.Host.Frames();
        // Look 0 is the on state and 1 the off state: at 30 frames the high rate is off, giving 1,
        // and the invitation flag is true, giving 0.
        Assert.Equal((1, 0), (older.highFrameLook, older.intimacyLook));
        older.OnHighFrameClick();
        // The tap changes the running rate and stores the choice together. The fallback of -1
        // differs from both stored values, so a missing key cannot pass for 0 or 1.
        Assert.Equal((100, 1), (Application.targetFrameRate, s.Host.Root.Settings.GetInt(GameRoot.HIGH_FRAME_LEVEL_ENABLE_KEY, -1)));
        older.OnHighFrameClick();
        Assert.Equal((30, 0), (Application.targetFrameRate, s.Host.Root.Settings.GetInt(GameRoot.HIGH_FRAME_LEVEL_ENABLE_KEY, -1)));

        older.OnIntimacyInviteClick();
        Assert.Equal((int)ProtobufMessageCommand.ModifyIntimacyInviteRequest, s.SentCmd(0));
        // The request carries the value held before the tap, true, while the local flag flips to
        // false at once without waiting for a reply. Sending the new value instead would fail
        // here.
        Assert.True(s.Sent<ModifyIntimacyInviteRequest>(0).inviteFlag);
        Assert.False(s.Host.Root.gamePlayer.intimacyInviteEnable);
        Assert.Equal(1, older.intimacyLook);
    }

    [Fact]
    public void TheVipPageWalksItsFivePagesAndAClaimMarksOnlyOnSuccess()
    {
        using var s = new Screen();
        var window = LobbyScreens.PlayerWindow.Open();
        s.Host.Frames();
        window.OnValueCheanged_VIP(true);     // the page starts when its tab first shows it
        s.Host.Frames();
        var vip = window.vip;
        Assert.False(vip.btnLeft.ActiveSelf);
        // Five pages have indexes 0 to 4, so four steps reach the last one, where the right arrow
        // hides; four steps back reach 0, where the left arrow hides.
        for (int i = 0; i < 4; i++)
            vip.OnRightVIPClick();
        Assert.Equal((4, false, true), (vip.i, vip.btnRight.ActiveSelf, vip.btnLeft.ActiveSelf));
        for (int i = 0; i < 4; i++)
            vip.OnLeftVIPClick();
        Assert.Equal((0, true, false), (vip.i, vip.btnRight.ActiveSelf, vip.btnLeft.ActiveSelf));

        // The VIP list: page 0 has its level reward to claim.
        int info = Enumerable.Range(0, s.Conn.Sent.Count).First(i => s.SentCmd(i) == (int)ProtobufMessageCommand.VIPInfoRequest);
        // The search above throws if the page has not asked for its VIP list, so from here on the
        // reply answers a real request. Reward state 1 means ready to claim, which shows the
        // button and hides the claimed text.
        s.Deliver((int)ProtobufMessageCommand.VIPInfoResponse, new VIPInfoResponse
        {
            vipLevel = 2, infos = { new VIPMsgInfo { level = 1, levelRewardState = 1, weekRewardState = 0 } },
        });
        Assert.Equal((true, false), (vip.btnVipReward.ActiveSelf, vip.textVipReward.ActiveSelf));

        vip.OnNobleReceiveClick();
        // A refusal must leave the button in place, otherwise the player could not claim again.
        s.Deliver((int)ProtobufMessageCommand.ReceiveVIPRewardResponse, new ReceiveVIPRewardResponse { state = ErrorCode.DATA_NOT_MACTH });
        Assert.Equal((true, false), (vip.btnVipReward.ActiveSelf, vip.textVipReward.ActiveSelf));
        vip.OnNobleReceiveClick();
        var claim = s.Sent<ReceiveVIPRewardRequest>(s.Conn.Sent.Count - 1);
        // The claim names the level of the page shown, 1, and not the player's own VIP level, 2.
        Assert.Equal((VIPRewardType.LEVEL_REWARD, 1), (claim.type, claim.vipLevel));
        // A reply with its state left at the default counts as success, here and in the other
        // tests that send an empty response.
        s.Deliver((int)ProtobufMessageCommand.ReceiveVIPRewardResponse, new ReceiveVIPRewardResponse());
        Assert.Equal((false, true), (vip.btnVipReward.ActiveSelf, vip.textVipReward.ActiveSelf));
        // The cached entry moves from 1 to 2 as well, so the claim is kept in the data and not
        // just in the buttons.
        Assert.Equal(2, PlayerManager.Single.vipInfoList[0].levelRewardState);
        Assert.True(info >= 0);
    }

    [Fact]
    public void TheHeadPageSelectsTheWornHeadAfterTheFirstAndAChangeMarksOnlyOnSuccess()
    {
        using var s = new Screen();
        var player = s.Host.Root.gamePlayer;
        // Head 2 is missing from headList, so it counts as available only through hero 1001, added
        // on the next line. Both are set before the window opens because the page works out its
        // locks when it starts.
        player.HeadImg = "2";                                            // the ant's head, by owning the ant
        player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001" };
        var window = LobbyScreens.PlayerWindow.Open();
        s.Host.Frames();
        window.ArrayList[1].isOn = true;                                 // the head tab starts the page
        s.Host.Frames();
        var page = window.head;
        Assert.Equal(7, page.cells.Count);
        Assert.Equal(7, PlayerManager.Single.HeadList.Count);
        Assert.False(page.Cell("1").imgSelect.ActiveSelf);              // the first was the start, then the worn one was clicked
        var worn = page.Cell("2");
        // preHeadItem holds the selected cell; the next click uses it to clear the old selection
        // mark.
        Assert.Same(worn, page.preHeadItem);
        Assert.Equal((true, true, false), (worn.imgSelect.ActiveSelf, worn.imgUse.ActiveSelf, worn.imgHave.ActiveSelf));
        // Exactly one of three controls fits a selected head: the locked text, the worn text or
        // the change button. Head 2 is worn, so the middle one shows.
        Assert.Equal((false, true, false), (page.textHave.ActiveSelf, page.textWear.ActiveSelf, page.btnChangeHead.ActiveSelf));
        // Available: the list's head 1 and the ant; the cricket's, the hornet's armour and VIP 3 are not.
        Assert.Equal(new[] { true, true, false, false, false, false, false }, page.cells.Select(c => c.isUnLock));
        Assert.All(page.cells.Where(c => !c.isUnLock), c => Assert.True(c.imgHave.ActiveSelf));

        // Head 7 is locked, yet it can still be selected to look at; it just offers no change
        // button.
        page.Cell("7").OnHeadClick();
        Assert.Equal((true, false, false), (page.textHave.ActiveSelf, page.textWear.ActiveSelf, page.btnChangeHead.ActiveSelf));
        Assert.False(worn.imgSelect.ActiveSelf);
        // Owned but not worn, so the change button appears and the large picture previews head 1
        // before anything is sent.
        page.Cell("1").OnHeadClick();
        Assert.Equal((false, false, true), (page.textHave.ActiveSelf, page.textWear.ActiveSelf, page.btnChangeHead.ActiveSelf));
        Assert.Same(HomeCommMethod.GetHeadSprite("1"), page.imgHeadIcon.sprite);

        page.OnReplaceClick();
        var ask = s.Sent<ModifyHeadRequest>(s.Conn.Sent.Count - 1);
        Assert.Equal("1", ask.newHead);
        s.Deliver((int)ProtobufMessageCommand.ModifyHeadResponse, new ModifyHeadResponse { state = ErrorCode.DATA_NOT_MACTH });
        Assert.Equal("DATA_NOT_MACTH", s.Notices[^1]);
        Assert.Equal(("2", "1"), (player.HeadImg, page.headId));        // the selection stays, nothing worn changed
        Assert.True(worn.imgUse.ActiveSelf);

        page.OnReplaceClick();
        s.Deliver((int)ProtobufMessageCommand.ModifyHeadResponse, new ModifyHeadResponse());
        Assert.Equal("1", player.HeadImg);
        // Filtering by the worn mark proves both halves of the move: head 1 gained it and head 2
        // lost it.
        Assert.Equal(new[] { "1" }, page.cells.Where(c => c.imgUse.ActiveSelf).Select(c => c.headId));
        Assert.Equal((true, false), (page.textWear.ActiveSelf, page.btnChangeHead.ActiveSelf));
        // The window's top bar must follow the accepted change too, without being reopened.
        Assert.Same(HomeCommMethod.GetHeadSprite("1"), window.top.imgHeadIcon.sprite);
        window.OnBackClick();
        s.Host.Frames();
        Assert.True(window.IsDestroyed);
    }

    [Fact]
    public void TheFramePageShowsOwnedFramesAndItsNamesAndChangesToAnOwnedOne()
    {
        using var s = new Screen();
        var player = s.Host.Root.gamePlayer;
        var window = LobbyScreens.PlayerWindow.Open();
        s.Host.Frames();
        window.ArrayList[2].isOn = true;
        s.Host.Frames();
        var page = window.frame;
        Assert.Equal(new[] { "1", "2", "3" }, page.cells.Select(c => c.headFrameId));
        // The locked mark is the reverse of ownership: headBoxList holds 1 and 2, so frame 3 alone
        // carries it.
        Assert.Equal(new[] { false, false, true }, page.cells.Select(c => c.imgHave.ActiveSelf));   // frame 3 is not owned
        Assert.Equal(new[] { true, false, false }, page.cells.Select(c => c.imgUse.ActiveSelf));
        Assert.Same(page.Cell("1"), page.preHeadFrameItem);
        Assert.Equal((false, true, false), (page.textHave.ActiveSelf, page.textWear.ActiveSelf, page.btnChangeHeadFarme.ActiveSelf));
        Assert.Equal(CommMethod.GetStrLanguage(510142), page.textName.text);
        Assert.Equal(CommMethod.GetStrLanguage(510143), page.textNameDesc.text);

        // Selecting an unowned frame changes the name and shows the locked text, but gives no way
        // to ask for it.
        page.Cell("3").OnHeadFarmeClick();
        Assert.Equal((true, false, false), (page.textHave.ActiveSelf, page.textWear.ActiveSelf, page.btnChangeHeadFarme.ActiveSelf));
        Assert.Equal(CommMethod.GetStrLanguage(510146), page.textName.text);
        page.Cell("2").OnHeadFarmeClick();
        Assert.Equal((false, false, true), (page.textHave.ActiveSelf, page.textWear.ActiveSelf, page.btnChangeHeadFarme.ActiveSelf));
        // Moving on to frame 2 has to clear the mark on the cell selected before it.
        Assert.False(page.Cell("3").imgSelect.ActiveSelf);
        Assert.Same(HomeCommMethod.GetHeadFrameSprite("2"), page.imgHeadFarme.sprite);

        page.OnReplaceClick();
        Assert.Equal("2", s.Sent<ModifyPhotoFrameRequest>(s.Conn.Sent.Count - 1).photoFrame);
        // The refusal comes first, so the worn frame is shown to change on the reply and not on
        // the press.
        s.Deliver((int)ProtobufMessageCommand.ModifyPhotoFrameResponse, new ModifyPhotoFrameResponse { state = ErrorCode.DATA_NOT_MACTH });
        Assert.Equal("DATA_NOT_MACTH", s.Notices[^1]);
        Assert.Equal("1", player.HeadFrame);
        page.OnReplaceClick();
        s.Deliver((int)ProtobufMessageCommand.ModifyPhotoFrameResponse, new ModifyPhotoFrameResponse());
        Assert.Equal("2", player.HeadFrame);
        // The worn mark moves from frame 1 to frame 2, and the buttons switch to the worn state
        // without another click.
        Assert.Equal(new[] { false, true, false }, page.cells.Select(c => c.imgUse.ActiveSelf));
        Assert.Equal((true, false), (page.textWear.ActiveSelf, page.btnChangeHeadFarme.ActiveSelf));
        Assert.Same(HomeCommMethod.GetHeadFrameSprite("2"), window.top.imgHeadFrame.sprite);
    }

    [Fact]
    public void ARefusedFrameShowsItsTextKeepsThePanelAndTheNextReplyIsNotThePanels()
    {
        using var s = new Screen();
        var panel = LobbyScreens.HeadPictures.Open();
        s.Host.Frames();
        // The background click opens the frame list; the frames after it give the list time to
        // build before it is counted.
        panel.OnClickBg();
        s.Host.Frames(5);
        Assert.Equal(3, panel.frames.Count);
        panel.frames[2].OnClick();                    // not owned: its notice, nothing sent
        Assert.DoesNotContain(Enumerable.Range(0, s.Conn.Sent.Count), i => s.SentCmd(i) == (int)ProtobufMessageCommand.ModifyPhotoFrameRequest);
        panel.frames[1].OnClick();
        s.Deliver((int)ProtobufMessageCommand.ModifyPhotoFrameResponse, new ModifyPhotoFrameResponse { state = ErrorCode.DATA_NOT_MACTH });
        // This panel shows the error's text from the language table, whereas the head and frame
        // pages show the bare name of the code.
        Assert.Equal(CommMethod.GetStrLanguage((int)ErrorCode.DATA_NOT_MACTH), s.Notices[^1]);
        Assert.False(panel.IsDestroyed);
        Assert.Equal("1", s.Host.Root.gamePlayer.HeadFrame);
        // Only the first frame reply after opening was the panel's: a later success leaves it open.
        panel.frames[1].OnClick();
        s.Deliver((int)ProtobufMessageCommand.ModifyPhotoFrameResponse, new ModifyPhotoFrameResponse());
        Assert.False(panel.IsDestroyed);
        // The player's frame still changes although the panel no longer reacts, so updating the
        // player does not depend on the panel's own handler.
        Assert.Equal("2", s.Host.Root.gamePlayer.HeadFrame);
    }

    [Fact]
    public void ThePictureListHasTwentyOnePicturesAndAnAcceptedOneShowsOnThePanel()
    {
        using var s = new Screen();
        s.Host.Root.SetGameState(GameState.GAME_HOME);
        // Assigned again after the state change, so that the panel opened next registers its
        // handlers in the map Deliver dispatches from.
        LogicSystem.Single.netMsgMap = s.Map;
        var panel = LobbyScreens.CharacterPanel.Open();
        s.Host.Frames();
        panel.OnZiDingYiClick();
        panel.OnAvatarLibraryClick();
        s.Host.Frames();
        var list = panel.list;
        // The keys are sorted first because the map's own order is not part of the rule; the ids
        // must run from 1 to 21 without a gap.
        Assert.Equal(Enumerable.Range(1, 21), list.pictureItemMap.Keys.OrderBy(k => k));
        Assert.Equal("米五", list.pictureItemMap[5].GetComponent<CharacterPictureClick>().texName.text);
        list.OnReplaceClick();                        // nothing chosen: nothing sent
        // Counted just before the choice, so the picture request must be the very next packet and
        // its index equals this count.
        int sent = s.Conn.Sent.Count;
        list.pictureItemMap[5].GetComponent<CharacterPictureClick>().onPictureClick();
        list.OnReplaceClick();
        Assert.Equal(sent + 1, s.Conn.Sent.Count);
        Assert.Equal("5", s.Sent<ModifyHeadRequest>(sent).newHead);
        s.Deliver((int)ProtobufMessageCommand.ModifyHeadResponse, new ModifyHeadResponse());
        Assert.True(list.IsDestroyed);
        // Separators and the extension are normalised, so the comparison holds whichever way the
        // platform writes the sprite's path.
        Assert.Equal("Art/RoleIcon/5", panel.imgIcon.sprite.Name.Replace('\\', '/').Replace(".png", ""));
    }
}
