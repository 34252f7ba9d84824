using System.ComponentModel;
using ProtoBuf;
using com.tavrin.message;

namespace com.tavrin.message.mall;

/// <summary>36001 request.</summary>
[ProtoContract]
public class MallInfoRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.MallInfoRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.MallInfoRequest;
}

/// <summary>36002 reply.</summary>
[ProtoContract]
public class MallInfoResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.MallInfoResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.MallInfoResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public ShopActivityMessage shopActivity { get; set; }
    [ProtoMember(4)] public ShopRefreshMessage shopRefresh { get; set; }
    [ProtoMember(5)] public ShopResourceMessage shopResource { get; set; }
}

/// <summary>Record. Its only field is number 3.</summary>
[ProtoContract]
public class ShopActivityMessage : Extensible
{
    [ProtoMember(3)] public List<ShopActivityMsgInfo> goodsInfos { get; set; } = new();
}

/// <summary>
/// Record. <c>goodsId</c> is the decimal id of a <c>ShopActivityTable</c> row, which gives the goods,
/// price and kind of payment; <c>buyCount</c> is how many purchases are left; <c>endTime</c> is the
/// seconds left until the offer ends, -1 when it does not end; <c>adCDTime</c> is the seconds of cool-
/// down before the next advert purchase.
/// </summary>
[ProtoContract]
public class ShopActivityMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string goodsId { get; set; } = "";
    [ProtoMember(2)]                   public int buyCount { get; set; }
    [ProtoMember(3)]                   public int endTime { get; set; }
    [ProtoMember(4)]                   public int adCount { get; set; }
    [ProtoMember(5)]                   public int adCDTime { get; set; }
}

/// <summary>
/// Record. <c>refreshTime</c> is the seconds left until the section refreshes; the shop screen counts
/// it down and asks for the mall again when it reaches 0.
/// </summary>
[ProtoContract]
public class ShopRefreshMessage : Extensible
{
    [ProtoMember(3)]  public int refreshTime { get; set; }
    [ProtoMember(10)] public List<ShopRefreshMsgInfo> goodsInfos { get; set; } = new();
}

/// <summary>Record. There is no field 3.</summary>
[ProtoContract]
public class ShopRefreshMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string goodsId { get; set; } = "";
    [ProtoMember(2), DefaultValue("")] public string item { get; set; } = "";
    [ProtoMember(4), DefaultValue("")] public string price { get; set; } = "";
    [ProtoMember(5), DefaultValue("")] public string rewardIcon { get; set; } = "";
    [ProtoMember(6)]                   public int buyCount { get; set; }
    [ProtoMember(7)]                   public int maxCount { get; set; }
    [ProtoMember(8)]                   public int sale { get; set; }
}

/// <summary>Record. Its only field is number 3.</summary>
[ProtoContract]
public class ShopResourceMessage : Extensible
{
    [ProtoMember(3)] public List<ShopResourceMsgInfo> goodsInfos { get; set; } = new();
}

/// <summary>
/// Record. <c>goodsId</c> is the decimal id of a <c>ShopResourceTable</c> row, which gives the goods
/// and the price.
/// </summary>
[ProtoContract]
public class ShopResourceMsgInfo : Extensible
{
    [ProtoMember(1), DefaultValue("")] public string goodsId { get; set; } = "";
    [ProtoMember(2)]                   public bool isFirst { get; set; }
}

/// <summary>36003 request.</summary>
[ProtoContract]
public class ShopActivityBuyGoodsRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShopActivityBuyGoodsRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShopActivityBuyGoodsRequest;
    [ProtoMember(2), DefaultValue("")] public string goodsId { get; set; } = "";
}

/// <summary>36004 reply.</summary>
[ProtoContract]
public class ShopActivityBuyGoodsResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShopActivityBuyGoodsResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShopActivityBuyGoodsResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public int buyCount { get; set; }
}

/// <summary>36005 request. Takes an offer paid by watching an advert.</summary>
[ProtoContract]
public class ShopActivityADGoodsRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShopActivityADGoodsRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShopActivityADGoodsRequest;
    [ProtoMember(2), DefaultValue("")] public string goodsId { get; set; } = "";
}

/// <summary>
/// 36006 reply. The purchases left and the new cool-down; with <c>buyCount</c> 0 the client removes the
/// offer.
/// </summary>
[ProtoContract]
public class ShopActivityADGoodsResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShopActivityADGoodsResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShopActivityADGoodsResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public int buyCount { get; set; }
    [ProtoMember(4)] public int adCount { get; set; }
    [ProtoMember(5)] public int adCDTime { get; set; }
}

/// <summary>36007 request. The client always sends the default, so field 3 never travels from it.</summary>
[ProtoContract]
public class ShopRefreshBuyGoodsRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShopRefreshBuyGoodsRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShopRefreshBuyGoodsRequest;
    [ProtoMember(2), DefaultValue("")] public string goodsId { get; set; } = "";
    [ProtoMember(3), DefaultValue(1)]  public int buyNum { get; set; } = 1;
}

/// <summary>36008 reply.</summary>
[ProtoContract]
public class ShopRefreshBuyGoodsResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShopRefreshBuyGoodsResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShopRefreshBuyGoodsResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
    [ProtoMember(3)] public int buyCount { get; set; }
}

/// <summary>36009 request. The client sends <c>buyNum</c> at its default.</summary>
[ProtoContract]
public class ShopResourceBuyGoodsRequest : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShopResourceBuyGoodsRequest)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShopResourceBuyGoodsRequest;
    [ProtoMember(2), DefaultValue("")] public string goodsId { get; set; } = "";
    [ProtoMember(3), DefaultValue(1)]  public int buyNum { get; set; } = 1;
}

/// <summary>36010 reply.</summary>
[ProtoContract]
public class ShopResourceBuyGoodsResponse : Extensible
{
    [ProtoMember(1), DefaultValue(ProtobufMessageCommand.ShopResourceBuyGoodsResponse)] public ProtobufMessageCommand cmd { get; set; } = ProtobufMessageCommand.ShopResourceBuyGoodsResponse;
    [ProtoMember(2)] public ErrorCode state { get; set; }
}
