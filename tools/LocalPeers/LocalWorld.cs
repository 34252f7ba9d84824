using System.Collections.Concurrent;
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.general;
using com.tavrin.message.pack;
using com.tavrin.message.player;
using com.tavrin.message.pvp;

namespace LocalPeers;

/// <summary>
/// The three local peers wired for the client's login road: the login server checks accounts
/// (<see cref="LoginAccounts"/>), the game server checks the token of 21001 and answers the player
/// data request with the login push sequence, and the resource server serves a resource folder.
/// Options decide what a login meets (a guide step, a running battle, the name dialog).
/// </summary>
public sealed class LocalWorld : IDisposable
{
    public LocalWorld(string guestPassword, string resourceFolder, int loginPort = 0, int gamePort = 0, int resourcePort = 0, string contentFolder = null,
        int battlePort = 0, int battleTickMs = 66)
    {
        Sample = SamplePlayer.FromTables(contentFolder ?? Path.Combine(AppContext.BaseDirectory, "content"), out Table.ComplicatedConditionTable conditions, out Table.WarModeTable modes,
            out IReadOnlyList<int> honourCups);
        Accounts = new LoginAccounts(guestPassword);
        try
        {
            Game = new GamePeer(gamePort);
            Login = new LoginPeer(Game.Ip, Game.Port, loginPort);
            Resources = new ResourcePeer(resourceFolder, resourcePort);
            Battle = new LocalPeers.Battle.BattlePeer(battlePort, battleTickMs);
        }
        catch
        {
            // A peer that could not listen leaves none of the others listening.
            Login?.Dispose();
            Game?.Dispose();
            Resources?.Dispose();
            throw;
        }
        Match = LocalPeers.Battle.MatchPeer.Install(this, Battle);
        Match.HonourCups = honourCups;
        Lobby = LobbyPeer.Install(Game);
        Quests = QuestPeer.Install(Game, conditions);
        Quests.modeTypeOf = s => QuestPeer.ModeType(modes, Match.LastModeId(s));
        Lobby.heroes.Add(Sample.HeroId);
        Lobby.skins.Add(Sample.SkinId);
        Login.On((int)ProtobufMessageCommand.LoginRequest, AnswerLogin);
        Game.On((int)ProtobufMessageCommand.LoginGameRequest, AnswerLoginGame);
        Game.On((int)ProtobufMessageCommand.InitGameDataRequest, AnswerInitGameData);
        Game.On((int)ProtobufMessageCommand.ReconnectRequest, AnswerReconnect);
        Game.On((int)ProtobufMessageCommand.ModifyNameRequest, (s, m) =>
        {
            var request = m.Get<ModifyNameRequest>();
            if (SessionUsers.TryGetValue(s, out string uid))
                Names[uid] = request.newName;
            s.Send((int)ProtobufMessageCommand.ModifyNameResponse, new ModifyNameResponse { state = 0 });
        });
        // A finished guide step is kept per player: the next login resumes at the step after it.
        Game.On((int)ProtobufMessageCommand.UpdateGuideRequest, (s, m) =>
        {
            if (SessionUsers.TryGetValue(s, out string uid))
                GuideSteps[uid] = m.Get<UpdateGuideRequest>().nextGuideId;
        });
    }

    /// <summary>The guide step each player reported reaching; a player without one gets <see cref="GuideStep"/>.</summary>
    public ConcurrentDictionary<string, int> GuideSteps { get; } = new();

    public LoginAccounts Accounts { get; }

    /// <summary>The in-battle quest reports the game peer received and what of them it accepted.</summary>
    public QuestPeer Quests { get; }

    /// <summary>The hero every new player starts with, taken from the shipped tables.</summary>
    public SampleHero Sample { get; }

    public LoginPeer Login { get; }

    public GamePeer Game { get; }

    public ResourcePeer Resources { get; }

    /// <summary>The answers to the lobby's collection and profile requests, with the player's holdings.</summary>
    public LobbyPeer Lobby { get; }

    /// <summary>The battle server the matches are played on.</summary>
    public LocalPeers.Battle.BattlePeer Battle { get; }

    /// <summary>The match requests and their announcements.</summary>
    public LocalPeers.Battle.MatchPeer Match { get; }

    /// <summary>The guide step of a new player: the tutorial battle, which a first login plays before the lobby.</summary>
    public const int NEW_PLAYER_GUIDE_STEP = 1;

    /// <summary>
    /// The guide step a player data reply carries for a player that has reported none (a new
    /// account); 1 starts the tutorial battle, 0 goes straight to the lobby.
    /// </summary>
    public int GuideStep { get; set; } = NEW_PLAYER_GUIDE_STEP;

    /// <summary>When set, the player data is followed by this running battle instead of the lobby message.</summary>
    public NotifyWarInfoResponse RunningBattle { get; set; }

    /// <summary>When set, players have no name until they choose one in the name dialog.</summary>
    public bool AskForName { get; set; }

    /// <summary>The game-server user of each session, once its 21001 passed.</summary>
    public ConcurrentDictionary<PeerSession, string> SessionUsers { get; } = new();

    /// <summary>Player names by user id.</summary>
    public ConcurrentDictionary<string, string> Names { get; } = new();

    private byte[] AnswerLogin(PeerMessage m)
    {
        var request = m.Get<LoginRequest>();
        var state = Accounts.Check(request, out string userId, out int gameState, out string bulletin);
        var reply = new LoginResponse
        {
            state = state,
            gameState = gameState,
            bulletinContent = bulletin ?? string.Empty,
            serverNowTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        if (state == 0)
        {
            string token = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            Login.Tokens[userId] = token;
            reply.userId = userId;
            reply.token = token;
            reply.ip = Login.GameIp;
            reply.port = Login.GamePort;
        }
        return PeerMessage.Encode((int)ProtobufMessageCommand.LoginResponse, reply);
    }

    private void AnswerLoginGame(PeerSession s, PeerMessage m)
    {
        var request = m.Get<LoginGameRequest>();
        bool ok = request.userId != null && Login.Tokens.TryGetValue(request.userId, out string token) && token == request.token;
        if (ok)
            SessionUsers[s] = request.userId;
        bool hasName = ok && (!AskForName || Names.ContainsKey(request.userId));
        s.Send((int)ProtobufMessageCommand.LoginGameResponse, new LoginGameResponse
        {
            state = ok ? 0 : ErrorCode.TOKEN_ILLEGAL,
            serverNowTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            hasName = hasName,
        });
    }

    /// <summary>
    /// A new connection takes over a login only with the ids and token that login was given; anything
    /// else is refused as a bad token, as a game server would. A client back from a battle is told
    /// whether its battle still runs (30057) instead of the plain reply.
    /// </summary>
    private void AnswerReconnect(PeerSession s, PeerMessage m)
    {
        var request = m.Get<ReconnectRequest>();
        bool ok = !string.IsNullOrEmpty(request.userId)
            && Login.Tokens.TryGetValue(request.userId, out string token) && token == request.token
            && request.playerId == SamplePlayer.PlayerId(request.userId);
        if (ok)
            SessionUsers[s] = request.userId;
        if (request.flag == BATTLE_RECONNECT)
        {
            // From a battle the answer is whether it goes on; it goes on only if it still runs, and
            // then its finish comes to this connection.
            ErrorCode state = !ok ? ErrorCode.TOKEN_ILLEGAL
                : Match.TakeOverBattle(s, request.userId) ? ErrorCode.SUCCESS : ErrorCode.ROOM_NOT_EXIST;
            s.Send((int)ProtobufMessageCommand.ReWarInfoResponse, new ReWarInfoResponse { state = state });
            return;
        }
        s.Send((int)ProtobufMessageCommand.ReconnectResponse, new ReconnectResponse { state = ok ? 0 : ErrorCode.TOKEN_ILLEGAL });
        // From the pre-battle selection the player is told the selection again (or its battle, once announced).
        if (ok && request.flag == SELECT_RECONNECT && !Match.ResumeSelection(s, request.userId))
            s.Send((int)ProtobufMessageCommand.ReWarSelectHeroSkillResponse, new ReWarSelectHeroSkillResponse { state = ErrorCode.ROOM_NOT_EXIST });
    }

    /// <summary>The reconnect flag of a client that was in a battle.</summary>
    public const int BATTLE_RECONNECT = 3;

    /// <summary>The reconnect flag of a client that was in the pre-battle selection.</summary>
    public const int SELECT_RECONNECT = 2;

    private void AnswerInitGameData(PeerSession s, PeerMessage m)
    {
        if (!SessionUsers.TryGetValue(s, out string userId))
            return;
        string name = Names.GetOrAdd(userId, id => "玩家" + id);
        s.Send((int)ProtobufMessageCommand.InitGameDataResponse, SamplePlayer.Build(userId, name, GuideSteps.TryGetValue(userId, out int step) ? step : GuideStep, Sample,
            Match.RecordOf(userId), Match.HonourCups));
        if (RunningBattle != null)
        {
            s.Send((int)ProtobufMessageCommand.NotifyWarInfoResponse, RunningBattle);
            return;
        }
        s.Send((int)ProtobufMessageCommand.SevenDayListResponse, new SevenDayListResponse
        {
            msgList = { new SevenDayMsgInfo { id = "1", name = "第一天", reward = "2#0#100", state = 1 } },
        });
        s.Send((int)ProtobufMessageCommand.SignInListResponse, new SignInListResponse
        {
            msgList = { new SignInMsgInfo { id = "1", name = "周一", reward = "2#0#50", state = 0 } },
        });
        s.Send((int)ProtobufMessageCommand.MonthQuestListResponse, new MonthQuestListResponse { state = 0, medal = 3, icon = "month_1" });
        s.Send((int)ProtobufMessageCommand.ActivityPosterListResponse, new ActivityPosterListResponse
        {
            posterInfos = { new ActivityPosterMsgInfo { id = "1", posterImage = "poster_1" } },
        });
        s.Send((int)ProtobufMessageCommand.PackInfoResponse, Lobby.PackInfo());
        s.Send((int)ProtobufMessageCommand.OnlineRewardInfoResponse, new OnlineRewardInfoResponse
        {
            state = 0,
            resetTime = "0",
            rewardInfos = { new OnlineRewardMsgInfo { index = "1", reward = "2#0#20", time = 300 } },
        });
        s.Send((int)ProtobufMessageCommand.EnterHomePanelResponse, new EnterHomePanelResponse());
    }

    public void Dispose()
    {
        Match.CancelSelections();
        Login.Dispose();
        Game.Dispose();
        Resources.Dispose();
        Battle.Dispose();
    }
}

/// <summary>A hero of the role table with its default skin.</summary>
public sealed record SampleHero(string HeroId, string SkinId);

/// <summary>The player a fresh local account gets.</summary>
public static class SamplePlayer
{
    /// <summary>The first hero row of the shipped role table; a fixed hero when the tables are not there.</summary>
    public static SampleHero FromTables(string contentFolder) => FromTables(contentFolder, out _, out _, out _);

    /// <summary>
    /// As above, with the condition table of the in-battle quests, the mode table and the cup
    /// thresholds of the hero honour levels (none of them when the tables are not there).
    /// </summary>
    public static SampleHero FromTables(string contentFolder, out Table.ComplicatedConditionTable conditions, out Table.WarModeTable modes,
        out IReadOnlyList<int> honourCups)
    {
        SampleHero hero = new SampleHero("1001", "100101");
        Table.ComplicatedConditionTable found = null;
        Table.WarModeTable foundModes = null;
        int[] foundHonour = Array.Empty<int>();
        // Tables load into a registry of the loading thread; a thread of its own leaves the caller's alone.
        var thread = new Thread(() =>
        {
            if (!Directory.Exists(contentFolder))
                return;
            // Only the role, condition and mode rows are read here; neither the language key nor the tick length shapes them.
            var result = Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(contentFolder), string.Empty, 0.066f);
            var roles = result.success ? result.manager.GetTable<Table.RoleTable>() : null;
            found = result.success ? result.manager.GetTable<Table.ComplicatedConditionTable>() : null;
            foundModes = result.success ? result.manager.GetTable<Table.WarModeTable>() : null;
            List<int> honour = result.success ? result.manager.GetTable<Table.ConstantTable>()?.constantConfig?.honorList : null;
            if (honour != null)
                foundHonour = honour.ToArray();
            var row = roles?.configs.FirstOrDefault(r => r.type == 0);
            if (row != null)
                hero = new SampleHero(row.id.ToString(), row.uiRes);
        });
        thread.Start();
        thread.Join();
        conditions = found;
        modes = foundModes;
        honourCups = foundHonour;
        return hero;
    }

    /// <summary>
    /// The two skill-item families every local account owns and carries, and every robot with it: item
    /// families of the shipped Skill table with two levels, so pick-ups give real items and the result
    /// shows their icons and names.
    /// </summary>
    public static readonly string[] SkillGroups = { "30001", "30002" };

    /// <summary>The player id the local game server gives a user.</summary>
    public static string PlayerId(string userId) => "p" + userId;

    /// <summary>
    /// The player data of a login: a fresh account, or with <paramref name="record"/> the standing
    /// its battles here have left (level, experience, the hero's cups and their honour level).
    /// </summary>
    public static InitGameDataResponse Build(string userId, string name, int guideStep, SampleHero hero,
        Battle.MatchPeer.PlayerRecord? record = null, IReadOnlyList<int> honourCups = null)
    {
        Battle.MatchPeer.PlayerRecord r = record ?? new Battle.MatchPeer.PlayerRecord(0, 1, 0, 0);
        return new InitGameDataResponse
        {
            state = 0,
            playerId = PlayerId(userId),
            name = name,
            level = r.Level,
            exp = r.Exp,
            curCup = r.Cups,
            maxCup = r.MaxCups,
            gold = 1000,
            diamond = 100,
            seekKey = 0,
            rareMedal = Battle.MatchPeer.RARE_MEDALS,
            heroId = hero.HeroId,
            picture = "1",
            guideId = guideStep,
            maxDayBox = 5,
            skillGroupId = SkillGroups[0],
            skillGroupId2 = SkillGroups[1],
            heroInfos = { new HeroInfoMsgData { index = hero.HeroId, skin = hero.SkinId, level = 1, cup = r.Cups, honor = Battle.MatchPeer.HonourOf(r.Cups, honourCups) } },
            skillInfos =
            {
                new SkillMsgData { groupId = SkillGroups[0], level = 1 },
                new SkillMsgData { groupId = SkillGroups[1], level = 1 },
            },
            skinInfos = { new SkinInfoMsgData { index = hero.SkinId, time = -1 } },
            headList = { "1" },
            roomInfo = new RoomMsgInfo(),
        };
    }
}
