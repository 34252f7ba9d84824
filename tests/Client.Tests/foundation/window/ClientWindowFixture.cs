using com.tavrin.message.pvp;
using Engine;
using Engine.UI;
using Table;
using War;
using War.ClientMode;

namespace Client.Tests.foundation.window;

/// <summary>
/// One real window for the client's window tests, opened once for the run; the tests in the
/// collection run one at a time. Without a display they skip, saying why.
/// </summary>
public sealed class ClientWindowFixture : IDisposable
{
    public ClientWindowFixture()
    {
        PlatformLog.WriteToConsole = false;
        Host = WindowHost.TryOpen(new EngineOptions
        {
            Title = "client tests",
            Version = "1.0.0",
            ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
        }, out var backend, out var whyNot);
        Backend = backend;
        SkipReason = whyNot;
    }

    public string SkipReason { get; }

    public RaylibBackend Backend { get; }

    public EngineHost Host { get; }

    /// <summary>The client built in this window; <paramref name="configure"/> adjusts its services first.</summary>
    public WindowClient StartClient(Action<GameRootServices> configure = null) => new WindowClient(this, configure);

    /// <summary>The client built in this window on an emptied world, its screens' templates read from the shipped content.</summary>
    public ShippedContentClient StartOnShippedContent() => new ShippedContentClient(this);

    /// <summary>
    /// Resizes the window and runs frames until the window system has taken the new size (a loaded
    /// machine's display server can take many frames); fails if it never does.
    /// </summary>
    public void Resize(int width, int height)
    {
        Backend.SetWindowSize(width, height);
        for (int i = 0; i < 3000 && Backend.WindowSize != (width, height); i++)
            Host.RunFrame(0f);
        Assert.True(Backend.WindowSize == (width, height), "the window never took " + width + "x" + height + ": it is " + Backend.WindowSize);
    }

    public void Dispose() => Host?.Dispose();
}

/// <summary>
/// The client as the start scene builds it in the test window, on the shipped tables and content, with
/// the "screenshots" folder of the test output ready; disposing it closes its game-server link and
/// clears the window's world for the next test.
/// </summary>
public sealed class WindowClient : IDisposable
{
    internal WindowClient(ClientWindowFixture window, Action<GameRootServices> configure)
    {
        Folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(Folder);
        Host = window.Host;
        Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(Path.Combine(AppContext.BaseDirectory, "content")), string.Empty, 0.066f);
        var services = ClientServices.CreateDefault(Host);
        configure?.Invoke(services);
        Root = StartScene.Build(Host.World, ClientTestHost.DefaultConfig(), services);
    }

    public string Folder { get; }

    public EngineHost Host { get; }

    public GameRoot Root { get; }

    /// <summary>Runs frames until the condition holds; fails after 3000 frames.</summary>
    public void Until(Func<bool> condition, string what)
    {
        for (int i = 0; i < 3000 && !condition(); i++)
            Host.RunFrame();
        Assert.True(condition(), "never reached: " + what);
    }

    /// <summary>Once the client is at its login: a local trial (mode row 6) entered as the player "me" with hero 1002.</summary>
    public TryClientMode EnterTrial()
    {
        Until(() => Root.currentState == GameState.GAME_LOGIN, "the login state");
        Root.gamePlayer = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1002" };
        Root.SetGameState(GameState.GAME_WAR, new NotifyWarInfoResponse { dataId = "6" });
        var war = (GameWarSystem)Root.GetGameStateSystem(GameState.GAME_WAR);
        return Assert.IsType<TryClientMode>(war.clientMode);
    }

    public void Dispose()
    {
        Root.netClient?.Close();
        foreach (var go in Host.World.Roots.ToArray())
            GameObject.DestroyImmediate(go);
    }
}

/// <summary>
/// The client as the start scene builds it in the test window after the world is emptied, its screens'
/// templates read from the shipped content; the tables are the test's to load (into <see cref="Tables"/>).
/// Disposing it destroys those tables, empties the world again and leaves the templates' folder as it found it.
/// </summary>
public sealed class ShippedContentClient : IDisposable
{
    private readonly UIResources resources;

    internal ShippedContentClient(ClientWindowFixture window)
    {
        Host = window.Host;
        Backend = window.Backend;
        Host.RunFrame();
        ClearWorld();
        resources = UIResources.Of(Host.World);
        resources.ContentFolder = ClientTestHost.ShippedContent;
        try
        {
            Services = ClientServices.CreateDefault(Host);
            Root = StartScene.Build(Host.World, ClientTestHost.DefaultConfig(), Services);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public EngineHost Host { get; }

    public RaylibBackend Backend { get; }

    public GameRootServices Services { get; }

    public GameRoot Root { get; }

    public TableLoadResult Tables { get; set; }

    /// <summary>
    /// Loads the shipped tables in <paramref name="language"/>, takes away every screen the start put up
    /// (the login among them) and captures the window without them: the frame the screens are compared against.
    /// </summary>
    public byte[] LoadTablesAndCaptureBlank(string language, out int width, out int height)
    {
        Tables = TableLoader.LoadAll(new ContentFolderTableSource(ClientTestHost.ShippedContent), language, 0.066f);
        Assert.True(Tables.success, Tables.Describe());
        for (int i = 0; i < 3; i++)
            Host.RunFrame();
        foreach (Transform layer in UIScreens.Layer(CommStaticVariable.PopUp_ZeroHierarchy).Parent.Children)
        {
            foreach (Transform child in layer.Children.ToArray())
                GameObject.DestroyImmediate(child.GameObject);
        }
        Host.RunFrame();
        Host.RunFrame();
        return Backend.CaptureScreen(out width, out height);
    }

    /// <summary>
    /// Saves the window as a PNG, names it in the test's output and returns the frame: in <paramref name="folder"/>
    /// as the name stands, or without one in the temporary folder under the name made unique.
    /// </summary>
    public byte[] Shoot(string name, Xunit.Abstractions.ITestOutputHelper output, string folder = null)
    {
        string png;
        if (folder == null)
            png = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N") + ".png");
        else
        {
            Directory.CreateDirectory(folder);
            png = Path.Combine(folder, name + ".png");
        }
        Backend.SaveScreenshot(png);
        output.WriteLine("screenshot: " + png);
        return Backend.CaptureScreen(out _, out _);
    }

    /// <summary>Fails unless the window as it stands differs from <paramref name="blank"/> on less than <paramref name="share"/> of its pixels.</summary>
    public void AssertNothingLeft(byte[] blank, int width, string what, float share = 0.01f)
    {
        byte[] now = Backend.CaptureScreen(out _, out _);
        Assert.True(WindowPixels.ShareChanged(now, blank, width, 0f, 0f, 1f, 1f) < share, what);
    }

    private void ClearWorld()
    {
        foreach (var r in Host.World.Roots.ToArray())
            GameObject.DestroyImmediate(r);
    }

    public void Dispose()
    {
        Tables?.manager?.Destroy();
        ClearWorld();
        resources.ContentFolder = null;
    }
}

[CollectionDefinition("ClientWindow", DisableParallelization = true)]
public sealed class ClientWindowCollection : ICollectionFixture<ClientWindowFixture>
{
}
