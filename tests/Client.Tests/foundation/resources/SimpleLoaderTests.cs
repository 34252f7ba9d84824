/*
 * Runs SimpleLoader against a real HTTP server on the loopback address. LoopbackFileServer answers
 * requests on a background task while the test thread steps engine frames, which is how the loader
 * makes progress. The loader is filled with AddUrl, started once, reports each request by its
 * index and finally calls loadAllComplete; Clear makes it ready for another run.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Client.Tests.foundation.resources;

/// <summary>A file server on 127.0.0.1 that serves a fixed set of paths and answers 404 otherwise.</summary>
internal sealed class LoopbackFileServer : IDisposable
{
    private readonly HttpListener listener = new HttpListener();
    private readonly Dictionary<string, byte[]> files;

    public LoopbackFileServer(Dictionary<string, string> files)
    {
        this.files = files.ToDictionary(kv => kv.Key, kv => Encoding.UTF8.GetBytes(kv.Value));
        // Port 0 asks the system for a free port, but the probe has to release it before the
        // listener can bind, and another process may take it in between. Attempts 0 to 4 retry
        // with a new port; a failure on attempt 5 is thrown.
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = "http://127.0.0.1:" + port + "/";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(BaseUrl);
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        _ = Serve();
    }

    public string BaseUrl { get; }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                // Stopping the listener makes this pending wait throw, and the catch below turns
                // that into the normal end of the loop.
                ctx = await listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // The keys are written without a leading slash, so "/a.txt" has to become "a.txt"
            // before the lookup.
            string path = ctx.Request.Url.AbsolutePath.TrimStart('/');
            if (files.TryGetValue(path, out var body))
            {
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body);
            }
            else
            {
                ctx.Response.StatusCode = 404;
            }
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}

public class SimpleLoaderTests
{
    private static void RunUntil(ResourceHost h, Func<bool> done)
    {
        // The replies come over real sockets, so the limit is 20 seconds of clock time rather than
        // a number of frames, with a short sleep to let the server work.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            h.Frames();
            Thread.Sleep(1);
        }
        Assert.True(done(), "the downloads did not finish");
    }

    [Fact]
    public void RequestsRunInOrderAndOnlyTheLastErrorReachesTheEnd()
    {
        using var server = new LoopbackFileServer(new Dictionary<string, string> { ["a.txt"] = "first", ["c.txt"] = "third" });
        using var h = new ResourceHost();
        var loader = SimpleLoader.CreateSimpleLoader();
        Assert.Equal("SimpleLoader", loader.GameObject.Name);
        // Starting with an empty queue is refused.
        Assert.False(loader.StartDownload());
        var events = new List<string>();
        loader.loadOK = (i, r, l) => events.Add("ok" + i + ":" + r.text);
        loader.loadError = (i, r, l) => events.Add("error" + i);
        loader.loadProgress = (i, r, l) => Assert.Same(loader, l);
        loader.loadAllComplete = (l, error) => events.Add("all:" + (error ?? "none"));
        Assert.True(loader.AddUrl(server.BaseUrl + "a.txt", false));
        Assert.True(loader.AddUrl(server.BaseUrl + "missing.txt", false));
        Assert.True(loader.AddUrl(server.BaseUrl + "c.txt", true));
        Assert.True(loader.StartDownload());
        // Once running, the loader accepts neither another address nor a second start.
        Assert.False(loader.AddUrl(server.BaseUrl + "late.txt", false));
        Assert.False(loader.StartDownload());
        RunUntil(h, () => events.Count == 4);
        // The run ends with "none" although request 1 failed, because the final error is that of
        // the last request, and request 2 succeeded.
        Assert.Equal(new[] { "ok0:first", "error1", "ok2:third", "all:none" }, events);
        Assert.False(loader.isRunning);
        Assert.Contains("404", loader.GetWWWData(1).error);
        // Request 2 was added with true and its data is gone after the run, while request 1, added
        // with false, can still be read.
        Assert.Null(loader.GetWWWData(2));

        // Cleared, the loader can run again; a failing last request's text reaches the end.
        loader.Clear();
        Assert.Null(loader.loadOK);
        // Null is a real result meaning no error, so a marker text is needed to tell that the
        // callback has not run yet.
        string final = "unset";
        loader.loadAllComplete = (l, error) => final = error;
        loader.AddUrl(server.BaseUrl + "nope", false);
        // This address is refused without a download. Coming after a 404, it shows that the text
        // of the last failure is the one passed on.
        loader.AddUrl("file:///etc/passwd", false);
        Assert.True(loader.StartDownload());
        RunUntil(h, () => final != "unset");
        Assert.Contains("not an http address", final);
    }
}
