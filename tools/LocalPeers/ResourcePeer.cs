using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace LocalPeers;

/// <summary>
/// A resource server for local play and tests: answers HTTP GETs on 127.0.0.1 under
/// "/resources/Android/" with the files of one folder. Only plain relative names inside the folder
/// are served; anything else is 404.
/// </summary>
public sealed class ResourcePeer : IDisposable
{
    public const string ListName = "ClientResourceList.txt";
    public const string Prefix = "/resources/Android/";

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();

    public ResourcePeer(string folder, int port = 0)
    {
        Folder = Path.GetFullPath(folder);
        listener = Listening.Start(port, "resource");
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Accepting();
    }

    public string Folder { get; }

    public int Port { get; }

    /// <summary>The base the client's scene set names (the client adds "Android").</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port + "/resources/";

    /// <summary>Paths asked for so far (tests read it).</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Requested { get; } = new();

    /// <summary>
    /// Makes a resource folder from the files under a source folder: each file copied under its
    /// relative path and listed with a stamp taken from its content, so an unchanged file keeps its
    /// stamp on every build. A missing source gives an empty list.
    /// </summary>
    public static void BuildFolder(string source, string output)
    {
        Directory.CreateDirectory(output);
        var list = new StringBuilder();
        if (Directory.Exists(source))
        {
            foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                string rel = Path.GetRelativePath(source, file).Replace(Path.DirectorySeparatorChar, '/');
                if (rel == ListName)
                    continue;
                byte[] bytes = File.ReadAllBytes(file);
                string dest = Path.Combine(output, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(dest));
                File.WriteAllBytes(dest, bytes);
                list.Append(rel).Append('#').Append(Stamp(bytes)).Append('\n');
            }
        }
        // The client reads the bundle manifest at every start; with no bundles of our own, serve an
        // empty one so a local start finds a manifest rather than logging a missing file.
        if (!File.Exists(Path.Combine(output, ManifestBundleName)))
        {
            string json = Engine.AssetBundleManifest.ToJson(Array.Empty<KeyValuePair<string, string[]>>());
            byte[] bytes = Engine.AssetBundle.Build(new[]
            {
                new KeyValuePair<string, byte[]>(AssetBundleManager.MANIFEST_NAME, Encoding.UTF8.GetBytes(json)),
            });
            File.WriteAllBytes(Path.Combine(output, ManifestBundleName), bytes);
            list.Append(ManifestBundleName).Append('#').Append(Stamp(bytes)).Append('\n');
        }
        File.WriteAllText(Path.Combine(output, ListName), list.ToString(), new UTF8Encoding(false));
    }

    /// <summary>The bundle holding the manifest, as the client's login asks for it.</summary>
    public const string ManifestBundleName = "ResourceOutput";

    public static long Stamp(byte[] bytes) => BitConverter.ToInt64(SHA256.HashData(bytes), 0) & long.MaxValue;

    private Task Accepting() =>
        AcceptLoop.Run(listener.AcceptTcpClientAsync, client => _ = Task.Run(() => Serve(client)), stop.Token);

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            // The head and the body go out as two writes: with the small head still unacknowledged, a
            // second request on the connection had its body held back until the client's delayed
            // acknowledgement came, some 40 ms.
            client.NoDelay = true;
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, true);
            try
            {
                while (true)
                {
                    string requestLine = await reader.ReadLineAsync().ConfigureAwait(false);
                    if (string.IsNullOrEmpty(requestLine))
                        return;
                    string line;
                    while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync().ConfigureAwait(false)))
                    {
                    }
                    var parts = requestLine.Split(' ');
                    byte[] body = parts.Length == 3 && parts[0] == "GET" ? Find(Uri.UnescapeDataString(parts[1])) : null;
                    string head = body == null
                        ? "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"
                        : "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: " + body.Length + "\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
                    if (body != null)
                        await stream.WriteAsync(body).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is IOException || ex is SocketException || ex is ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>Where the account picture of a sign-in service is served, for the client's head picture cache.</summary>
    public const string PicturePath = "/pictures/account.png";

    /// <summary>The account picture served at <see cref="PicturePath"/>; null serves none.</summary>
    public byte[] AccountPicture { get; set; }

    public string AccountPictureUrl => "http://127.0.0.1:" + Port + PicturePath;

    private byte[] Find(string path)
    {
        int query = path.IndexOf('?');
        if ((query < 0 ? path : path.Substring(0, query)) == PicturePath)
        {
            Requested.Enqueue(PicturePath);
            return AccountPicture;
        }
        if (!path.StartsWith(Prefix, StringComparison.Ordinal))
            return null;
        string rel = path.Substring(Prefix.Length);
        Requested.Enqueue(rel);
        string full = Login.ResourceCheckScene.ResolveUnder(Folder, rel);
        return full != null && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
