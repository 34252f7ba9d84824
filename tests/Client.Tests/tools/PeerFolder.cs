using com.tavrin.message.player;
using LocalPeers;

namespace Client.Tests.tools;

/// <summary>
/// A test's local servers over one temporary data folder, with the shipped tables, and the account
/// connections it opens: each closed, newest first, when the test ends or its servers restart.
/// </summary>
internal sealed class PeerFolder : IDisposable
{
    private readonly string root;
    private readonly List<IDisposable> open = new();

    public PeerFolder(string name)
    {
        root = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "served"));
    }

    /// <summary>Servers over the folder's data; a second start after a stop finds what the first one stored.</summary>
    public LocalWorld World() => Add(new LocalWorld("1", Path.Combine(root, "served"), contentFolder: Path.Combine(AppContext.BaseDirectory, "content"),
        dataFolder: Path.Combine(root, "data")));

    public T Add<T>(T o) where T : IDisposable
    {
        open.Add(o);
        return o;
    }

    /// <summary>Leaves it to the test, which closes it itself.</summary>
    public void Remove(IDisposable o) => open.Remove(o);

    /// <summary>A connection of its own for the account, logged in, its player data read and what came with the login taken.</summary>
    public LobbyAccount LogIn(LocalWorld world, string userId) => LogIn(world, userId, out _);

    public LobbyAccount LogIn(LocalWorld world, string userId, out InitGameDataResponse data)
    {
        var a = Add(new LobbyAccount(world, userId));
        data = a.PlayerData();
        a.Forget();
        return a;
    }

    /// <summary>Closes the account connections and then the servers; the folder's data stays for the next start.</summary>
    public void Stop(LocalWorld world)
    {
        foreach (var o in open.ToArray())
        {
            if (o is LobbyAccount)
            {
                o.Dispose();
                open.Remove(o);
            }
        }
        world.Dispose();
        open.Remove(world);
    }

    /// <summary>Closes everything open, newest first; the folder stays and takes new ones after.</summary>
    public void CloseAll()
    {
        for (int i = open.Count - 1; i >= 0; i--)
            open[i].Dispose();
        open.Clear();
    }

    public void Dispose()
    {
        CloseAll();
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }
}
