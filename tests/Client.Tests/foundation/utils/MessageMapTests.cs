/*
 * Checks how the message maps dispatch by numeric id: handlers registered under one id form a
 * chain that is called in order, and ProtoMsgFunMap.FireEvent returns whether the id had a chain.
 * Most tests use ProtoMsgFunMap, for removal, changes made during firing and a throwing handler.
 * Handlers write to the calls list, which starts empty because xUnit builds a new instance for
 * each test.
 */
using System.IO;

namespace Client.Tests.foundation.utils;

public class MessageMapTests
{
    private readonly List<string> calls = new();

    /// <summary>
    /// Logs its letter with the length, so "A4" shows both who ran and what was passed. The stream
    /// is not touched, which lets the tests pass null.
    /// </summary>
    private void A(MemoryStream s, int len) => calls.Add("A" + len);

    private void B(MemoryStream s, int len) => calls.Add("B" + len);

    [Fact]
    public void ChainsKeepOrderAllowDuplicatesAndRemoveTheLastEqualHandler()
    {
        var map = new ProtoMsgFunMap();
        Assert.False(map.FireEvent(7, null, 0));
        map.RegisterEvent(7, A);
        map.RegisterEvent(7, B);
        map.RegisterEvent(7, A);
        Assert.True(map.FireEvent(7, null, 4));
        Assert.Equal(new[] { "A4", "B4", "A4" }, calls);

        calls.Clear();
        // The chain A, B, A loses its last A and becomes A, B. Each use of A here makes a new
        // delegate, so removal must match by equality, not by reference.
        map.UnRegisterMessage(7, A);
        map.FireEvent(7, null, 1);
        Assert.Equal(new[] { "A1", "B1" }, calls);

        calls.Clear();
        map.UnRegisterMessage(7, A);
        map.FireEvent(7, null, 2);
        Assert.Equal(new[] { "B2" }, calls);

        map.UnRegisterMessage(7, A); // not in the chain: nothing changes
        map.UnRegisterMessage(99, A); // no chain: ignored
        Assert.True(map.HasEvent(7));
        map.UnRegisterMessage(7, B);
        Assert.False(map.FireEvent(7, null, 0));
    }

    [Fact]
    public void FiringWalksTheChainAsItStoodWhenFiringBegan()
    {
        var map = new ProtoMsgFunMap();
        ProtoMsgFunMap.OnEventFire late = (s, l) => calls.Add("late");
        map.RegisterEvent(5, (s, l) =>
        {
            calls.Add("oneShot");
            // Dropping and rebuilding the chain in mid-firing does not affect the running call: B
            // still runs, and late is first called by the next FireEvent.
            map.UnRegisterEvent(5);
            map.RegisterEvent(5, late);
        });
        map.RegisterEvent(5, B);
        map.RegisterEvent(6, (s, l) =>
        {
            calls.Add("clearer");
            map.Clear();
        });
        map.RegisterEvent(6, A);

        map.FireEvent(5, null, 0);
        Assert.Equal(new[] { "oneShot", "B0" }, calls);
        calls.Clear();
        map.FireEvent(5, null, 0);
        Assert.Equal(new[] { "late" }, calls);

        calls.Clear();
        Assert.True(map.FireEvent(6, null, 3));
        Assert.Equal(new[] { "clearer", "A3" }, calls);
        Assert.False(map.FireEvent(6, null, 3));
    }

    [Fact]
    public void AFailingHandlerStopsTheFiringAndLeavesTheMapAlone()
    {
        var map = new ProtoMsgFunMap();
        map.RegisterEvent(1, (s, l) => throw new InvalidOperationException("bad"));
        map.RegisterEvent(1, A);
        // The exception reaches the caller of FireEvent, A is not run, and both handlers stay
        // registered.
        Assert.Throws<InvalidOperationException>(() => map.FireEvent(1, null, 0));
        Assert.Empty(calls);
        Assert.Equal(2, map.HandlerCount(1));
    }

    [Fact]
    public unsafe void BattleAndEventMapsCallTheirHandlersWithTheirArguments()
    {
        var battle = new MessageFunMap();
        int seen = -1;
        // Packs the arguments into one number: bytes 02 and 01 give 0x0102, and length 3 shifted
        // by 16 gives 0x30000, so 0x30102 is expected.
        battle.RegisterEvent(0x0102, (p, len) => seen = p[0] | p[1] << 8 | len << 16);
        byte[] packet = { 0x02, 0x01, 0xAA };
        fixed (byte* p = packet)
            battle.FireEvent(0x0102, p, packet.Length);
        Assert.Equal(0x0102 | 3 << 16, seen);

        var events = new EventFunctionMap<string>();
        events.RegisterEvent(3, s => calls.Add(s));
        events.FireEvent(3, "x");
        // No handler is registered under 4, so "y" is dropped without an exception.
        events.FireEvent(4, "y");
        Assert.Equal(new[] { "x" }, calls);
    }
}
