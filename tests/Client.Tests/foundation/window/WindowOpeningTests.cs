using System.Diagnostics;
using System.Text.Json.Nodes;
using LocalPeers;
using Raylib_cs;

namespace Client.Tests.foundation.window;

/// <summary>
/// The game as its own process starts it: the window and its GL context are made on a thread of their
/// own while the scene is built and first updated, and the context is taken over at the first present.
/// The login it draws must be the one drawn when the window opens first on the frame thread.
/// </summary>
public class WindowOpeningTests
{
    [SkippableFact]
    public void TheLoginDrawnOnAWindowOpenedOnItsOwnThreadIsTheOneDrawnOnAWindowOpenedInline()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (DISPLAY is unset): run under xvfb-run");
        string root = Path.Combine(Path.GetTempPath(), "window-opening-" + Guid.NewGuid().ToString("N"));
        try
        {
            string game = Path.Combine(root, "game");
            string served = Path.Combine(root, "served");
            ResourcePeer.BuildFolder(Path.Combine(AppContext.BaseDirectory, "content", "ResourceOutput"), served);
            using var resources = new ResourcePeer(served);
            CopyGame(game, resources.BaseUrl);

            var (inline, iw, ih) = Shoot(game, Path.Combine(root, "inline"), "--window-inline");
            var (opened, ow, oh) = Shoot(game, Path.Combine(root, "background"));

            Assert.Equal((iw, ih), (ow, oh));
            Assert.Equal((1136, 640), (ow, oh));
            int changed = WindowPixels.Changed(inline, opened, ow, oh, 0, 0, ow, oh);
            Assert.True(changed <= ow * oh / 200, changed + " pixels differ between the two windows' login screens");
            // Not two blank frames alike: the login screen has its backdrop, panel and texts.
            var colours = new HashSet<int>();
            for (int i = 0; i < opened.Length; i += 4)
                colours.Add(opened[i] << 16 | opened[i + 1] << 8 | opened[i + 2]);
            Assert.True(colours.Count > 50, "the login screen drew an almost blank frame (" + colours.Count + " colours)");
        }
        finally
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [SkippableFact]
    public void AResourceServerThatNeverAnswersHoldsTheFirstFrameNoLongerThanTheWindowsOpening()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (DISPLAY is unset): run under xvfb-run");
        string root = Path.Combine(Path.GetTempPath(), "window-opening-" + Guid.NewGuid().ToString("N"));
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var held = new System.Collections.Concurrent.ConcurrentQueue<System.Net.Sockets.TcpClient>();
        // Takes every request and answers none: the game's own time limit (30 s) would close them.
        _ = Task.Run(async () =>
        {
            while (true)
                held.Enqueue(await silent.AcceptTcpClientAsync());
        });
        Process p = null;
        try
        {
            string game = Path.Combine(root, "game");
            CopyGame(game, "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port + "/resources/");
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(Path.Combine(game, "Client.dll"));
            foreach (var a in new[] { "--frame-report", "--data", Path.Combine(root, "data") })
                info.ArgumentList.Add(a);
            p = Process.Start(info);
            _ = p.StandardError.ReadToEndAsync();
            string line;
            while ((line = p.StandardOutput.ReadLine()) != null && line != "[frames] first frame presented")
            {
            }
            Assert.True(line != null, "the game ended without presenting a frame");
            long deadline = Environment.TickCount64 + 60_000;
            while (held.IsEmpty && Environment.TickCount64 < deadline)
                Thread.Sleep(10);
            Assert.False(held.IsEmpty, "the resource list was never asked for");
            // The list asked for once: the first frame waited beside the window's opening, not for
            // the answer (given up after its time limit, it is asked for again).
            Assert.Single(held);
        }
        finally
        {
            if (p != null && !p.HasExited)
                p.Kill(true);
            p?.WaitForExit();
            p?.Dispose();
            foreach (var c in held)
                c.Dispose();
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [SkippableFact]
    public void WithoutADisplayTheGameSaysWhyItsWindowCannotStartInsteadOfCrashing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is named by DISPLAY on Linux");
        string data = Path.Combine(Path.GetTempPath(), "no-display-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Client.dll"));
        info.ArgumentList.Add("--data");
        info.ArgumentList.Add(data);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        try
        {
            using var p = Process.Start(info);
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(1, p.ExitCode);
            Assert.Contains("the game window could not start: no display", err.Result);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }

    /// <summary>The game's build from beside the tests, its scene set naming this test's resource server.</summary>
    private static void CopyGame(string game, string resourceUrl)
    {
        string from = AppContext.BaseDirectory;
        Directory.CreateDirectory(game);
        foreach (var name in new[] { "Client.dll", "Client.deps.json", "Client.runtimeconfig.json", "Engine.dll", "Raylib-cs.dll", "protobuf-net.dll", "protobuf-net.Core.dll", "System.Security.Cryptography.ProtectedData.dll" })
            File.Copy(Path.Combine(from, name), Path.Combine(game, name));
        CopyFolder(Path.Combine(from, "runtimes", "linux-x64"), Path.Combine(game, "runtimes", "linux-x64"));
        CopyFolder(Path.Combine(from, "content"), Path.Combine(game, "content"));
        string scene = Path.Combine(game, "content", "config", "scene.json");
        var json = JsonNode.Parse(File.ReadAllText(scene));
        json["resourceServers"][0] = resourceUrl;
        File.WriteAllText(scene, json.ToJsonString());
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>Runs the game on a fresh data folder until its login has settled, and reads back its last frame.</summary>
    private static (byte[] Rgba, int Width, int Height) Shoot(string game, string folder, string option = null)
    {
        Directory.CreateDirectory(folder);
        string shot = Path.Combine(folder, "login.png");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(game, "Client.dll"));
        // Shot a second after the account choice is drawn, however long the resource check takes on a
        // loaded machine; the frame cap only ends a start that never gets there.
        foreach (var a in new[] { "--frames-after-login", "30", "--frames", "100000", "--frame-report", "--screenshot", shot, "--data", Path.Combine(folder, "data") })
            info.ArgumentList.Add(a);
        if (option != null)
            info.ArgumentList.Add(option);
        using var p = Process.Start(info);
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "the game ended with " + p.ExitCode + ": " + err.Result);
        Assert.True(output.Contains("[frames] login settled"), "the login never settled; " + err.Result);
        Assert.True(File.Exists(shot), "no screenshot; " + err.Result);
        var image = Raylib.LoadImage(shot);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            }
            return (bytes, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
