using LocalPeers;

// The local login, game, resource and battle servers on 127.0.0.1 for playing and testing without a real server.
// Usage: LocalPeers [--login-port N] [--game-port N] [--resource-port N] [--battle-port N] [--content DIR]
//                   [--guest-password P] [--guide-step N] [--closed TEXT] [--ban NAME]
//                   [--battle-server ADDRESS:PORT] [--match-delay MS] [--data DIR] [--robot-mates] [--marquee TEXT] [--store-port N]
//                   [--seed-players N] [--day-shift N]
// --data names the folder of the lobby store (every account's state; default a per-user folder, see
// LobbyStore.DefaultFolder); --robot-mates gives every account two robot friends for the team flow.
// --day-shift N runs the server's calendar day N days ahead (the seven-day, sign-in and other daily rewards).
// --seed-players fills a store without accounts with N made-up players for the leaderboards.
// --marquee announces TEXT on the lobby's scrolling strip of everyone online every 20 seconds.
// --battle-server makes the game server announce that battle server (one of another make) instead of its own.
// The resource folder is built from DIR/ResourceOutput of the client's content (an empty list without it).
int loginPort = 18200, gamePort = 18300, resourcePort = 18201, battlePort = 18400, storePort = 18202, matchDelay = -1, seedPlayers = 0;
int? guideStep = null;
int dayShift = 0;
System.Net.IPEndPoint battleServer = null;
string content = null, guestPassword = null, closed = null, data = null, marquee = null;
bool robotMates = false;
var banned = new List<string>();
for (int i = 0; i < args.Length; i += 2)
{
    if (args[i] == "--robot-mates")
    {
        robotMates = true;
        i--;
        continue;
    }
    string value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--login-port" when int.TryParse(value, out int lp): loginPort = lp; break;
        case "--game-port" when int.TryParse(value, out int gp): gamePort = gp; break;
        case "--resource-port" when int.TryParse(value, out int rp): resourcePort = rp; break;
        case "--battle-port" when int.TryParse(value, out int bp): battlePort = bp; break;
        case "--store-port" when int.TryParse(value, out int sp): storePort = sp; break;
        case "--seed-players" when int.TryParse(value, out int n) && n >= 0: seedPlayers = n; break;
        case "--day-shift" when int.TryParse(value, out int ds): dayShift = ds; break;
        case "--match-delay" when int.TryParse(value, out int md) && md >= 0: matchDelay = md; break;
        case "--battle-server" when System.Net.IPEndPoint.TryParse(value, out var at) && at.Port > 0: battleServer = at; break;
        case "--guide-step" when int.TryParse(value, out int gs): guideStep = gs; break;
        case "--content" when value != null: content = value; break;
        case "--data" when value != null: data = value; break;
        case "--guest-password" when value != null: guestPassword = value; break;
        case "--closed" when value != null: closed = value; break;
        case "--ban" when value != null: banned.Add(value); break;
        case "--marquee" when value != null: marquee = value; break;
        default:
            Console.Error.WriteLine("unknown option " + args[i]);
            return 2;
    }
}
content ??= Path.Combine(AppContext.BaseDirectory, "content");
data ??= LocalPeers.Store.LobbyStore.DefaultFolder();
guestPassword ??= LocalWorldSetup.GuestPasswordOf(content);
string resources = Path.Combine(Path.GetTempPath(), "bugheroes-resources-" + Environment.ProcessId);
ResourcePeer.BuildFolder(Path.Combine(content, "ResourceOutput"), resources);

LocalWorld started;
try
{
    started = new LocalWorld(guestPassword, resources, loginPort, gamePort, resourcePort, content, battlePort, dataFolder: data, storePort: storePort);
}
catch (LocalPeers.Store.LobbyStoreException ex)
{
    // The file stays as it is: the servers do not start on a store they cannot read.
    Console.Error.WriteLine("LocalPeers: the lobby store " + ex.Message);
    Directory.Delete(resources, true);
    return 4;
}
catch (Exception ex) when (ex is PortInUseException || ex is System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine("LocalPeers: " + ex.Message);
    Directory.Delete(resources, true);
    return 3;
}
using var world = started;
// A new account plays the tutorial first unless --guide-step says otherwise.
if (guideStep.HasValue)
    world.GuideStep = guideStep.Value;
world.RobotMates = robotMates;
world.DayShift = dayShift;
if (seedPlayers > 0)
    Console.WriteLine("seeded players:  " + world.Ranks.SeedPlayers(seedPlayers));
world.Activities.Posters = ActivityPeer.DefaultPosters();
world.Accounts.ClosedBulletin = closed;
world.Chat.RepeatMarquee(marquee);
RewardPeer.Install(world.Game);
// The shop's store orders, granted only once the test store paid them, answer in place of the reward peer's.
world.Shop.InstallOrders();
foreach (var name in banned)
    world.Accounts.Banned[name] = true;
Console.WriteLine("login server:    " + world.Login.Url);
Console.WriteLine("game server:     " + world.Game.Ip + ":" + world.Game.Port);
world.Battle.Echo = true;
world.Match.ExternalServer = battleServer;
if (matchDelay >= 0)
    world.Match.MatchDelayMs = matchDelay;
Console.WriteLine("battle server:   " + world.Battle.Ip + ":" + world.Battle.Port +
                  (battleServer == null ? "" : " (matches announce " + battleServer + ")"));
Console.WriteLine("resource server: " + world.Resources.BaseUrl);
Console.WriteLine("test store:      " + world.Shop.Store.Url);
Console.WriteLine("lobby store:     " + world.Store.Path + (robotMates ? " (two robot mates per account)" : ""));
Console.WriteLine("Ctrl+C or SIGTERM stops them.");
var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    done.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
done.Wait();
try
{
    Directory.Delete(resources, true);
}
catch (IOException)
{
}
return 0;
