using System.Globalization;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.UI;
using KTUI;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The small popup that confirms a hero bought for gold. It knows nothing of the request: its buy
/// button raises its events and whoever subscribed (the hero card's <see cref="HeroPurchase"/>)
/// does the work. On UI layer 3. Main thread only.
/// </summary>
public class BuyHero : Component
{
    public const string RES_PATH = CommStaticVariable.UI_TreeRoom + "PanelBuyHero";
    public const int LAYER = CommStaticVariable.PopUp_ThirdHierarchy;
    public const int TEXT_NO_GOLD = 140040;

    // Bound by the template.
    public Image imgHeroIcon;
    public Text textMoneyCount;
    public GameObject buttonBuyHero;
    public GameObject btnNoBuyHero;
    public Text textNoMoneyCount;
    public Image imgRaityHeroIcon;
    public Text textName;

    public string heroId = string.Empty;
    public int costGold;
    public RoleTable.Config roleTable;

    public delegate void CostRoleUI_Event();

    public delegate void CostRoleSkinUI_Event();

    public event CostRoleUI_Event constRoleUI_event;

    public event CostRoleSkinUI_Event costRoleSkinUI_Event;

    public void OnBuyHeroClick()
    {
        constRoleUI_event?.Invoke();
        costRoleSkinUI_Event?.Invoke();
        PlatformLog.Info("buy hero " + heroId + " pressed");
    }

    public void OnNoBuyHeroClick() => GameRoot.instance?.services.ShowNotice?.Invoke(CommMethod.GetStrLanguage(TEXT_NO_GOLD));

    public void OnBackClick() => GameObject.Destroy(GameObject);
}

/// <summary>
/// A hero card's side of the gold purchase: its buy button opens the popup, the popup's buy press
/// sends the purchase once per opening when the price is below the gold balance (140040 otherwise),
/// and the server's acceptance closes the popup; a refusal leaves it open. Main thread only.
/// </summary>
public sealed class HeroPurchase
{
    /// <summary>The newest popup this card opened, and its component.</summary>
    public GameObject panelBuyHero;
    public BuyHero buyHero;

    public string roleItemId = string.Empty;

    private bool __waiting;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    /// <summary>Opens the popup for a hero of the role table, named as the card shows it; null when the template fails.</summary>
    public BuyHero buyRole(string roleID, string cardName)
    {
        roleItemId = roleID ?? string.Empty;
        RoleTable.Config row = int.TryParse(roleItemId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
            ? Player?.heroManager?.GetHeroTableData(id) : null;
        var popup = UIScreens.Open<BuyHero>(BuyHero.RES_PATH, BuyHero.LAYER);
        if (popup == null)
            return null;
        panelBuyHero = popup.GameObject;
        buyHero = popup;
        int price = row?.coinPrice ?? 0;
        popup.roleTable = row;
        popup.heroId = roleItemId;
        popup.costGold = price;
        popup.textMoneyCount.text = price.ToString(CultureInfo.InvariantCulture);
        popup.textName.text = cardName ?? string.Empty;
        popup.constRoleUI_event += OnConfirm;
        return popup;
    }

    private void OnConfirm()
    {
        var popup = buyHero;
        if (popup != null)
            popup.constRoleUI_event -= OnConfirm;
        var player = Player;
        int price = popup?.costGold ?? 0;
        // A price equal to the balance is refused too, as the game has always done.
        if (player == null || price >= player.gold)
        {
            GameRoot.instance?.services.ShowNotice?.Invoke(CommMethod.GetStrLanguage(BuyHero.TEXT_NO_GOLD));
            return;
        }
        if (__waiting)
            return;
        __waiting = true;
        player.heroManager.PayHero_Event += OnPaid;
        player.heroManager.Request_PayHero(roleItemId, BalanceMsgType.GOLD, price);
    }

    private void OnPaid(int state)
    {
        var heroes = Player?.heroManager;
        if (heroes != null)
            heroes.PayHero_Event -= OnPaid;
        __waiting = false;
        if (state != 0)
            return;
        if (panelBuyHero != null && !panelBuyHero.IsDestroyed)
            GameObject.Destroy(panelBuyHero);
    }
}
