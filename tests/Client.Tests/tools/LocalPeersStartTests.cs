using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LocalPeers;

namespace Client.Tests.tools;

/// <summary>The local servers' program when one of its ports is already held by another program.</summary>
public class LocalPeersStartTests
{
    [Theory]
    [InlineData("login")]
    [InlineData("game")]
    [InlineData("resource")]
    [InlineData("battle")]
    [InlineData("store")]
    public async Task ATakenPortIsNamedAndTheProgramEndsWithAnErrorWithoutAStackTrace(string peer)
    {
        var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        // the battle server's port is a UDP one
        using var udpHolder = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        try
        {
            int taken = peer == "battle" ? ((IPEndPoint)udpHolder.Client.LocalEndPoint).Port : ((IPEndPoint)holder.LocalEndpoint).Port;
            string content = Path.Combine(Path.GetTempPath(), "peers-content-" + Guid.NewGuid().ToString("N"));
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LocalPeers.dll"));
            // Every port the system's choice but the one taken: a fixed one may be held by a local server someone runs.
            foreach (string p in new[] { "login", "game", "resource", "battle", "store" })
            {
                start.ArgumentList.Add("--" + p + "-port");
                start.ArgumentList.Add(p == peer ? taken.ToString() : "0");
            }
            start.ArgumentList.Add("--content");
            start.ArgumentList.Add(content);
            // The account store of this run is its own, not the user's.
            start.ArgumentList.Add("--data");
            start.ArgumentList.Add(content + "-data");
            using var process = Process.Start(start);
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(60_000))
            {
                process.Kill(true);
                Assert.Fail("the program kept running with its " + peer + " port taken");
            }
            string error = await stderr;
            Assert.NotEqual(0, process.ExitCode);
            Assert.Contains("the " + peer + " port " + taken + " ", error);
            Assert.DoesNotContain("   at ", error);
            Assert.DoesNotContain("Unhandled", error);
            Assert.DoesNotContain("login server:", await stdout);
            if (Directory.Exists(content + "-data"))
                Directory.Delete(content + "-data", true);
        }
        finally
        {
            holder.Stop();
        }
    }

    [Fact]
    public void AWorldWhosePortIsTakenLeavesNoneOfItsOtherPeersListening()
    {
        var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        // A port the system just handed out and took back, for the game peer that starts first.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int gamePort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        try
        {
            int taken = ((IPEndPoint)holder.LocalEndpoint).Port;
            var error = Assert.Throws<PortInUseException>(() =>
                new LocalWorld("pw", Path.GetTempPath(), gamePort: gamePort, resourcePort: taken, contentFolder: Path.GetTempPath()));
            Assert.Equal(("resource", taken), (error.Peer, error.Port));
            // The game peer that had started is gone again: its port can be taken.
            var again = new TcpListener(IPAddress.Loopback, gamePort);
            again.Start();
            again.Stop();
        }
        finally
        {
            holder.Stop();
        }
    }
}
