/*
 * Drives two implementations of the frame-input interface and checks what movement and picks turn
 * into. The network sink is built over RecordingSender: a test calls input methods, then Post, and
 * reads the packets kept in sent, which Record unpacks to hex. Apply turns the scripts in Inputs
 * into sink calls for the table-driven test. The local sink is built on a seat of a started
 * battle, and its test reads the player's state straight after the calls.
 */
using Client.Tests.battle.simulation.core;
using SMessage;
using War;
using War.ClientMode.FrameInput;
using ActionType = Table.ActionDisableTable.ActionType;

namespace Client.Tests.battle.simulation.client_modes;

/// <summary>The network input sink's records and posts, and the local sink.</summary>
public class FrameInputTests
{
    internal sealed class RecordingSender : IWarFrameSender
    {
        public bool started = true;
        public readonly List<byte[]> sent = new List<byte[]>();

        public bool isStartGame => started;

        public ushort playerSid => 0x0102;

        public int Send(byte[] pMsgBytes, int length)
        {
            // Copies just the first length bytes, so a buffer that is longer or reused afterwards
            // cannot change what was recorded.
            sent.Add(pMsgBytes.AsSpan(0, length).ToArray());
            return 0;
        }
    }

    /// <summary>
    /// Asserts the sender's sid and the 12-byte packet size on the way, so each test that reads a
    /// record also checks its envelope.
    /// </summary>
    private static string Record(byte[] packet)
    {
        Assert.True(SC2SBytessMsg.TryRead(packet, out ushort sid, out ReadOnlySpan<byte> record));
        Assert.Equal((0x0102, 12), (sid, packet.Length));
        return Convert.ToHexString(record);
    }

    /// <summary>
    /// The record's first byte is the movement, the next two the heading in hundredths of a radian,
    /// low byte first, and the last byte the pick. 471 is 0x01D7 and appears as D701; 1 radian is
    /// 100, so 6400. Skill 0 goes out as 1, skill 1 as 2, talent 1 as 5. The empty row shows that a
    /// first post sends a zero record even without input.
    /// </summary>
    public static TheoryData<string, string> Inputs => new()
    {
        // input calls between two posts, the record that goes out
        { "", "000000000000" },
        { "move -1.5707964", "01D701000000" },         // −π/2 + 2π = 4.712389 → 471
        { "move 0; end", "020000000000" },
        { "skill 2; talent 1", "000000000005" },       // the last pick wins
        { "talent 3; skill 0", "000000000001" },
        { "move 1; skill 1; end", "026400000002" },    // the last movement and the pick both go
        { "begin", "010000000000" },
    };

    /// <summary>
    /// An empty script makes no calls. An unknown word throws, so a mistyped row fails instead of
    /// testing nothing.
    /// </summary>
    private static void Apply(IWarFrameInput sink, string calls)
    {
        foreach (string call in calls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] p = call.Split(' ');
            switch (p[0])
            {
                case "move": sink.Move(float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "begin": sink.BeginMove(); break;
                case "end": sink.EndMove(); break;
                case "skill": sink.OnSkillInput(int.Parse(p[1])); break;
                case "talent": sink.OnAddTalent(int.Parse(p[1])); break;
                default: throw new ArgumentException(call);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void TheFirstPostSendsTheLastMovementAndTheLastPickCollected(string calls, string record)
    {
        var sender = new RecordingSender();
        var sink = new WarFrameInput(sender, null);
        Apply(sink, calls);
        sink.Post();
        Assert.Equal(record, Record(Assert.Single(sender.sent)));
    }

    [Fact]
    public void APostWithoutInputSinceTheLastSendsNothingAndTheHeadingIsKept()
    {
        var sender = new RecordingSender();
        var sink = new WarFrameInput(sender, null);
        sink.Move(1f);
        sink.Post();
        sink.Post();                       // nothing input since: no packet
        Assert.Single(sender.sent);

        sink.BeginMove();                  // moves on in the last heading
        sink.Post();
        // BeginMove carries no heading of its own: 6400 is the 1 radian given to Move before the
        // first post.
        Assert.Equal("016400000000", Record(sender.sent[1]));
        sink.EndMove();
        sink.Post();
        Assert.Equal("026400000000", Record(sender.sent[2]));
    }

    [Fact]
    public void BeforeTheStartNothingIsSentAndTheCollectedInputWaits()
    {
        var sender = new RecordingSender { started = false };
        var sink = new WarFrameInput(sender, null);
        sink.OnSkillInput(0);
        sink.Post();
        Assert.Empty(sender.sent);
        // No input is repeated after the start, so the record below can come only from the pick
        // made before it.
        sender.started = true;
        sink.Post();
        Assert.Equal("000000000001", Record(Assert.Single(sender.sent)));
    }

    [Fact]
    public void TheNetworkSinkCannotExistWithoutAConnection()
    {
        Assert.Throws<ArgumentNullException>(() => new WarFrameInput(null, null));
    }

    [Fact]
    public void TheLocalSinkActsAtOnceWithTheExactHeadingAndNothingOnceTheRoleIsGone()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2);
        WarPlayer p = mode.Seat(0);
        var sink = new WarSinglePlayerFrameInput(p, mode.core);

        // 1.2345 rad is about 70.73 degrees; rounded to 1.23 it would be about 70.47, which the
        // comparison below would catch.
        sink.Move(1.2345f);
        Assert.True(p.roleStateManager.HasState(ActionType.MOVE));
        Assert.Equal(new FFloat(1.2345f * 57.29578f), p.currentRotate);   // not rounded to hundredths
        sink.EndMove();
        Assert.False(p.roleStateManager.HasState(ActionType.MOVE));
        sink.BeginMove();
        Assert.True(p.roleStateManager.HasState(ActionType.MOVE));

        p.AddTalentPoint();
        sink.OnAddTalent(1);
        Assert.Equal(1, p.currentUsedTalent);
        sink.Post();

        // Clears the movement state before the removal; otherwise the last assertion could not
        // tell whether BeginMove was ignored.
        sink.EndMove();
        mode.core.RemoveWarRole(p.index);
        sink.BeginMove();                  // the role is gone: nothing, and no fault
        Assert.False(p.roleStateManager.HasState(ActionType.MOVE));
    }
}
