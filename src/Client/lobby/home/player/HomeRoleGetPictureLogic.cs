using System.Net;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The head picture cache's rules and files, without widgets. A head is a head-table row id (its
/// built-in picture) or the address of an account picture, fetched once from a configured host
/// (https, or a loopback address for local play), within a size and time limit, kept only when it
/// decodes, and stored as a PNG named by the SHA-256 of the address, written to a temporary file and
/// then renamed so a crash never leaves half a picture. Later runs read the file and fetch nothing.
/// </summary>
public sealed class HeadPictureCache
{
    public const string FOLDER = "ImageCache";

    /// <summary>The largest picture fetched, in bytes.</summary>
    public const long MAX_BYTES = 512 * 1024;

    /// <summary>The widest and tallest picture kept, in pixels.</summary>
    public const int MAX_SIDE = 1024;

    /// <summary>How long one fetch may take.</summary>
    public static readonly TimeSpan FETCH_TIME = BoundedFetch.FETCH_TIME;

    /// <summary>The setting naming the hosts account pictures may come from (besides loopback), in the scene configuration's extras.</summary>
    public const string HOSTS_SETTING = "pictureHosts";


    private readonly HashSet<string> __hosts;
    private readonly Func<Uri, CancellationToken, Task<byte[]>> __fetch;

    /// <param name="folder">the cache folder</param>
    /// <param name="hosts">the host names pictures may be fetched from over https</param>
    /// <param name="fetch">fetches the bytes of an address, null beyond <see cref="MAX_BYTES"/>; the default is a bounded HTTP GET</param>
    public HeadPictureCache(string folder, IEnumerable<string> hosts, Func<Uri, CancellationToken, Task<byte[]>> fetch = null)
    {
        path = folder;
        __hosts = new HashSet<string>(hosts ?? Array.Empty<string>(), StringComparer.OrdinalIgnoreCase);
        __fetch = fetch ?? ((uri, token) => BoundedFetch.Get(uri, MAX_BYTES, token));
    }

    /// <summary>The cache folder.</summary>
    public string path { get; }

    /// <summary>How many fetches were started (tests read that a cached picture needs none).</summary>
    public int fetches => __fetches;

    private int __fetches;

    /// <summary>Whether a head names an address rather than a built-in picture.</summary>
    public static bool IsAddress(string head) => head != null && head.StartsWith("http", StringComparison.Ordinal);

    /// <summary>The cache file of an address: the SHA-256 of its text in hex.</summary>
    public string FileOf(string url) =>
        Path.Combine(path, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url ?? string.Empty))).ToLowerInvariant() + ".png");

    /// <summary>Whether an address may be fetched: https to a configured host, or a loopback address.</summary>
    public bool Allowed(string url, out Uri uri)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri) || !string.IsNullOrEmpty(uri.UserInfo))
            return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return false;
        if (uri.IsLoopback)
            return true;
        return uri.Scheme == Uri.UriSchemeHttps && __hosts.Contains(uri.IdnHost);
    }

    /// <summary>
    /// The cached file of an address: the existing one, or one fetched, checked and written now.
    /// Null (logged) when the address is not allowed, the fetch fails, or the bytes are not a picture
    /// within the limits; nothing is written then.
    /// </summary>
    public async Task<string> FileFor(string url, CancellationToken token = default)
    {
        string file = FileOf(url);
        if (File.Exists(file))
        {
            PlatformLog.Info("getting local image:" + file);
            return file;
        }
        if (!Allowed(url, out Uri uri))
        {
            PlatformLog.Warning("head picture address refused (not https to a configured host): " + Describe(url));
            return null;
        }
        PlatformLog.Info("downloading new image:" + file);
        Interlocked.Increment(ref __fetches);
        byte[] bytes;
        try
        {
            bytes = await __fetch(uri, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            PlatformLog.Warning("head picture fetch failed: " + Describe(url) + ": " + e.Message);
            return null;
        }
        if (bytes == null || bytes.Length > MAX_BYTES)
        {
            PlatformLog.Warning("head picture too large or missing: " + Describe(url));
            return null;
        }
        if (!PictureCheck.IsDecodablePng(bytes, MAX_SIDE, out _, out _))
        {
            PlatformLog.Warning("head picture is not a PNG within " + MAX_SIDE + " pixels that decodes: " + Describe(url));
            return null;
        }
        Directory.CreateDirectory(path);
        string temporary = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            await File.WriteAllBytesAsync(temporary, bytes, token).ConfigureAwait(false);
            File.Move(temporary, file, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            PlatformLog.Warning("head picture could not be stored: " + e.Message);
            TryDelete(temporary);
            return null;
        }
        return file;
    }

    /// <summary>The sprite of a cached file; null when it is not a picture the renderer can show.</summary>
    public static Sprite SpriteOf(string file)
    {
        byte[] header = new byte[24];
        try
        {
            using var stream = File.OpenRead(file);
            if (stream.Read(header, 0, header.Length) < header.Length)
                return null;
        }
        catch (IOException)
        {
            return null;
        }
        if (!ImageTexture.TryReadPngSize(header, out int w, out int h))
            return null;
        return new Sprite(Path.GetFileName(file), new ImageTexture(file, w, h), 0, 0, w, h);
    }

    /// <summary>The built-in picture of a head-table row id; null (logged) when the id names no row.</summary>
    public static string BuiltInPath(string head)
    {
        var table = GameTableManager.Get<HeadDataTable>();
        if (table == null || !int.TryParse(head, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)
            || !table.indexMap.TryGetValue(id, out int index))
        {
            PlatformLog.Warning("head '" + HomeText.Plain(head, 32) + "' names no head picture; the picture stays as it was");
            return null;
        }
        // The built-in pictures are the head table's own, so a head shows as it does everywhere else.
        return table.configs[index].resourceAdress;
    }

    // The address may carry a token of the sign-in service in its query: only its host and path are logged.
    private static string Describe(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri u) ? u.Scheme + "://" + u.Host + u.AbsolutePath : "(not an address)";

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Puts a player's head picture into an image: a head-table id shows its built-in picture, an
/// address the cached account picture (<see cref="HeadPictureCache"/>). One per process, an object of
/// its own made on first use; the image is set on the main thread once the file is ready, and a
/// failed or refused picture leaves the image as it was.
/// </summary>
public class HomeRoleGetPictureLogic : Component
{
    public const string NAME = "HomeRoleGetPictureLogic";

    [ThreadStatic]
    private static HomeRoleGetPictureLogic __instance;

    private readonly List<(Task<string> file, Image image)> __pending = new();

    public HeadPictureCache cache { get; private set; }

    public static HomeRoleGetPictureLogic Instance()
    {
        if (__instance == null || __instance.IsDestroyed)
        {
            var go = new GameObject(NAME);
            __instance = go.AddComponent<HomeRoleGetPictureLogic>();
            string folder = Path.Combine(Application.persistentDataPath ?? Path.GetTempPath(), HeadPictureCache.FOLDER);
            __instance.cache = new HeadPictureCache(folder, ConfiguredHosts());
        }
        return __instance;
    }

    /// <summary>The cache folder.</summary>
    public string path => cache.path;

    /// <summary>Uses another cache (tests: a folder and fetch of their own).</summary>
    public void UseCache(HeadPictureCache other) => cache = other ?? cache;

    public void GetPicture(Image image) => GetPicture(image, GameRoot.instance?.gamePlayer?.HeadImg);

    public void GetPicture(Image image, string head)
    {
        if (image == null)
            return;
        if (!HeadPictureCache.IsAddress(head))
        {
            string builtIn = HeadPictureCache.BuiltInPath(head);
            var sprite = builtIn == null ? null : RewardUi.Sprite(builtIn);
            if (sprite != null)
                image.sprite = sprite;
            return;
        }
        __pending.Add((cache.FileFor(head), image));
    }

    /// <summary>Whether pictures are still on their way.</summary>
    public bool busy => __pending.Count > 0;

    public override void Update()
    {
        for (int i = __pending.Count - 1; i >= 0; i--)
        {
            var (file, image) = __pending[i];
            if (!file.IsCompleted)
                continue;
            __pending.RemoveAt(i);
            string done = file.IsCompletedSuccessfully ? file.Result : null;
            if (done == null || image == null || image.IsDestroyed)
                continue;
            var sprite = HeadPictureCache.SpriteOf(done);
            if (sprite != null)
                image.sprite = sprite;
        }
    }

    private static IEnumerable<string> ConfiguredHosts()
    {
        var define = GameRoot.instance?.constantDefine;
        if (define == null || !define.extra.TryGetValue(HeadPictureCache.HOSTS_SETTING, out var hosts) || hosts.ValueKind != System.Text.Json.JsonValueKind.Array)
            return Array.Empty<string>();
        var list = new List<string>();
        foreach (var h in hosts.EnumerateArray())
        {
            if (h.ValueKind == System.Text.Json.JsonValueKind.String)
                list.Add(h.GetString());
        }
        return list;
    }
}
