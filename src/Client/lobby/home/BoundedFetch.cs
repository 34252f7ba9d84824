using System.Net;
using System.Net.Http;

namespace Home;

/// <summary>
/// A GET of a picture the lobby shows from an address it was given: one client without redirects,
/// a time limit and a byte limit, so a slow or endless answer can neither hang nor fill memory.
/// </summary>
public static class BoundedFetch
{
    public static readonly TimeSpan FETCH_TIME = TimeSpan.FromSeconds(10);

    private static readonly HttpClient Http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = FETCH_TIME };

    /// <summary>The answer's bytes; null when they run past <paramref name="maxBytes"/>; throws on a status other than 200.</summary>
    public static async Task<byte[]> Get(Uri uri, long maxBytes, CancellationToken token)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(token);
        cancel.CancelAfter(FETCH_TIME);
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
            throw new HttpRequestException("HTTP " + (int)response.StatusCode);
        if (response.Content.Headers.ContentLength > maxBytes)
            return null;
        using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        using var body = new MemoryStream();
        byte[] buffer = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(buffer, cancel.Token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > maxBytes)
                return null;
            body.Write(buffer, 0, n);
        }
        return body.ToArray();
    }
}
