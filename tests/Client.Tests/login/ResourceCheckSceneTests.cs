/*
 * Checks how the client brings its data folder in line with a server's resource list, whose lines
 * read path#stamp. Each case gets a temporary tree with server, data and packaged folders; helpers
 * fill them, Run starts a check and steps the host until the result event, and the test compares
 * the files and the local list left behind. Most cases read the server folder from disk, while
 * others serve it over local HTTP to cover early requests and the waits beside a window that is
 * still opening. The last class steps the login's progress bar by hand.
 */
using System.Text;
using Engine;
using Login;

namespace Client.Tests.login;

/// <summary>The resource check against a server folder on disk, stepped frame by frame on a headless host.</summary>
public sealed class ResourceCheckSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the random name gives each case a tree of its
    /// own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "rescheck-" + Guid.NewGuid().ToString("N"));
    private readonly string server;
    private readonly string data;
    private readonly string packaged;
    /// <summary>
    /// Not readonly, because WithWindowOpening replaces it.
    /// </summary>
    private EngineHost host;
    private readonly List<(float Progress, string Text)> progress = new();
    private readonly List<(int Frame, bool Ok)> done = new();
    /// <summary>
    /// Number of the frame being run, counted from 1 and stored with each result. It is not reset
    /// between two runs in one test.
    /// </summary>
    private int frame;

    public ResourceCheckSceneTests()
    {
        PlatformLog.WriteToConsole = false;
        server = Path.Combine(root, "server");
        data = Path.Combine(root, "data");
        packaged = Path.Combine(root, "packaged");
        // The data and packaged folders are left missing on purpose: that is the state of a first
        // start, and Write makes them when a test needs them.
        Directory.CreateDirectory(server);
        host = new EngineHost(new HeadlessBackend());
        host.World.MakeCurrent();
    }

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(root))
            Directory.Delete(root, true);
    }

    /// <summary>The check's frames from here on run on a host whose window is still opening.</summary>
    private OpeningWindowBackend WithWindowOpening()
    {
        // Call this before Run, which steps whatever host the field holds at that time. The old
        // host is disposed here because Dispose will see just the new one.
        host.Dispose();
        var window = new OpeningWindowBackend();
        host = new EngineHost(window);
        host.World.MakeCurrent();
        return window;
    }

    private void ServerFile(string path, string text) => Write(Path.Combine(server, path), text);

    private void ServerList(string text) => Write(Path.Combine(server, ResourceCheckScene.RESOURCE_LIST_TXT), text);

    private void LocalFile(string path, string text) => Write(Path.Combine(data, path), text);

    private void LocalList(string text) => Write(Path.Combine(data, ResourceCheckScene.RESOURCE_LIST_TXT), text);

    private string ReadLocalList() => File.ReadAllText(Path.Combine(data, ResourceCheckScene.RESOURCE_LIST_TXT));

    private static void Write(string path, string text)
    {
        // Lets tests name files in subfolders, or in a data folder that does not exist yet,
        // without preparing them.
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Runs one check to its end and fails if the result event came twice or not at all. Without a
    /// url the server folder is read from disk and maxFrames is the bound.
    /// </summary>
    private ResourceCheckScene Run(int maxFrames = 2000, string url = null)
    {
        // The last argument lists names in the data folder that a resource list may not touch.
        var check = new ResourceCheckScene(data, packaged, null, new[] { "settings.json", "credentials", ResourceCheckScene.RESOURCE_LIST_TXT });
        // Both handlers are attached before StartCheck, so an event raised while starting would be
        // recorded too.
        check.resourceLoadProgressEvent += (p, t) => progress.Add((p, t));
        check.resourceLoadOKEvent += ok => done.Add((frame, ok));
        check.StartCheck(url ?? server + "/");
        // Over real HTTP the wait is for the server's answer, which a loaded machine can hold up for
        // seconds: it is bounded by the clock as well as by the frame count.
        long deadline = Environment.TickCount64 + 60_000;
        // && binds tighter than ||, so over HTTP the loop goes on past maxFrames until the
        // deadline, while a disk run stops at the frame count.
        while (done.Count == 0 && (frame < maxFrames || url != null && Environment.TickCount64 < deadline))
        {
            // Raised before the frame runs, so a check that ends in its first frame is recorded as
            // frame 1.
            frame++;
            host.RunFrame(1f / 30f);
            // Gives the server's threads time to answer instead of burning through frames.
            if (url != null)
                Thread.Sleep(1);
        }
        Assert.Single(done);
        return check;
    }

    [Fact]
    public void NoListsAnywhere_EveryListedFileIsDownloadedAndRecordedWithItsStamp()
    {
        ServerFile("ui/a.bundle", "A");
        ServerFile("b.bundle", "B");
        // The stamp -5 is an ordinary value that is recorded as it stands; -1 is the one treated
        // differently, as the next test shows.
        ServerList("ui/a.bundle#12\nb.bundle#-5\n");
        Run();
        Assert.True(done[0].Ok);
        Assert.Equal("A", File.ReadAllText(Path.Combine(data, "ui/a.bundle")));
        Assert.Equal("B", File.ReadAllText(Path.Combine(data, "b.bundle")));
        Assert.Equal("ui/a.bundle#12\nb.bundle#-5\n", ReadLocalList());
        Assert.Equal((1f, "资源版本校对中"), progress[0]);
    }

    /// <summary>
    /// The stamps agree on both sides, so an ordinary comparison would keep the old file; -1
    /// overrides that and stays recorded as -1.
    /// </summary>
    [Fact]
    public void AStampOfMinusOneDownloadsAtEveryStart()
    {
        ServerFile("a.bundle", "new");
        ServerList("a.bundle#-1\n");
        LocalFile("a.bundle", "old");
        LocalList("a.bundle#-1\n");
        Run();
        Assert.Equal("new", File.ReadAllText(Path.Combine(data, "a.bundle")));
        Assert.Equal("a.bundle#-1\n", ReadLocalList());
    }

    [Fact]
    public void APathTheServerNoLongerListsIsDeletedAndDroppedFromTheLocalList()
    {
        ServerFile("keep.bundle", "K");
        ServerList("keep.bundle#3\n");
        LocalFile("keep.bundle", "K");
        LocalFile("gone/old.bundle", "O");
        // The old file is known through this list: it is named here and not by the server, which
        // is what marks it for deletion.
        LocalList("gone/old.bundle#1\nkeep.bundle#3\n");
        Run();
        Assert.False(File.Exists(Path.Combine(data, "gone/old.bundle")));
        Assert.Equal("keep.bundle#3\n", ReadLocalList());
    }

    [Theory]
    [InlineData("a.bundle#7\na.bundle#6\n", false)] // the first line matches: up to date
    [InlineData("a.bundle#6\na.bundle#7\n", true)]  // the first line differs: downloaded
    public void OfTwoLocalLinesForOnePathTheFirstDecides(string localList, bool downloaded)
    {
        ServerFile("a.bundle", "server");
        ServerList("a.bundle#7\n");
        LocalFile("a.bundle", "local");
        LocalList(localList);
        Run();
        Assert.Equal(downloaded ? "server" : "local", File.ReadAllText(Path.Combine(data, "a.bundle")));
        // Whichever line decided, the list is written back with a single line for the path.
        Assert.Equal("a.bundle#7\n", ReadLocalList());
    }

    /// <summary>
    /// Were the unfinished line dropped, last.bundle would look like a file the server no longer
    /// lists and be deleted. The older local stamp makes sure the line's number is read as well.
    /// </summary>
    [Fact]
    public void TheLastServerLineWithoutItsLineFeedIsReadLikeTheOthers()
    {
        ServerFile("a.bundle", "A");
        ServerFile("last.bundle", "L2");
        ServerList("a.bundle#1\nlast.bundle#2");
        LocalFile("a.bundle", "A");
        LocalFile("last.bundle", "L1");
        LocalList("a.bundle#1\nlast.bundle#1\n");
        Run();
        Assert.True(File.Exists(Path.Combine(data, "last.bundle")), "a good file was deleted");
        Assert.Equal("L2", File.ReadAllText(Path.Combine(data, "last.bundle")));
        Assert.Equal("a.bundle#1\nlast.bundle#2\n", ReadLocalList());
    }

    /// <summary>
    /// With 0, the local stamps match and b.bundle keeps its "B" although the server holds "B2":
    /// stamps are compared, not contents. With 2, b and c have the local stamp 1 against 2 and 3,
    /// so those two are fetched.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void RequestsAlreadyAnsweredWhenPolledEndTheCheckInTheFirstFrame(int outOfDate)
    {
        ServerList("a.bundle#1\nb.bundle#2\nc.bundle#3\n");
        ServerFile("a.bundle", "A");
        ServerFile("b.bundle", "B2");
        ServerFile("c.bundle", "C3");
        LocalFile("a.bundle", "A");
        LocalFile("b.bundle", "B");
        LocalFile("c.bundle", "C");
        LocalList(outOfDate == 0 ? "a.bundle#1\nb.bundle#2\nc.bundle#3\n" : "a.bundle#1\nb.bundle#1\nc.bundle#1\n");
        Run();
        // The server's files are read at once: each request, and the batch the list starts, is
        // handed on in the frame its answer is seen, with its progress shown first.
        Assert.Equal(1, done[0].Frame);
        Assert.True(done[0].Ok);
        // The loader's object must be gone from the world by the time the check reports its end.
        Assert.Null(host.World.Find("SimpleLoader"));
        // Sorted before comparing, because a downloaded file's line may stand elsewhere than in
        // the server's list.
        Assert.Equal("a.bundle#1\nb.bundle#2\nc.bundle#3\n", string.Concat(ReadLocalList().Split('\n', StringSplitOptions.RemoveEmptyEntries).Order().Select(l => l + "\n")));
        Assert.Equal(outOfDate == 0 ? "B" : "B2", File.ReadAllText(Path.Combine(data, "b.bundle")));
        // The list's "checking" step, then each file while it runs and once written.
        Assert.Equal(outOfDate == 0 ? new[] { 1f } : new[] { 1f, 0.5f, 0.5f, 1f, 1f }, progress.Select(p => p.Progress));
        Assert.Equal("资源版本校对中", progress[0].Text);
    }

    /// <summary>
    /// Covers climbing out directly, climbing out after entering a subfolder, an absolute path and
    /// a drive path. Refused lines are skipped without failing the check, so ok.bundle still
    /// arrives and the result is good.
    /// </summary>
    [Fact]
    public void APathLeavingTheDataFolderIsRefusedWithALoggedError()
    {
        using var log = PlatformLog.Capture();
        Write(Path.Combine(root, "outside.txt"), "precious");
        ServerFile("ok.bundle", "ok");
        ServerList("../outside.txt#1\nsub/../../outside.txt#2\n/etc/passwd#3\nC:/x#4\nok.bundle#5\n");
        // The local list names the outside file too: if its line were resolved without the same
        // rule, the file would be deleted as no longer wanted.
        LocalList("../outside.txt#0\n");
        Run();
        Assert.Equal("precious", File.ReadAllText(Path.Combine(root, "outside.txt")));
        Assert.Equal("ok.bundle#5\n", ReadLocalList());
        Assert.True(done[0].Ok);
        Assert.True(log.Contains(LogLevel.Error, "../outside.txt leaves the data folder"));
        Assert.True(log.Contains(LogLevel.Error, "/etc/passwd leaves the data folder"));
    }

    [Fact]
    public void ListedNamesOfTheClientsOwnFilesAreRefused()
    {
        using var log = PlatformLog.Capture();
        LocalFile("settings.json", "{}");
        LocalFile("credentials/credentials.key", "key");
        ServerFile("settings.json", "evil");
        ServerList("settings.json#1\nCredentials/credentials.key#2\nClientResourceList.txt#3\nx.part#4\n");
        // This line disappears from the local list while the file it names stays, so dropping a
        // reserved name must not delete anything.
        LocalList("settings.json#0\n");
        Run();
        Assert.Equal("{}", File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.Equal("key", File.ReadAllText(Path.Combine(data, "credentials/credentials.key")));
        Assert.Equal(string.Empty, ReadLocalList());
        Assert.True(log.Contains(LogLevel.Error, "settings.json leaves the data folder or names one of the client's own files"));
    }

    /// <summary>
    /// A refused path resolves to null. "a/./b" and "a//b" would land inside the folder once
    /// normalised and are refused all the same: the rule is about the form of the path, not just
    /// where it ends up.
    /// </summary>
    [Theory]
    [InlineData("a/b.bundle", true)]
    [InlineData("a.bundle", true)]
    [InlineData("../a", false)]
    [InlineData("a/../../b", false)]
    [InlineData("a/./b", false)]
    [InlineData("a//b", false)]
    [InlineData("/a", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("c:x", false)]
    [InlineData("", false)]
    public void OnlyPlainRelativePathsResolveInsideTheFolder(string path, bool inside)
    {
        Assert.Equal(inside, ResourceCheckScene.ResolveUnder(data, path) != null);
    }

    /// <summary>
    /// No list is written to the server folder. A missing list must not be taken for an empty one,
    /// which would mark a.bundle as no longer listed and delete it.
    /// </summary>
    [Fact]
    public void AnUnreachableServerListEndsTheCheckAsFailedAndTouchesNothing()
    {
        LocalFile("a.bundle", "A");
        LocalList("a.bundle#1\n");
        Run();
        Assert.False(done[0].Ok);
        Assert.Equal("a.bundle#1\n", ReadLocalList());
        Assert.True(File.Exists(Path.Combine(data, "a.bundle")));
    }

    [Fact]
    public void AFileThatFailsToDownloadIsNotRecordedAndTheCheckReportsFailure()
    {
        ServerFile("a.bundle", "A");
        // The missing file comes first, to show that the files after it are still fetched. Having
        // no line in the local list, it counts as out of date at the next check.
        ServerList("missing.bundle#4\na.bundle#1\n");
        Run();
        Assert.False(done[0].Ok);
        Assert.Equal("a.bundle#1\n", ReadLocalList());
        Assert.False(File.Exists(Path.Combine(data, "missing.bundle")));
    }

    [Fact]
    public void TheFirstRunCopiesThePackagedFilesWithTheirProgressTextThenDownloadsOnlyWhatChanged()
    {
        var list = new StringBuilder();
        for (int i = 1; i <= 120; i++)
        {
            // One file sits in a subfolder, so the copy has to create folders as well.
            string path = i == 3 ? "ui/a.bundle" : "f" + i + ".bundle";
            Write(Path.Combine(packaged, path), "p" + i);
            list.Append(path).Append('#').Append(i).Append('\n');
        }
        Write(Path.Combine(packaged, ResourceCheckScene.RESOURCE_LIST_TXT), list.ToString());
        // The server changed one file and has the rest as packaged.
        ServerList(list.ToString().Replace("f7.bundle#7", "f7.bundle#70"));
        // The only packaged file the server folder holds: a needless request for another one would
        // fail and spoil the good result asserted below.
        ServerFile("f7.bundle", "server7");
        Run(maxFrames: 1000);
        Assert.True(done[0].Ok);
        Assert.Contains(progress, p => p.Text == "正在解压 ui/a.bundle (3/120) 不消耗流量" && p.Progress == 3 / 120f);
        Assert.Equal("p3", File.ReadAllText(Path.Combine(data, "ui/a.bundle")));
        Assert.Equal("server7", File.ReadAllText(Path.Combine(data, "f7.bundle")));
        // The downloaded file's line moves to the end, and the count of 120 shows that its old
        // line is gone.
        Assert.EndsWith("f7.bundle#70\n", ReadLocalList());
        Assert.Equal(120, ReadLocalList().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void APackagedFileThatFailedToCopyIsFetchedFromTheServerInsteadOfCountingAsUpToDate()
    {
        // The packaged list names a file that is not in the package. Its stamp equals the
        // server's, so if the failed copy were recorded the file would pass as up to date and
        // never be fetched.
        Write(Path.Combine(packaged, ResourceCheckScene.RESOURCE_LIST_TXT), "lost.bundle#9\n");
        ServerList("lost.bundle#9\n");
        ServerFile("lost.bundle", "S");
        Run();
        Assert.True(done[0].Ok);
        Assert.Equal("S", File.ReadAllText(Path.Combine(data, "lost.bundle")));
    }

    /// <summary>
    /// The danger here is a check that never reports. Run would then use up its frames and fail on
    /// the missing result.
    /// </summary>
    [Theory]
    [InlineData("the data folder cannot be made")]
    [InlineData("the local list's temporary file cannot be written")]
    public void ADataFolderThatCannotBeWrittenEndsTheCheckAsFailedInsteadOfWaiting(string damage)
    {
        ServerFile("a.bundle", "new");
        ServerList("a.bundle#2\n");
        if (damage == "the data folder cannot be made")
        {
            // A regular file where the data folder should be.
            Write(data, "not a folder");
        }
        else
        {
            LocalFile("a.bundle", "old");
            LocalList("a.bundle#1\n");
            // A folder with the temporary file's name makes opening that file for writing fail,
            // while the list itself stays readable.
            Directory.CreateDirectory(Path.Combine(data, ResourceCheckScene.RESOURCE_LIST_TXT + ".part"));
        }
        var check = Run();
        Assert.False(done[0].Ok);
        Assert.False(check.IsRunning);
        if (damage != "the data folder cannot be made")
        {
            Assert.Equal("a.bundle#1\n", ReadLocalList());
            // The file keeps its old content along with its old stamp, so the list and the folder
            // still agree after the failure.
            Assert.Equal("old", File.ReadAllText(Path.Combine(data, "a.bundle")));
        }
    }

    /// <summary>
    /// Static because MemberData reads it without a test instance. The second path has no .bundle
    /// ending yet must be parsed as a bundle too, whereas the plain.txt used beside them is taken
    /// as it comes.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenDownloads()
    {
        byte[] bundle = AssetBundle.Build(new[] { KeyValuePair.Create("icon", new byte[200]) });
        return new TheoryData<string, byte[]>
        {
            // A bundle cut short (the server stated the shorter length, or the body broke off).
            { "ui/b.bundle", bundle.AsSpan(0, bundle.Length - 17).ToArray() },
            // The manifest bundle the login reads, replaced by something that is no bundle at all.
            { "ResourceOutput", Encoding.UTF8.GetBytes("<html>502 Bad Gateway</html>") },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public void ABundleThatDoesNotParseIsNotRecordedAndIsFetchedAgainAtTheNextCheck(string path, byte[] broken)
    {
        byte[] whole = AssetBundle.Build(new[] { KeyValuePair.Create("icon", new byte[200]) });
        // The bytes are written directly, not through Write, so the folder has to be made here.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(server, path)));
        File.WriteAllBytes(Path.Combine(server, path), broken);
        ServerFile("plain.txt", "P");
        ServerList(path + "#4\nplain.txt#1\n");
        using (var log = PlatformLog.Capture())
        {
            Run();
            Assert.True(log.Contains(LogLevel.Error, path + " is discarded"));
        }
        Assert.False(done[0].Ok);
        Assert.False(File.Exists(Path.Combine(data, path)));
        Assert.Equal("plain.txt#1\n", ReadLocalList());

        // The server is mended: the next check fetches the bundle again and records it.
        File.WriteAllBytes(Path.Combine(server, path), whole);
        // Without this the second Run would find the first result, step no frames and hand back
        // the old failure.
        done.Clear();
        Run();
        Assert.True(done[0].Ok);
        Assert.Equal(whole, File.ReadAllBytes(Path.Combine(data, path)));
        // plain.txt was already recorded and keeps its place; the bundle's line is added behind
        // it.
        Assert.Equal("plain.txt#1\n" + path + "#4\n", ReadLocalList());
    }

    [Theory]
    [InlineData("cut-off bundle")]
    [InlineData("oversized list")]
    public void OverHttpACutOffBundleOrAnOversizedListCountsForNothing(string damage)
    {
        byte[] whole = AssetBundle.Build(new[] { KeyValuePair.Create("icon", new byte[300]) });
        var listPath = Path.Combine(server, ResourceCheckScene.RESOURCE_LIST_TXT);
        if (damage == "cut-off bundle")
        {
            // The file on the server is itself half a bundle, so the transfer completes normally
            // and parsing is what has to reveal the damage.
            File.WriteAllBytes(Path.Combine(server, "b.bundle"), whole.AsSpan(0, whole.Length / 2).ToArray());
            ServerList("b.bundle#4\n");
        }
        else
        {
            using var fs = new FileStream(listPath, FileMode.Create);
            // Sets the length without writing content; one byte over the limit is enough.
            fs.SetLength(ResourceCheckScene.MaxListBytes + 1);
        }
        LocalFile("kept.bundle", "K");
        LocalList("kept.bundle#1\n");
        using var peer = new LocalPeers.ResourcePeer(server);
        Run(maxFrames: 3000, url: peer.BaseUrl + "Android");
        Assert.False(done[0].Ok);
        Assert.False(File.Exists(Path.Combine(data, "b.bundle")));
        // In the bundle case the list was good and did not name kept.bundle, so that line is
        // dropped and nothing replaces it. An oversized list is not applied, so the local one
        // stays.
        Assert.Equal(damage == "oversized list" ? "kept.bundle#1\n" : string.Empty, ReadLocalList());
    }

    /// <summary>
    /// early is how many files may be asked for ahead of the check. With 3 all are in hand, with 2
    /// the check must request c.bundle itself, and with a local list present none are asked for
    /// early.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void OnAFirstStartTheFirstFilesOfAnEarlyListAreAskedForEarlyAndTakenByTheCheck(int early, bool startedBefore)
    {
        ServerFile("a.bundle", "A");
        // The space in the folder name has to survive being put into a URL and match between the
        // early request and the check's own.
        ServerFile("sub dir/b.bundle", "B");
        ServerFile("c.bundle", "C");
        // A refused line is skipped here as by the check, and a repeated one asked for once.
        ServerList("../outside#1\na.bundle#1\na.bundle#1\nsub dir/b.bundle#2\nc.bundle#3\n");
        if (startedBefore)
            LocalList("a.bundle#1\n");
        using var peer = new LocalPeers.ResourcePeer(server);
        string url = peer.BaseUrl + "Android";
        // Has to use the same address the check will ask for, otherwise the early answer cannot be
        // matched to it.
        Task<byte[]> list = ResourceDownloader.Prefetch(ResourceCheckScene.ListUrl(url), ResourceCheckScene.MaxListBytes);
        Assert.True(((IAsyncResult)list).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(1)), "the early list was not answered");
        var files = new ResourceCheckScene(data, packaged).PrefetchFirstFiles(url, Encoding.UTF8.GetString(list.Result), early);
        Assert.Equal(startedBefore ? 0 : early, files.Count);
        Assert.True(Task.WaitAll(files.ToArray(), TimeSpan.FromMinutes(1)), "the early files were not answered");

        using var log = PlatformLog.CaptureThisThread();
        Run(maxFrames: 3000, url: url);

        Assert.True(done[0].Ok);
        Assert.Equal("B", File.ReadAllText(Path.Combine(data, "sub dir", "b.bundle")));
        Assert.Equal("C", File.ReadAllText(Path.Combine(data, "c.bundle")));
        // Every file once: an early answer stood in for the check's own request.
        Assert.Equal(peer.Requested.Count, peer.Requested.Distinct().Count());
        // With fewer files in hand the check depends on a live answer, whose frame cannot be
        // foretold.
        if (early == 3 && !startedBefore)
            Assert.Equal(1, done[0].Frame);
        // The refused line is logged once, by the check.
        Assert.Single(log.Lines, l => l.Line.Contains("../outside"));
    }

    /// <summary>
    /// The empty list is a valid answer: the check succeeds, fetches nothing and writes an empty
    /// local list.
    /// </summary>
    [Theory]
    [InlineData("a.bundle#1\nb.bundle#2\n", true)]
    [InlineData("a.bundle#1\nmissing.bundle#2\n", false)]
    [InlineData("", true)]
    public void WhileTheWindowStillOpensTheChecksAnswersAreTakenInTheFrameTheyComeIn(string list, bool ok)
    {
        ServerFile("a.bundle", "A");
        ServerFile("b.bundle", "B");
        ServerList(list);
        var window = WithWindowOpening();
        using var peer = new LocalPeers.ResourcePeer(server);

        Run(maxFrames: 3000, url: peer.BaseUrl + "Android");

        // The list, then each file in turn: all within the first frame, a failed file reported there too.
        Assert.Equal((1, ok), done[0]);
        // Shows that the frame really waited beside the opening; otherwise the answers might just
        // have come quickly.
        Assert.True(window.Waits >= 1);
        Assert.Equal(list.Contains("a.bundle"), File.Exists(Path.Combine(data, "a.bundle")));
        Assert.Equal(ok ? list : "a.bundle#1\n", ReadLocalList());
    }

    [Fact]
    public void AWindowReadyBeforeTheAnswerEndsTheFramesWaitAndTheCheckGoesOnInLaterFrames()
    {
        // Port 0 lets the system pick a free one, which is read back from LocalEndpoint below.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<System.Net.Sockets.TcpClient>();
        var accepting = Task.Run(async () =>
        {
            // Takes the request and answers nothing until the test closes the connection.
            var client = await silent.AcceptTcpClientAsync();
            // The accepting task adds from another thread while the test reads the list further
            // down, hence the lock.
            lock (held)
                held.Add(client);
        });
        var window = WithWindowOpening();
        // The window opens the moment the wait begins, so the wait ends through the window and not
        // through the request, which is still unanswered.
        window.WhileWaiting = window.LetOpen;
        // Stepped by hand instead of through Run, which would not stop after the single frame
        // looked at here.
        var check = new ResourceCheckScene(data, packaged);
        check.resourceLoadOKEvent += ok => done.Add((frame, ok));
        check.StartCheck("http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port + "/Android");

        frame++;
        host.RunFrame(1f / 30f);

        Assert.Equal(1, window.Waits);
        Assert.True(check.IsRunning);
        Assert.Empty(done);
        // Waited on here, not awaited: the frames run on this thread's host.
        Assert.True(((IAsyncResult)accepting).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(1)), "the list was never asked for");
        // Closing the connection is what finally ends the request, as a failure.
        lock (held)
            held.ForEach(c => c.Dispose());
        long deadline = Environment.TickCount64 + 60_000;
        while (done.Count == 0 && Environment.TickCount64 < deadline)
        {
            frame++;
            host.RunFrame(1f / 30f);
            Thread.Sleep(1);
        }
        // A list that never came is the check's failure, in the frame it is known.
        Assert.Single(done);
        Assert.False(done[0].Ok);
        Assert.True(done[0].Frame > 1);
    }

    /// <summary>
    /// The third argument of Prefetch is a follow-up that receives the answer before the task
    /// completes. Two events hold it open: inFollowUp says it has been entered, and release lets it
    /// go on, so the task can be examined in between.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnEarlyRequestCountsAsEndedOnlyOnceWhatItsAnswerAsksForIsAskedAndAFailingFollowUpKeepsTheAnswer(bool followUpFails)
    {
        ServerList("a.bundle#1\n");
        using var peer = new LocalPeers.ResourcePeer(server);
        var inFollowUp = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        byte[] handed = null;
        Task<byte[]> early = ResourceDownloader.Prefetch(ResourceCheckScene.ListUrl(peer.BaseUrl + "Android"), ResourceCheckScene.MaxListBytes, answer =>
        {
            handed = answer;
            inFollowUp.Set();
            release.Wait();
            if (followUpFails)
                throw new IOException("the follow-up failed");
        });
        Assert.True(inFollowUp.Wait(TimeSpan.FromMinutes(1)), "the early request was not answered");
        Assert.False(early.IsCompleted, "the answer was handed on before its follow-up had run");
        release.Set();
        Assert.True(((IAsyncResult)early).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(1)), "the early request did not end");
        // Holds in both cases: an exception in the follow-up must not turn an answer already
        // received into a failed request.
        Assert.True(early.IsCompletedSuccessfully);
        byte[] answer = await early;
        Assert.Equal("a.bundle#1\n", Encoding.UTF8.GetString(answer));
        // The follow-up and the awaiting caller get the same array, so neither should write to it.
        Assert.Same(handed, answer);
    }

    [Fact]
    public void AnEarlyListAlreadyAnsweredEndsACheckWithNothingToFetchInTheFirstFrame()
    {
        ServerFile("a.bundle", "A");
        ServerList("a.bundle#1\n");
        LocalFile("a.bundle", "A");
        LocalList("a.bundle#1\n");
        using var peer = new LocalPeers.ResourcePeer(server);
        string url = peer.BaseUrl + "Android";
        Task<byte[]> early = ResourceDownloader.Prefetch(ResourceCheckScene.ListUrl(url), ResourceCheckScene.MaxListBytes);
        Assert.True(((IAsyncResult)early).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(1)), "the early request was not answered");
        Assert.True(early.IsCompletedSuccessfully);

        Run(maxFrames: 3000, url: url);

        // The answer in hand is the list: nothing waits on another thread for it.
        Assert.Equal(1, done[0].Frame);
        Assert.True(done[0].Ok);
        // The one request is the early one; the check sent none of its own.
        Assert.Single(peer.Requested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEarlyListRequestAnswersTheChecksFirstOrIsAskedAgainWhenItFailed(bool listThereEarly)
    {
        ServerFile("a.bundle", "A");
        if (listThereEarly)
            ServerList("a.bundle#1\n");
        using var peer = new LocalPeers.ResourcePeer(server);
        string url = peer.BaseUrl + "Android";
        // Counts at the moment it is called, so calling it after Run includes both the early
        // request and any repeat.
        int ListRequests() => peer.Requested.Count(r => r.EndsWith(ResourceCheckScene.RESOURCE_LIST_TXT, StringComparison.Ordinal));
        Task<byte[]> early = ResourceDownloader.Prefetch(ResourceCheckScene.ListUrl(url), ResourceCheckScene.MaxListBytes);
        Assert.True(((IAsyncResult)early).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(1)), "the early request was not answered");
        Assert.Equal(listThereEarly, early.IsCompletedSuccessfully);
        if (!listThereEarly)
            ServerList("a.bundle#1\n");   // too late for the early request, which got a 404

        Run(maxFrames: 3000, url: url);

        Assert.True(done[0].Ok);
        Assert.Equal("A", File.ReadAllText(Path.Combine(data, "a.bundle")));
        // A good early answer is reused, giving 1. A failed one must not be kept as the answer, so
        // the check asks again, giving 2.
        Assert.Equal(listThereEarly ? 1 : 2, ListRequests());
    }

    /// <summary>
    /// 600 lines have a stamp that is no number and 400 a path that leaves the folder, 1000 in all.
    /// Five are logged one by one and a last line counts the other 995, so this text depends on
    /// LoggedBadLines being 5.
    /// </summary>
    [Fact]
    public void BadListLinesAreLoggedAFewAtATimeWithControlCharactersEscapedThenCounted()
    {
        ServerFile("good.bundle", "G");
        var list = new StringBuilder();
        for (int i = 0; i < 600; i++)
            list.Append("x").Append(i).Append("\u001b[2J\a#not-a-number\n");
        for (int i = 0; i < 400; i++)
            list.Append("../escape").Append(i).Append("\r\u0000#1\n");
        list.Append("good.bundle#3\n");
        ServerList(list.ToString());
        using var log = PlatformLog.CaptureThisThread();
        Run();
        Assert.True(done[0].Ok);
        Assert.Equal("G", File.ReadAllText(Path.Combine(data, "good.bundle")));
        var lines = log.Lines.Where(l => l.Line.Contains(ResourceCheckScene.RESOURCE_LIST_TXT + " (server)")).Select(l => l.Line).ToList();
        Assert.Equal(ResourceCheckScene.LoggedBadLines + 1, lines.Count);
        Assert.All(lines, l => Assert.False(l.Any(char.IsControl), "a raw control character reached the log: " + l));
        Assert.Contains("\\u001b", lines[0]);
        Assert.EndsWith("995 more bad lines skipped (1000 in all)", lines[^1]);
    }

    [Fact]
    public void AListLargerThanAnyRealOneFailsTheCheckClearlyWithoutBeingRead()
    {
        var path = Path.Combine(server, ResourceCheckScene.RESOURCE_LIST_TXT);
        using (var fs = new FileStream(path, FileMode.Create))
            fs.SetLength(ResourceCheckScene.MaxListBytes + 1);
        LocalFile("kept.bundle", "K");
        LocalList("kept.bundle#1\n");
        using var log = PlatformLog.Capture();
        Run();
        Assert.False(done[0].Ok);
        // The error names the limit, so the log tells this apart from a list that could not be
        // fetched.
        Assert.True(log.Contains(LogLevel.Error, "larger than the " + ResourceCheckScene.MaxListBytes + " bytes"));
        Assert.Equal("kept.bundle#1\n", ReadLocalList());
        Assert.True(File.Exists(Path.Combine(data, "kept.bundle")));
    }

    /// <summary>
    /// A name that begins with a reserved one, such as a damaged copy of the settings, is refused
    /// in the data folder itself. The same name below ui/ is allowed, so the rule looks at the
    /// start of the whole path.
    /// </summary>
    [Theory]
    [InlineData("settings.json.damaged-20261226T134500Z", false)]
    [InlineData(".write-check-1234-abcd", false)]
    [InlineData("credentials/credentials.key", false)]
    [InlineData("ui/settings.json.damaged-1", true)]
    [InlineData("ui/a.bundle", true)]
    public void TheClientsOwnFilesAndTheirCopiesCannotBeNamedByAList(string path, bool allowed)
    {
        var check = new ResourceCheckScene(data, packaged, null, ClientServices.ReservedDataNames);
        Assert.Equal(allowed, check.Resolve(path) != null);
    }
}

/// <summary>
/// Feeds LoginProgressBar time steps directly, without a host. progress is the bar's own creeping
/// value, progressReal the measured one, and Step returns the width to draw, which is 512 at full.
/// </summary>
public class LoginProgressBarTests
{
    [Fact]
    public void TheBarCreepsEverySecondToHalfThenEveryFifteenSecondsWhileTheRealProgressLags()
    {
        var bar = new LoginProgressBar();
        // 1.1 s steps: one creep per step until past 0.5.
        int steps = 0;
        while (bar.progress <= 0.5f)
        {
            bar.Step(1.1f);
            steps++;
        }
        // Each creep adds 0.01. After 50 of them the float sum has not yet passed 0.5, so it takes
        // one more step to leave the loop.
        Assert.Equal(51, steps);
        Assert.Equal(1, bar.offset);
        float before = bar.progress;
        // 13 steps make 14.3 seconds, still short of the 15 now needed. The two steps that follow
        // reach 16.5 seconds and bring exactly one more creep.
        for (int i = 0; i < 13; i++)
            bar.Step(1.1f);
        Assert.Equal(before, bar.progress);
        Assert.Equal(15, bar.offset);
        bar.Step(1.1f);
        bar.Step(1.1f);
        Assert.Equal(before + 0.01f, bar.progress, 4);
    }

    [Fact]
    public void TheBarSnapsToTheRealProgressOnceEitherPassesPointEightyEight()
    {
        var bar = new LoginProgressBar();
        bar.progressReal = 0.5f;
        // At 0.5 the real progress is still below the threshold, so the width follows the bar's
        // own value, which is 0.
        Assert.Equal(0f, bar.Step(0.1f));
        bar.progressReal = 1f;
        Assert.Equal(512f, bar.Step(0.1f));
        // Creeping has stopped.
        for (int i = 0; i < 10; i++)
            bar.Step(2f);
        Assert.Equal(0f, bar.progress);

        // The other way round: the creeping value is the one past 0.88. The width is then 512 *
        // 0.9 = 460.8, not the 102.4 that the real 0.2 would give, and five seconds add no creep.
        var lagging = new LoginProgressBar { progress = 0.9f, progressReal = 0.2f };
        Assert.Equal(512f * 0.9f, lagging.Step(5f), 3);
        Assert.Equal(0.9f, lagging.progress);
    }
}
