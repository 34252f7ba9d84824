/*
 * Shows one item at a time beside the backpack grid and turns button clicks into use and sale
 * requests on PackManager. Show comes first: it loads the item, its pack entry and a fresh
 * quantity, which the add, minus and max handlers then change through BackPackRules and redraw
 * with ShowNum. A use or sale subscribes to its answer event and sends the request; the answer
 * handler unsubscribes and passes the state to Answered. Success there hands over to the grid's
 * WaitForBalance, which rebuilds the grid once the balance update arrives.
 */
using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;

namespace TreeRoom;

/// <summary>
/// The backpack's detail panel: the selected item's icon, name, quality, texts and whole count, the
/// quantity with its sale value, and the use and sell buttons the item allows. A refused use or sale
/// shows its text and changes nothing. Main thread only.
/// </summary>
public class BackPackInformation : Component
{
    // Bound by the template.
    public Image imgIcon;
    public Text textUseDec;
    public Text textDesc;
    public Text textHaveCount;
    public Text textQuality;
    public Text textBoxName;
    public Text textSellCount;
    public Text textOpenDesc;
    public GameObject btnAdd;
    public GameObject btnMinus;
    public GameObject btnMax;
    public GameObject btnUse;
    public GameObject btnSell;
    public GameObject imgSell;
    public Text textSellGoldCount;
    public GameObject panelProperty;

    public string itemId = string.Empty;
    public ItemProperty.Config itemPropertyTable;
    [NotFromTemplate("the grid the panel belongs to")]
    public BackPack backPack;
    public int num = 1;
    /// <summary>
    /// The pack's entry for the whole item, not the clicked stack, so quantities may exceed one
    /// cell's units; null when the pack has none.
    /// </summary>
    public PackInfo packInfo;

    /// <summary>
    /// True from the click until the answer or Unsubscribe, so repeated clicks neither subscribe
    /// the handler twice nor send a second request.
    /// </summary>
    private bool __useWaiting;
    private bool __sellWaiting;

    /// <summary>The panel for an item at a quantity of 1.</summary>
    public void Show(string id, ItemProperty.Config row)
    {
        itemId = id ?? string.Empty;
        itemPropertyTable = row;
        num = 1;
        var style = BackPackRules.Style(row.quality);
        // A quality outside 0 to 4 has no style, so the colours and quality label keep the
        // previous item's look.
        if (style is { } s)
        {
            textBoxName.color = RewardUi.Color(BackPackRules.NameColor(row.quality));
            textQuality.color = textBoxName.color;
            textQuality.text = CommMethod.GetStrLanguage(s.TextId);
            textQuality.GameObject.SetActive(s.LabelShown);
        }
        btnSell.SetActive(row.canSell);
        imgSell.SetActive(row.canSell);
        btnUse.SetActive(row.canUse);
        panelProperty.SetActive(row.canSell || row.canUse);
        // A miss sets packInfo to null, which clears the previous item's entry and makes Owned 0.
        PackManager.SinglePack.packItemMap.TryGetValue(itemId, out packInfo);
        var icon = RewardUi.Sprite(row.icon);
        if (icon != null)
            imgIcon.sprite = icon;
        textBoxName.text = CommMethod.GetStrLanguage(row.name);
        textHaveCount.text = BackPackRules.HaveText(packInfo?.count ?? 0);
        // The column holds a text id as a string; anything that does not parse shows as empty.
        textDesc.text = int.TryParse(row.resourceDescription, NumberStyles.Integer, CultureInfo.InvariantCulture, out int desc) ? CommMethod.GetStrLanguage(desc) : string.Empty;
        textOpenDesc.text = CommMethod.GetStrLanguage(row.description);
        ShowNum();
    }

    private int Owned => packInfo?.count ?? 0;

    private int Ceiling => itemPropertyTable?.ceiling ?? 0;

    private void ShowNum()
    {
        textSellCount.text = num.ToString(CultureInfo.InvariantCulture);
        textSellGoldCount.text = BackPackRules.Value(itemPropertyTable?.sellGold ?? 0, num).ToString(CultureInfo.InvariantCulture);
    }

    public void OnAddClick()
    {
        // With 7 owned and a ceiling of 5, a quantity of 5 becomes 6, then is cut back to 5.
        num = BackPackRules.Add(num, Owned, Ceiling);
        ShowNum();
    }

    public void OnMinusClick()
    {
        num = BackPackRules.Minus(num);
        ShowNum();
    }

    public void OnMaxClick()
    {
        // With 250 owned and a ceiling of -1 this gives 99; with none owned it gives 1.
        num = BackPackRules.Max(Owned, Ceiling);
        ShowNum();
    }

    public void OnUseClick()
    {
        if (itemPropertyTable == null || !itemPropertyTable.canUse)
        {
            BackPack.Notice(BackPackRules.TEXT_NO_USE);
            return;
        }
        if (__useWaiting)
            return;
        __useWaiting = true;
        // Subscribed before the request goes out, so an answer raised during the call is still
        // heard.
        PackManager.SinglePack.UseItem_Event += OnUsed;
        PackManager.SinglePack.UseItemRequest(itemId, num);
    }

    public void OnSellClick()
    {
        if (itemPropertyTable == null || !itemPropertyTable.canSell || __sellWaiting)
            return;
        __sellWaiting = true;
        PackManager.SinglePack.SellItem_Event += OnSold;
        PackManager.SinglePack.SellItemRequest(itemId, num);
    }

    private void OnUsed(int state)
    {
        PackManager.SinglePack.UseItem_Event -= OnUsed;
        __useWaiting = false;
        Answered(state, "使用成功");
    }

    private void OnSold(int state)
    {
        PackManager.SinglePack.SellItem_Event -= OnSold;
        __sellWaiting = false;
        // A refused sale says why, as a refused use does, rather than leaving the player guessing.
        Answered(state, "出售成功");
    }

    private void Answered(int state, string line)
    {
        if (IsDestroyed)
            return;
        // A state other than 0 doubles as the text id of the refusal.
        if (state != 0)
        {
            BackPack.Notice(CommMethod.GetStrLanguage(state));
            return;
        }
        PlatformLog.Info(line);
        backPack?.WaitForBalance();
    }

    /// <summary>
    /// Runs from the grid's OnDestroy as well as the panel's own; cleared flags make a second call
    /// do nothing.
    /// </summary>
    internal void Unsubscribe()
    {
        if (__useWaiting)
            PackManager.SinglePack.UseItem_Event -= OnUsed;
        if (__sellWaiting)
            PackManager.SinglePack.SellItem_Event -= OnSold;
        __useWaiting = __sellWaiting = false;
    }

    public override void OnDestroy() => Unsubscribe();
}
