/*
 * Carries the pack's contents, item use and item sale as protobuf-net bodies. MessageCatalogue
 * finds these classes by reflection and pairs each command with the class of the same name, so
 * renaming a class without its command makes the catalogue's static constructor throw.
 * PBMessageSerializer then checks enum values and lists before writing and after reading.
 */
using System.ComponentModel;
using ProtoBuf;
using com.tavrin.message;

namespace com.tavrin.message.pack;

/// <summary>33001 request.</summary>
[ProtoContract]
public class PackInfoRequest : Extensible
{
    /// <summary>
    /// The attribute and the initializer must agree: protobuf-net omits a value equal to its
    /// DefaultValue, and the decoder then keeps what the constructor set.
    /// </summary>
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PackInfoRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PackInfoRequest;
}

/// <summary>33002 reply. The whole pack; the client replaces its map of items, keyed by <c>itemId</c>.</summary>
[ProtoContract]
public class PackInfoResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.PackInfoResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.PackInfoResponse;
    /// <summary>
    /// Must not be null, or the serializer's check fails; an empty list passes and adds no bytes. A
    /// null element also fails, reported for index 2 as "itemInfos[2]: missing element".
    /// </summary>
    [ProtoMember(2)] public List<ItemMsgInfo> itemInfos { get; set; } = new();
}

/// <summary>Record.</summary>
[ProtoContract]
public class ItemMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string itemId { get; set; } = "";
    /// <summary>
    /// A count of 0 is not written and reads back as 0, just like an absent field.
    /// </summary>
    [ProtoMember(2)]                   public int count { get; set; }
    [ProtoMember(3)]                   public long time { get; set; }
}

/// <summary>33005 request. Uses <c>num</c> of item <c>itemId</c>.</summary>
[ProtoContract]
public class UseItemRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UseItemRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UseItemRequest;
    [ProtoMember(2), DefaultValue("")] public string itemId { get; set; } = "";
    [ProtoMember(3)]                   public int num { get; set; }
}

/// <summary>33006 reply.</summary>
[ProtoContract]
public class UseItemResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.UseItemResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.UseItemResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}

/// <summary>33003 request. Sells <c>num</c> of item <c>itemId</c>.</summary>
[ProtoContract]
public class SellItemRequest : Extensible
{
    /// <summary>
    /// Declaration order here is irrelevant to pairing: the catalogue swaps the name's ending and
    /// requires id + 1, so 33003 leads to 33004.
    /// </summary>
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SellItemRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SellItemRequest;
    [ProtoMember(2), DefaultValue("")] public string itemId { get; set; } = "";
    [ProtoMember(3)]                   public int num { get; set; }
}

/// <summary>33004 reply.</summary>
[ProtoContract]
public class SellItemResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.SellItemResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.SellItemResponse;
    /// <summary>
    /// A value outside ErrorCode makes decoding throw unless the caller passes "state" as
    /// openField.
    /// </summary>
    [ProtoMember(2)] public ErrorCode state { get; set; }
}
