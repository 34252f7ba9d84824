/*
 * Checks that a battle's state depends on its start data and inputs alone, and that the digest
 * used to compare states covers them. Tests within one process step ReplayBattle instances side by
 * side, or record the state's words with WordRecorder and fold them again. Tests across processes
 * launch the replay runner through RunRunner under different runtime settings and compare its
 * printed lines. The two classes at the end use the same battles to show that attached views leave
 * the state unchanged and that the buff tour starts every script type.
 */
using System.Diagnostics;
using ReplayRunner;
using War;

namespace Client.Tests.battle.replay;

/// <summary>
/// The lockstep promise, checked mechanically: the same start data and inputs give the same hash and
/// state digest every frame, in one process and across processes and runtime configurations.
/// </summary>
public class DeterminismTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    private static ReplayBattle Battle(uint seed) => ReplayBattle.Create(Content, new ReplaySetup { seed = seed }, null);

    [Fact]
    public void TwoCoresFromTheSameStartAndInputsAgreeEveryFrameFor10000Frames()
    {
        // Both battles live in one process and take turns stepping, so static state that leaks
        // from one into the other can show up as a difference.
        ReplayBattle a = Battle(11), b = Battle(11);
        var hashes = new HashSet<int>();
        int deaths = 0;
        // Counting on one battle is enough, because the loop proves the other one equal at every
        // frame.
        a.mode.killSystem.killRoleHandler += (k, d) => deaths++;
        for (int f = 1; f <= 10000; f++)
        {
            a.Step();
            b.Step();
            // The hash and the digest are separate values, so both are compared, and the message
            // names the first frame where either one splits.
            int hash = a.logic.hashValue;
            Assert.True(hash == b.logic.hashValue, "hash differs at frame " + f);
            Assert.True(a.Digest() == b.Digest(), "digest differs at frame " + f);
            hashes.Add(hash);
        }
        // The replay is not idle: HP changed often and players died and came back.
        Assert.True(hashes.Count > 50, "only " + hashes.Count + " distinct hashes");
        Assert.True(deaths > 5, "only " + deaths + " deaths");
    }

    [Fact]
    public void DifferentSeedsGiveDifferentBattles()
    {
        // One differing frame is enough, so the loop stops there. Seeds that still agree after 300
        // frames fail the test.
        ReplayBattle a = Battle(1), b = Battle(2);
        bool differ = false;
        for (int f = 0; f < 300 && !differ; f++)
        {
            a.Step();
            b.Step();
            differ = a.Digest() != b.Digest();
        }
        Assert.True(differ);
    }

    /// <summary>Writes the state's words to a list, so the digest can be checked word by word.</summary>
    private sealed class WordRecorder : IWarStateWriter
    {
        /// <summary>
        /// The header flag tells a BeginObject call from a Write call, so Digest can replay each
        /// word through the method it came from.
        /// </summary>
        public readonly List<(bool header, string name, int value)> words = new List<(bool, string, int)>();

        public void BeginObject(string kind, int id) => words.Add((true, kind, id));

        public void Write(string field, int value) => words.Add((false, field, value));

        /// <summary>
        /// Folds the recorded words into a fresh digest, optionally with one bit of one word
        /// inverted. The default flipWord of -1 matches no index and gives the plain digest. With
        /// bit 1, a value of 5 becomes 5 ^ 2 = 7. The id of an object header can be flipped as well
        /// as a field's value.
        /// </summary>
        public ulong Digest(int flipWord = -1, int bit = 0)
        {
            var d = new WarStateDigest();
            for (int i = 0; i < words.Count; i++)
            {
                var (header, name, value) = words[i];
                if (i == flipWord)
                    value ^= 1 << bit;
                if (header)
                    d.BeginObject(name, value);
                else
                    d.Write(name, value);
            }
            return d.value;
        }
    }

    // A block of words folds as the same words written one by one: before and after other words,
    // with the high bit set (a word is folded as its 32 bits, not sign-extended), empty, and the
    // generator's whole state.
    public static IEnumerable<object[]> WordBlocks() => new[]
    {
        new object[] { "empty", Array.Empty<uint>() },
        new object[] { "one", new uint[] { 7 } },
        new object[] { "high bits", new uint[] { 0x80000000u, 0xFFFFFFFFu, 0x9908B0DFu, 1 } },
        new object[] { "generator", new MTRandom(12345).stateWords.ToArray() },
    };

    [Theory]
    [MemberData(nameof(WordBlocks))]
    public void ABlockOfWordsFoldsAsTheWordsOneByOne(string what, uint[] block)
    {
        var one = new WarStateDigest();
        var blockwise = new WarStateDigest();
        var recorded = new WordRecorder();
        // The same words go in before and after the block, so the test also catches a block write
        // that leaves the running digest in a different state for what follows.
        foreach (IWarStateWriter w in new IWarStateWriter[] { one, blockwise, recorded })
        {
            w.BeginObject(WarStateField.RANDOM, 3);
            w.Write(WarStateField.RANDOM_LEFT, -5);
        }
        // The cast keeps the 32 bits as they are: 0xFFFFFFFF becomes -1 and 0x80000000 becomes the
        // smallest int.
        foreach (uint word in block)
            one.Write(WarStateField.RANDOM_WORD, unchecked((int)word));
        // The digest is called on its own type, while the recorder has no WriteWords of its own
        // and reaches the interface's default through the cast. Both routes are thereby compared
        // with the single writes.
        blockwise.WriteWords(WarStateField.RANDOM_WORD, block);
        ((IWarStateWriter)recorded).WriteWords(WarStateField.RANDOM_WORD, block);
        foreach (IWarStateWriter w in new IWarStateWriter[] { one, blockwise, recorded })
            w.Write(WarStateField.RANDOM_NEXT, 11);
        Assert.True(one.value == blockwise.value, what + ": the block's digest differs");
        Assert.True(one.value == recorded.Digest(), what + ": the words handed on one by one differ");
        // The 3 stands for the object header, the draws left and the position after the block. An
        // empty block therefore records 3 words and a block of four records 7.
        Assert.Equal(block.Length + 3, recorded.words.Count);
    }

    // The generator's part of the state: its draws left, its position, then its N words in order, each
    // as the word itself, and nothing more of it (the word written only by seeding stays out).
    [Fact]
    public void TheGeneratorsStateReachesTheWriterAsItsWordsInOrder()
    {
        ReplayBattle battle = Battle(5);
        for (int f = 0; f < 200; f++)
            battle.Step();
        var rec = new WordRecorder();
        battle.logic.WriteState(rec);
        // No step or draw comes between WriteState and the checks, so the live generator still
        // holds the values that were written.
        MTRandom random = battle.logic.logicRandom;
        int at = rec.words.FindIndex(w => w.header && w.name == WarStateField.RANDOM);
        Assert.True(at >= 0, "no generator in the state");
        Assert.Equal((false, WarStateField.RANDOM_LEFT, random.left), rec.words[at + 1]);
        Assert.Equal((false, WarStateField.RANDOM_NEXT, (int)random.next), rec.words[at + 2]);
        // The exact count makes the generator the last object in the state. Anything written after
        // it, or an extra word of its own, fails here.
        Assert.Equal(at + 3 + MTRandom.N, rec.words.Count);
        for (int i = 0; i < MTRandom.N; i++)
            Assert.Equal((false, WarStateField.RANDOM_WORD, unchecked((int)random.GetStateWord(i))), rec.words[at + 3 + i]);
    }

    [Fact]
    public void TheDigestNoticesAOneBitChangeInEveryWordItCovers()
    {
        ReplayBattle battle = Battle(5);
        for (int f = 0; f < 200; f++)
            battle.Step();
        var rec = new WordRecorder();
        battle.logic.WriteState(rec);
        ulong original = rec.Digest();
        // Ties the recorder to the real digest first. If the two differed, the flips below would
        // say nothing about the digest that the battle uses.
        Assert.Equal(battle.Digest(), original);

        // Every flip folds the whole list again, so the work grows with the square of the number
        // of words, times 32. A much larger state makes this test noticeably slower.
        for (int w = 0; w < rec.words.Count; w++)
        {
            for (int bit = 0; bit < 32; bit++)
            {
                // The test is made by hand so that the message text is built only on a failure and
                // not for every flip.
                if (rec.Digest(w, bit) == original)
                    Assert.Fail("a flip of bit " + bit + " of word " + w + " (" + rec.words[w].name + ") leaves the digest unchanged");
            }
        }
    }

    /// <summary>
    /// Each entry pairs a label for the failure message with one direct change to the running
    /// logic. New logic state that must stay in lockstep belongs here too, since an entry fails
    /// when the digest does not read what it changes.
    /// </summary>
    public static IEnumerable<object[]> Mutations() => new[]
    {
        new object[] { "hp", (Action<WarLogic>)(l => l.GetWarPlayerByIndex(2).hp -= 1) },
        new object[] { "x", (Action<WarLogic>)(l => l.GetWarPlayerByIndex(0).navAgentController.SetTransformPosition(l.GetWarPlayerByIndex(0).GetPosition() + new System.Numerics.Vector3(1e-6f, 0, 0))) },
        new object[] { "rotate", (Action<WarLogic>)(l => l.GetWarPlayerByIndex(1).Rotate(new System.Numerics.Vector3(0.3f, 0, 0.7f))) },
        new object[] { "stateFlag", (Action<WarLogic>)(l => l.GetWarPlayerByIndex(3).roleStateManager.AddState(Table.ActionDisableTable.ActionType.FLY, true)) },
        new object[] { "time", (Action<WarLogic>)(l => l.GetWarPlayerByIndex(4).skillBag.GetHeroSkillNode().time += new FFloat(0.001f)) },
        new object[] { "fill", (Action<WarLogic>)(l => l.GetWarPlayerByIndex(4).skillBag.GetHeroSkillNode().currentFillAmount += 1) },
        new object[] { "shield", (Action<WarLogic>)(l => l.GetWarPlayerByIndex(5).shieldValue = 3) },
        new object[] { "exp", (Action<WarLogic>)(l => l.GetWarPlayerByIndex(5).currentExp += 1) },
        new object[] { "keepTime", (Action<WarLogic>)(l => l.bufferManager.AddBuffer(0, -1, l.GetWarPlayerByIndex(0).index, true)) },
        new object[] { "left", (Action<WarLogic>)(l => l.logicRandom.NextUnit()) },
        new object[] { "kill", (Action<WarLogic>)(l => l.warGameMode.killSystem.playerNodes[0].playerKillNum += 1) },
    };

    [Theory]
    [MemberData(nameof(Mutations))]
    public void EveryKindOfLogicStateReachesTheDigest(string what, Action<WarLogic> mutate)
    {
        ReplayBattle battle = Battle(5);
        for (int f = 0; f < 100; f++)
            battle.Step();
        // No step runs between the two digests, so a difference can come only from the mutation
        // itself.
        ulong before = battle.Digest();
        mutate(battle.logic);
        Assert.True(before != battle.Digest(), what + " is not covered by the digest");
    }

    private static string RunnerPath => Path.Combine(AppContext.BaseDirectory, "ReplayRunner.dll");

    /// <summary>
    /// Runs the replay runner in a new dotnet process and returns its exit code and both outputs.
    /// The given variables are added to the inherited environment, which is how a test changes the
    /// runtime's settings for that one run.
    /// </summary>
    private static (int exit, string output, string error) RunRunner(string args, params (string, string)[] env)
    {
        var psi = new ProcessStartInfo("dotnet", "\"" + RunnerPath + "\" " + args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (k, v) in env)
            psi.Environment[k] = v;
        using Process p = Process.Start(psi)!;
        // Both pipes are drained while the process runs. Waiting for the exit first could hang,
        // because a child that fills a pipe blocks until someone reads it.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        // The limit of two minutes covers a whole run, including the matches played to their end,
        // so longer battles may need a larger one.
        Assert.True(p.WaitForExit(120_000), "the replay runner did not finish");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void TheRunnerPrintsTheSameLinesInSeparateProcessesWithoutHardwareIntrinsicsAndWithoutTieredCompilation()
    {
        const string args = "--seed 42 --frames 3000";
        // The plain run is the reference. Switching hardware intrinsics off sends vector maths
        // down software paths, and switching tiered compilation off changes how methods are
        // compiled; neither may alter a single bit of the simulation.
        var plain = RunRunner(args);
        var noIntrinsics = RunRunner(args, ("DOTNET_EnableHWIntrinsic", "0"));
        var noTiering = RunRunner(args, ("DOTNET_TieredCompilation", "0"));
        Assert.Equal(0, plain.exit);
        Assert.Equal(0, noIntrinsics.exit);
        Assert.Equal(0, noTiering.exit);

        string[] expected = plain.output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3000, expected.Length);
        // A frame line holds the frame number from 1, the signed hash and the digest as 16
        // lowercase hex digits.
        Assert.Matches(@"^1 -?\d+ [0-9a-f]{16}$", expected[0]);
        foreach (var (name, run) in new[] { ("no hardware intrinsics", noIntrinsics), ("no tiered compilation", noTiering) })
        {
            string[] lines = run.output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Equal lengths are checked first, so the index into the second run's lines stays in
            // range and a run that stopped early is reported as such.
            Assert.Equal(expected.Length, lines.Length);
            for (int i = 0; i < expected.Length; i++)
            {
                if (expected[i] != lines[i])
                    Assert.Fail(name + ": first difference at line " + (i + 1) + ": '" + expected[i] + "' against '" + lines[i] + "'");
            }
        }

        // The same inputs read back from a recorded file replay the same battle.
        string record = Path.Combine(Path.GetTempPath(), "replay-" + Guid.NewGuid().ToString("N") + ".txt");
        // The finally block removes the temporary file even when an assertion throws, and
        // File.Delete accepts a file that was never created.
        try
        {
            // This run has to finish before the next one starts, since it writes the file that the
            // next one reads.
            var recorded = RunRunner("--seed 42 --frames 300 --record \"" + record + "\"");
            var replayed = RunRunner("--seed 42 --frames 300 --inputs \"" + record + "\"");
            Assert.Equal(0, replayed.exit);
            Assert.Equal(recorded.output, replayed.output);
            // The 300-frame replay must also match the first 300 lines of the 3000-frame run, so
            // the requested length has no influence on the frames themselves.
            Assert.Equal(string.Join("\n", expected.Take(300)) + "\n", replayed.output.Replace("\r\n", "\n"));
        }
        finally
        {
            File.Delete(record);
        }
    }

    // The flowers-and-boss and capture-the-flag rows played to their result, with seeded players
    // and with bots in five of six seats.
    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "")]
    [InlineData(1, " --seats 6 --bots 5")]
    [InlineData(2, " --seats 6 --bots 5")]
    public void AFullSeededMatchOfEachTeamModePrintsTheSameLinesWithoutHardwareIntrinsics(int modeId, string seats)
    {
        // With --to-end the battle's length is not known beforehand, so the test checks the
        // closing result line instead of a line count.
        string args = "--seed 9 --mode " + modeId + seats + " --to-end";
        var plain = RunRunner(args);
        var noIntrinsics = RunRunner(args, ("DOTNET_EnableHWIntrinsic", "0"));
        Assert.True(plain.exit == 0, plain.error);
        Assert.True(noIntrinsics.exit == 0, noIntrinsics.error);
        // TrimEnd drops the final line break, without which the last element would be empty and
        // not the result line.
        string[] lines = plain.output.Replace("\r\n", "\n").TrimEnd().Split('\n');
        Assert.Matches(@"^# end \d+ winner (0|1|-1)$", lines[^1]);
        Assert.Equal(plain.output, noIntrinsics.output);
    }

    // Bots in every seat: the six-slot kinds in the flowers-and-boss and capture-the-flag rows.
    [Theory]
    [InlineData(1, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(2, 3)]
    public void ABotsOnlyMatchOfTheSixSlotKindsPrintsTheSameLinesWithoutHardwareIntrinsicsAndWithoutTieredCompilation(int modeId, int kind)
    {
        // The kind runs over 2 and 3, so 5 - kind in the last check always names the other one: 5
        // - 2 = 3 and 5 - 3 = 2. That check shows the option really changes the play.
        string args = "--seed 9 --mode " + modeId + " --seats 6 --bots 6 --bot-kind " + kind + " --to-end";
        var plain = RunRunner(args);
        var noIntrinsics = RunRunner(args, ("DOTNET_EnableHWIntrinsic", "0"));
        var noTiering = RunRunner(args, ("DOTNET_TieredCompilation", "0"));
        Assert.True(plain.exit == 0, plain.error);
        Assert.True(noIntrinsics.exit == 0, noIntrinsics.error);
        Assert.True(noTiering.exit == 0, noTiering.error);
        string[] lines = plain.output.Replace("\r\n", "\n").TrimEnd().Split('\n');
        Assert.Matches(@"^# end \d+ winner (0|1|-1)$", lines[^1]);
        Assert.Equal(plain.output, noIntrinsics.output);
        Assert.Equal(plain.output, noTiering.output);
        // Another kind plays another match.
        Assert.NotEqual(plain.output, RunRunner(args.Replace("--bot-kind " + kind, "--bot-kind " + (5 - kind))).output);
    }

    // The trial to its time limit with its items out; the tutorial's scripted lesson to the guide's hand-back.
    [Theory]
    [InlineData("--seed 1000 --mode 6 --to-end", "# end \\d+ winner none")]
    [InlineData("--seed 1000 --mode 5 --to-end --lesson", "# hand-back yes")]
    // The same with the rosters the client modes build: the tutorial's pupil 4 against robot 1, the trial's robots 1 to 3.
    [InlineData("--seed 1000 --mode 6 --heroes 1001,1,2,3 --to-end", "# end \\d+ winner none")]
    [InlineData("--seed 1000 --mode 5 --heroes 4,1 --to-end --lesson", "# hand-back yes")]
    public void TheLocalBattlesPrintTheSameLinesWithoutHardwareIntrinsics(string args, string lastLine)
    {
        var plain = RunRunner(args);
        var noIntrinsics = RunRunner(args, ("DOTNET_EnableHWIntrinsic", "0"));
        Assert.True(plain.exit == 0, plain.error);
        Assert.True(noIntrinsics.exit == 0, noIntrinsics.error);
        string[] lines = plain.output.Replace("\r\n", "\n").TrimEnd().Split('\n');
        // The lastLine argument is a pattern and not plain text. The anchors make it match the
        // whole closing line, so a lesson that ends in any other way fails.
        Assert.Matches("^" + lastLine + "$", lines[^1]);
        Assert.Equal(plain.output, noIntrinsics.output);
    }

    [Fact]
    public void ABuffTourPrintsTheSameLinesWithoutHardwareIntrinsics()
    {
        const string args = "--seed 42 --frames 400 --buff-tour";
        var plain = RunRunner(args);
        var noIntrinsics = RunRunner(args, ("DOTNET_EnableHWIntrinsic", "0"));
        Assert.True(plain.exit == 0, plain.error);
        Assert.True(noIntrinsics.exit == 0, noIntrinsics.error);
        // Two runs that both printed too little would still be equal, so the count of one line per
        // frame is checked on its own.
        Assert.Equal(400, plain.output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(plain.output, noIntrinsics.output);
    }

    /// <summary>
    /// Some cases do not parse, while others are well formed but do not fit: a mode or hero number
    /// that is refused, or one hero named for two seats. Bot kinds 0 and 4 lie on either side of
    /// the kinds 2 and 3 played above.
    /// </summary>
    [Theory]
    [InlineData("--frames -3")]
    [InlineData("--seed x")]
    [InlineData("--bogus")]
    [InlineData("--mode 999")]
    [InlineData("--seats 2 --heroes 1001")]
    [InlineData("--heroes 1001,1001,1001,1001,1001,4242")]
    [InlineData("--bot-kind 4")]
    [InlineData("--bot-kind 0")]
    public void TheRunnerRefusesBadArgumentsWithExitCode2AndNoFrameLines(string args)
    {
        var run = RunRunner(args);
        Assert.Equal(2, run.exit);
        // Empty standard output shows that the refusal comes before any frame is printed, so a
        // caller that reads the lines never gets part of a battle.
        Assert.Equal("", run.output);
        Assert.NotEqual("", run.error);
    }
}

/// <summary>
/// Runs the same seed with and without an actor factory and compares digests after each frame, so a
/// view that writes back into the logic is caught at the frame where it first matters.
/// </summary>
public class ViewsOnlyListenTests
{
    [Fact]
    public void ABattleWithViewsComputesTheSameStateAsOneWithout()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var views = new Client.Tests.battle.simulation.core.RecordingActorFactory();
        ReplayBattle headless = ReplayBattle.Create(content, new ReplaySetup { seed = 8 }, null);
        ReplayBattle shown = ReplayBattle.Create(content, new ReplaySetup { seed = 8, actorFactory = views }, null);
        for (int f = 1; f <= 1500; f++)
        {
            headless.Step();
            shown.Step();
            Assert.True(headless.Digest() == shown.Digest(), "frame " + f);
        }
        // Each recorded actor must have received a SetHP call, which shows that the views were
        // driven during the battle and not merely created.
        Assert.All(views.actors.Values, a => Assert.Contains(a.calls, c => c.StartsWith("SetHP", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Uses the buff tour, which applies the content's buff rows to players at scheduled frames, to
/// check that every script type runs and that the tour really alters the battle.
/// </summary>
public class BuffTourTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void EveryBuffScriptAndTalentOfTheContentStartsOnAPlayerInTheTour()
    {
        ReplayBattle battle = ReplayBattle.Create(Content, new ReplaySetup { seed = 42, buffTour = true }, null);
        BuffTour tour = battle.tour;
        // The battle runs five steps past the latest scheduled entry, so the last rows also get
        // their chance to start.
        int last = tour.entries.Max(e => e.frame);
        for (int f = 0; f < last + 5; f++)
            battle.Step();

        // A row whose held state no player can take now (a flight among them) may be refused; each
        // script still has a row that ran on a player.
        foreach (War.BuffScript.BuffScriptLogicFactory.Type type in Enum.GetValues<War.BuffScript.BuffScriptLogicFactory.Type>())
        {
            // An entry counts only if it produced a buff and that buff started, so refused rows
            // are passed over. Because the loop takes its types from the enum, a new script type
            // without a row that runs fails here.
            var ran = tour.entries.Where(e => e.scriptType == (int)type && e.buff != null && e.buff.isStart).ToList();
            Assert.True(ran.Count > 0, "no row of the " + type + " script ran");
            Assert.All(ran, e => Assert.Equal((int)type, e.buff.config.scriptType));
        }
    }

    [Fact]
    public void TheTourChangesTheBattle()
    {
        ReplayBattle plain = ReplayBattle.Create(Content, new ReplaySetup { seed = 42 }, null);
        ReplayBattle toured = ReplayBattle.Create(Content, new ReplaySetup { seed = 42, buffTour = true }, null);
        // Stops one step short of the tour's first frame, where both battles must still agree. The
        // single step after the loop is that first frame, and the digests must part there.
        for (int f = 0; f < BuffTour.FIRST_FRAME - 1; f++)
        {
            plain.Step();
            toured.Step();
        }
        Assert.Equal(plain.Digest(), toured.Digest());
        plain.Step();
        toured.Step();
        Assert.NotEqual(plain.Digest(), toured.Digest());
    }
}
