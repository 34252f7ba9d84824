using System.Globalization;
using System.Text;
using Engine;

namespace Login
{
    /// <summary>
    /// Brings the resource files of the writable data folder up to date with the resource server:
    /// on the first run copies the packaged files, then fetches the server's list, deletes files the
    /// server no longer lists, downloads every file whose stamp differs and records each file in the
    /// local list only once it is written. Every listed path must stay inside the data folder. The
    /// done event says whether the check succeeded; either way the client goes on with the files it
    /// has, and what failed is fetched again at the next check. Main thread only.
    /// </summary>
    public class ResourceCheckScene
    {
        public const string RESOURCE_LIST_TXT = "ClientResourceList.txt";
        public const string CHECKING_TEXT = "资源版本校对中";

        /// <summary>The largest list read: far above any real list (a line is some tens of bytes), small enough to hold.</summary>
        public const long MaxListBytes = 16L * 1024 * 1024;

        /// <summary>How many bad lines of one list are written to the log before only their count is.</summary>
        public const int LoggedBadLines = 5;

        /// <summary>The bundle whose manifest the login reads: it must parse to count as downloaded.</summary>
        public const string ManifestBundleName = "ResourceOutput";

        public delegate void OnLoadProgress(float progress, string resource);

        public delegate void OnResourceCheckOK(bool succeeded);

        public sealed class ResourceDownloadData
        {
            public List<string> downloadLines = new List<string>();
            public List<string> clientResourceListLines = new List<string>();
            public string resourceListPath;
        }

        public string resourceUrl;
        public event OnLoadProgress resourceLoadProgressEvent;
        public event OnResourceCheckOK resourceLoadOKEvent;

        private readonly string __dataFolder;
        private readonly HashSet<string> __reserved;
        private readonly List<string> __reservedPrefixes = new List<string>();
        private readonly string __packagedFolder;
        private readonly Func<IResourceDownloader> __createDownloader;
        private IResourceDownloader __loader;
        private bool __batchFailed;

        /// <param name="dataFolder">the writable data folder that receives the files and the local list</param>
        /// <param name="packagedFolder">the read-only folder of packaged files (may be null or lack a list)</param>
        /// <param name="reservedNames">first path segments the list may not use: the client's own files in the data folder</param>
        public ResourceCheckScene(string dataFolder, string packagedFolder, Func<IResourceDownloader> createDownloader = null, IEnumerable<string> reservedNames = null)
        {
            __reserved = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            // A name ending in '*' reserves every name that begins with the rest.
            foreach (var name in reservedNames ?? Array.Empty<string>())
            {
                if (name.EndsWith('*'))
                    __reservedPrefixes.Add(name.Substring(0, name.Length - 1));
                else
                    __reserved.Add(name);
            }
            __dataFolder = Path.GetFullPath(dataFolder);
            __packagedFolder = string.IsNullOrEmpty(packagedFolder) ? null : Path.GetFullPath(packagedFolder);
            __createDownloader = createDownloader ?? (() => ResourceDownloader.Create());
        }

        public string LocalListPath => Path.Combine(__dataFolder, RESOURCE_LIST_TXT);

        public bool IsRunning { get; private set; }

        /// <summary>The listed paths this check wrote into the data folder, in order.</summary>
        public readonly List<string> writtenPaths = new List<string>();

        /// <summary>
        /// On a first start (no list in the data folder and none packaged) the check fetches every file
        /// a server list names, in the list's order, the first right after the list. Given the list an
        /// early request brought, this asks for the first <paramref name="count"/> of those files early
        /// too (<see cref="ResourceDownloader.Prefetch"/>), so the check finds them answered. Lines the
        /// check would refuse are left out here and logged by the check itself.
        /// </summary>
        /// <returns>The early requests, none when this is no first start.</returns>
        public List<Task<byte[]>> PrefetchFirstFiles(string url, string serverList, int count)
        {
            var early = new List<Task<byte[]>>();
            if (File.Exists(LocalListPath) || (__packagedFolder != null && File.Exists(Path.Combine(__packagedFolder, RESOURCE_LIST_TXT))))
                return early;
            string baseUrl = url.TrimEnd('/');
            var asked = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (path, _) in ParseList(serverList, RESOURCE_LIST_TXT + " (early)", log: false))
            {
                if (asked.Count >= count)
                    break;
                if (asked.Add(path))
                    early.Add(ResourceDownloader.Prefetch(baseUrl + "/" + EscapePath(path), -1));
            }
            return early;
        }

        /// <summary>The address of the server's resource list under a resource address (what <see cref="StartCheck"/> asks for first).</summary>
        public static string ListUrl(string url) => url.TrimEnd('/') + "/" + RESOURCE_LIST_TXT;

        public void StartCheck(string url)
        {
            resourceUrl = url.TrimEnd('/');
            IsRunning = true;
            __loader = __createDownloader();
            Guarded(() => BeginCheck());
        }

        /// <summary>
        /// Runs one step of the check; a data folder that cannot be written or read ends the check as
        /// failed (the client goes on with what it has) instead of leaving it waiting for ever.
        /// </summary>
        private void Guarded(Action step)
        {
            try
            {
                step();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Error("the resource check cannot use the data folder " + __dataFolder + ": " + ex.Message);
                if (__loader != null)
                {
                    __loader.Clear();
                    __loader.Destroy();
                    __loader = null;
                }
                if (IsRunning)
                    Done(false);
            }
        }

        private Action<int> Guarded(Action<int> step) => i => Guarded(() => step(i));

        private Action<string> Guarded(Action<string> step) => e => Guarded(() => step(e));

        private void BeginCheck()
        {
            Directory.CreateDirectory(__dataFolder);
            string packagedList = __packagedFolder == null ? null : Path.Combine(__packagedFolder, RESOURCE_LIST_TXT);
            if (!File.Exists(LocalListPath) && packagedList != null && File.Exists(packagedList))
            {
                __loader.Clear();
                __loader.loadOK = Guarded(OnResourceListCopyOK);
                __loader.AddUrl(packagedList, false, MaxListBytes);
                __loader.StartDownload();
                return;
            }
            StartDownloadResourceList();
        }

        // ---- first-run copy ----

        private void OnResourceListCopyOK(int index)
        {
            byte[] bytes = __loader.GetData(index);
            string text = Encoding.UTF8.GetString(bytes ?? Array.Empty<byte>());
            WriteFile(LocalListPath, Encoding.UTF8.GetBytes(text));
            var data = new ResourceDownloadData();
            // The list itself is no resource: a line naming it would overwrite it.
            foreach (var (path, _) in ParseList(text, RESOURCE_LIST_TXT + " (packaged)"))
                data.downloadLines.Add(path);
            // The list request's own all-done callback must not run: the copy batch replaces it.
            __loader.Clear();
            if (data.downloadLines.Count == 0)
            {
                StartDownloadResourceList();
                return;
            }
            __loader.loadOK = Guarded(OnResourceCopyOK);
            __loader.loadAllComplete = Guarded(OnAllResourceCopyOK);
            __loader.loadProgress = OnResourceCopyProgress;
            __loader.userData = data;
            foreach (var path in data.downloadLines)
                __loader.AddUrl(Path.Combine(__packagedFolder, path), true);
            __loader.StartDownload();
        }

        private void OnResourceCopyProgress(int index)
        {
            if (resourceLoadProgressEvent == null)
                return;
            var data = (ResourceDownloadData)__loader.userData;
            int count = data.downloadLines.Count;
            resourceLoadProgressEvent((index + 1) / (float)count, CopyProgressText(data.downloadLines[index], index, count));
        }

        public static string CopyProgressText(string path, int index, int count) =>
            "正在解压 " + path + " (" + (index + 1) + "/" + count + ") 不消耗流量";

        private void OnResourceCopyOK(int index)
        {
            var data = (ResourceDownloadData)__loader.userData;
            WriteResource(data.downloadLines[index], __loader.GetData(index));
        }

        private void OnAllResourceCopyOK(string error) => StartDownloadResourceList();

        // ---- server list and comparison ----

        private void StartDownloadResourceList()
        {
            __loader.Clear();
            __loader.loadAllComplete = Guarded(OnResourceListTxtLoadOK);
            __loader.AddUrl(ListUrl(resourceUrl), false, MaxListBytes);
            __loader.StartDownload();
            resourceLoadProgressEvent?.Invoke(1f, CHECKING_TEXT);
        }

        private void OnResourceListTxtLoadOK(string error)
        {
            if (error != null)
            {
                PlatformLog.Error("resource list download failed: " + error);
                Done(false);
                return;
            }
            string serverText = Encoding.UTF8.GetString(__loader.GetData(0) ?? Array.Empty<byte>());
            var serverMap = new Dictionary<string, long>(StringComparer.Ordinal);
            var serverLines = new List<(string Path, long Stamp)>();
            foreach (var entry in ParseList(serverText, RESOURCE_LIST_TXT + " (server)"))
            {
                if (serverMap.TryAdd(entry.Path, entry.Stamp))
                    serverLines.Add(entry);
            }

            var localMap = new Dictionary<string, long>(StringComparer.Ordinal);
            if (File.Exists(LocalListPath))
            {
                foreach (var (path, stamp) in ParseList(File.ReadAllText(LocalListPath, Encoding.UTF8), RESOURCE_LIST_TXT + " (local)"))
                {
                    if (!serverMap.ContainsKey(path))
                        DeleteResource(path);
                    else
                        localMap.TryAdd(path, stamp);
                }
            }
            else
            {
                WriteFile(LocalListPath, Array.Empty<byte>());
            }

            var upToDate = new StringBuilder();
            var data = new ResourceDownloadData { resourceListPath = LocalListPath };
            foreach (var (path, stamp) in serverLines)
            {
                // A listed file that is not on disk (a copy that failed) is not up to date, whatever the list says.
                if (localMap.TryGetValue(path, out long local) && local != -1 && local == stamp && File.Exists(Resolve(path)))
                {
                    upToDate.Append(path).Append('#').Append(stamp.ToString(CultureInfo.InvariantCulture)).Append('\n');
                }
                else
                {
                    data.downloadLines.Add(path);
                    data.clientResourceListLines.Add(stamp.ToString(CultureInfo.InvariantCulture) + "\n");
                }
            }
            WriteFile(LocalListPath, Encoding.UTF8.GetBytes(upToDate.ToString()));

            if (data.downloadLines.Count == 0)
            {
                __loader.Destroy();
                __loader = null;
                Done(true);
                return;
            }
            __loader.Clear();
            __batchFailed = false;
            __loader.loadOK = Guarded(OnResourceLoadComplete);
            __loader.loadError = OnResourceLoadError;
            __loader.loadAllComplete = Guarded(OnAllResourceLoadOK);
            __loader.loadProgress = OnResourceLoadProgress;
            __loader.userData = data;
            foreach (var path in data.downloadLines)
                __loader.AddUrl(resourceUrl + "/" + EscapePath(path), true);
            __loader.StartDownload();
        }

        // ---- download batch ----

        private void OnResourceLoadProgress(int index)
        {
            if (resourceLoadProgressEvent == null)
                return;
            var data = (ResourceDownloadData)__loader.userData;
            resourceLoadProgressEvent((index + 1) / (float)data.downloadLines.Count, string.Empty);
        }

        private void OnResourceLoadComplete(int index)
        {
            var data = (ResourceDownloadData)__loader.userData;
            string path = data.downloadLines[index];
            string fault = FindDownloadFault(path, __loader.GetData(index));
            if (fault != null)
            {
                // Not written and not recorded: the next check fetches it again.
                PlatformLog.Error("resource download " + path + " is discarded: " + fault);
                __batchFailed = true;
            }
            else if (WriteResource(path, __loader.GetData(index)))
                File.AppendAllText(data.resourceListPath, path + "#" + data.clientResourceListLines[index], new UTF8Encoding(false));
            else
                __batchFailed = true;
            OnResourceLoadProgress(index);
        }

        private void OnResourceLoadError(int index)
        {
            var data = (ResourceDownloadData)__loader.userData;
            PlatformLog.Error("resource download failed: " + data.downloadLines[index] + ": " + __loader.GetError(index));
            __batchFailed = true;
        }

        private void OnAllResourceLoadOK(string error)
        {
            __loader.Destroy();
            __loader = null;
            Done(!__batchFailed);
        }

        private void Done(bool succeeded)
        {
            IsRunning = false;
            resourceLoadOKEvent?.Invoke(succeeded);
        }

        /// <summary>
        /// Null when a downloaded file may be recorded; otherwise why not. Where the client can check
        /// a file it does: a bundle (by its mark, or the manifest bundle by name) must parse whole, so
        /// a cut-off bundle is never recorded as current.
        /// </summary>
        public static string FindDownloadFault(string path, byte[] bytes)
        {
            if (bytes == null)
                return "no data";
            string name = path.Substring(path.LastIndexOf('/') + 1);
            if (!AssetBundle.HasBundleMark(bytes) && !string.Equals(name, ManifestBundleName, StringComparison.Ordinal))
                return null;
            string fault = AssetBundle.FindFault(bytes);
            return fault == null ? null : "not a whole bundle (" + fault + ")";
        }

        // ---- list text and paths ----

        /// <summary>
        /// The valid lines of a list: path '#' stamp, one per line feed. The last line counts even
        /// without its line feed. A path that would leave the data folder, or a stamp that is not a
        /// whole number, is logged and skipped.
        /// </summary>
        public List<(string Path, long Stamp)> ParseList(string text, string source) => ParseList(text, source, log: true);

        private List<(string Path, long Stamp)> ParseList(string text, string source, bool log)
        {
            var result = new List<(string, long)>();
            if (string.IsNullOrEmpty(text))
                return result;
            int bad = 0;
            foreach (var raw in text.Split('\n'))
            {
                string line = raw.EndsWith('\r') ? raw.Substring(0, raw.Length - 1) : raw;
                if (line.Length == 0)
                    continue;
                var parts = line.Split('#');
                if (parts.Length != 2)
                    continue;
                if (!long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long stamp))
                {
                    // The list comes from outside: a few lines tell what is wrong; more would only flood the log.
                    if (++bad <= LoggedBadLines && log)
                        PlatformLog.Error(source + ": stamp of " + LogText.Shown(parts[0]) + " is not a whole number; line skipped");
                    continue;
                }
                if (Resolve(parts[0]) == null)
                {
                    if (++bad <= LoggedBadLines && log)
                        PlatformLog.Error(source + ": path " + LogText.Shown(parts[0]) + " leaves the data folder or names one of the client's own files; line refused");
                    continue;
                }
                result.Add((parts[0], stamp));
            }
            if (bad > LoggedBadLines && log)
                PlatformLog.Error(source + ": " + (bad - LoggedBadLines) + " more bad lines skipped (" + bad + " in all)");
            return result;
        }

        /// <summary>The full path of a listed relative path inside the data folder, or null when it would leave it.</summary>
        public string Resolve(string path)
        {
            if (path == null)
                return null;
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path.Substring(0, slash);
            if (__reserved.Contains(first) || path.EndsWith(".part", StringComparison.OrdinalIgnoreCase))
                return null;
            foreach (var prefix in __reservedPrefixes)
                if (first.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                    return null;
            return ResolveUnder(__dataFolder, path);
        }

        public static string ResolveUnder(string folder, string path)
        {
            if (string.IsNullOrEmpty(path) || path.IndexOf('\\') >= 0 || path.IndexOf(':') >= 0 || path.IndexOf('\0') >= 0 || Path.IsPathRooted(path))
                return null;
            foreach (var segment in path.Split('/'))
                if (segment.Length == 0 || segment == "." || segment == "..")
                    return null;
            string root = Path.GetFullPath(folder);
            string full = Path.GetFullPath(Path.Combine(root, path));
            string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
        }

        private static string EscapePath(string path) => string.Join("/", path.Split('/').Select(Uri.EscapeDataString));

        private bool WriteResource(string path, byte[] bytes)
        {
            string full = Resolve(path);
            if (full == null || bytes == null)
                return false;
            try
            {
                WriteFile(full, bytes);
                writtenPaths.Add(path);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Error("resource " + path + " could not be written: " + ex.Message);
                return false;
            }
        }

        private void DeleteResource(string path)
        {
            string full = Resolve(path);
            if (full != null && File.Exists(full))
                File.Delete(full);
        }

        /// <summary>Writes through a temporary file, so an interrupted write never leaves half a file under the real name.</summary>
        private static void WriteFile(string full, byte[] bytes)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full));
            string temp = full + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, true);
        }
    }
}
