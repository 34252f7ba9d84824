using Engine;

/// <summary>
/// Starts the client: opens the window (or runs headless with --headless), builds the start scene
/// and runs the frame loop until the window is closed.
/// Options: --headless, --frames N (stop after N frames), --screenshot FILE (window only, after the
/// last frame), --data DIR (the writable data folder).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        bool headless = false;
        int frames = -1;
        string screenshot = null;
        string data = Environment.GetEnvironmentVariable("BUGHEROES_DATA");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n):
                    frames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--data" when i + 1 < args.Length:
                    data = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 2;
            }
        }
        data ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "BugHeroes");
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var options = new EngineOptions
        {
            DataFolder = data,
            ContentFolder = content,
            Version = ClientVersion.Current,
        };
        IPlatformBackend backend = headless ? new HeadlessBackend() : new RaylibBackend();
        try
        {
            using var host = new EngineHost(backend, options);
            var config = SceneConfiguration.Load(Path.Combine(content, "config", "scene.json"));
            StartScene.Build(host.World, config, ClientServices.CreateDefault(host));
            // Message contracts cost a few milliseconds each on first use: prepare them all on a pool
            // thread while the login screen and the resource check are showing.
            ProtoMsgHeader.WarmInBackground().ContinueWith(t => PlatformLog.Error("preparing the message contracts failed: " + t.Exception?.GetBaseException().Message), TaskContinuationOptions.OnlyOnFaulted);
            int run = 0;
            while (!host.QuitRequested && !host.Backend.CloseRequested && (frames < 0 || run < frames))
            {
                host.RunFrame(headless ? 1f / 30f : null);
                run++;
            }
            if (screenshot != null && backend is RaylibBackend rl)
                rl.SaveScreenshot(screenshot);
            host.Shutdown();
        }
        catch (InvalidOperationException ex) when (!headless)
        {
            Console.Error.WriteLine("the game window could not start: " + ex.Message);
            return 1;
        }
        return 0;
    }
}

public static class ClientVersion
{
    public const string Current = "1.0.0";
}
