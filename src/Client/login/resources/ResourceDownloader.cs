using System.Text;
using Engine;

namespace Login
{
    /// <summary>
    /// The resource check's downloader on its own scene object: an http(s) address is fetched with
    /// a GET on the shared client, anything else is read as a local file (the packaged folder).
    /// Every request reports its progress at least once before it ends, as a download does. A
    /// download counts only when its body is as long as the response said; a request with a size
    /// limit fails once its stated length or its body passes it.
    /// </summary>
    public sealed class ResourceDownloader : Component, IResourceDownloader
    {
        private static readonly HttpClient __http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };

        private sealed class Entry
        {
            public string url;
            public bool autoDispose;
            public long maxBytes = -1;
            public Task<byte[]> task;
            public bool polled;
            public byte[] data;
            public string error;
        }

        private readonly List<Entry> __entries = new List<Entry>();
        private int __currentIndex = -1;

        public Action<int> loadOK { get; set; }

        public Action<int> loadError { get; set; }

        public Action<int> loadProgress { get; set; }

        public Action<string> loadAllComplete { get; set; }

        public object userData { get; set; }

        public static ResourceDownloader Create()
        {
            var go = new GameObject("SimpleLoader");
            return go.AddComponent<ResourceDownloader>();
        }

        public bool AddUrl(string url, bool isAutoDestroy) => AddUrl(url, isAutoDestroy, -1);

        public bool AddUrl(string url, bool isAutoDestroy, long maxBytes)
        {
            if (__currentIndex >= 0)
                return false;
            __entries.Add(new Entry { url = url, autoDispose = isAutoDestroy, maxBytes = maxBytes });
            return true;
        }

        public bool StartDownload()
        {
            if (__currentIndex >= 0 || __entries.Count == 0)
                return false;
            __currentIndex = 0;
            Begin(__entries[0]);
            return true;
        }

        public byte[] GetData(int index) => index >= 0 && index < __entries.Count ? __entries[index].data : null;

        public string GetError(int index) => index >= 0 && index < __entries.Count ? __entries[index].error : null;

        public void Clear()
        {
            loadOK = null;
            loadError = null;
            loadProgress = null;
            loadAllComplete = null;
            __currentIndex = -1;
            __entries.Clear();
        }

        public void Destroy() => GameObject.Destroy(GameObject);

        private static readonly object __prefetchGate = new object();
        private static readonly Dictionary<string, (long MaxBytes, long Started, Task<byte[]> Task)> __prefetched = new Dictionary<string, (long, long, Task<byte[]>)>(StringComparer.Ordinal);

        /// <summary>How long an early answer may stand in for the request: past it the request asks afresh.</summary>
        public const int PREFETCH_VALID_MS = 15_000;

        /// <summary>
        /// Starts, on a pool thread, a GET the resource check is about to make (its list, while the
        /// window opens), so its answer is there when the check asks. The first request for the same
        /// address and limit within <see cref="PREFETCH_VALID_MS"/> takes it instead of asking again;
        /// an early request that failed is asked again then. One is kept per address (a later one for
        /// the same address replaces it). <paramref name="withAnswer"/>, when given, is called with the
        /// answer before the early request counts as ended, so what it asks for early in turn is already
        /// asked when the check takes the answer. Returns the early request.
        /// </summary>
        public static Task<byte[]> Prefetch(string url, long maxBytes, Action<byte[]> withAnswer = null)
        {
            lock (__prefetchGate)
            {
                DropStalePrefetches();
                var early = Task.Run(async () =>
                {
                    byte[] answer = await Fetch(__http, url, maxBytes).ConfigureAwait(false);
                    try
                    {
                        withAnswer?.Invoke(answer);
                    }
                    catch (Exception ex)
                    {
                        // What it would have asked early is asked by the check in its turn.
                        PlatformLog.Warning("an early request's follow-up failed: " + ex.GetType().Name + ": " + ex.Message);
                    }
                    return answer;
                });
                __prefetched[url] = (maxBytes, Environment.TickCount64, early);
                return early;
            }
        }

        // An answer nobody asked for in time holds its bytes for nothing.
        private static void DropStalePrefetches()
        {
            List<string> stale = null;
            foreach (var (url, p) in __prefetched)
            {
                if (Environment.TickCount64 - p.Started > PREFETCH_VALID_MS)
                    (stale ??= new List<string>()).Add(url);
            }
            if (stale != null)
                foreach (var url in stale)
                    __prefetched.Remove(url);
        }

        private static Task<byte[]> __TakePrefetched(string url, long maxBytes)
        {
            lock (__prefetchGate)
            {
                if (!__prefetched.Remove(url, out var p))
                    return null;
                DropStalePrefetches();
                return p.MaxBytes == maxBytes && Environment.TickCount64 - p.Started <= PREFETCH_VALID_MS ? p.Task : null;
            }
        }

        private static void Begin(Entry e)
        {
            if (e.url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || e.url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                string url = e.url;
                long maxBytes = e.maxBytes;
                Task<byte[]> early = __TakePrefetched(url, maxBytes);
                // Started from a pool thread: the first request's set-up (handler, proxy settings,
                // connection pool) would otherwise run inside the frame that starts it.
                // An early answer already in is taken as it stands, so this frame's update can hand it on.
                e.task = early == null
                    ? Task.Run(() => Fetch(__http, url, maxBytes))
                    : early.IsCompletedSuccessfully
                        ? early
                        : early.ContinueWith(t => t.IsCompletedSuccessfully ? Task.FromResult(t.Result) : Fetch(__http, url, maxBytes), TaskScheduler.Default).Unwrap();
                return;
            }
            try
            {
                if (e.maxBytes >= 0 && new FileInfo(e.url).Length > e.maxBytes)
                    throw new InvalidDataException(TooLarge(e.maxBytes));
                e.task = Task.FromResult(File.ReadAllBytes(e.url));
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                e.task = Task.FromException<byte[]>(ex);
            }
        }

        private static string TooLarge(long maxBytes) => "larger than the " + maxBytes + " bytes such a file may have";

        /// <summary>The body of a GET, read only as far as the limit, and only if it is as long as the response stated.</summary>
        private static async Task<byte[]> Fetch(HttpClient http, string url, long maxBytes)
        {
            // The client's time limit covers the body as well as the head.
            using var limit = new CancellationTokenSource(http.Timeout);
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            long? stated = response.Content.Headers.ContentLength;
            if (maxBytes >= 0 && stated > maxBytes)
                throw new InvalidDataException(TooLarge(maxBytes) + " (the response states " + stated + ")");
            using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var copy = new MemoryStream(stated is long n && n <= int.MaxValue ? (int)n : 0);
            var buffer = new byte[81920];
            while (true)
            {
                int read = await body.ReadAsync(buffer, limit.Token).ConfigureAwait(false);
                if (read == 0)
                    break;
                copy.Write(buffer, 0, read);
                if (maxBytes >= 0 && copy.Length > maxBytes)
                    throw new InvalidDataException(TooLarge(maxBytes));
            }
            if (stated != null && copy.Length != stated)
                throw new InvalidDataException("received " + copy.Length + " bytes where the response stated " + stated);
            return copy.ToArray();
        }

        /// <summary>
        /// Pays the HTTP stack's first-use costs (its types, the request and response path of the
        /// handler and of <see cref="Fetch"/>, the proxy settings) on the calling thread, with a request
        /// answered in memory: nothing goes out on the network. On a cold stack the resource list's
        /// request cost a hundred milliseconds and more of the login's start; warmed, a few tens.
        /// True when the answer was read whole (the warm-up went the real requests' way).
        /// </summary>
        public static bool WarmUp()
        {
            _ = __http.Timeout;
            _ = HttpClient.DefaultProxy;
            byte[] answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok");
            using var handler = new SocketsHttpHandler
            {
                UseProxy = false,
                ConnectCallback = (_, _) => new ValueTask<Stream>(new AnsweringStream(answer)),
            };
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
            byte[] body = Fetch(client, "http://warm-up.invalid/" + ResourceCheckScene.RESOURCE_LIST_TXT, 16).GetAwaiter().GetResult();
            return body.Length == 2 && body[0] == 'o' && body[1] == 'k';
        }

        /// <summary>A connection that takes whatever is written and answers with fixed bytes.</summary>
        private sealed class AnsweringStream : Stream
        {
            private readonly MemoryStream __answer;

            public AnsweringStream(byte[] answer) => __answer = new MemoryStream(answer, writable: false);

            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => throw new NotSupportedException();

            public override long Position
            {
                get => throw new NotSupportedException();
                set => throw new NotSupportedException();
            }

            public override void Flush()
            {
            }

            public override int Read(byte[] buffer, int offset, int count) => __answer.Read(buffer, offset, count);

            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

            public override void SetLength(long value) => throw new NotSupportedException();

            public override void Write(byte[] buffer, int offset, int count)
            {
            }
        }

        public override void Update()
        {
            // An end is handed on in the frame it is seen, and what follows (the next request, or the
            // batch a callback starts) begins at once and is looked at in the same frame: a request
            // already over when it is first polled costs no frame of its own.
            while (__currentIndex >= 0 && __currentIndex < __entries.Count)
            {
                int index = __currentIndex;
                var e = __entries[index];
                if (!e.polled || !e.task.IsCompleted)
                {
                    e.polled = true;
                    loadProgress?.Invoke(index);
                    if (__Replaced(index, e))
                        return;
                    // While the window still opens, the answer is waited for here rather than a frame
                    // later, so the first frame shows what it leads to.
                    if (!(EngineHost.Current?.WaitWhileWindowOpens(e.task) ?? e.task.IsCompleted))
                        return;
                }
                if (e.task.IsCompletedSuccessfully)
                {
                    e.data = e.task.Result;
                    loadOK?.Invoke(index);
                }
                else
                {
                    var ex = e.task.Exception?.GetBaseException();
                    e.error = ex == null ? "cancelled" : ex.GetType().Name + ": " + ex.Message;
                    loadError?.Invoke(index);
                }
                // A callback may have cleared and refilled the downloader for a new batch.
                if (__Replaced(index, e))
                    continue;
                if (e.autoDispose)
                    e.data = null;
                __currentIndex++;
                if (__currentIndex >= __entries.Count)
                {
                    __currentIndex = -1;
                    loadAllComplete?.Invoke(e.error);
                }
                else
                {
                    Begin(__entries[__currentIndex]);
                }
            }
        }

        private bool __Replaced(int index, Entry e) => __currentIndex != index || index >= __entries.Count || __entries[index] != e;
    }
}
