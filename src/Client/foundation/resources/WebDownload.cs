/*
 * Starts the request in the constructor and exposes its state through properties for polling.
 * Fetch turns the failures it catches into an error text, so the finished task carries either a
 * body or an error. A refused address gives an already completed task and is polled like any
 * other.
 */
using System.Net.Http;
using Engine;

namespace Common;

/// <summary>
/// One HTTP GET that runs in the background and is polled once per frame. Only http and https
/// addresses are fetched. The body is kept in memory (bounded). Poll from the main thread.
/// </summary>
public sealed class WebDownload : IAsyncOperation, IDisposable
{
    public const long MaxBodyBytes = 256L * 1024 * 1024;
    /// <summary>
    /// Shared by all downloads. GetAsync below completes at the headers, so the 60 seconds cover
    /// the time up to that point.
    /// </summary>
    private static readonly HttpClient Client = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };

    private readonly CancellationTokenSource cancel = new CancellationTokenSource();
    private readonly Task<(byte[] Body, string Error)> task;
    private bool disposed;

    public WebDownload(string url)
    {
        this.url = url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            task = Task.FromResult<(byte[], string)>((null, "not an http address: " + url));
        else
            task = Fetch(uri, cancel.Token);
    }

    public string url { get; }

    public bool isDone => task.IsCompleted;

    bool IAsyncOperation.IsDone => isDone;

    /// <summary>The failure text once done; null on success.</summary>
    public string error => task.IsCompleted ? task.Result.Error : null;

    /// <summary>
    /// Null both while running and after a failure; error tells the two apart once isDone is true.
    /// </summary>
    public byte[] bytes => task.IsCompleted ? task.Result.Body : null;

    /// <summary>
    /// Decodes the body anew on each read, so keep the result when it is needed more than once.
    /// </summary>
    public string text => bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes);

    public bool isDisposed => disposed;

    private static async Task<(byte[], string)> Fetch(Uri uri, CancellationToken token)
    {
        try
        {
            using var resp = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode)
                return (null, "HTTP " + (int)resp.StatusCode + " " + resp.ReasonPhrase);
            // A response without a stated length gives null here; the comparison is then false and
            // the loop's own check sets the bound.
            if (resp.Content.Headers.ContentLength > MaxBodyBytes)
                return (null, "response too large");
            using var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buf, token).ConfigureAwait(false)) > 0)
            {
                // Tested before writing, so the buffer never grows past the limit; a body of
                // exactly MaxBodyBytes is accepted.
                if (ms.Length + n > MaxBodyBytes)
                    return (null, "response too large");
                ms.Write(buf, 0, n);
            }
            return (ms.ToArray(), null);
        }
        catch (OperationCanceledException)
        {
            // Both cases raise the same exception type; only our own token being set tells Dispose
            // from the client's timeout.
            return (null, token.IsCancellationRequested ? "cancelled" : "timed out");
        }
        catch (HttpRequestException ex)
        {
            return (null, ex.Message);
        }
        catch (IOException ex)
        {
            return (null, ex.Message);
        }
    }

    /// <summary>
    /// Only cancels: a running fetch ends soon after with the error "cancelled", while a result
    /// already complete stays readable.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        cancel.Cancel();
    }
}
