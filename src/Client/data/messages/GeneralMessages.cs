using System.ComponentModel;
using ProtoBuf;
using com.tavrin.message;

namespace com.tavrin.message.general;

/// <summary>
/// 20001 request. Sent over HTTP to the login server: the account name and its password as the chosen
/// account route gives them, the application version, the account route as <c>channelType</c>,
/// <c>deviceType</c> 1 on every send, and the device model text as <c>deviceName</c>.
/// </summary>
[ProtoContract]
public class LoginRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.LoginRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.LoginRequest;
    [ProtoMember(2)]                    public string userName { get; set; } // written even when empty: null until set
    [ProtoMember(3)]                    public string password { get; set; } // written even when empty: null until set
    [ProtoMember(4)]                    public string version { get; set; } // written even when empty: null until set
    [ProtoMember(5, IsRequired = true)] public int channelType { get; set; } // always written
    [ProtoMember(6, IsRequired = true)] public int deviceType { get; set; } // always written
    [ProtoMember(7), DefaultValue("")]  public string deviceName { get; set; } = "";
}

/// <summary>
/// 20002 reply. A login is accepted only when both <c>state</c> and <c>gameState</c> are 0; otherwise
/// the language text whose id is <c>state</c> is shown, also when only <c>gameState</c> is non-zero.
/// </summary>
[ProtoContract]
public class LoginResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.LoginResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.LoginResponse;
    [ProtoMember(2)]                    public ErrorCode state { get; set; }
    [ProtoMember(3), DefaultValue("")]  public string userId { get; set; } = "";
    [ProtoMember(4), DefaultValue("")]  public string token { get; set; } = "";
    [ProtoMember(5)]                    public long serverNowTime { get; set; }
    [ProtoMember(6)]                    public int gameState { get; set; }
    [ProtoMember(10), DefaultValue("")] public string ip { get; set; } = "";
    [ProtoMember(11)]                   public int port { get; set; }
    [ProtoMember(20), DefaultValue("")] public string bulletinContent { get; set; } = "";
    [ProtoMember(21)]                   public List<string> errorArgs { get; set; } = new();
}

/// <summary>
/// 21001 request. First message on a new TCP connection: the <c>userId</c> and <c>token</c> of the
/// login reply and the application version; the client leaves <c>deviceType</c> at 0, which is still
/// written.
/// </summary>
[ProtoContract]
public class LoginGameRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.LoginGameRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.LoginGameRequest;
    [ProtoMember(2)]                    public string userId { get; set; } // written even when empty: null until set
    [ProtoMember(3), DefaultValue("")]  public string token { get; set; } = "";
    [ProtoMember(4)]                    public string version { get; set; } // written even when empty: null until set
    [ProtoMember(6, IsRequired = true)] public int deviceType { get; set; } // always written
}

/// <summary>
/// 21002 reply. <c>serverNowTime</c> is the server clock in milliseconds since 1970-01-01; the client
/// derives its server-time offset from it.
/// </summary>
[ProtoContract]
public class LoginGameResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.LoginGameResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.LoginGameResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public long serverNowTime { get; set; }
    [ProtoMember(4)] public bool hasName { get; set; }
}

/// <summary>
/// 21003 request. Sent every heartbeat period; one request object is built once and sent again each
/// time.
/// </summary>
[ProtoContract]
public class HeartbeatRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.HeartbeatRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.HeartbeatRequest;
}

/// <summary>21004 reply. Its arrival resets the heartbeat's silence count.</summary>
[ProtoContract]
public class HeartbeatResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.HeartbeatResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.HeartbeatResponse;
}

/// <summary>21111 notice. A result code with text arguments; no flow of the client handles it.</summary>
[ProtoContract]
public class ErrorResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ErrorResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ErrorResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public List<string> args { get; set; } = new();
}

/// <summary>
/// 22222 request (no reply). Carries a text log of battle frames, one line per entry, each ended by a
/// line feed, collected by an older network battle mode; no flow of the client sends it.
/// </summary>
[ProtoContract]
public class FrameInfoRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.FrameInfoRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.FrameInfoRequest;
    [ProtoMember(2)] public string info { get; set; } // written even when empty: null until set
}
