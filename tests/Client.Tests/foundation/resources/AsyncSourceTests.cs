/*
 * Checks the layers that deliver assets over several frames: AsyncSource with its queue and
 * handler, the ResourceLoadAsync wrapper, and the timed release in ResourcesUtils. An AsyncSource
 * is created for an owner component, given a handler and then fed names. Its results arrive as
 * ResourceHost runs frames, unless the static IsAsyncLoad switch is off, in which case they arrive
 * within the call.
 */
using Engine;
using GameUtils;

namespace Client.Tests.foundation.resources;

public class AsyncSourceTests
{
    private sealed class Owner : Component
    {
    }

    /// <summary>
    /// The three bundles hold an asset of the same name and content, so a test can tell them apart
    /// only by object identity.
    /// </summary>
    private static ResourceHost WithThreeBundles()
    {
        var h = new ResourceHost();
        h.WriteBundle("m1", ("Model", "{\"root\":{}}"));
        h.WriteBundle("m2", ("Model", "{\"root\":{}}"));
        h.WriteBundle("m3", ("Model", "{\"root\":{}}"));
        h.LoadManifest(("m1", new string[0]), ("m2", new string[0]), ("m3", new string[0]));
        return h;
    }

    [Fact]
    public void ThreeQueuedNamesLoadInOrderAndOnlyTheLastIsReportedOnce()
    {
        using var h = WithThreeBundles();
        var owner = new GameObject("view").AddComponent<Owner>();
        var source = new AsyncSource(owner);
        var reported = new List<object>();
        source.loadCompleteHandler = a => reported.Add(a);
        source.LoadRes("m1#Model");
        source.LoadRes("m2#Model");
        source.LoadRes("m3#Model");
        // The loop is bounded so that a stuck queue fails the assertions below instead of hanging
        // the run.
        for (int i = 0; i < 40 && source.pendingCount > 0; i++)
            h.Frames();
        // All three bundles load, in request order, even though the handler hears about the last
        // one alone.
        Assert.Equal(new[] { "m1", "m2", "m3" }, h.Manager.loadedBundleNames.Where(n => n.StartsWith("m")));
        var asset = Assert.IsType<WindowTemplate>(Assert.Single(reported));
        Assert.Equal("Model", asset.name);
        // The name "Model" fits all three bundles, so comparing the object with the one held by m3
        // is what proves which was reported.
        Assert.Same(h.Manager.GetResourceImmediate("m3", false).assetBundle.LoadAsset<WindowTemplate>("Model"), asset);
        h.Frames(5);
        Assert.Single(reported);
    }

    [Fact]
    public void ImmediateModeReportsWithinTheCallAndDestroyDropsAPendingResult()
    {
        using var h = WithThreeBundles();
        var owner = new GameObject("view").AddComponent<Owner>();
        var reported = new List<object>();
        // The switch is static and outlives this test, so its value is saved here and put back in
        // the finally block even when an assertion fails.
        bool before = AsyncSource.IsAsyncLoad;
        try
        {
            AsyncSource.IsAsyncLoad = false;
            var now = new AsyncSource(owner) { loadCompleteHandler = a => reported.Add(a) };
            now.LoadRes("m1#Model");
            Assert.Single(reported);
        }
        finally
        {
            AsyncSource.IsAsyncLoad = before;
        }
        Assert.True(AsyncSource.IsAsyncLoad);

        var later = new AsyncSource(owner) { loadCompleteHandler = a => reported.Add(a) };
        later.LoadRes("m2#Model");
        // Destroy comes before any frame has run, so the m2 request is still pending. Neither it
        // nor the m3 request made afterwards may reach the handler, which leaves the single report
        // from the immediate load.
        later.Destroy();
        later.LoadRes("m3#Model");
        h.Frames(10);
        Assert.Single(reported);
    }

    [Fact]
    public void BuiltInNamesLoadOverFramesOnTheOwner()
    {
        using var h = new ResourceHost();
        ResourceHost.WriteFile(Path.Combine(h.Content, "Effects", "Hit.json"), ResourceHost.Utf8("{\"root\":{}}"));
        var owner = new GameObject("view").AddComponent<Owner>();
        var reported = new List<object>();
        var source = new AsyncSource(owner) { loadCompleteHandler = a => reported.Add(a) };
        source.LoadRes("Effects/Hit");
        Assert.Empty(reported);
        h.Frames(3);
        // A built-in asset is named by its whole path, "Effects/Hit", whereas a bundled one
        // carries just the part after the hash.
        Assert.Equal("Effects/Hit", Assert.IsType<WindowTemplate>(Assert.Single(reported)).name);
    }

    [Fact]
    public void ResourceLoadAsyncWrapsItsOperationOrReportsDefaults()
    {
        using var h = new ResourceHost();
        ResourceHost.WriteFile(Path.Combine(h.Content, "T.txt"), ResourceHost.Utf8("t"));
        // Without an operation to wrap, the object answers with fixed defaults. It never counts as
        // done here, so waiting on isDone would not end.
        var none = new ResourceLoadAsync(false, null);
        Assert.Equal((null, true, false, 0, 0f), (none.asset, none.allowSceneActivation, none.isDone, none.priority, none.progress));

        var load = GameTools.LoadResourceAsync<string>("T");
        Assert.False(load.isDone);
        h.Frames();
        Assert.True(load.isDone);
        Assert.Equal("t", load.asset);
        Assert.Equal(1f, load.progress);

        // A missing bundle file still completes, with a null asset, so waiting code moves on.
        var bundleFile = new ResourceLoadAsync(true, AssetBundle.LoadFromFileAsync(Path.Combine(h.Data, "none")));
        h.Frames();
        Assert.True(bundleFile.isDone);
        Assert.Null(bundleFile.asset);
    }

    [Fact]
    public void UnusedAssetsAreReleasedOnceTheIntervalIsReached()
    {
        using var h = new ResourceHost();
        var u = new ResourcesUtils();
        // The counter is static and may already be above zero, so the test compares against its
        // starting value.
        int start = BuiltinResources.UnloadRequests;
        u.UnResources(20f, 60f);
        // The total is now 20 + 39.5 = 59.5, just under the interval of 60. The next 0.5 reaches
        // it exactly, which is enough to release and reset.
        u.UnResources(39.5f, 60f);
        Assert.Equal(start, BuiltinResources.UnloadRequests);
        u.UnResources(0.5f, 60f);
        Assert.Equal(start + 1, BuiltinResources.UnloadRequests);
        Assert.Equal(0f, u.TotalTime);
        // A single step of 100 passes the interval once: one request is made, and the 40 left over
        // is dropped rather than carried on.
        u.UnResources(100f, 60f);
        Assert.Equal(start + 2, BuiltinResources.UnloadRequests);
        Assert.Equal(0f, u.TotalTime);
    }
}
