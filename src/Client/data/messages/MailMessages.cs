using System.ComponentModel;
using ProtoBuf;
using com.tavrin.message;
using com.tavrin.message.player;

namespace com.tavrin.message.mail;

/// <summary>Who sent a mail.</summary>
public enum MailMsgType
{
    SYSTEM = 1,
    UNION = 2,
}

/// <summary>32001 request.</summary>
[ProtoContract]
public class MailListRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.MailListRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.MailListRequest;
}

/// <summary>32002 reply. The whole mailbox; the client replaces its cached mails.</summary>
[ProtoContract]
public class MailListResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.MailListResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.MailListResponse;
    [ProtoMember(2)] public List<MailMsgInfo> mailInfos { get; set; } = new();
}

/// <summary>
/// Record. <c>isExtract</c> tells that the attachments were taken; <c>sendtime</c> and <c>deadline</c>
/// are server times (sent, and expires); each <c>attachs</c> entry is one reward entry; the sender's
/// name is shown only on mail that is not <c>SYSTEM</c>.
/// </summary>
[ProtoContract]
public class MailMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")]                 public string id { get; set; } = "";
    [ProtoMember(2), DefaultValue("")]                 public string receiverId { get; set; } = "";
    [ProtoMember(3), DefaultValue("")]                 public string receiverName { get; set; } = "";
    [ProtoMember(4), DefaultValue(MailMsgType.SYSTEM)] public MailMsgType type { get; set; } = MailMsgType.SYSTEM;
    [ProtoMember(5), DefaultValue("")]                 public string senderId { get; set; } = "";
    [ProtoMember(6), DefaultValue("")]                 public string senderName { get; set; } = "";
    [ProtoMember(7), DefaultValue("")]                 public string title { get; set; } = "";
    [ProtoMember(8), DefaultValue("")]                 public string content { get; set; } = "";
    [ProtoMember(9)]                                   public bool isRead { get; set; }
    [ProtoMember(10)]                                  public bool isExtract { get; set; }
    [ProtoMember(11)]                                  public long sendtime { get; set; }
    [ProtoMember(12)]                                  public long deadline { get; set; }
    [ProtoMember(13)]                                  public List<string> attachs { get; set; } = new();
}

/// <summary>32003 request. Marks mail <c>mailId</c> read.</summary>
[ProtoContract]
public class ReadMailRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReadMailRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReadMailRequest;
    [ProtoMember(2), DefaultValue("")] public string mailId { get; set; } = "";
}

/// <summary>32004 reply.</summary>
[ProtoContract]
public class ReadMailResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ReadMailResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ReadMailResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>32005 request. Takes the attachments of the listed mails.</summary>
[ProtoContract]
public class ExtractMailRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ExtractMailRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ExtractMailRequest;
    [ProtoMember(2)] public List<string> mailIds { get; set; } = new();
}

/// <summary>32006 reply. The mails whose attachments were taken; the client marks those of its cached mails.</summary>
[ProtoContract]
public class ExtractMailResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ExtractMailResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ExtractMailResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public List<string> mailIds { get; set; } = new();
}

/// <summary>32007 request. Deletes the listed mails.</summary>
[ProtoContract]
public class RemoveMailRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RemoveMailRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RemoveMailRequest;
    [ProtoMember(2)] public List<string> mailIds { get; set; } = new();
}

/// <summary>32008 reply. The mails removed; this reply has no <c>state</c>.</summary>
[ProtoContract]
public class RemoveMailResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.RemoveMailResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.RemoveMailResponse;
    [ProtoMember(2)] public List<string> mailIds { get; set; } = new();
}

/// <summary>32009 request. No flow sends it.</summary>
[ProtoContract]
public class YesNoMailRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.YesNoMailRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.YesNoMailRequest;
    [ProtoMember(2), DefaultValue("")] public string mailId { get; set; } = "";
    [ProtoMember(3)]                   public bool isYes { get; set; }
    [ProtoMember(4)]                   public int reason { get; set; }
}

/// <summary>32010 reply. No flow handles it.</summary>
[ProtoContract]
public class YesNoMailResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.YesNoMailResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.YesNoMailResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>32011 request. No flow sends it.</summary>
[ProtoContract]
public class GiveMailRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.GiveMailRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.GiveMailRequest;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3)]                   public BalanceMsgData balanceMsgs { get; set; }
}

/// <summary>32012 reply. No flow handles it.</summary>
[ProtoContract]
public class GiveMailResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.GiveMailResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.GiveMailResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>32013 request. No flow sends it.</summary>
[ProtoContract]
public class DemandMailRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.DemandMailRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.DemandMailRequest;
    [ProtoMember(2), DefaultValue("")] public string playerId { get; set; } = "";
    [ProtoMember(3)]                   public BalanceMsgData balanceMsgs { get; set; }
}

/// <summary>32014 reply. No flow handles it.</summary>
[ProtoContract]
public class DemandMailResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.DemandMailResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.DemandMailResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}
