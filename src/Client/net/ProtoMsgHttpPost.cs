using System.Net.Http;
using System.Runtime.CompilerServices;
using Engine;

namespace Net
{
    /// <summary>
    /// Posts one protocol payload (command id and body, no length prefix) as an HTTP POST body and
    /// hands the reply body to a callback on the main thread. Each post runs on a small object that
    /// polls its request once per frame; finished objects are pooled (per world) and reused, the most
    /// recently finished first. Plain http and https addresses are accepted. Main thread only.
    /// </summary>
    public sealed class ProtoMsgHttpPost : Component
    {
        public delegate void OnPostComplete(string error, MemoryStream mem, int length);

        /// <summary>
        /// The largest reply read: many times any real login reply (a bulletin is a few kilobytes),
        /// so a broken or hostile server cannot make the client hold an endless body.
        /// </summary>
        public const int MaxReplyBytes = 1024 * 1024;

        /// <summary>One client for every post of the process: it pools its connections.</summary>
        private static readonly HttpClient sm_Client = new HttpClient();

        private static readonly ConditionalWeakTable<World, List<ProtoMsgHttpPost>> sm_PostsByWorld = new();

        public OnPostComplete postCompleteHandler;
        private Task<(string error, byte[] body)> __loader;
        private readonly MemoryStream __stream = new MemoryStream();

        /// <summary>The idle request objects of the current world.</summary>
        public static List<ProtoMsgHttpPost> sm_Posts => PostsOf(World.Current);

        private static List<ProtoMsgHttpPost> PostsOf(World world) => sm_PostsByWorld.GetValue(world, _ => new List<ProtoMsgHttpPost>());

        public static ProtoMsgHttpPost CreatePost(string url, int msgId, object msg, OnPostComplete handler)
        {
            var posts = sm_Posts;
            ProtoMsgHttpPost post;
            // An idle object destroyed with the scene's roots (a new start in the same world) never updates again.
            posts.RemoveAll(p => p.IsDestroyed || p.GameObject.IsDestroyed);
            if (posts.Count > 0)
            {
                post = posts[posts.Count - 1];
                posts.RemoveAt(posts.Count - 1);
                post.GameObject.SetActive(true);
            }
            else
            {
                var go = new GameObject("ProtoHttpRequest");
                GameObject.DontDestroyOnLoad(go);
                post = go.AddComponent<ProtoMsgHttpPost>();
            }
            byte[] payload = ProtoMsgHeader.WriteMsg(msgId, msg, out ushort length);
            post.Post(url, payload, length, handler);
            return post;
        }

        public void Post(string url, byte[] bytes, int length, OnPostComplete handler)
        {
            if (length < bytes.Length)
            {
                var exact = new byte[length];
                Buffer.BlockCopy(bytes, 0, exact, 0, length);
                bytes = exact;
            }
            postCompleteHandler = handler;
            if (!TryCheckUrl(url, out var uri, out string refusal))
            {
                __loader = Task.FromResult((refusal, Array.Empty<byte>()));
                return;
            }
            __loader = Send(uri, bytes);
        }

        /// <summary>
        /// Only absolute http and https addresses; no user information (a password in the address would
        /// travel and be logged in the clear).
        /// </summary>
        private static bool TryCheckUrl(string url, out Uri uri, out string refusal)
        {
            refusal = null;
            if (!Uri.TryCreate(url, UriKind.Absolute, out uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                refusal = "login server address is not an http or https address";
                return false;
            }
            if (!string.IsNullOrEmpty(uri.UserInfo))
            {
                refusal = "login server address must not carry user information";
                return false;
            }
            return true;
        }

        private static async Task<(string, byte[])> Send(Uri uri, byte[] body)
        {
            try
            {
                using var content = new ByteArrayContent(body);
                using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
                // The client's time limit covers the body as well as the head.
                using var limit = new CancellationTokenSource(sm_Client.Timeout);
                using var response = await sm_Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                long? stated = response.Content.Headers.ContentLength;
                if (stated > MaxReplyBytes)
                    return (TooLarge(stated.Value), Array.Empty<byte>());
                byte[] reply = await ReadCapped(response.Content, limit.Token).ConfigureAwait(false);
                if (reply == null)
                    return (TooLarge(-1), Array.Empty<byte>());
                if (!response.IsSuccessStatusCode)
                    return ("HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase, reply);
                return (string.Empty, reply);
            }
            catch (IOException ex)
            {
                return ("the login server's reply broke off: " + ex.Message, Array.Empty<byte>());
            }
            catch (HttpRequestException ex)
            {
                // The message names the host and port at most, never the body.
                return (ex.Message, Array.Empty<byte>());
            }
            catch (OperationCanceledException)
            {
                return ("the login server did not answer in time", Array.Empty<byte>());
            }
        }

        private static string TooLarge(long stated) =>
            "the login server's reply is larger than " + MaxReplyBytes + " bytes" + (stated >= 0 ? " (it states " + stated + ")" : string.Empty) + "; it was not read";

        /// <summary>The body, or null as soon as it passes the limit.</summary>
        private static async Task<byte[]> ReadCapped(HttpContent content, CancellationToken cancel)
        {
            using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var copy = new MemoryStream();
            var buffer = new byte[16384];
            while (true)
            {
                int read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false);
                if (read == 0)
                    return copy.ToArray();
                copy.Write(buffer, 0, read);
                if (copy.Length > MaxReplyBytes)
                    return null;
            }
        }

        public override void Update()
        {
            var loader = __loader;
            if (loader == null || !loader.IsCompleted)
                return;
            __loader = null;
            var (error, body) = loader.Result;
            __stream.Position = 0;
            __stream.SetLength(0);
            __stream.Write(body, 0, body.Length);
            GameObject.SetActive(false);
            PostsOf(World).Add(this);
            var handler = postCompleteHandler;
            handler?.Invoke(error, __stream, body.Length);
        }

        /// <summary>Destroys every idle request object of the current world.</summary>
        public static void Clear()
        {
            var posts = sm_Posts;
            foreach (var p in posts)
                GameObject.Destroy(p.GameObject);
            posts.Clear();
        }
    }
}
