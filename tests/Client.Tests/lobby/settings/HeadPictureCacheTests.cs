/*
 * Checks HeadPictureCache against a real folder on disk and a fetch function supplied by the test,
 * so no network is used. FileFor is the main path: it checks the address, fetches the bytes, and
 * writes a file only if they are an acceptable picture, returning null otherwise. Each test gets
 * its own folder, which does not exist at the start, so its absence afterwards shows that nothing
 * was written.
 */
using Home;

namespace Client.Tests.lobby.settings;

/// <summary>
/// The head picture cache: which addresses it fetches, how it names and writes its files, and what
/// it refuses (oversized or undecodable pictures, no file written), with a scripted fetch.
/// </summary>
public sealed class HeadPictureCacheTests : IDisposable
{
    /// <summary>
    /// The random parent keeps tests apart; the cache is given the folder below it, and Dispose
    /// deletes the parent with all it holds.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bugheroes-heads-" + Guid.NewGuid().ToString("N"), HeadPictureCache.FOLDER);

    private static byte[] Png => File.ReadAllBytes(Path.Combine(ClientTestHost.ShippedContent, "Head", "Default.png"));

    public void Dispose()
    {
        try
        {
            // Tests that write nothing never create the folder. Deleting it then throws
            // DirectoryNotFoundException, which is an IOException and is ignored below.
            Directory.Delete(Path.GetDirectoryName(folder)!, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The address is noted before the body is asked for, so a fetch is recorded even if the body
    /// throws. The body is a function, so it runs only when a fetch takes place.
    /// </summary>
    private HeadPictureCache Cache(Func<byte[]> body, List<Uri> asked = null) =>
        new(folder, new[] { "pictures.example.org" }, (uri, _) =>
        {
            asked?.Add(uri);
            return Task.FromResult(body());
        });

    [Theory]
    [InlineData("https://pictures.example.org/a.png", true)]
    [InlineData("http://pictures.example.org/a.png", false)]     // plain http to a real host
    [InlineData("https://elsewhere.example.org/a.png", false)]   // a host not configured
    [InlineData("http://127.0.0.1:18201/a.png", true)]            // loopback for local play
    [InlineData("http://localhost/a.png", true)]
    [InlineData("https://user:pw@pictures.example.org/a.png", false)]
    [InlineData("ftp://127.0.0.1/a.png", false)]
    [InlineData("httpfoo", false)]
    public void OnlyHttpsToConfiguredHostsOrLoopbackIsFetched(string url, bool allowed) =>
        Assert.Equal(allowed, Cache(() => Png).Allowed(url, out _));

    [Fact]
    public void FilesAreNamedByTheAddressesSha256SoSimilarAddressesDoNotShare()
    {
        var cache = Cache(() => Png);
        // Aa and BB share the same value under the common times-31 string hash: 65 * 31 + 97 and
        // 66 * 31 + 66 are both 2112. File names built on such a hash would collide.
        string a = Path.GetFileNameWithoutExtension(cache.FileOf("http://127.0.0.1/Aa"));
        string b = Path.GetFileNameWithoutExtension(cache.FileOf("http://127.0.0.1/BB"));
        // SHA-256 gives 32 bytes, written as 64 hex digits.
        Assert.Equal(64, a.Length);
        Assert.NotEqual(a, b);
        // A second cache gives the same name, which is what lets a later run find the file.
        Assert.Equal(a, Path.GetFileNameWithoutExtension(Cache(() => Png).FileOf("http://127.0.0.1/Aa")));
    }

    [Fact]
    public async Task TheFirstRequestFetchesAndWritesOneFileAndALaterRunReadsItWithoutFetching()
    {
        const string url = "http://127.0.0.1:1/me.png";
        var asked = new List<Uri>();
        Assert.False(Directory.Exists(folder));
        string file = await Cache(() => Png, asked).FileFor(url);
        Assert.NotNull(file);
        Assert.Single(asked);
        Assert.Equal(Png, File.ReadAllBytes(file));
        Assert.Equal(new[] { file }, Directory.GetFiles(folder));   // no temporary file left

        // Stands for a new run over the same folder; its body throws, so a fetch could not pass
        // unnoticed.
        var later = Cache(() => throw new InvalidOperationException("fetched again"));
        Assert.Equal(file, await later.FileFor(url));
        Assert.Equal(0, later.fetches);
        Assert.NotNull(HeadPictureCache.SpriteOf(file));
    }

    public static TheoryData<string, byte[]> Refused()
    {
        byte[] png = Png;
        byte[] broken = (byte[])png.Clone();
        // Keeps the first 40 bytes, which cover the PNG signature and header chunk, and the last
        // 12, the closing chunk. The size still reads correctly, and only decoding the picture
        // data can fail.
        for (int i = 40; i < broken.Length - 12; i++)
            broken[i] = 0x5A;
        return new TheoryData<string, byte[]>
        {
            { "oversized", new byte[HeadPictureCache.MAX_BYTES + 1] },
            { "undecodable body behind a good header", broken },
            { "not a picture", System.Text.Encoding.ASCII.GetBytes("<html>sign in</html>") },
            { "no body", null },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task AnOversizedOrUndecodablePictureWritesNothing(string what, byte[] body)
    {
        string file = await Cache(() => body).FileFor("http://127.0.0.1:1/bad.png");
        Assert.True(file == null, what);
        // The folder may exist as long as it is empty; a leftover temporary file would fail here
        // too.
        Assert.False(Directory.Exists(folder) && Directory.GetFiles(folder).Length > 0, what);
    }

    [Fact]
    public async Task ARefusedAddressIsNeverFetched()
    {
        var asked = new List<Uri>();
        // The host is on the configured list, so it is the plain http that gets the address
        // refused.
        Assert.Null(await Cache(() => Png, asked).FileFor("http://pictures.example.org/a.png"));
        Assert.Empty(asked);
    }

    [Fact]
    public async Task AFailedFetchLeavesNoFile()
    {
        // The list of hosts can be null here because a loopback address does not depend on it. The
        // failure arrives as a faulted task, and FileFor turns it into null instead of throwing.
        var cache = new HeadPictureCache(folder, null, (_, _) => Task.FromException<byte[]>(new HttpRequestException("refused")));
        Assert.Null(await cache.FileFor("http://127.0.0.1:1/x.png"));
        Assert.False(Directory.Exists(folder));
    }
}
