using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using LocalPeers;
using Common;
using Login;

/// <summary>
/// A scripted run of the client on the window, in this process, against local servers on ephemeral
/// ports: the frame and update times and the CPU of each stretch of the road to the lobby.
/// </summary>
internal static class Road
{
    public static int Run(double idleSeconds)
    {
        PlatformLog.WriteToConsole = false;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        string root = Path.Combine(Path.GetTempPath(), "startup-timer-road-" + Guid.NewGuid().ToString("N"));
        string resources = Path.Combine(root, "served");
        ResourcePeer.BuildFolder(Path.Combine(content, "ResourceOutput"), resources);
        string guestPassword = LocalWorldSetup.GuestPasswordOf(content);
        using var peers = new LocalWorld(guestPassword, resources, 0, 0, 0, content) { GuideStep = 0 };
        var host = WindowHost.TryOpen(new EngineOptions
        {
            DataFolder = Path.Combine(root, "data"),
            ContentFolder = content,
            Version = ClientVersion.Current,
        }, out _, out string whyNot);
        if (host == null)
        {
            Console.Error.WriteLine(whyNot);
            return 1;
        }
        try
        {
            var config = SceneConfiguration.Load(Path.Combine(content, "config", "scene.json"));
            config.loginServers[0] = peers.Login.Url;
            config.resourceServers[0] = peers.Resources.BaseUrl;
            config.connectPort = peers.Game.Port;
            config.extra ??= new Dictionary<string, JsonElement>();
            config.extra["guestPassword"] = JsonSerializer.SerializeToElement(guestPassword);
            var stretch = new Stretch(host);
            var client = ClientStart.Build(host, config);
            LoginMainPannel Panel() => (client.GetGameStateSystem(GameState.GAME_LOGIN) as LoginSystem)?.mainPannel;
            bool Active(GameObject go) => go != null && !go.IsDestroyed && go.ActiveSelf;

            // The first frame's work shows in the second frame's duration.
            int frame = 0;
            stretch.Until(() => ++frame > 2, "first frame and the one after");
            stretch.Until(() => Panel() != null && Active(Panel().panelLoginSelect), "then to the account choice");
            // The message warm-up runs on a pool thread meanwhile.
            stretch.For(5.0, "first 5 s at the account choice");
            stretch.For(idleSeconds, "idle at the account choice");
            Panel().OnQuickLoginClick();
            stretch.Until(() => Active(Panel().enterGame), "guest login to the enter-game button");
            Panel().OnEnterGame();
            stretch.Until(() => client.currentState == GameState.GAME_HOME, "entering the lobby");
            stretch.For(1.0, "first second in the lobby");
            stretch.For(idleSeconds, "idle in the lobby");
            host.Shutdown();
        }
        finally
        {
            host.Dispose();
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    /// <summary>Runs frames for one stretch and prints its frame readings and CPU use.</summary>
    private sealed class Stretch
    {
        private readonly EngineHost host;

        public Stretch(EngineHost host)
        {
            this.host = host;
        }

        public void Until(Func<bool> done, string what) => Measure(what, () => !done(), 60);

        public void For(double seconds, string what)
        {
            long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            Measure(what, () => Stopwatch.GetTimestamp() < end, seconds + 30);
        }

        private void Measure(string what, Func<bool> more, double limitSeconds)
        {
            var process = Process.GetCurrentProcess();
            var cpu0 = process.TotalProcessorTime;
            long wall0 = Stopwatch.GetTimestamp();
            int frames = 0;
            double frameSum = 0, frameWorst = 0, updateSum = 0, updateWorst = 0;
            var times = host.World.FrameTimes;
            while (more())
            {
                if (Stopwatch.GetElapsedTime(wall0).TotalSeconds > limitSeconds)
                    throw new TimeoutException("timed out: " + what);
                if (host.QuitRequested || host.Backend.CloseRequested)
                    throw new InvalidOperationException("the client quit during: " + what);
                host.RunFrame();
                frames++;
                var f = times.Frame.Last;
                var u = times.Update.Last;
                frameSum += f;
                updateSum += u;
                frameWorst = Math.Max(frameWorst, f);
                updateWorst = Math.Max(updateWorst, u);
            }
            process.Refresh();
            double wall = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
            double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds / Math.Max(wall, 1e-9);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,-40} {1,5} frames in {2,6:0.00} s  frame mean {3,5:0.0} worst {4,6:0.0} ms  update mean {5,5:0.0} worst {6,6:0.0} ms  cpu {7,5:0.0}%",
                what, frames, wall, frames > 0 ? frameSum / frames * 1000 : 0, frameWorst * 1000, frames > 0 ? updateSum / frames * 1000 : 0, updateWorst * 1000, cpu * 100));
        }
    }
}
