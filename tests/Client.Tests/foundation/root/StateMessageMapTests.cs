/*
 * Runs the same checks on the login, home and role selection states: without a message map they
 * ignore events, and with one they pass a data event to the handler registered for its id.
 */
using Net;

namespace Client.Tests.foundation.root;

public class StateMessageMapTests
{
    public static TheoryData<string> States => new() { "login", "home", "select" };

    private static MsgMapStateSystem Make(string name) => name switch
    {
        "login" => new Login.LoginSystem(),
        "home" => new Home.HomeSystem(),
        _ => new WarSelectRole.WarSelectRoleSystem(),
    };

    [Theory]
    [MemberData(nameof(States))]
    public void DataEventsFireTheStatesOwnMapAndNothingIsHandledBeforeTheFirstEntry(string name)
    {
        var state = Make(name);
        var conn = new ScriptedConnection();
        // Before any entry there is no map: every kind of event is ignored without failing.
        state.OnPushMsgNode(conn.PushData(777, 1, 2));
        state.OnPushMsgNode(conn.PushEvent(NetEventType.CONNECT));
        state.OnPushMsgNode(conn.PushEvent(NetEventType.DIS_CONNECT));

        var seen = new List<(int Length, byte Last)>();
        state.netMsgMap = new ProtoMsgFunMap();
        state.netMsgMap.RegisterEvent(777, (s, l) => seen.Add((l, s.GetBuffer()[l - 1])));
        state.OnPushMsgNode(conn.PushData(777, 1, 2, 3));
        state.OnPushMsgNode(conn.PushData(778, 9));
        // Message 777 arrives as a four-byte id plus three payload bytes, so the length is 7 and
        // the last byte is 3. Nothing is registered for 778, so it adds no entry.
        Assert.Equal(new[] { (7, (byte)3) }, seen);
    }
}
