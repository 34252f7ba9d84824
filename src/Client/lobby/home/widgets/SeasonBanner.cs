using System.Net;
using System.Net.Http;
using Engine;
using Engine.UI;

namespace Home;

/// <summary>
/// The season's banner picture: fetched only over http(s) from one of the configured resource
/// hosts (the season reply names the address, so nothing else is trusted), within a time and size
/// limit, kept only when it decodes as a PNG, and shown from a file of the persistent data folder.
/// A refused or failed banner leaves the template's picture. Any thread for the fetch; the sprite
/// is set on the main thread.
/// </summary>
public static class SeasonBanner
{
    public const long MAX_BYTES = 2 * 1024 * 1024;
    public const int MAX_SIDE = 2048;
    public static readonly TimeSpan FETCH_TIME = BoundedFetch.FETCH_TIME;


    /// <summary>The hosts of the configured resource servers.</summary>
    public static IEnumerable<string> ResourceHosts()
    {
        foreach (string url in GameRoot.instance?.constantDefine?.resourceServerUrls ?? Array.Empty<string>())
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out Uri u))
                yield return u.IdnHost;
        }
    }

    /// <summary>Whether a banner address may be fetched: http or https to one of <paramref name="hosts"/>, without user information.</summary>
    public static bool Allowed(string url, IEnumerable<string> hosts, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out uri) || !string.IsNullOrEmpty(uri.UserInfo))
            return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return false;
        string host = uri.IdnHost;
        return hosts.Any(h => string.Equals(h, host, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The bytes of a fetched banner when they are a PNG within the limits; null otherwise.</summary>
    public static byte[] Checked(byte[] bytes) =>
        bytes != null && bytes.Length <= MAX_BYTES && PictureCheck.IsDecodablePng(bytes, MAX_SIDE, out _, out _) ? bytes : null;

    /// <summary>Fetches and checks a banner; null (logged) when refused, failed or not a picture.</summary>
    public static async Task<byte[]> Fetch(string url, IEnumerable<string> hosts, Func<Uri, CancellationToken, Task<byte[]>> fetch = null,
        CancellationToken token = default)
    {
        if (!Allowed(url, hosts, out Uri uri))
        {
            PlatformLog.Warning("season banner refused (not http(s) to a resource host)");
            return null;
        }
        try
        {
            byte[] bytes = Checked(await (fetch ?? ((u, t) => BoundedFetch.Get(u, MAX_BYTES, t)))(uri, token).ConfigureAwait(false));
            if (bytes == null)
                PlatformLog.Warning("season banner is too large or not a picture: " + uri.Host + uri.AbsolutePath);
            return bytes;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            PlatformLog.Warning("season banner fetch failed: " + uri.Host + uri.AbsolutePath + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The sprite of checked banner bytes, through a file of the data folder; null when it cannot be written.</summary>
    public static Sprite SpriteOf(byte[] bytes)
    {
        if (bytes == null || !ImageTexture.TryReadPngSize(bytes, out int w, out int h))
            return null;
        try
        {
            string folder = Path.Combine(Application.persistentDataPath ?? Path.GetTempPath(), "SeasonBanner");
            Directory.CreateDirectory(folder);
            string file = Path.Combine(folder, "banner-" + Guid.NewGuid().ToString("N") + ".png");
            File.WriteAllBytes(file, bytes);
            return new Sprite("banner", new ImageTexture(file, w, h), 0, 0, w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("season banner could not be stored: " + e.Message);
            return null;
        }
    }

}
