/*
 * Checks the order and timing of the client's start, in which table loading and the resource check
 * run side by side and the login takes both results. Tests hook in through LoginRoad.Adjust, which
 * changes the services before the client is built: they wrap the factory of the check to learn
 * when it ends, or the table source to hold or redirect reads. LoginSequence then shows which load
 * is running, whether tables are still awaited and whether the login is blocked. The two table
 * sources at the end serve these hooks.
 */
using Engine;
using LocalPeers;
using Login;
using Table;

namespace Client.Tests.login;

/// <summary>
/// The road from the first frame to the account choice: the built-in tables load beside the
/// resource check, a table the check downloads still wins, and the end of the check leads to the
/// account choice in the frame it happens.
/// </summary>
public class LoginCriticalPathTests
{
    [Fact]
    public void TheTablesLoadBesideTheCheckAndTheAccountChoiceFollowsTheChecksEndInTheSameFrame()
    {
        LoginRoad.Run(road =>
        {
            // The loop below raises this number and the check's event reads it, so the event can
            // note the frame in which it fired.
            int frame = 0;
            int checkEnded = -1;
            road.Adjust = services =>
            {
                // The factory is wrapped, not replaced: the real check is still made and only
                // gains a listener before it starts.
                var make = services.CreateResourceCheck;
                services.CreateResourceCheck = () =>
                {
                    var check = make();
                    check.resourceLoadOKEvent += _ => checkEnded = frame;
                    return check;
                };
            };
            road.Start();
            road.Until(() => road.Panel?.sequence?.checkScene != null, "the resource check to start");
            Assert.True(checkEnded < 0, "the local resource check cannot end in the frame that starts it");
            // The tables are on their way before the check has ended; waiting on the load itself (no
            // frame meanwhile) makes it end first whatever the machine's load.
            var load = road.Panel.sequence.RunningTableLoad;
            Assert.NotNull(load);
            // Wait returns false when the time runs out, so the assertion reports a stuck load
            // instead of hanging the run.
            Assert.True(load.Wait(TimeSpan.FromMinutes(2)), "the table load did not end");

            int choice = -1;
            // The loop is written out because the test needs the number of the frame, not just the
            // outcome. The deadline is real time, since a frame may have to wait for work on other
            // threads.
            long deadline = Environment.TickCount64 + 60_000;
            while (choice < 0)
            {
                Assert.True(Environment.TickCount64 < deadline, "no account choice");
                // Raised before the frame runs, so that the event sees the number of the frame in
                // progress. If the check ends in the fifth pass, checkEnded is 5 and the account
                // choice must show at 5 as well.
                frame++;
                road.Host.RunFrame(0.01f);
                if (road.Active(road.Panel.panelLoginSelect))
                    choice = frame;
            }
            // The value would be -1 if the check had not ended and 0 if it had ended before the
            // loop, and neither could be compared with the choice.
            Assert.True(checkEnded > 0, "the account choice came before the check ended");
            Assert.Equal(checkEnded, choice);
            Assert.False(road.Panel.sequence.isLoginBlocked);
            Assert.NotNull(GameTableManager.instance?.GetTable<BuffTable>());
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhileTheWindowStillOpensAFirstStartsFirstFrameShowsTheAccountChoice(bool tablesAfterTheCheck)
    {
        LoginRoad.Run(road =>
        {
            OpeningWindowBackend window = null;
            // The backend is kept as it is made, so the test can ask afterwards whether anything
            // waited during the window's opening.
            road.Backend = () => window = new OpeningWindowBackend();
            if (tablesAfterTheCheck)
            {
                // The table load on its own thread ends only once the check has: the frame waits for it too.
                var checkEnded = new ManualResetEventSlim();
                // Reads on the frame's own thread must not be held: that thread has to stay free
                // to finish the check, and the end of the check is what releases the others.
                int frameThread = Environment.CurrentManagedThreadId;
                road.Adjust = services =>
                {
                    var source = services.TableSource;
                    services.TableSource = new HeldSource(source, () =>
                    {
                        if (Environment.CurrentManagedThreadId != frameThread)
                            checkEnded.Wait();
                    });
                    var make = services.CreateResourceCheck;
                    services.CreateResourceCheck = () =>
                    {
                        var check = make();
                        check.resourceLoadOKEvent += _ => checkEnded.Set();
                        return check;
                    };
                };
            }
            road.Start();
            // A single frame is run, with no Until, because the test claims that everything below
            // is done within it.
            road.Host.RunFrame(0.01f);

            var sequence = road.Panel.sequence;
            // Guards the test itself. Without a wait during the opening, the rest could pass by a
            // path this test is not about.
            Assert.True(window.Waits > 0, "nothing waited beside the window's opening");
            Assert.False(sequence.checkScene.IsRunning, "the resource check did not end in the first frame");
            Assert.False(sequence.IsLoadingTables, "the tables were not taken in the first frame");
            Assert.True(road.Active(road.Panel.panelLoginSelect), "the first frame shows no account choice");
            Assert.False(sequence.isLoginBlocked);
            Assert.NotNull(GameTableManager.instance?.GetTable<BuffTable>());
        });
    }

    [Fact]
    public void TheEarlyListIsHandedOnOnlyOnceItsFirstFilesAreAskedForSoTheCheckAsksForNothingTwice()
    {
        LoginRoad.Run(road =>
        {
            string content = Path.Combine(AppContext.BaseDirectory, "content");
            // Run before the client starts, with a configuration that is already answered, so the
            // early list is complete by the time the check looks for it.
            var list = ClientStart.PrefetchResourceListAfter(Task.FromResult(road.Config()), road.DataFolder, content);
            // Waiting on the handle does not rethrow a failure of the task, so the next line can
            // report it as a failed assertion.
            Assert.True(((IAsyncResult)list).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(1)), "the early list was not answered");
            Assert.True(list.IsCompletedSuccessfully);

            road.Start();
            road.Until(() => road.Panel?.sequence?.checkScene is { IsRunning: false }, "the end of the resource check");

            var asked = road.World.Resources.Requested.ToList();
            // Shows that files were requested at all; an empty list would pass the comparison
            // below.
            Assert.Contains("ui/a.bundle", asked);
            // Distinct drops repeats and keeps the order, so the lists are equal only when nothing
            // was asked for twice: a, b, a would shrink to a, b.
            Assert.Equal(asked.Distinct(), asked);
        });
    }

    [Fact]
    public void TheClientsStartBeginsTheTableLoadBeforeTheSceneAndItsLoginTakesThatLoad()
    {
        LoginRoad.Run(road =>
        {
            // A host of its own is used because the test calls ClientStart.Build itself, the step
            // it wants to look at before any frame has run.
            using var host = new EngineHost(new HeadlessBackend(), new EngineOptions
            {
                DataFolder = road.DataFolder,
                ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
            });
            var root = ClientStart.Build(host, road.Config());
            // Read before the first frame, because the login clears the property when it takes the
            // load.
            var started = root.services.StartedTables;
            Assert.NotNull(started);
            host.RunFrame(0.01f);
            var sequence = ((LoginSystem)root.GetGameStateSystem(GameState.GAME_LOGIN)).mainPannel.sequence;
            Assert.Same(started.Load, sequence.RunningTableLoad);
            // Taken once: a later check (a re-login) reads the tables again.
            Assert.Null(root.services.StartedTables);
        });
    }

    /// <summary>
    /// A null key stands for the language the login itself will use, and otherTick is added to its
    /// tick. Only the first row matches in both, so only there is the started load taken.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, true)]
    [InlineData("des", 0f, false)]
    [InlineData(null, 0.034f, false)]
    public void AStartedTableLoadIsTakenOnlyWhenItReadsTheLanguageAndTickTheLoginReads(string languageKey, float otherTick, bool taken)
    {
        LoginRoad.Run(road =>
        {
            StartedTableLoad started = null;
            road.Adjust = services => started = services.StartedTables =
                StartedTableLoad.Start(services.TableSource, languageKey ?? GameRoot.LanguageKeyOf(road.Host.Settings), road.LogicElapse + otherTick);
            road.Start();
            road.Until(() => road.Panel?.sequence?.checkScene != null, "the resource check to start");
            var load = road.Panel.sequence.RunningTableLoad;
            Assert.NotNull(load);
            // When language or tick differ, the login still has a load, but one it began itself.
            // Comparing references tells the two apart even if their tables are equal.
            Assert.Equal(taken, ReferenceEquals(started.Load, load));
            road.Until(() => road.Active(road.Panel.panelLoginSelect), "the account choice");
            Assert.False(road.Panel.sequence.isLoginBlocked);
            // Whichever load was used, the tables in force must have the login's own tick and
            // language. Taking a load that does not match would show here.
            Assert.Equal(road.LogicElapse, GameTableManager.instance.logicElapse);
            Assert.Equal(GameRoot.LanguageKeyOf(road.Host.Settings), GameTableManager.instance.languageKey);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATableTheCheckDownloadsReplacesTheBuiltInOneTheEarlyLoadRead(bool damaged)
    {
        string folder = Path.Combine(Path.GetTempPath(), "criticalpath-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        string source = Path.Combine(folder, "source");
        Directory.CreateDirectory(Path.Combine(source, "Temp"));
        // The undamaged row serves the same bytes as the built-in table, so the download replaces
        // it without changing the content.
        byte[] builtIn = File.ReadAllBytes(Path.Combine(content, "Temp", "Buff.bytes"));
        // A damaged download shows which file the login took: the built-in one loads, it does not.
        File.WriteAllBytes(Path.Combine(source, "Temp", "Buff.bytes"), damaged ? new byte[] { 1, 2, 3, 4, 5 } : builtIn);
        string served = Path.Combine(folder, "served");
        // Turns the source folder into one the resource peer can serve, so the client's check
        // finds the table there and downloads it.
        ResourcePeer.BuildFolder(source, served);
        using var world = new LocalWorld(LoginRoad.GuestPassword, served) { GuideStep = 0 };
        try
        {
            LoginRoad.OnFreshThread(() =>
            {
                using var road = new LoginRoad(world, folder);
                road.Adjust = services =>
                    services.TableSource = new DownloadsOverBuiltIn(new ContentFolderTableSource(road.DataFolder), new ContentFolderTableSource(content));
                road.Start();
                road.Until(() => road.Panel?.sequence?.checkScene != null, "the resource check to start");
                var sequence = road.Panel.sequence;
                var check = sequence.checkScene;
                // Either ending is accepted here, blocked or account choice, so that a wrong
                // outcome fails at the assertions below and not as a timeout.
                road.Until(() => !check.IsRunning && !sequence.IsLoadingTables && (sequence.isLoginBlocked || road.Active(road.Panel.panelLoginSelect)), "the end of the table load");

                // Without this the undamaged row would prove little, since it also passes when
                // nothing was downloaded.
                Assert.Contains("Temp/Buff.bytes", check.writtenPaths);
                Assert.True(LoginSequence.WroteATable(check));
                // The early load had read a good table, so a blocked login can only come from
                // reading the damaged download afterwards.
                Assert.Equal(damaged, sequence.isLoginBlocked);
                Assert.Equal(!damaged, road.Active(road.Panel.panelLoginSelect));
            });
        }
        finally
        {
            // A file still in use can make the delete fail with an IOException. It is ignored so
            // that cleaning up does not change the test's result.
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void TheHttpWarmUpGoesTheRequestsWayAndIsAnsweredInMemory()
    {
        // Its address is a reserved name that never resolves: an answer proves nothing went out.
        Assert.True(ResourceDownloader.WarmUp());
    }

    /// <summary>
    /// The folder and the table name must both match, while the extension may be missing. Neither a
    /// similar folder name nor an unknown table in the right folder is enough.
    /// </summary>
    [Theory]
    [InlineData("Temp/Buff.bytes", true)]
    [InlineData("Temp/Role.bytes", true)]
    [InlineData("Temp/Buff", true)]
    [InlineData("ui/a.bundle", false)]
    [InlineData("Temp/NoSuchTable.bytes", false)]
    [InlineData("Other/Buff.bytes", false)]
    [InlineData("TempLocalTable/Buff.bytes", false)]
    public void OnlyAWrittenFileOfTheLoadListCountsAsADownloadedTable(string written, bool table)
    {
        // The check is never run and its folder never made; it serves only as a holder for the
        // list of written paths.
        var check = new ResourceCheckScene(Path.Combine(Path.GetTempPath(), "unused-" + Guid.NewGuid().ToString("N")), null);
        // Another file stands before the tested one, so the answer has to come from looking past
        // the first entry.
        check.writtenPaths.Add("ui/other.bundle");
        check.writtenPaths.Add(written);
        Assert.Equal(table, LoginSequence.WroteATable(check));
        Assert.False(LoginSequence.WroteATable(null));
    }

    /// <summary>A table source whose reads first pass a hold.</summary>
    private sealed class HeldSource : ITableSource
    {
        private readonly ITableSource source;
        private readonly Action hold;

        public HeldSource(ITableSource source, Action hold)
        {
            this.source = source;
            this.hold = hold;
        }

        public byte[] Load(string resourcePath)
        {
            // The hold runs on the thread that asked for the table, which lets it tell the frame's
            // thread from the loader's.
            hold();
            return source.Load(resourcePath);
        }
    }

    /// <summary>Files the check wrote into the data folder before the built-in ones.</summary>
    private sealed class DownloadsOverBuiltIn : ITableSource
    {
        private readonly ITableSource downloads;
        private readonly ITableSource builtIn;

        public DownloadsOverBuiltIn(ITableSource downloads, ITableSource builtIn)
        {
            this.downloads = downloads;
            this.builtIn = builtIn;
        }

        /// <summary>
        /// Falls back only when the download gives null. A damaged file still gives bytes, so it is
        /// returned and the built-in table is not tried.
        /// </summary>
        public byte[] Load(string resourcePath) => downloads.Load(resourcePath) ?? builtIn.Load(resourcePath);
    }
}
