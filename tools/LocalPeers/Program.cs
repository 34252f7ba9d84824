using LocalPeers;

// The local login and game servers on 127.0.0.1 for playing and testing without a real server.
// Usage: LocalPeers [--login-port N] [--game-port N]
int loginPort = 5080, gamePort = 5090;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--login-port" && int.TryParse(args[i + 1], out int lp))
        loginPort = lp;
    else if (args[i] == "--game-port" && int.TryParse(args[i + 1], out int gp))
        gamePort = gp;
}

using var game = new GamePeer(gamePort);
RewardPeer.Install(game);
using var login = new LoginPeer(game.Ip, game.Port, loginPort);
Console.WriteLine("login server: " + login.Url);
Console.WriteLine("game server:  " + game.Ip + ":" + game.Port);
Console.WriteLine("Ctrl+C stops both.");
var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    done.Set();
};
done.Wait();
