using com.tavrin.message.player;
using Table;

namespace Logic;

/// <summary>
/// One reward entry of a balance change, as the reward popups show it: what was gained, how much,
/// its name and icon. The kinds below add the table row the popups draw from.
/// </summary>
public class BaseBalanceInfo
{
    public BalanceMsgType type { get; set; }

    /// <summary>Display name from the language table.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The player owned the thing before this change.</summary>
    public bool isHave;

    /// <summary>The experience held before the change (fragment bars start here).</summary>
    public int sourceNum;

    /// <summary>The amount gained.</summary>
    public int Num { get; set; }

    public bool isBox;

    /// <summary>Icon name or resource path.</summary>
    public string Icon { get; set; } = string.Empty;
}

/// <summary>A currency or an experience gain.</summary>
public class CoinBalanceInfo : BaseBalanceInfo
{
}

public class ItemBalanceInfo : BaseBalanceInfo
{
    public ItemProperty.Config ItemModel { get; set; }
}

public class SkillItemBalanceInfo : BaseBalanceInfo
{
    public SkillTable.Config SkillModel { get; set; }
}

public class HeroBalanceInfo : BaseBalanceInfo
{
    public RoleTable.Config RoleModel { get; set; }
}

public class SkinBalanceInfo : BaseBalanceInfo
{
    public SkinShop.Config SkinModel { get; set; }
}

public class HeadBalanceInfo : BaseBalanceInfo
{
    public HeadDataTable.Config headDataModel { get; set; }
}

public class HeadBoxBalanceInfo : BaseBalanceInfo
{
    public HeadBoxDataTable.Config headBoxDataModel { get; set; }
}

/// <summary>An opened box: its item id and every entry its contents gave, in order.</summary>
public class BoxBalanceInfo : BaseBalanceInfo
{
    public string boxId = string.Empty;

    public List<BaseBalanceInfo> boxContents = new List<BaseBalanceInfo>();
}

/// <summary>A backpack entry shown as a reward; no flow makes one.</summary>
public class PackBalanceInfo : BaseBalanceInfo
{
    public ItemProperty.Config itemPropertyModel { get; set; }
}
