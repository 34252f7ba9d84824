using com.tavrin.message;
using com.tavrin.message.pack;
using com.tavrin.message.player;
using Engine;
using Engine.UI;
using Table;

namespace Logic;

/// <summary>One backpack entry: an item-table id, the count and the server time stamp it was gained at.</summary>
public class PackInfo
{
    public string itemId { get; set; }

    public int count { get; set; }

    /// <summary>Server time stamp; a larger value is newer.</summary>
    public long time { get; set; }
}

/// <summary>
/// The backpack as the server last reported it, newest first; its use and sell requests, the
/// skin purchase and the hero-and-skin selection, and the backpack's red dot with its marker
/// stored on the device. One per process. Main thread only.
/// </summary>
public class PackManager : BaseManager
{
    /// <summary>The stored marker of the backpack's red dot: "0" once the backpack was seen.</summary>
    public const string PACK_RED_DOT_KEY = "PackRedRot";

    public delegate void AddItem_EventHandler(PackInfo info);

    [ThreadStatic]
    private static PackManager __single;

    /// <summary>The process's backpack (per thread, so parallel test hosts each keep their own).</summary>
    public static PackManager SinglePack
    {
        get => __single ??= new PackManager();
        set => __single = value;
    }

    public Dictionary<string, PackInfo> packItemMap = new Dictionary<string, PackInfo>();

    /// <summary>The entries of <see cref="packItemMap"/>, newest first; rebuilt by <see cref="SortItemList"/>.</summary>
    public List<PackInfo> packInfoList = new List<PackInfo>();

    /// <summary>The older backpack screen's item cells.</summary>
    public List<GameObject> Obj_PackList = new List<GameObject>();

    /// <summary>The older backpack screen's empty cells.</summary>
    public List<Image> Obj_PackEmptyList = new List<Image>();

    /// <summary>Filled by the older hero skin page.</summary>
    public List<SkinShop.Config> tableSkinList = new List<SkinShop.Config>();

    public event LogicSystem.None_EventHandler PackList_Event;
    /// <summary>Every use reply's state, for the box panels that open a box by a use.</summary>
    public event LogicSystem.Int_EventHandler UsePackBox_EventHandler;
    public event LogicSystem.Int_EventHandler PaySkin_EventHandler;
    public event LogicSystem.Int_EventHandler UseSkin_EventHandler;
    public event AddItem_EventHandler AddItem_Event;
    public event LogicSystem.Int_EventHandler UseItem_Event;
    public event LogicSystem.Int_EventHandler SellItem_Event;

    /// <summary>Asks for the whole backpack.</summary>
    public void Request_PackInList()
    {
        var request = new PackInfoRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.PackInfoResponse, Response_PackList);
    }

    public void Response_PackList(MemoryStream memStream, int length)
    {
        var msg = LobbyRequest.Receive<PackInfoResponse>(memStream, length);
        FillPack(msg.itemInfos);
        PackList_Event?.Invoke();
    }

    /// <summary>
    /// Replaces the backpack with a reply's entries in order, then sorts. An entry without an item
    /// id is skipped and a repeated id keeps the later entry, each logged.
    /// </summary>
    public void FillPack(List<ItemMsgInfo> itemInfos)
    {
        packItemMap.Clear();
        if (itemInfos != null)
        {
            foreach (var item in itemInfos)
            {
                if (item == null || string.IsNullOrEmpty(item.itemId))
                {
                    PlatformLog.Error("backpack: an entry without an item id was skipped");
                    continue;
                }
                if (packItemMap.ContainsKey(item.itemId))
                    PlatformLog.Error("backpack: item " + item.itemId + " is listed twice; the later entry is kept");
                packItemMap[item.itemId] = CreatePackInfo(item);
            }
        }
        SortItemList();
    }

    /// <summary>Uses items; the counts change with the balance change that follows a success.</summary>
    public void UseItemRequest(string itemId, int num)
    {
        var request = new UseItemRequest { itemId = itemId ?? string.Empty, num = num };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.UseItemResponse, Response_UseItem, failed: _ =>
        {
            UseItem_Event?.Invoke(LobbyRequest.NO_ANSWER);
            UsePackBox_EventHandler?.Invoke(LobbyRequest.NO_ANSWER);
        });
        AnalyticsMain.SendItemUse(itemId, num);
    }

    public void Response_UseItem(MemoryStream memStream, int length)
    {
        var msg = LobbyRequest.Receive<UseItemResponse>(memStream, length);
        if (msg.state == 0)
            SortItemList();
        UseItem_Event?.Invoke((int)msg.state);
        UsePackBox_EventHandler?.Invoke((int)msg.state);
    }

    /// <summary>Sells items; the counts change with the balance change that follows a success.</summary>
    public void SellItemRequest(string itemId, int num)
    {
        var request = new SellItemRequest { itemId = itemId ?? string.Empty, num = num };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.SellItemResponse, Response_SellItem, failed: _ => SellItem_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_SellItem(MemoryStream memStream, int length)
    {
        var msg = LobbyRequest.Receive<SellItemResponse>(memStream, length);
        if (msg.state == 0)
            SortItemList();
        SellItem_Event?.Invoke((int)msg.state);
    }

    /// <summary>Buys a skin with the given currency and price.</summary>
    public void PaySkinRequest(string dataId, CurrencyMsgData payTicket)
    {
        var request = new PaySkinRequest { dataId = dataId ?? string.Empty, currencyData = payTicket };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.PaySkinResponse, Response_PaySkinQuest, failed: _ => PaySkin_EventHandler?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_PaySkinQuest(MemoryStream memStream, int length)
    {
        var msg = LobbyRequest.Receive<PaySkinResponse>(memStream, length);
        PaySkin_EventHandler?.Invoke((int)msg.state);
    }

    /// <summary>
    /// Chooses the hero to play and the skin it wears. <paramref name="answered"/> gets the state of
    /// this request's own reply (or <see cref="LobbyRequest.NO_ANSWER"/>) before the event is raised,
    /// so a caller with two picks on their way tells them apart.
    /// </summary>
    public void SelectHeroRequest(string heroId, string skinId, Action<int> answered = null)
    {
        var request = new SelectHeroRequest { skinId = skinId ?? string.Empty, heroId = heroId ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.SelectHeroResponse,
            (stream, length) => Response_UseSkinQuest(stream, length, answered),
            failed: _ =>
            {
                answered?.Invoke(LobbyRequest.NO_ANSWER);
                UseSkin_EventHandler?.Invoke(LobbyRequest.NO_ANSWER);
            });
    }

    private void Response_UseSkinQuest(MemoryStream memStream, int length, Action<int> answered)
    {
        var msg = LobbyRequest.Receive<SelectHeroResponse>(memStream, length);
        answered?.Invoke((int)msg.state);
        UseSkin_EventHandler?.Invoke((int)msg.state);
    }

    /// <summary>The count of an item in the sorted list, 0 when absent.</summary>
    public int GetPackCountById(string itemId)
    {
        foreach (var p in packInfoList)
        {
            if (string.Equals(p.itemId, itemId, StringComparison.Ordinal))
                return p.count;
        }
        return 0;
    }

    /// <summary>Rebuilds the list from the map, newest (largest time) first; equal times keep the map's order.</summary>
    public void SortItemList()
    {
        packInfoList.Clear();
        foreach (var p in packItemMap.Values)
        {
            int at = packInfoList.Count;
            while (at > 0 && packInfoList[at - 1].time < p.time)
                at--;
            packInfoList.Insert(at, p);
        }
    }

    public PackInfo CreatePackInfo(ItemMsgInfo MsgInfo) => new PackInfo { itemId = MsgInfo.itemId, count = MsgInfo.count, time = MsgInfo.time };

    /// <summary>The backpack's red dot from the stored marker: shown unless the marker is "0" (so also when absent).</summary>
    public void GetPackDot()
    {
        string marker = EngineHost.Current?.Settings.GetString(PACK_RED_DOT_KEY, string.Empty) ?? string.Empty;
        RedDotModel.Single.PackRedDot = marker != "0";
    }

    /// <summary>Appends an entry to the sorted list (not to the map) and tells the screens.</summary>
    public void AddItem(PackInfo info)
    {
        if (info == null)
            return;
        packInfoList.Add(info);
        AddItem_Event?.Invoke(info);
    }

    /// <summary>The item row of an id, or null.</summary>
    public ItemProperty.Config GetItemPropertyModel(int boxId) => BalanceRows.Item(boxId);

    /// <summary>The box row of an id, or null.</summary>
    public BoxTable.Config GetBoxModel(int boxId)
    {
        var table = GameTableManager.Get<BoxTable>();
        return table != null && table.indexMap.TryGetValue(boxId, out int index) && index >= 0 ? table.configs[index] : null;
    }
}
