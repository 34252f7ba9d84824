using System.Collections.Concurrent;
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.general;
using com.tavrin.message.pack;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>
/// The three local peers wired for the client's login road: the login server checks accounts
/// (<see cref="LoginAccounts"/>), the game server checks the token of 21001 and answers the player
/// data request with the login push sequence, and the resource server serves a resource folder.
/// Options decide what a login meets (a guide step, a running battle, the name dialog).
/// </summary>
public sealed class LocalWorld : IDisposable
{
    /// <param name="dataFolder">
    /// the folder of the lobby store (<see cref="LobbyStore"/>); null gives a temporary one that is
    /// deleted with the world (tests)
    /// </param>
    public LocalWorld(string guestPassword, string resourceFolder, int loginPort = 0, int gamePort = 0, int resourcePort = 0, string contentFolder = null,
        int battlePort = 0, int battleTickMs = 66, string dataFolder = null, int storePort = 0)
    {
        Tables = SamplePlayer.Tables(contentFolder ?? Path.Combine(AppContext.BaseDirectory, "content"));
        Sample = Tables.Hero;
        Accounts = new LoginAccounts(guestPassword);
        if (dataFolder == null)
        {
            temporaryData = Path.Combine(Path.GetTempPath(), "bugheroes-lobby-" + Guid.NewGuid().ToString("N"));
            dataFolder = temporaryData;
        }
        try
        {
            // A store that cannot be used stops the world before any peer listens.
            Store = LobbyStore.Open(dataFolder);
        }
        catch
        {
            DeleteTemporaryData();
            throw;
        }
        try
        {
            Game = new GamePeer(gamePort);
            Login = new LoginPeer(Game.Ip, Game.Port, loginPort);
            Resources = new ResourcePeer(resourceFolder, resourcePort);
            string picture = Path.Combine(contentFolder ?? Path.Combine(AppContext.BaseDirectory, "content"), "Head", "Default.png");
            if (File.Exists(picture))
                Resources.AccountPicture = File.ReadAllBytes(picture);
            Battle = new LocalPeers.Battle.BattlePeer(battlePort, battleTickMs);
        }
        catch
        {
            // A peer that could not listen leaves none of the others listening.
            Login?.Dispose();
            Game?.Dispose();
            Resources?.Dispose();
            Store.Dispose();
            DeleteTemporaryData();
            throw;
        }
        Match = LocalPeers.Battle.MatchPeer.Install(this, Battle);
        Match.HonourCups = Tables.HonourCups;
        Lobby = LobbyPeer.Install(this);
        Skills = SkillPeer.Install(this);
        Quests = QuestPeer.Install(Game, Tables.Conditions);
        Quests.modeTypeOf = s => QuestPeer.ModeType(Tables.Modes, Match.LastModeId(s));
        Quests.accepted_Event = (s, kept) => Tasks?.AfterBattle(SessionUsers.TryGetValue(s, out string uid) ? uid : null, kept, 0);
        Rooms = RoomPeer.Install(this);
        Friends = FriendPeer.Install(this);
        Chat = ChatPeer.Install(this);
        Clans = ClanPeer.Install(this);
        TrophyRoad = TrophyRoadPeer.Install(this);
        Ranks = RankPeer.Install(this);
        Widgets = HomeWidgetPeer.Install(this);
        Profile = ProfilePeer.Install(this);
        Shop = ShopPeer.Install(this, storePort);
        OlderShop = OlderShopPeer.Install(this);
        Mail = MailPeer.Install(this);
        // A clan mail is one clan-type mail in each member's mailbox, kept with the clan's own changes.
        Clans.DeliverMail = (tx, member, sender, senderName, clan, text) => Mail.Send(tx, member, new NewMail
        {
            Type = com.tavrin.message.mail.MailMsgType.UNION,
            SenderId = SamplePlayer.PlayerId(sender),
            SenderName = senderName,
            Title = clan,
            Content = text,
        });
        RedDots = RedDotPeer.Install(this);
        Activities = ActivityPeer.Install(this);
        Tasks = TaskPeer.Install(this);
        Login.On((int)ProtobufMessageCommand.LoginRequest, AnswerLogin);
        Game.On((int)ProtobufMessageCommand.LoginGameRequest, AnswerLoginGame);
        Game.On((int)ProtobufMessageCommand.InitGameDataRequest, AnswerInitGameData);
        Game.On((int)ProtobufMessageCommand.ReconnectRequest, AnswerReconnect);
        // A finished guide step is kept per player: the next login resumes at the step after it.
        Game.On((int)ProtobufMessageCommand.UpdateGuideRequest, (s, m) =>
        {
            if (!SessionUsers.TryGetValue(s, out string uid))
                return;
            int step = m.Get<UpdateGuideRequest>().nextGuideId;
            Store.Run(tx =>
            {
                PlayerRow p = PlayerIn(tx, uid);
                // A lesson reports its step more than once, and a late copy must not undo a later one.
                if (step <= (p.GuideStep ?? GuideStep))
                    return;
                p.GuideStep = step;
                tx.SavePlayer(p);
            });
        });
    }

    private readonly string temporaryData;

    /// <summary>The lobby store: every account's state, kept across restarts in the data folder.</summary>
    public LobbyStore Store { get; }

    /// <summary>What the peers took from the shipped tables.</summary>
    public LocalTables Tables { get; }

    /// <summary>The team rooms of the accounts online.</summary>
    public RoomPeer Rooms { get; }

    /// <summary>The home screen's key boxes, adverts, medals, season pass, online rewards and advert strip.</summary>
    public HomeWidgetPeer Widgets { get; }
    /// <summary>The shop's goods, purchases and store orders, and the test store that pays them.</summary>
    public ShopPeer Shop { get; }

    /// <summary>The older gold and diamond shop's offers and purchases and the mystery shop.</summary>
    public OlderShopPeer OlderShop { get; }

    /// <summary>The trophy road and the career figures.</summary>
    public TrophyRoadPeer TrophyRoad { get; }

    /// <summary>The leaderboards.</summary>
    public RankPeer Ranks { get; }

    /// <summary>The player's name, head picture and frame, battle records, back-to-login and the friend-invitation flag.</summary>
    public ProfilePeer Profile { get; }

    /// <summary>The activities, recharge gifts, first charge, seven-day and sign-in days and login posters.</summary>
    public ActivityPeer Activities { get; }

    /// <summary>The accounts' mailboxes and the hook other peers send mail through (<see cref="MailPeer.Send(string, NewMail)"/>).</summary>
    public MailPeer Mail { get; }

    /// <summary>The red dots from the accounts' state.</summary>
    public RedDotPeer RedDots { get; }

    /// <summary>The friends, applications, blocks and gold gifts of the accounts.</summary>
    public FriendPeer Friends { get; }

    /// <summary>The chat lines between the accounts and the clan-notice hook.</summary>
    public ChatPeer Chat { get; }

    /// <summary>The clans.</summary>
    public ClanPeer Clans { get; }

    /// <summary>
    /// Whether every account gets two robot friends (made with the account) that take its team
    /// invitations, choose a hero and get ready, so one person can play the team flow (<c>--robot-mates</c>).
    /// </summary>
    public bool RobotMates { get; set; }

    /// <summary>
    /// Whole days the server's calendar day runs ahead of the clock (<c>--day-shift</c>; tests move it
    /// while the servers run): the day the daily rewards count by. 0 is today.
    /// </summary>
    public int DayShift { get; set; }

    /// <summary>The server's calendar day (UTC, "yyyy-MM-dd") at a moment in milliseconds since 1970, moved by <see cref="DayShift"/>.</summary>
    public string DayOf(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.AddDays(DayShift).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The guide step each player reported reaching; a player without one gets <see cref="GuideStep"/>.</summary>
    public IReadOnlyDictionary<string, int> GuideSteps => Store.Run(tx =>
    {
        var steps = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string id in tx.UserIds())
        {
            if (tx.FindPlayer(id).GuideStep is int step)
                steps[id] = step;
        }
        return steps;
    });

    /// <summary>
    /// The account's row inside a request's transaction; an account seen for the first time gets a
    /// new account's holdings (the sample hero and skin, the starting cups, gold and diamonds, a few
    /// items) and, with <see cref="RobotMates"/>, its two robot friends.
    /// </summary>
    public PlayerRow PlayerIn(LobbyTransaction tx, string userId)
    {
        PlayerRow p = tx.FindPlayer(userId);
        if (p != null)
        {
            if (RobotMates && p.RobotOf == null && tx.RobotsOf(userId).Count == 0)
                AddRobotMates(tx, userId);
            return p;
        }
        p = NewAccount(userId, null);
        tx.InsertPlayer(p);
        tx.AddHero(userId, p.HeroId);
        tx.SetSkin(userId, p.SkinId, -1);
        foreach (var (item, count) in StartingItems)
            tx.SetItem(userId, item, count);
        if (GuideStep >= 1 && GuideStep < 8)
        {
            // The hero lesson levels up this hero: it holds its first level's experience, and the shared pool some more.
            tx.AddHero(userId, GUIDE_HERO_ID);
            if (Tables.LevelUpCost(GUIDE_HERO_ID, 1) is (int need, _) && need > 0)
                tx.SetHeroLevel(userId, GUIDE_HERO_ID, 1, need);
            p.HeroPower = GUIDE_HERO_POWER;
            tx.SavePlayer(p);
            // The key-box lesson opens the right-hand box: the keys of one box.
            WidgetRow keys = Widgets.WidgetsIn(tx, userId);
            keys.RareKey += Math.Max(1, Tables.Widgets.RareModulus);
            tx.SaveWidgets(keys);
        }
        if (RobotMates)
            AddRobotMates(tx, userId);
        return p;
    }

    /// <summary>The hero a new account that starts the guide owns besides the first, ready for the hero lesson's level-up, and its shared hero experience.</summary>
    public const string GUIDE_HERO_ID = "4";
    public const int GUIDE_HERO_POWER = 100;

    /// <summary>The backpack of a new account: a wooden chest, hero tonics and skin shards of the item table.</summary>
    public static readonly (string Item, int Count)[] StartingItems = { ("9001", 3), ("9002", 5), ("9003", 25) };

    /// <summary>The account's row, made as in <see cref="PlayerIn"/> when new.</summary>
    public PlayerRow PlayerOf(string userId) => Store.Run(tx => PlayerIn(tx, userId));

    private PlayerRow NewAccount(string userId, string robotOf)
    {
        int cups = Math.Max(0, Match.StartingCups);
        return new PlayerRow
        {
            UserId = userId,
            Cups = cups,
            MaxCups = cups,
            HeroId = Sample.HeroId,
            SkinId = Sample.SkinId,
            SkillGroup1 = SamplePlayer.SkillGroups[0],
            SkillGroup2 = SamplePlayer.SkillGroups[1],
            AdSkinCount = Tables.TrialClaims,
            RobotOf = robotOf,
        };
    }

    /// <summary>The robot friends' account ids of an account.</summary>
    public static string RobotMateId(string userId, int n) => userId + "-mate" + n;

    private void AddRobotMates(LobbyTransaction tx, string userId)
    {
        for (int n = 1; n <= 2; n++)
        {
            string id = RobotMateId(userId, n);
            if (tx.FindPlayer(id) == null)
            {
                PlayerRow robot = NewAccount(id, userId);
                robot.Name = "机器人伙伴" + n;
                tx.InsertPlayer(robot);
                tx.AddHero(id, robot.HeroId);
                tx.SetSkin(id, robot.SkinId, -1);
            }
            tx.AddFriendship(userId, id);
        }
    }

    /// <summary>The name an account is shown with: its own, or the default one of its id.</summary>
    public static string NameOf(PlayerRow p) => p.Name ?? "玩家" + p.UserId;

    public LoginAccounts Accounts { get; }

    /// <summary>The in-battle quest reports the game peer received and what of them it accepted.</summary>
    public QuestPeer Quests { get; }

    /// <summary>The quests of the task screens: lists, claims, progress from battles, the daily refresh.</summary>
    public TaskPeer Tasks { get; }

    /// <summary>The hero every new player starts with, taken from the shipped tables.</summary>
    public SampleHero Sample { get; }

    public LoginPeer Login { get; }

    public GamePeer Game { get; }

    public ResourcePeer Resources { get; }

    /// <summary>The answers to the lobby's collection and profile requests, with the player's holdings.</summary>
    public LobbyPeer Lobby { get; }

    /// <summary>The skill items' upgrade and the choice of the two battle skills.</summary>
    public SkillPeer Skills { get; }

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

    /// <summary>
    /// The last battle announced and still running, or one a test set: when set, every player data
    /// reply is followed by the one set instead of the lobby message (an announced one only that of
    /// its own players).
    /// </summary>
    public NotifyWarInfoResponse RunningBattle
    {
        get => runningOverride ?? Match.LastRunning;
        set => runningOverride = value;
    }

    private NotifyWarInfoResponse runningOverride;

    /// <summary>The battle a player data reply of that user is followed by: one set for tests, else the user's own running battle.</summary>
    public NotifyWarInfoResponse RunningBattleFor(string userId) => runningOverride ?? Match.RunningFor(userId);

    /// <summary>When set, players have no name until they choose one in the name dialog.</summary>
    public bool AskForName { get; set; }

    /// <summary>The game-server user of each session, once its 21001 passed.</summary>
    public ConcurrentDictionary<PeerSession, string> SessionUsers { get; } = new();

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
        bool hasName = false;
        if (ok)
        {
            SessionUsers[s] = request.userId;
            hasName = !AskForName || PlayerOf(request.userId).Name != null;
        }
        s.Send((int)ProtobufMessageCommand.LoginGameResponse, new LoginGameResponse
        {
            state = ok ? 0 : ErrorCode.TOKEN_ILLEGAL,
            serverNowTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            hasName = hasName,
        });
        if (ok)
            Rooms.LoggedIn(s, request.userId);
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
        {
            SessionUsers[s] = request.userId;
            Rooms.LoggedIn(s, request.userId, reconnect: true);
        }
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
        InitGameDataResponse data = Store.Run(tx =>
        {
            PlayerRow p = PlayerIn(tx, userId);
            if (p.Name == null)
            {
                p.Name = NameOf(p);
                tx.SavePlayer(p);
            }
            var built = SamplePlayer.Build(p, p.GuideStep ?? GuideStep, tx.HeroRows(userId), tx.Skins(userId), Match.HonourCups,
                Tables.TrialsFor(tx.TrialCooldowns(userId)), Skills.ItemsIn(tx, userId), tx.SkillPower(userId));
            Widgets.Fill(tx, userId, built);
            return built;
        });
        data.roomInfo = Rooms.RoomInfoFor(userId);
        data.isDoNotDisturb = Store.Run(tx => tx.DoNotDisturb(userId));
        (data.unionId, data.untionTitle, data.unionMaxNum) = Clans.MembershipFor(userId);
        Profile.FillOwned(userId, data);
        s.Send((int)ProtobufMessageCommand.InitGameDataResponse, data);
        NotifyWarInfoResponse running = RunningBattleFor(userId);
        if (running != null)
        {
            s.Send((int)ProtobufMessageCommand.NotifyWarInfoResponse, running);
            return;
        }
        var (seven, sign) = Activities.DaysOf(userId);
        s.Send((int)ProtobufMessageCommand.SevenDayListResponse, seven);
        s.Send((int)ProtobufMessageCommand.SignInListResponse, sign);
        s.Send((int)ProtobufMessageCommand.MonthQuestListResponse, Widgets.SeasonOf(userId));
        var posters = new ActivityPosterListResponse();
        posters.posterInfos.AddRange(Activities.Posters);
        s.Send((int)ProtobufMessageCommand.ActivityPosterListResponse, posters);
        s.Send((int)ProtobufMessageCommand.PackInfoResponse, Lobby.PackInfo(userId));
        if (Lobby.AccountHeroLevelBalance(userId) is BalanceMsgData heroLevel)
            RewardPeer.SendBalance(s, heroLevel);
        s.Send((int)ProtobufMessageCommand.OnlineRewardInfoResponse, Widgets.OnlineOf(userId));
        s.Send((int)ProtobufMessageCommand.EnterHomePanelResponse, new EnterHomePanelResponse());
    }

    public void Dispose()
    {
        Match.CancelSelections();
        // The rooms stop first: the sessions' ends that the game peer's closing brings tell nobody.
        Rooms.Dispose();
        Login.Dispose();
        Game.Dispose();
        Resources.Dispose();
        Battle.Dispose();
        Shop.Dispose();
        Store.Dispose();
        DeleteTemporaryData();
    }

    private void DeleteTemporaryData()
    {
        if (temporaryData == null)
            return;
        try
        {
            Directory.Delete(temporaryData, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A hero of the role table with its default skin.</summary>
public sealed record SampleHero(string HeroId, string SkinId);

/// <summary>A skin trial the game server offers: a shop goods of kind skin, its skin and that skin's hero.</summary>
public sealed record SkinTrial(string GoodsId, string SkinId, string HeroId);

/// <summary>What the local peers read from the shipped tables (defaults where the tables are not there).</summary>
public sealed class LocalTables
{
    /// <summary>The hero every new player starts with.</summary>
    public SampleHero Hero = new("1001", "100101");

    /// <summary>The dans of the rank table that carry a road reward, in table order.</summary>
    public IReadOnlyList<RoadRow> Road = Array.Empty<RoadRow>();

    /// <summary>The condition table of the in-battle quests, or null.</summary>
    public Table.ComplicatedConditionTable Conditions;

    /// <summary>The battle-mode table, or null.</summary>
    public Table.WarModeTable Modes;

    /// <summary>The head pictures and the head frames a player may own: id, condition and its argument, in table order.</summary>
    public IReadOnlyList<OwnedRule> Heads = new[] { new OwnedRule("1", -1, "-1") };
    public IReadOnlyList<OwnedRule> Frames = new[] { new OwnedRule("1", -1, "-1") };

    /// <summary>The cup thresholds of the hero honour levels, lowest first.</summary>
    public IReadOnlyList<int> HonourCups = Array.Empty<int>();

    /// <summary>The player heroes of the role table (a robot mate picks one its room does not use yet).</summary>
    public IReadOnlyList<SampleHero> Heroes = new[] { new SampleHero("1001", "100101") };

    /// <summary>The skin trials: the shop's skin goods whose skin has a row of the skin table.</summary>
    public IReadOnlyList<SkinTrial> Trials = Array.Empty<SkinTrial>();

    /// <summary>What the home screen's widgets take from the option and online-reward tables.</summary>
    public WidgetTables Widgets = new();
    /// <summary>The special offers and boxes of the shop (the shop-activity rows).</summary>
    public IReadOnlyList<Table.ShopActivityTable.Config> Offers = Array.Empty<Table.ShopActivityTable.Config>();

    /// <summary>The quests, liveness boxes and conditions of the task screens.</summary>
    public TaskTables Tasks = new();

    /// <summary>The shop's resource packs (the shop-resource rows).</summary>
    public IReadOnlyList<Table.ShopResourceTable.Config> Packs = Array.Empty<Table.ShopResourceTable.Config>();

    /// <summary>The recharge table's rows (store products, recharge gifts among them), the first-charge reward and the seven-day and sign-in rewards by day.</summary>
    public IReadOnlyList<Table.RechargeTable.Config> Recharge = Array.Empty<Table.RechargeTable.Config>();
    public string FirstChargeReward = "currency#diamond#100";
    public IReadOnlyList<string> SevenDayRewards = new[] { "currency#gold#500" };
    public IReadOnlyList<string> SignInRewards = new[] { "currency#gold#100" };

    /// <summary>Trial claims a new account has (the option row's <c>skinAdverTimes</c>).</summary>
    public int TrialClaims;

    /// <summary>Seconds between two claims of one trial (<c>skinAdverCD</c>).</summary>
    public int TrialCooldownSeconds;

    /// <summary>Seconds a claimed trial skin lasts (<c>skinExperience</c>).</summary>
    public int TrialSeconds;

    /// <summary>The item-table rows by item id: what the backpack's use and sale may do with them.</summary>
    public IReadOnlyDictionary<string, ItemRule> Items = new Dictionary<string, ItemRule>
    {
        ["9001"] = new(ItemRule.GOLD_BOX, true, false, 0),
        ["9002"] = new(ItemRule.HERO_EXPERIENCE, true, true, 10),
        ["9003"] = new(3, false, true, 10),
    };

    /// <summary>What a hero costs (the role table's gold and diamond prices, 0 when not sold for that currency), by hero id.</summary>
    public IReadOnlyDictionary<string, (int Gold, int Diamond)> HeroPrices = new Dictionary<string, (int, int)>
    {
        ["1001"] = (2000, 100), ["1002"] = (4000, 200), ["1003"] = (6000, 300), ["1004"] = (8000, 400),
    };

    /// <summary>What a skin costs in the mall's skin goods, by skin id: the currency name ("gold", "diamond") and the price after the rate.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, int>> SkinPrices = new Dictionary<string, IReadOnlyDictionary<string, int>>
    {
        ["100102"] = new Dictionary<string, int> { ["diamond"] = 300 }, ["100202"] = new Dictionary<string, int> { ["diamond"] = 400 },
        ["100302"] = new Dictionary<string, int> { ["diamond"] = 500 }, ["100402"] = new Dictionary<string, int> { ["diamond"] = 600 },
    };

    /// <summary>
    /// The table price of a purchase in a currency, never the one a request names: a hero by the role
    /// table, a skin by the mall; null when it is not sold for that currency.
    /// </summary>
    public int? PriceOf(bool hero, string id, com.tavrin.message.player.BalanceMsgType currency)
    {
        if (id == null)
            return null;
        bool gold = currency == com.tavrin.message.player.BalanceMsgType.GOLD;
        if (!gold && currency != com.tavrin.message.player.BalanceMsgType.DIAMOND)
            return null;
        int price;
        if (hero)
        {
            if (!HeroPrices.TryGetValue(id, out var p))
                return null;
            price = gold ? p.Gold : p.Diamond;
        }
        else if (!SkinPrices.TryGetValue(id, out var prices) || !prices.TryGetValue(gold ? "gold" : "diamond", out price))
            return null;
        return price > 0 ? price : null;
    }

    /// <summary>The price entries of a mall row ("currency#name#price[#rate]" joined by ','), the rate in parts of 10000.</summary>
    public static Dictionary<string, int> MallPrices(string consumeDatas)
    {
        var prices = new Dictionary<string, int>();
        foreach (string entry in (consumeDatas ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] f = entry.Split('#');
            if (f.Length < 3 || f[0] != "currency" || !int.TryParse(f[2], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int price))
                continue;
            if (f.Length > 3 && int.TryParse(f[3], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int rate))
                price = (int)(price * (float)rate / 10000f);
            prices.TryAdd(f[1], price);
        }
        return prices;
    }

    /// <summary>The hero-level rows: by hero level, the experience and gold the next level takes for each quality 1 to 4.</summary>
    public IReadOnlyDictionary<int, (int[] Need, int[] Gold)> HeroLevels = new Dictionary<int, (int[], int[])>();

    /// <summary>The skill-item rows by group id and level: the cards and gold the next level takes (a negative need at the last level) and whether a next level exists.</summary>
    public IReadOnlyDictionary<(string Group, int Level), (int Need, int Coin, bool HasNext)> SkillLevels = new Dictionary<(string, int), (int, int, bool)>();

    /// <summary>The quality (1 to 4) of each hero of the role table, by hero id.</summary>
    public IReadOnlyDictionary<string, int> HeroQuality = new Dictionary<string, int>();

    /// <summary>Per battle mode id, how many talents each talent level offers (first level first); a mode without talents has none.</summary>
    public IReadOnlyDictionary<string, int[]> TalentLevels = new Dictionary<string, int[]>();

    /// <summary>
    /// What a hero's next level takes: the experience (negative at the top level) and the gold of its
    /// level's row for its quality; null when the hero has no role row with a quality 1 to 4. A level
    /// without a row is the top level.
    /// </summary>
    public (int Need, int Gold)? LevelUpCost(string heroId, int level)
    {
        if (heroId == null || !HeroQuality.TryGetValue(heroId, out int quality) || quality < 1 || quality > 4)
            return null;
        if (!HeroLevels.TryGetValue(level, out var row))
            return (-1, 0);
        return (row.Need[quality - 1], row.Gold[quality - 1]);
    }

    /// <summary>The trial offers of an account with its cooldowns (server milliseconds by goods id).</summary>
    public List<SkinADMsgData> TrialsFor(IReadOnlyDictionary<string, long> cooldowns) =>
        Trials.Select(t => new SkinADMsgData
        {
            goodsId = t.GoodsId,
            skinId = t.SkinId,
            adCDTime = cooldowns.TryGetValue(t.GoodsId, out long until) ? until : 0,
        }).ToList();
}

/// <summary>
/// What the backpack may do with an item of the item table: its kind (1 hero experience, 2 a box of
/// gold), whether it may be used or sold, and the gold a unit sells for.
/// </summary>
public sealed record ItemRule(int Type, bool CanUse, bool CanSell, int SellGold)
{
    public const int HERO_EXPERIENCE = 1;
    public const int GOLD_BOX = 2;

    /// <summary>The shared hero experience a hero tonic gives.</summary>
    public const int EXPERIENCE_EACH = 100;

    /// <summary>The gold a box of gold holds.</summary>
    public const int GOLD_EACH = 50;
}

/// <summary>The player a fresh local account gets.</summary>
public static class SamplePlayer
{
    /// <summary>The first hero row of the shipped role table; a fixed hero when the tables are not there.</summary>
    public static SampleHero FromTables(string contentFolder) => Tables(contentFolder).Hero;

    /// <summary>What the peers need of the shipped tables; defaults where the folder has none.</summary>
    public static LocalTables Tables(string contentFolder)
    {
        var found = new LocalTables();
        // Tables load into a registry of the loading thread; a thread of its own leaves the caller's alone.
        var thread = new Thread(() =>
        {
            if (!Directory.Exists(contentFolder))
                return;
            // Only a few rows are read here; neither the language key nor the tick length shapes them.
            var result = Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(contentFolder), string.Empty, 0.066f);
            if (!result.success)
                return;
            var manager = result.manager;
            found.Conditions = manager.GetTable<Table.ComplicatedConditionTable>();
            found.Tasks = TaskTables.From(manager);
            found.Modes = manager.GetTable<Table.WarModeTable>();
            var heads = manager.GetTable<Table.HeadDataTable>();
            if (heads != null)
                found.Heads = heads.configs.Select(r => new OwnedRule(r.id.ToString(System.Globalization.CultureInfo.InvariantCulture), r.limitCondition, r.parameter)).ToList();
            var frames = manager.GetTable<Table.HeadBoxDataTable>();
            if (frames != null)
                found.Frames = frames.configs.Select(r => new OwnedRule(r.id.ToString(System.Globalization.CultureInfo.InvariantCulture), r.limitCondition, r.parameter)).ToList();
            var ranks = manager.GetTable<Table.RankTable>();
            if (ranks != null)
                found.Road = ranks.configs
                    .Where(r => !string.IsNullOrEmpty(r.smallDanReward) && r.smallDanReward != "-1")
                    .Select(r => new RoadRow(r.id.ToString(System.Globalization.CultureInfo.InvariantCulture), r.cupCount, r.smallDanReward))
                    .ToList();
            List<int> honour = manager.GetTable<Table.ConstantTable>()?.constantConfig?.honorList;
            if (honour != null)
                found.HonourCups = honour.ToArray();
            var items = manager.GetTable<Table.ItemProperty>();
            if (items != null)
                found.Items = items.configs.GroupBy(r => r.id).ToDictionary(g => g.Key.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    g => new ItemRule(g.First().type, g.First().canUse, g.First().canSell, g.First().sellGold));
            var levels = manager.GetTable<Table.HeroExp>();
            if (levels != null)
                found.HeroLevels = levels.configs.GroupBy(r => r.herolv).ToDictionary(g => g.Key, g =>
                {
                    var r = g.First();
                    return (new[] { r.exp1, r.exp2, r.exp3, r.exp4 }, new[] { r.gold1, r.gold2, r.gold3, r.gold4 });
                });
            if (found.Modes != null)
                found.TalentLevels = found.Modes.configs.GroupBy(m => m.id).ToDictionary(g => g.Key.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    g => g.First().talentLevelIndices?.Select(level => level.Length).ToArray() ?? Array.Empty<int>());
            var skillRows = manager.GetTable<Table.SkillTable>();
            if (skillRows != null)
            {
                var ids = new HashSet<int>(skillRows.configs.Select(c => c.id));
                found.SkillLevels = skillRows.configs.Where(c => c.lType == Table.SkillTable.Config.ITEM_SKILL)
                    .GroupBy(c => (c.groupId.ToString(System.Globalization.CultureInfo.InvariantCulture), c.level))
                    .ToDictionary(g => g.Key, g => (g.First().levelUpExp, g.First().levelUpCoin, ids.Contains(g.First().nextId)));
            }
            var roles = manager.GetTable<Table.RoleTable>();
            if (roles != null)
                found.HeroPrices = roles.configs.Where(r => r.type == 0).GroupBy(r => r.id)
                    .ToDictionary(g => g.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), g => (g.First().coinPrice, g.First().diamondPrice));
            if (roles != null)
                found.HeroQuality = roles.configs.GroupBy(r => r.id).ToDictionary(g => g.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), g => g.First().Quality);
            var players = roles?.configs.Where(r => r.type == 0).Select(r => new SampleHero(r.id.ToString(), r.uiRes)).ToList();
            if (players != null && players.Count > 0)
            {
                found.Hero = players[0];
                found.Heroes = players;
            }
            found.Offers = manager.GetTable<Table.ShopActivityTable>()?.configs ?? found.Offers;
            found.Packs = manager.GetTable<Table.ShopResourceTable>()?.configs ?? found.Packs;
            found.Recharge = manager.GetTable<Table.RechargeTable>()?.configs ?? found.Recharge;
            var first = manager.GetTable<Table.FirstChargeTable>();
            if (first != null && first.indexMap.TryGetValue(1, out int firstRow))
                found.FirstChargeReward = first.configs[firstRow].reward;
            var seven = manager.GetTable<Table.SevenDaysReward>();
            if (seven != null && seven.configs.Count > 0)
                found.SevenDayRewards = seven.configs.OrderBy(c => c.id).Select(c => c.reward).ToList();
            var sign = manager.GetTable<Table.SignRewardTable>();
            if (sign != null && sign.configs.Count > 0)
                found.SignInRewards = sign.configs.OrderBy(c => c.id).Select(c => c.reward).ToList();
            var skins = manager.GetTable<Table.SkinShop>();
            var mall = manager.GetTable<Table.MallTable>();
            if (mall != null)
                found.SkinPrices = mall.configs.Where(g => g.goodsType == "skin").GroupBy(g => g.relationid)
                    .ToDictionary(g => g.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), g => (IReadOnlyDictionary<string, int>)LocalTables.MallPrices(g.First().consumeDatas));
            if (skins != null && mall != null)
            {
                var skinHero = skins.configs.GroupBy(c => c.id).ToDictionary(g => g.Key, g => g.First().heroId);
                found.Trials = mall.configs
                    .Where(g => g.goodsType == "skin" && skinHero.ContainsKey(g.relationid))
                    .Select(g => new SkinTrial(g.id.ToString(), g.relationid.ToString(), skinHero[g.relationid].ToString()))
                    .ToList();
            }
            var option = manager.GetTable<Table.OptionTable>();
            if (option != null && option.configs.Count > 0)
            {
                var row = option.configs[0];
                found.TrialClaims = Math.Max(0, row.skinAdverTimes);
                found.TrialCooldownSeconds = Math.Max(0, row.skinAdverCD);
                found.TrialSeconds = Math.Max(0, row.skinExperience);
                found.Widgets = WidgetTables.From(option, manager.GetTable<Table.RewardOnlineTable>());
            }
        });
        thread.Start();
        thread.Join();
        return found;
    }

    /// <summary>
    /// The two skill-item families every local account owns and carries, and every robot with it: item
    /// families of the shipped Skill table with two levels, so pick-ups give real items and the result
    /// shows their icons and names.
    /// </summary>
    public static readonly string[] SkillGroups = { "30001", "30002" };

    /// <summary>The player id the local game server gives a user.</summary>
    public static string PlayerId(string userId) => "p" + userId;

    /// <summary>The user of a player id the local game server gave; null for any other id.</summary>
    public static string UserIdOf(string playerId) =>
        playerId != null && playerId.Length > 1 && playerId[0] == 'p' ? playerId.Substring(1) : null;

    /// <summary>The default skin of a hero by the skin table's numbering (the hero id and "01").</summary>
    public static string DefaultSkin(string heroId) => heroId + "01";

    /// <summary>
    /// The player data of a login from the account's rows: its record (level, experience, cups and
    /// their honour level, gold, diamonds, the hero and skills chosen), its heroes and skins, and the
    /// skin trials on offer with their cooldowns.
    /// </summary>
    public static InitGameDataResponse Build(PlayerRow p, int guideStep, IReadOnlyList<HeroRow> heroes,
        IReadOnlyList<(string SkinId, long Expires)> skins, IReadOnlyList<int> honourCups = null, List<SkinADMsgData> trials = null,
        IReadOnlyList<SkillItemRow> skillItems = null, int skillPower = 0)
    {
        var data = new InitGameDataResponse
        {
            state = 0,
            playerId = PlayerId(p.UserId),
            name = LocalWorld.NameOf(p),
            level = p.Level,
            exp = p.Exp,
            curCup = p.Cups,
            maxCup = p.MaxCups,
            gold = p.Gold,
            diamond = p.Diamond,
            seekKey = 0,
            rareMedal = Battle.MatchPeer.RARE_MEDALS,
            heroId = p.HeroId,
            picture = p.Head,
            photoFrame = p.Frame,
            guideId = guideStep,
            maxDayBox = 5,
            vipLevel = p.VipLevel,
            vipHide = p.VipHidden,
            adSkinCount = p.AdSkinCount,
            bugExp = p.HeroPower,
            skillGroupId = p.SkillGroup1,
            skillGroupId2 = p.SkillGroup2,
            propExp = skillPower,
            headList = { "1" },
            roomInfo = new RoomMsgInfo(),
        };
        foreach (HeroRow hero in heroes)
        {
            var info = new HeroInfoMsgData
            {
                index = hero.HeroId,
                skin = hero.HeroId == p.HeroId ? p.SkinId : DefaultSkin(hero.HeroId),
                level = hero.Level,
                exp = hero.Exp,
                cup = p.Cups,
                honor = Battle.MatchPeer.HonourOf(p.Cups, honourCups),
            };
            info.talentList.AddRange(hero.Talents.Select(t => t.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            data.heroInfos.Add(info);
        }
        if (skillItems == null)
            skillItems = new[] { new SkillItemRow(SkillGroups[0], 1, 0), new SkillItemRow(SkillGroups[1], 1, 0) };
        foreach (SkillItemRow item in skillItems)
            data.skillInfos.Add(new SkillMsgData { groupId = item.GroupId, level = item.Level, exp = item.Exp });
        foreach (var (skinId, expires) in skins)
            data.skinInfos.Add(new SkinInfoMsgData { index = skinId, time = expires });
        if (trials != null)
            data.skinADDatas.AddRange(trials);
        return data;
    }
}
