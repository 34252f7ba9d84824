/*
 * Handles the messages that arrive once the game-server login is under way, from the login reply
 * to the change of game state. An accepted login reply leads to OnSetNameOK, at once or after the
 * name dialog, and that asks for the player data. Applying the data sets isInitData, which several
 * later handlers require before they act. The home-panel reply or a war notice then stops the time
 * limit and moves the game on, while the other replies fill the player, the pack and the activity
 * lists. RegisterHandlers has to run first, since it binds all of this to the map.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.general;
using com.tavrin.message.pack;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using BeginnerGuide;
using Engine;
using Home;
using static Login.LoginNotices;

namespace Login;

/// <summary>The handlers the login registers on its state's message map, in one place.</summary>
public sealed partial class LoginSequence
{
    /// <summary>The requests of the login's dialogs (the player name) waiting for their replies on the login state's map.</summary>
    public LobbyRequestQueue requests { get; private set; }

    /// <summary>Registers every handler of the login road on the login state's map, in the order the road needs them.</summary>
    public void RegisterHandlers(ProtoMsgFunMap map)
    {
        // A queue left from an earlier registration is dropped before its replacement is tied to
        // the new map; on the first call there is none.
        requests?.Drop();
        requests = new LobbyRequestQueue(map);
        map.RegisterEvent((int)ProtobufMessageCommand.LoginGameResponse, OnLoginGameResponse);
        map.RegisterEvent((int)ProtobufMessageCommand.InitGameDataResponse, OnPlayerDataResponse);
        map.RegisterEvent((int)ProtobufMessageCommand.SevenDayListResponse, SevenDayInfoResponse);
        map.RegisterEvent((int)ProtobufMessageCommand.SignInListResponse, SignInfoResponse);
        map.RegisterEvent((int)ProtobufMessageCommand.MonthQuestListResponse, OnMonthQuestListResponse);
        map.RegisterEvent((int)ProtobufMessageCommand.ActivityPosterListResponse, OnActivityPosterListResponse);
        map.RegisterEvent((int)ProtobufMessageCommand.EnterHomePanelResponse, OnEnterHomePanelResponse);
        map.RegisterEvent((int)ProtobufMessageCommand.PackInfoResponse, OnPackInfoResponse);
        map.RegisterEvent((int)ProtobufMessageCommand.OnlineRewardInfoResponse, OnOnlineRewardInfoResponse);
        map.RegisterEvent((int)ProtobufMessageCommand.NotifyMatchResultResponse, OnMatchResultResponse);
        map.RegisterEvent((int)ProtobufMessageCommand.NotifyWarInfoResponse, OnWarInfoReceived);
    }

    public void OnLoginGameResponse(MemoryStream stream, int length)
    {
        // Recorded before decoding, so a reply that turns out unreadable still appears in the
        // list.
        handledMessages.Add((int)ProtobufMessageCommand.LoginGameResponse);
        LoginGameResponse msg;
        try
        {
            // GetReply signals an unreadable body with MessageDecodeException. While the time
            // limit runs, that ends the attempt through FailGameLogin, which closes the connection
            // and shows the failure box; with no limit running it is only logged.
            msg = ProtoMsgHeader.GetReply<LoginGameResponse>(stream, length);
        }
        catch (MessageDecodeException ex)
        {
            // Not "no answer yet": the server answered with something that is no login reply.
            if (IsGameLoginRunning)
                FailGameLogin("the game-server login reply does not decode: " + ex.Message);
            else
                PlatformLog.Error("a game-server login reply does not decode: " + ex.Message);
            return;
        }
        PlatformLog.Info("登录游戏服state=" + (int)msg.state);
        // Any non-zero state is a refusal. Stopping the limit here keeps RunGameLoginLimit from
        // reporting a timeout on top of the refusal text.
        if (msg.state != 0)
        {
            // The refusal is the answer: the spinner goes and the enter-game button works again.
            StopGameLoginLimit();
            root.DestroyLoading();
            root.SetEventEnable(true);
            ShowMsgBoxText(RefusalText((int)msg.state));
            return;
        }
        root.OnLinkAccepted();
        var define = root.constantDefine;
        // Set ahead of the name check, so both the named and the unnamed player go on with the
        // server's clock.
        define.SetServerTime(msg.serverNowTime, DateTime.Now);
        if (msg.hasName)
        {
            // OnSetNameOK puts the elapsed time back to zero, so the player data gets a full limit
            // of its own: a login reply after 9 s still leaves 15 s for the data, not 6.
            OnSetNameOK(null);
            return;
        }
        // The player is typing a name now: no time limit until the name is taken.
        StopGameLoginLimit();
        root.DestroyLoading();
        screen.HideEnterGameButton();
        // The dialog calls OnSetNameOK when the name is taken, which restarts the limit stopped
        // above. The spare queue serves a call made before RegisterHandlers.
        ChangePlayerNameUI.ShowChangePlayerName(requests ?? new LobbyRequestQueue(system.netMsgMap), OnSetNameOK, true);
    }

    public void OnPlayerDataResponse(MemoryStream stream, int length)
    {
        handledMessages.Add((int)ProtobufMessageCommand.InitGameDataResponse);
        try
        {
            var msg = ProtoMsgHeader.GetMsg<InitGameDataResponse>(stream, length);
            var player = root.gamePlayer;
            player.ApplyInitGameData(msg);
            player.ComputeWeekExpAndGold();
            AnalyticsMain.instance?.SetAccountName(msg.name);
            // Set only after everything above has succeeded. An exception in decoding or applying
            // leaves it false, as OnEnterGame set it, and the handlers that check it keep ignoring
            // their messages.
            isInitData = true;
            PlatformLog.Info("初始化玩家数据完成");
        }
        catch (Exception ex)
        {
            PlatformLog.Info("初始化玩家数据异常" + ex);
            // Without player data the login cannot end; waiting would only keep the spinner turning.
            if (IsGameLoginRunning)
                FailGameLogin("the player data does not decode or apply: " + ex.Message);
        }
    }

    public void SevenDayInfoResponse(MemoryStream stream, int length)
    {
        // A list arriving before the player data is dropped and, unlike the ungated replies, not
        // even recorded in handledMessages.
        if (!isInitData)
            return;
        handledMessages.Add((int)ProtobufMessageCommand.SevenDayListResponse);
        PlatformLog.Info("收到七日签到");
        var msg = ProtoMsgHeader.GetMsg<SevenDayListResponse>(stream, length);
        root.gamePlayer.SevenDayState = 1;
        ActivityManager.Single.SevenDayDataList = msg.msgList.Select(CopySevenDay).ToList();
    }

    /// <summary>
    /// Copies field by field, so a field added to the message reaches the activity list only when
    /// it is added here too.
    /// </summary>
    private static SevenDayMsgInfo CopySevenDay(SevenDayMsgInfo e) => new SevenDayMsgInfo
    {
        id = e.id, name = e.name, desc = e.desc, banner = e.banner, picture = e.picture, reward = e.reward, state = e.state,
    };

    public void SignInfoResponse(MemoryStream stream, int length)
    {
        if (!isInitData)
            return;
        handledMessages.Add((int)ProtobufMessageCommand.SignInListResponse);
        PlatformLog.Info("收到签到消息");
        var msg = ProtoMsgHeader.GetMsg<SignInListResponse>(stream, length);
        root.gamePlayer.WeekDayState = 1;
        // ToList makes the copies now; without it the Select would run later, each time the list
        // was read.
        ActivityManager.Single.SignInList = msg.msgList.Select(e => new SignInMsgInfo
        {
            id = e.id, name = e.name, desc = e.desc, banner = e.banner, picture = e.picture, reward = e.reward, state = e.state,
        }).ToList();
    }

    public void OnMonthQuestListResponse(MemoryStream stream, int length)
    {
        // Takes itself off the map before decoding, so it handles one reply per registration, even
        // when that reply is refused or fails to decode.
        system?.netMsgMap?.UnRegisterMessage((int)ProtobufMessageCommand.MonthQuestListResponse, OnMonthQuestListResponse);
        handledMessages.Add((int)ProtobufMessageCommand.MonthQuestListResponse);
        var msg = ProtoMsgHeader.GetMsg<MonthQuestListResponse>(stream, length);
        if (msg.state != 0 || root.gamePlayer == null)
            return;
        // A new list, so later changes to the message's list do not reach the player; the entries
        // themselves are shared.
        root.gamePlayer.freeMedals = new List<MedalRewardMsgInfo>(msg.freeMedals);
        root.gamePlayer.monthCardIcon = msg.icon;
        root.gamePlayer.monthCardMedal = msg.medal;
    }

    public void OnActivityPosterListResponse(MemoryStream stream, int length)
    {
        if (!isInitData)
            return;
        handledMessages.Add((int)ProtobufMessageCommand.ActivityPosterListResponse);
        PlatformLog.Info("收到活动大图");
        ActivityManager.Single.Response_ActivityPosterList(stream, length);
    }

    public void OnEnterHomePanelResponse(MemoryStream stream, int length)
    {
        // Returning here leaves the time limit running, so a login whose player data never comes
        // still ends in FailGameLogin.
        if (!isInitData)
        {
            PlatformLog.Info("玩家未收到初始化数据，要进入主界面");
            return;
        }
        handledMessages.Add((int)ProtobufMessageCommand.EnterHomePanelResponse);
        StopGameLoginLimit();
        root.DestroyLoading(true);
        var player = root.gamePlayer;
        SendAnalytics("登录到主界面", new Dictionary<string, object>
        {
            ["userId"] = player.userId,
            ["playerId"] = player.playerId,
            ["roleName"] = player.roleName,
        });
        ChatManager.Single.ClearChat();
        // The result is discarded: the steps below depend on the player data applied earlier, not
        // on this message's content.
        ProtoMsgHeader.GetMsg<EnterHomePanelResponse>(stream, length);
        PlatformLog.Info("收到进入主界面消息" + player.roleName);
        int step = player.guideStep;
        // Steps 1 to 7 belong to the guide. Any other value, such as 0 or 8, goes straight to the
        // lobby.
        if (step < 1 || step > 7)
        {
            root.SetGameState(GameState.GAME_HOME, null);
            return;
        }
        var guide = GuideSystem.Create();
        PlatformLog.Info("guide step " + step);
        guide.Reset(step);
        // Step 1 runs the guide without entering the lobby from here; steps 2 to 7 reset the guide
        // first and then enter the lobby.
        if (step != 1)
            root.SetGameState(GameState.GAME_HOME, null);
    }

    public void OnPackInfoResponse(MemoryStream stream, int length)
    {
        handledMessages.Add((int)ProtobufMessageCommand.PackInfoResponse);
        var msg = ProtoMsgHeader.GetMsg<PackInfoResponse>(stream, length);
        var pack = PackManager.SinglePack;
        // Cleared only after the message has decoded, then rebuilt whole, so items missing from
        // the reply disappear. If an itemId occurs twice, the later entry wins.
        pack.packItemMap.Clear();
        foreach (var item in msg.itemInfos)
            pack.packItemMap[item.itemId] = pack.CreatePackInfo(item);
        pack.SortItemList();
    }

    public void OnOnlineRewardInfoResponse(MemoryStream stream, int length)
    {
        system?.netMsgMap?.UnRegisterMessage((int)ProtobufMessageCommand.OnlineRewardInfoResponse, OnOnlineRewardInfoResponse);
        handledMessages.Add((int)ProtobufMessageCommand.OnlineRewardInfoResponse);
        var msg = ProtoMsgHeader.GetMsg<OnlineRewardInfoResponse>(stream, length);
        if (msg.state != 0 || root.gamePlayer == null)
            return;
        // Reached only with an accepted reply and a player in place; otherwise the old rewards
        // stay. Clearing first removes indexes the new reply no longer has.
        root.gamePlayer.rewardInfosDic.Clear();
        foreach (var r in msg.rewardInfos)
            root.gamePlayer.rewardInfosDic[r.index] = r;
        root.gamePlayer.resetTime = msg.resetTime;
    }

    public void OnMatchResultResponse(MemoryStream stream, int length)
    {
        handledMessages.Add((int)ProtobufMessageCommand.NotifyMatchResultResponse);
        SendAnalytics("匹配成功");
        var msg = ProtoMsgHeader.GetMsg<NotifyMatchResultResponse>(stream, length);
        root.gamePlayer?.friendsManager.CreateNearPlayerMap(msg);
        // Input goes off once a match is found, and this handler does not turn it back on.
        root.SetEventEnable(false);
    }

    public void OnWarInfoReceived(MemoryStream stream, int length)
    {
        handledMessages.Add((int)ProtobufMessageCommand.NotifyWarInfoResponse);
        // Kept in the field because it is also the argument of the GAME_WAR state below. This
        // route needs neither isInitData nor the home-panel reply.
        continuedMsg = ProtoMsgHeader.GetMsg<NotifyWarInfoResponse>(stream, length);
        StopGameLoginLimit();
        SendAnalytics("加载战斗");
        // The root property reads GameRoot.instance on each use; the local keeps the closing steps
        // on one and the same root.
        var r = root;
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy);
        if (layer != null)
        {
            // Runs from the last child down, so a removal cannot shift the indexes still to be
            // visited: three children go as 2, 1, 0.
            for (int i = layer.ChildCount - 1; i >= 0; i--)
                GameObject.Destroy(layer.GetChild(i).GameObject);
        }
        r.SetGameState(GameState.GAME_WAR, continuedMsg);
        r.DestroyLoading();
        r.services.ShowLoadProgress?.Invoke(string.Empty);
    }
}
