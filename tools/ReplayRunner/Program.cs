/*
 * Turns the command line into a battle and runs it, either locally or against a server. Options
 * are parsed first; with --connect the network run takes over and its status is returned.
 * Otherwise the tables are loaded, ids become table rows, the battle is built around an input
 * source, and ReplayLoop plays it into a buffered writer. That writer is created only after set-up
 * succeeded and is shared through a static field, so that Main and the exit handlers can flush it.
 * Recorded inputs are written last, once the loop has returned.
 */
using System.Globalization;
using System.Net;
using War;

namespace ReplayRunner
{
    /// <summary>
    /// Plays a battle headless, as fast as it can, and prints one line per logic frame:
    /// "frame hash digest". Two runs of the same set-up must print the same lines on any machine and
    /// runtime configuration; the first differing line names the frame of a desync, and --dump names
    /// the field. Exit codes: 0 done, 1 a logic frame failed, 2 bad arguments or set-up.
    /// </summary>
    public static class Program
    {
        private const string USAGE =
            "usage: ReplayRunner [--seed N] [--frames N] [--mode ID] [--seats N] [--heroes ID,ID,...] [--levels N,N,...]\n" +
            "                    [--inputs FILE | --input-seed N] [--record FILE] [--dump FRAME] [--content DIR]\n" +
            "                    [--to-end] [--buff-tour] [--bots N] [--bot-kind K] [--lesson]";

        /// <summary>
        /// Exceptions that Run does not catch still leave through here after the flush, so they are
        /// not turned into an exit code.
        /// </summary>
        public static int Main(string[] args)
        {
            try
            {
                return Run(args);
            }
            finally
            {
                // The lines are buffered (a write per line costs more than a frame): whatever way the run ends, they all get out.
                __output?.Flush();
            }
        }

        /// <summary>
        /// Null until BufferedOutput has run, so a help request, a failed set-up or a network run
        /// leaves Main nothing to flush.
        /// </summary>
        private static TextWriter __output;
        /// <summary>
        /// Held in a static field because a collected registration would unregister its signal
        /// handler.
        /// </summary>
        private static IDisposable[] __stopSignals;

        /// <summary>
        /// Standard output with a large buffer, flushed when the run ends, fails or the process is
        /// stopped; a network run keeps the console's own writer, whose lines are read as they come.
        /// </summary>
        private static TextWriter BufferedOutput()
        {
            // No byte order mark, and the console's own line end, so redirected output begins
            // directly with the first frame line. The buffer is 65536 bytes.
            var writer = new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false), 1 << 16) { AutoFlush = false, NewLine = Console.Out.NewLine };
            // Synchronized: the exit handlers flush from another thread than the loop's.
            __output = TextWriter.Synchronized(writer);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => __output.Flush();
            // A stopped run (an interrupt, a terminate) still ends on whole lines: the signal's default action follows.
            __stopSignals = new[]
            {
                System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, _ => __output.Flush()),
                System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, _ => __output.Flush()),
            };
            AppDomain.CurrentDomain.UnhandledException += (_, _) => __output.Flush();
            return __output;
        }

        private static int Run(string[] args)
        {
            // Standard output carries the lines that runs are compared by, so the log stays off
            // it; errors go to standard error through the listener below.
            Engine.PlatformLog.WriteToConsole = false;
            Engine.PlatformLog.AddListener((level, line) =>
            {
                if (level == Engine.LogLevel.Error)
                    Console.Error.WriteLine(line);
            });
            var setup = new ReplaySetup();
            // Null means not given, which line-count logic below needs to tell apart from an
            // explicit 0.
            int? frames = null;
            bool toEnd = false;
            // --dump accepts 0 and up, so -1 stands for no dump.
            int dumpFrame = -1;
            string inputPath = null, recordPath = null;
            uint? inputSeed = null;
            int? modeId = null;
            string heroIds = null, levels = null;
            string content = Path.Combine(AppContext.BaseDirectory, "content");
            IPEndPoint connect = null;
            string announcement = null;
            int sid = -1, linkTimeout = 15000, timeLimit = 0, waitMs = 600_000;
            try
            {
                for (int i = 0; i < args.Length; i++)
                {
                    string a = args[i];
                    // Advances the loop's own index, so the value is not read as an option
                    // afterwards. It takes whatever follows: in "--seed --frames 5" the seed's
                    // value is "--frames", which UInt then refuses.
                    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
                    switch (a)
                    {
                        case "--seed": setup.seed = UInt(Next(), a); break;
                        case "--frames": frames = Int(Next(), a, 0); break;
                        case "--mode": modeId = Int(Next(), a, int.MinValue); break;
                        case "--seats": setup.seats = Int(Next(), a, 1); break;
                        // Kept as text, because role ids can be turned into rows only once the
                        // tables are loaded.
                        case "--heroes": heroIds = Next(); break;
                        case "--levels": levels = Next(); break;
                        case "--inputs": inputPath = Next(); break;
                        case "--input-seed": inputSeed = UInt(Next(), a); break;
                        case "--record": recordPath = Next(); break;
                        case "--dump": dumpFrame = Int(Next(), a, 0); break;
                        case "--content": content = Next(); break;
                        case "--to-end": toEnd = true; break;
                        case "--connect":
                            // An address without a port parses with port 0, hence the extra check.
                            connect = IPEndPoint.TryParse(Next(), out IPEndPoint at) && at.Port > 0 ? at : throw new ArgumentException("--connect takes ADDRESS:PORT");
                            break;
                        case "--announcement": announcement = Next(); break;
                        case "--sid": sid = Int(Next(), a, 0); break;
                        case "--link-timeout": linkTimeout = Int(Next(), a, 1); break;
                        case "--time-limit": timeLimit = Int(Next(), a, 1); break;
                        case "--wait": waitMs = Int(Next(), a, 1); break;
                        case "--buff-tour": setup.buffTour = true; break;
                        case "--bots": setup.bots = Int(Next(), a, 0); break;
                        case "--bot-kind":
                            setup.botKind = Int(Next(), a, 1);
                            // Int has only a lower bound, so the upper one is checked here.
                            if (setup.botKind > 3)
                                throw new ArgumentException("--bot-kind takes 1 (simple), 2 (new player) or 3 (normal)");
                            break;
                        case "--lesson": setup.lesson = true; break;
                        case "--help":
                            Console.WriteLine(USAGE);
                            return 0;
                        default: throw new ArgumentException("unknown option " + a);
                    }
                }
                if (inputPath != null && inputSeed != null)
                    throw new ArgumentException("--inputs and --input-seed exclude each other");
                // The first comparison is true when just one of the two is given; sid is still -1
                // when --sid was absent.
                if ((connect != null) != (announcement != null) || (connect != null && sid < 0))
                    throw new ArgumentException("--connect, --announcement and --sid go together");
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(USAGE);
                return 2;
            }

            if (connect != null)
            {
                try
                {
                    // The announcement is read inside the try, so an unreadable one ends with code
                    // 2 like other set-up errors.
                    return NetworkRun.Run(content, NetworkRun.ReadAnnouncement(announcement), connect, sid, inputSeed, linkTimeout, timeLimit, waitMs,
                        Console.Out, Console.Error);
                }
                catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or System.Text.Json.JsonException or War.Map.BattleMapException)
                {
                    Console.Error.WriteLine("set-up failed: " + e.Message);
                    return 2;
                }
            }

            ReplayBattle battle;
            RecordingInputs recorder = null;
            try
            {
                WarTables tables = ReplayBattle.LoadTables(content);
                setup.modeIndex = modeId == null ? 0 : ReplayBattle.ModeRow(tables, modeId.Value);
                // The list must have one entry per seat. Without --seats the count is twice the
                // map's seats per camp, so 3 per camp needs 6 ids.
                if (heroIds != null)
                    setup.heroes = List(heroIds, "--heroes").Select(id => ReplayBattle.HeroRow(tables, id)).ToArray();
                if (levels != null)
                    setup.levels = List(levels, "--levels");
                InputFile file = inputPath != null ? InputFile.Read(inputPath) : null;
                SeededInputScript seeded = null;
                // The callback runs once the seat count is settled, since setup.seats may still be
                // 0 here.
                battle = ReplayBattle.CreateWith(content, tables, setup, seats =>
                {
                    // Without --input-seed the seed derives from the battle's: seed 1 gives
                    // 0x5EEC, which is 24300, so the same --seed repeats the same inputs.
                    seeded = file != null ? null : new SeededInputScript(inputSeed ?? (setup.seed ^ 0x5EEDu), seats);
                    IReplayInputSource inputs = seeded ?? (IReplayInputSource)file;
                    // The recorder sits in front of the battle's bot-seat filter, so it also keeps
                    // inputs that the battle then skips.
                    if (recordPath != null)
                        inputs = recorder = new RecordingInputs(inputs);
                    return inputs;
                });
                // Seeded players also walk paths to the map's start seats, as bots do.
                if (seeded != null)
                    seeded.places = battle.starts;
                if (setup.lesson)
                    battle.StartLesson();
            }
            catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or UnauthorizedAccessException or War.Map.BattleMapException)
            {
                Console.Error.WriteLine("set-up failed: " + e.Message);
                return 2;
            }

            TextWriter output = BufferedOutput();
            // --to-end alone runs without a practical cap; with --frames 500 it stops at 500, and
            // a battle not ended by then gives status 1.
            int status = ReplayLoop.Run(battle, frames ?? (toEnd ? int.MaxValue : 1000), dumpFrame, output, Console.Error, toEnd);
            if (battle.lessonScript != null)
            {
                foreach (string e in battle.lessonScript.events)
                    output.WriteLine("# lesson " + e);
                // "yes" needs both the lesson to be over and the battle to have ended.
                output.WriteLine("# hand-back " + (battle.lessonScript.lesson.isOver && battle.ended ? "yes" : "no"));
            }
            output.Flush();
            // Written whatever the status, so a run that stopped on a failed frame can be replayed
            // from its inputs.
            if (recorder != null)
                File.WriteAllLines(recordPath, recorder.lines);
            return status;
        }

        /// <summary>
        /// Overflow is refused like any other non-number. "--frames -1" reports "--frames takes an
        /// integer of at least 0, not '-1'".
        /// </summary>
        private static int Int(string s, string option, int min) =>
            int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min
                ? v
                : throw new ArgumentException(option + " takes an integer" + (min == int.MinValue ? "" : " of at least " + min) + ", not '" + s + "'");

        private static uint UInt(string s, string option) =>
            uint.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out uint v) ? v : throw new ArgumentException(option + " takes an unsigned integer, not '" + s + "'");

        /// <summary>
        /// An empty item fails, as in "1,,2". This runs during set-up, so the error prints without
        /// the usage text.
        /// </summary>
        private static int[] List(string s, string option) =>
            s.Split(',').Select(x => Int(x, option, int.MinValue)).ToArray();

        /// <summary>Passes inputs through and keeps their lines, for an input file that replays the run.</summary>
        private sealed class RecordingInputs : IReplayInputSource
        {
            private readonly IReplayInputSource __inner;
            private readonly List<ReplayInput> __scratch = new List<ReplayInput>();
            public readonly List<string> lines = new List<string>();

            public RecordingInputs(IReplayInputSource inner) => __inner = inner;

            public void GetInputs(int frame, List<ReplayInput> inputs)
            {
                // The inner source adds to the list it is given; without clearing, earlier frames'
                // inputs would be recorded and played again.
                __scratch.Clear();
                __inner.GetInputs(frame, __scratch);
                foreach (ReplayInput input in __scratch)
                {
                    // Turned into text before the battle applies the input.
                    lines.Add(input.ToLine());
                    inputs.Add(input);
                }
            }
        }
    }
}
