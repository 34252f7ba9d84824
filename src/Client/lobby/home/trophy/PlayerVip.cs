using Engine.UI;

namespace Home;

/// <summary>
/// The VIP badge another player's row carries; <see cref="HomeCommMethod.SetVipDate"/> shows or
/// hides it and writes the level. No behaviour of its own.
/// </summary>
public class PlayerVip : KTUI.UINode, IVipBadge
{
    public const string RES_PATH = "UI/HomeUI/PlayerVip";

    // Bound by the template.
    public Image imgIcon;
    public Text textVipLv;

    Text IVipBadge.textVipLv => textVipLv;
}
