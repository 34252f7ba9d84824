/*
 * Exercises loading assets by name through GameTools and AssetBundleManager, and the AssetBundle
 * archive format beneath them. A name such as "ui/common#Panel_Hello" is split at the hash into a
 * bundle and an asset, while a name without a hash is looked up in the content folder. Each
 * loading test builds a ResourceHost, writes bundles to its temporary data folder, and loads a
 * manifest before asking for bundled assets, since the manager answers null until it has one. The
 * archive test works on bytes in memory and needs no host.
 */
using Engine;
using GameUtils;

namespace Client.Tests.foundation.resources;

public class AssetBundleTests
{
    [Fact]
    public void HashNameLoadsTheAssetFromItsBundleAfterTheDependencies()
    {
        // The font bundle is needed twice, by the atlas and by the panel bundle, yet it must load
        // once and before both. The manifest therefore gives one valid order: fonts, atlas, then
        // ui/common.
        using var h = new ResourceHost();
        h.WriteBundle("shared/fonts", ("f", "font"));
        h.WriteBundle("shared/atlas", ("a", "atlas"));
        h.WriteBundle("ui/common", ("Panel_Hello", "hello from the bundle"), ("Other", "other"));
        h.LoadManifest(("ui/common", new[] { "shared/fonts", "shared/atlas" }), ("shared/fonts", new string[0]), ("shared/atlas", new[] { "shared/fonts" }));

        Assert.Equal("hello from the bundle", GameTools.GetResource<string>("ui/common#Panel_Hello"));
        Assert.Equal(new[] { "shared/fonts", "shared/atlas", "ui/common" }, h.Manager.loadedBundleNames);

        // A third piece is ignored; the second names the asset.
        Assert.Equal("other", GameTools.GetResource<string>("ui/common#Other#ignored"));
        // An asset missing from a loaded bundle gives null. The count below stays at 3, so neither
        // the miss nor the repeated requests add another record.
        Assert.Null(GameTools.GetResource<string>("ui/common#Missing"));
        Assert.Equal(3, h.Manager.loadedBundleNames.Count);
    }

    [Fact]
    public void NamesWithoutHashAreBuiltInPathsAndEmptyNamesGiveNothing()
    {
        using var h = new ResourceHost();
        // The file has an extension but the request below leaves it out, so the lookup has to
        // match on the path without ".txt".
        ResourceHost.WriteFile(Path.Combine(h.Content, "UI", "Common", "BagItemDescription.txt"), ResourceHost.Utf8("built in"));
        Assert.Equal("built in", GameTools.GetResource<string>("UI/Common/BagItemDescription"));
        Assert.Null(GameTools.GetResource<string>(""));
        Assert.Null(GameTools.GetResource<string>(null));
        Assert.Null(GameTools.GetResource<string>("UI/Common/Nothing"));
        Assert.False(GameTools.CheckIsAssetBundleResourceName("UI/Common/BagItemDescription"));
        // The check looks at the hash alone. No bundle called "a" exists, and "a#" has an empty
        // asset part, yet both count as bundle names.
        Assert.True(GameTools.CheckIsAssetBundleResourceName("a#b"));
        Assert.True(GameTools.CheckIsAssetBundleResourceName("a#"));
    }

    [Fact]
    public void ImmediateLoadsNeedAManifestAndKeepOneRecordPerBundle()
    {
        using var h = new ResourceHost();
        h.WriteBundle("b1", ("x", "1"));
        // The archive is already on disk here, so the null comes from the missing manifest and not
        // from a missing file.
        Assert.Null(h.Manager.GetResourceImmediate("b1", true));
        Assert.Null(GameTools.GetResource<string>("b1#x"));

        h.LoadManifest(("b1", new string[0]));
        // With false the call only looks up an existing record. The bundle could be loaded at this
        // point, but nothing has loaded it yet, so the answer is null.
        Assert.Null(h.Manager.GetResourceImmediate("b1", false));
        var first = h.Manager.GetResourceImmediate("b1", true);
        Assert.NotNull(first.assetBundle);
        // With the file gone a second read from disk could not succeed, so getting the same object
        // back proves that the record is reused.
        File.Delete(Path.Combine(h.Data, "b1"));
        Assert.Same(first, h.Manager.GetResourceImmediate("b1", true));
        Assert.Same(first, h.Manager.GetResourceImmediate("b1", false));
    }

    [Fact]
    public void ABundleThatFailsToLoadIsRecordedEmptyAndNotTriedAgain()
    {
        using var h = new ResourceHost();
        ResourceHost.WriteFile(Path.Combine(h.Data, "broken"), ResourceHost.Utf8("not an archive"));
        h.LoadManifest(("broken", new string[0]));
        using var log = PlatformLog.Capture();
        // A failed load still returns a record, one whose assetBundle is null. Callers have to
        // check the bundle as well as the record.
        var r = h.Manager.GetResourceImmediate("broken", true);
        Assert.NotNull(r);
        Assert.Null(r.assetBundle);
        Assert.True(log.Contains(LogLevel.Error, "malformed"));
        // A valid archive now replaces the broken one under the same name. The request still gives
        // null because the empty record answers it before the disk is read.
        h.WriteBundle("broken", ("x", "fixed"));
        Assert.Null(GameTools.GetResource<string>("broken#x"));
    }

    [Fact]
    public void AManifestThatCannotBeReadLeavesTheManagerAsItWas()
    {
        using var h = new ResourceHost();
        h.WriteBundle("b1", ("x", "1"));
        h.LoadManifest(("b1", new string[0]));
        ResourceHost.WriteFile(Path.Combine(h.Data, "Bad"), ResourceHost.Utf8("junk"));
        // One manifest is unreadable and the other does not exist. Bundle b1 has not been
        // requested before this, so loading it afterwards needs the first manifest to be still in
        // place, not just a cached record.
        h.Manager.InitAssetManifest("Bad");
        h.Manager.InitAssetManifest("Missing");
        Assert.Equal("1", GameTools.GetResource<string>("b1#x"));
    }

    /// <summary>
    /// The cases cover a plain climb, a climb hidden behind a folder, a rooted path, backslashes, a
    /// drive letter and an empty segment. The second one, a/../../outside, goes down one level and
    /// up two, which ends beside the data folder.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/tmp/outside")]
    [InlineData("a\\..\\..\\outside")]
    [InlineData("C:/outside")]
    [InlineData("a//b")]
    public void BundleNamesThatLeaveTheDataFolderAreRefused(string name)
    {
        using var h = new ResourceHost();
        // A real bundle sits just outside the data folder: it must never be read through the manifest.
        h.WriteBundle("../outside", ("x", "escaped"));
        h.WriteBundle("ui/ok", ("x", "fine"));
        // The refused name is listed as a dependency of a good bundle, so one request covers both
        // rules: the name is turned away and ui/ok still loads.
        h.LoadManifest(("ui/ok", new[] { name }));
        using var log = PlatformLog.Capture();
        Assert.Equal("fine", GameTools.GetResource<string>("ui/ok#x"));
        Assert.Null(GameTools.GetResource<string>(name + "#x"));
        // A refusal leaves a record without a bundle, just as a broken archive does, so a lookup
        // with false finds it.
        Assert.Null(h.Manager.GetResourceImmediate(name, false).assetBundle);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("refused") && l.Line.Contains(name));
    }

    [Fact]
    public void AsyncRequestsAreServedInOrderByOneRoutineAndAFailureDoesNotStallTheQueue()
    {
        using var h = new ResourceHost();
        h.WriteBundle("dep", ("d", "dep"));
        h.WriteBundle("b1", ("x", "one"));
        h.WriteBundle("b2", ("y", "two"));
        // The manifest knows "gone" but no archive is written for it, which makes its load fail in
        // the middle of the queue.
        h.LoadManifest(("b1", new[] { "dep" }), ("b2", new[] { "dep" }), ("gone", new string[0]));
        var calls = new List<string>();
        h.Manager.GetResourceAsync<string>("b1", "x", a => calls.Add("1:" + a));
        h.Manager.GetResourceAsync<string>("gone", "x", a => calls.Add("gone:" + (a ?? "none")));
        h.Manager.GetResourceAsync<string>("b2", "y", a => calls.Add("2:" + a));
        h.Manager.GetResourceAsync<string>("b1", "missing", a => calls.Add("missing:" + (a ?? "none")));
        // No callback runs inside the request call or in the first frame, so callers can rely on
        // finishing their own setup first.
        Assert.Empty(calls);
        h.Frames();
        Assert.Empty(calls);
        for (int i = 0; i < 30 && calls.Count < 4; i++)
            h.Frames();
        Assert.Equal(new[] { "1:one", "gone:none", "2:two", "missing:none" }, calls);
        // Here dep appears once although b1 and b2 both need it, and "gone" keeps its place
        // because failed loads are recorded too.
        Assert.Equal(new[] { "dep", "b1", "gone", "b2" }, h.Manager.loadedBundleNames);

        // The routine has ended; a new request starts a new one.
        h.Manager.GetResourceAsync<string>("b2", "y", a => calls.Add("again:" + a));
        for (int i = 0; i < 5; i++)
            h.Frames();
        Assert.Equal("again:two", calls[^1]);
    }

    [Fact]
    public void ArchivesRoundTripAndDamagedOnesAreRefused()
    {
        // The entries cover a short asset, a non-ASCII name with no content, and one long enough
        // that its length needs more than one byte.
        var assets = new[]
        {
            new KeyValuePair<string, byte[]>("a", new byte[] { 1, 2, 3 }),
            new KeyValuePair<string, byte[]>("UI/窗口", new byte[0]),
            new KeyValuePair<string, byte[]>("big", Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray()),
        };
        // The cuts taken from these bytes below step by 1 + cut / 8, giving 0 to 8 one at a time,
        // then 10, 12, 14, 16, 19 and so on. The start of the archive is tested closely and the
        // long asset data more sparsely.
        byte[] bytes = AssetBundle.Build(assets);
        using var log = PlatformLog.Capture();
        var bundle = AssetBundle.LoadFromMemory(bytes, "t");
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<byte[]>("a"));
        Assert.Empty(bundle.LoadAsset<byte[]>("UI/窗口"));
        Assert.Equal(5000, bundle.LoadAsset<TextAsset>("big").bytes.Length);

        // Every cut is refused, as is trailing data and a duplicated entry.
        for (int cut = 0; cut < bytes.Length; cut += 1 + cut / 8)
            Assert.Null(AssetBundle.LoadFromMemory(bytes.AsSpan(0, cut).ToArray(), "cut"));
        Assert.Null(AssetBundle.LoadFromMemory(bytes.Concat(new byte[] { 0 }).ToArray(), "trailing"));
        // Build accepts two entries with the same name, so it is the reader that has to reject
        // them.
        var dup = AssetBundle.Build(new[] { assets[0], assets[0] });
        Assert.Null(AssetBundle.LoadFromMemory(dup, "dup"));

        // Random damage never throws: it parses or is refused.
        var rng = new Random(1234);
        for (int i = 0; i < 300; i++)
        {
            var copy = (byte[])bytes.Clone();
            // Flips a single bit in a fresh copy. The fixed seed makes the damage repeatable, and
            // the result is discarded because the test only needs the call to return without
            // throwing.
            copy[rng.Next(copy.Length)] ^= (byte)(1 << rng.Next(8));
            _ = AssetBundle.LoadFromMemory(copy, "flip");
        }
    }
}
