using System.ComponentModel;
using ProtoBuf;
using com.tavrin.message;

namespace com.tavrin.message.chat;

/// <summary>Chat channel.</summary>
public enum ChatType
{
    WORLD = 1,
    TEAM = 2,
    UNION = 3,
}

/// <summary>35002 request. Sends <c>content</c> to channel <c>type</c>.</summary>
[ProtoContract]
public class ChatRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ChatRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ChatRequest;
    [ProtoMember(2), DefaultValue(ChatType.WORLD)] public ChatType type { get; set; } = ChatType.WORLD;
    [ProtoMember(3), DefaultValue("")]             public string content { get; set; } = "";
}

/// <summary>35003 reply.</summary>
[ProtoContract]
public class ChatResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ChatResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ChatResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>
/// 35004 notice. One chat line from the sender <c>playerId</c> with its <c>name</c> and <c>head</c>
/// (the sender's head-picture id, a <c>HeadDataTable</c> row id of, as decimal text).
/// </summary>
[ProtoContract]
public class BroadcastChatResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BroadcastChatResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BroadcastChatResponse;
    [ProtoMember(2), DefaultValue(ChatType.WORLD)] public ChatType type { get; set; } = ChatType.WORLD;
    [ProtoMember(3), DefaultValue("")]             public string playerId { get; set; } = "";
    [ProtoMember(4), DefaultValue("")]             public string name { get; set; } = "";
    [ProtoMember(5), DefaultValue("")]             public string content { get; set; } = "";
    [ProtoMember(6), DefaultValue("")]             public string head { get; set; } = "";
}

/// <summary>35001 notice. A text for the lobby's scrolling notice.</summary>
[ProtoContract]
public class BroadcastMarqueeResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.BroadcastMarqueeResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.BroadcastMarqueeResponse;
    [ProtoMember(2), DefaultValue("")] public string content { get; set; } = "";
}

/// <summary>35008 request. A private line to <c>playerId</c>.</summary>
[ProtoContract]
public class SecretChatRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SecretChatRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SecretChatRequest;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string content { get; set; } = "";
}

/// <summary>
/// 35009 reply. On success the server returns the line and its receiver, which the client adds to that
/// conversation.
/// </summary>
[ProtoContract]
public class SecretChatResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SecretChatResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SecretChatResponse;
    [ProtoMember(2)]                   public ErrorCode state { get; set; }
    [ProtoMember(3), DefaultValue("")] public string content { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string targetId { get; set; } = "";
}

/// <summary>350010 notice. A private line from <c>playerId</c>.</summary>
[ProtoContract]
public class NotifySecretChatResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.NotifySecretChatResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.NotifySecretChatResponse;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")] public string content { get; set; } = "";
}

/// <summary>350011 request. Blocks chat from <c>playerId</c>.</summary>
[ProtoContract]
public class ShieldChatRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShieldChatRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShieldChatRequest;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
}

/// <summary>350012 reply.</summary>
[ProtoContract]
public class ShieldChatResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShieldChatResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShieldChatResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}
