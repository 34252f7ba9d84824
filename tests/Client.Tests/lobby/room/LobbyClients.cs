using Client.Tests.login;
using Home;
using LocalPeers;
using Logic;
using Login;

namespace Client.Tests.lobby.room;

/// <summary>
/// Local servers over a temporary folder of their own and the clients that play on them, each on a
/// thread of its own as a machine of its own (so each guest account is its own). A restart stops the
/// servers and starts them again on the same data; disposing ends every client, the servers and the folder.
/// </summary>
internal sealed class LobbyClients : IDisposable
{
    private readonly List<ClientThread> clients = new();
    private readonly Action<LocalWorld> configure;

    /// <param name="prefix">names the temporary folder</param>
    /// <param name="configure">runs on the servers at every start (the first and each restart), after the guide is turned off</param>
    public LobbyClients(string prefix, Action<LocalWorld> configure = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        this.configure = configure;
        World = Start();
    }

    public string Folder { get; }

    /// <summary>Where the servers keep the lobby store.</summary>
    public string DataFolder => Path.Combine(Folder, "lobby-data");

    public LocalWorld World { get; private set; }

    public IReadOnlyList<ClientThread> Clients => clients;

    private LocalWorld Start()
    {
        var w = LoginRoad.NewWorld(Folder, DataFolder);
        w.GuideStep = 0;
        configure?.Invoke(w);
        return w;
    }

    /// <summary>A new client named <paramref name="name"/>; the same name is the same machine, so after a restart the same account.</summary>
    public ClientThread Client(string name)
    {
        string root = Path.Combine(Folder, "client-" + name);
        var c = new ClientThread(name, () => new LoginRoad(World, root)
        {
            Adjust = services => services.DeviceIdentity = () => DeviceIdentity.Derive("machine-" + name, "player"),
        });
        clients.Add(c);
        return c;
    }

    /// <summary>The client quits: its connection closes and its thread ends.</summary>
    public void Leave(ClientThread c)
    {
        clients.Remove(c);
        c.Dispose();
    }

    /// <summary>Every client quits, then the servers stop and start again on the same data.</summary>
    public void Restart()
    {
        foreach (var c in clients)
            c.Dispose();
        clients.Clear();
        World.Dispose();
        World = Start();
    }

    /// <summary>The quick (guest) login into the lobby; the client's player id.</summary>
    public static string ReachLobby(ClientThread c) => c.Do(road => road.ReachLobbyAsGuest());

    public static HomeSystem Home(LoginRoad road) => road.Client.GetGameStateSystem(GameState.GAME_HOME) as HomeSystem;

    public void Dispose()
    {
        foreach (var c in clients)
            c.Dispose();
        clients.Clear();
        World?.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
