using Client.Tests.battle.simulation.core;
using Engine;
using War;
using War.ClientMode.FrameInput;
using War.SkillScript;
using ActionType = Table.ActionDisableTable.ActionType;

namespace Client.Tests.battle.simulation.client_modes;

/// <summary>Frame blocks and catch-up payloads read within their size and applied to the battle.</summary>
public class FrameBlockTests
{
    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    private static string Read(byte[] payload, out int end, out bool malformed)
    {
        var reader = new FrameBlockReader(payload, 0);
        var parts = new List<string>();
        while (reader.TryNext(out FrameEntry e))
            parts.Add(e.playerIndex + (e.hasRecord ? ":" + e.record.moveKey + "/" + e.record.rotate + "/" + e.record.otherInput : ":-"));
        end = reader.offset;
        malformed = reader.malformed;
        return string.Join(" ", parts);
    }

    [Theory]
    // payload, entries read, where the next block starts, broke off
    [InlineData("00", "", 1, false)]
    [InlineData("01 03 06 01D7010000 05", "3:1/471/5", 9, false)]
    [InlineData("02 00 0A 02000000 0000 AAAAAAAA 01 06 000000000003", "0:2/0/0 1:0/0/3", 21, false)]   // a record of 10 advances 12
    [InlineData("02 00 03 AABBCC 01 06 000000000001", "0:- 1:0/0/1", 14, false)]                        // too short: no input, stepped over
    [InlineData("02 00 06 000000000001 01 06 0000", "0:0/0/1", 13, true)]                                // the second runs past the end
    [InlineData("03 00 06 000000000001", "0:0/0/1", 9, true)]                                            // fewer entries than counted
    [InlineData("", "", 0, true)]
    [InlineData("01 05", "", 2, true)]
    public void AFrameBlockIsReadWithinItsPayload(string hex, string entries, int end, bool malformed)
    {
        Assert.Equal(entries, Read(Bytes(hex), out int at, out bool broke));
        Assert.Equal((end, malformed), (at, broke));
    }

    [Fact]
    public void ABlockOf255EntriesIsReadWhole()
    {
        var payload = new List<byte> { 255 };
        for (int i = 0; i < 255; i++)
            payload.AddRange(new byte[] { (byte)i, 6, 1, (byte)i, 0, 0, 0, 0 });
        payload.Add(0x99);                                  // the next block
        Assert.Equal(255, Read(payload.ToArray(), out int end, out bool malformed).Split(' ').Length);
        Assert.Equal((1 + 255 * 8, false), (end, malformed));
    }

    [Fact]
    public void InputsTakeEffectInTheFrameTheirBlockRunsAndOddEntriesAreSkippedAlike()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2);
        WarPlayer a = mode.Seat(0), b = mode.Seat(1);
        var runner = new WarFrameRunner(mode.core);

        // seat 0 moves at 4.71 rad, seat 9 does not exist, seat 1 picks talent index 9 (past the row)
        runner.ParseFrameBytes(Bytes("03 00 06 01D701000000 09 06 020000000000 01 06 000000000007"));
        Assert.Equal((1, 1), (runner.currentFrame, mode.core.frameIndex));
        Assert.True(a.roleStateManager.HasState(ActionType.MOVE));
        Assert.Equal(new FFloat(4.71f * 57.29578f), a.currentRotate);
        Assert.False(b.roleStateManager.HasState(ActionType.MOVE));
        Assert.Equal(0, b.currentUsedTalent);

        // moveKey 0 and other inputs 8 and 255 change nothing; an empty block still runs a frame
        var before = a.GetPosition();
        runner.ParseFrameBytes(Bytes("02 00 06 000000000008 01 06 0000000000FF"));
        runner.ParseFrameBytes(Bytes("00"));
        Assert.True(a.roleStateManager.HasState(ActionType.MOVE));
        Assert.NotEqual(before, a.GetPosition());
        Assert.Equal(3, runner.currentFrame);

        // a block that breaks off applies what came before the break and still runs its frame
        runner.ParseFrameBytes(Bytes("02 00 06 020000000000 01 06 01"));
        Assert.False(a.roleStateManager.HasState(ActionType.MOVE));
        Assert.Equal(4, runner.currentFrame);
    }

    [Fact]
    public void ARoleRemovedFromTheBattleIsSkippedWithoutAFault()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2);
        WarPlayer a = mode.Seat(0);
        mode.core.RemoveWarRole(a.index);
        var runner = new WarFrameRunner(mode.core);
        runner.ParseFrameBytes(Bytes("01 00 06 01D701000001"));
        Assert.Equal(1, runner.currentFrame);
    }

    [Fact]
    public void ACatchUpPayloadRunsItsFramesBackToBackAndStopsWhereItEnds()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2);
        var runner = new WarFrameRunner(mode.core);
        var seen = new List<int>();

        // 3 frames: an input, an empty one, an entry whose record is 10 bytes long
        byte[] payload = Bytes("03  01 00 06 016400000000  00  01 01 0A 01640000000000000000");
        Assert.Equal(3, runner.RunCatchUp(payload, seen.Add));
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Assert.True(mode.Seat(1).roleStateManager.HasState(ActionType.MOVE));

        // states 5 frames but holds 2: runs the 2 and stops
        Assert.Equal(2, runner.RunCatchUp(Bytes("05 00 00")));
        Assert.Equal(5, runner.currentFrame);
        Assert.Equal(0, runner.RunCatchUp(ReadOnlySpan<byte>.Empty));
    }

    [Fact]
    public void ACatchUpPayloadPastThreeHundredBytesIsReadWhole()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2);
        var runner = new WarFrameRunner(mode.core);
        var payload = new List<byte> { 60 };
        for (int f = 0; f < 60; f++)
            payload.AddRange(new byte[] { 1, (byte)(f % 2), 6, 1, (byte)f, 0, 0, 0, 0 });
        Assert.True(payload.Count > 300);
        Assert.Equal(60, runner.RunCatchUp(payload.ToArray()));
        Assert.Equal(60, mode.core.frameIndex);
        Assert.Equal(0, runner.malformedBlocks);
    }

    /// <summary>Every skill's script throws as soon as it is asked whether it can fire.</summary>
    private sealed class ThrowingSkillScripts : ISkillScriptFactory
    {
        public SkillScriptLogic Create(int scriptType) => new Throwing();

        private sealed class Throwing : SkillScriptLogic
        {
            protected override CheckFireRet __CheckFireEnable() => throw new InvalidOperationException("scripted skill failure");
        }
    }

    [Theory]
    [InlineData("server frame block")]
    [InlineData("local input")]
    public void AScriptThrowingWhileAFramesInputsAreAppliedFailsThatFrameLikeAFaultInsideIt(string road)
    {
        var fixture = new WarFixture();
        var mode = new TestGameMode(fixture.Tables(), 2, 5, WarFixture.HERO, null);
        mode.mainLogic.skillScriptFactory = new ThrowingSkillScripts();
        mode.mainLogic.StartGame(7, fixture.tick);
        WarLogic core = mode.core;
        var faults = new List<int>();
        core.logicFaultHandler += (frame, ex) => faults.Add(frame);
        int ends = 0;
        core.endFrameHandler += _ => ends++;
        PlatformLog.WriteToConsole = false;
        using LogCapture capture = PlatformLog.Capture();
        var runner = new WarFrameRunner(core);
        var local = new WarSinglePlayerFrameInput(mode.Seat(0), core);
        core.RunLogic();

        WarLogicFaultException error;
        if (road == "local input")
        {
            // the input acts between frames; the battle stops at the coming frame, which never runs
            local.OnSkillInput(0);
            Assert.Equal(new[] { 2 }, faults);
            error = Assert.Throws<WarLogicFaultException>(() => core.RunLogic());
            local.BeginMove();
            Assert.False(mode.Seat(0).roleStateManager.HasState(ActionType.MOVE));
        }
        else
        {
            // seat 1 moves, seat 0 fires its first slot
            error = Assert.Throws<WarLogicFaultException>(() => runner.ParseFrameBytes(Bytes("02 01 06 016400000000 00 06 000000000001")));
            Assert.IsType<InvalidOperationException>(error.InnerException);
            Assert.Equal(new[] { 2 }, faults);
            // a later block is not applied and runs nothing
            var again = Assert.Throws<WarLogicFaultException>(() => runner.ParseFrameBytes(Bytes("01 00 06 016400000000")));
            Assert.Equal(2, again.frame);
            Assert.False(mode.Seat(0).roleStateManager.HasState(ActionType.MOVE));
        }
        Assert.Equal(2, error.frame);
        Assert.True(capture.Contains(LogLevel.Error, "logic frame 2 failed"));
        Assert.True(capture.Contains(LogLevel.Error, "scripted skill failure"));
        Assert.Equal(new[] { 2 }, faults);
        Assert.Equal((1, 1, 2), (core.frameIndex, ends, core.faultFrame));
    }
}
