using Engine;
using Engine.UI;
using Logic;

namespace Home;

/// <summary>
/// The skill upgrade's gem-cost confirmation: the cost in the text of 100 used as a format; confirming
/// raises its three events for whoever subscribed (no flow of the skill pack shows it). Main thread only.
/// </summary>
public class TreeSkillItemUpGold : Component
{
    public const string RES_PATH = CommStaticVariable.UI_SkillPack + "PanelSkillItemUpGold";

    public Text textGoldDec;

    public int costGem;

    public event Action constGem_event;
    public event Action costGemBuyManyItem_Event;
    public event Action costGemBuyOneItem_Event;

    public override void Start()
    {
        string format = CommMethod.GetStrLanguage(100);
        try
        {
            textGoldDec.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, costGem);
        }
        catch (FormatException)
        {
            PlatformLog.Warning("skill upgrade cost: text 100 \"" + format + "\" is not a format; shown as it stands");
            textGoldDec.text = format;
        }
    }

    public void OnButtonCostOkClick()
    {
        constGem_event?.Invoke();
        costGemBuyManyItem_Event?.Invoke();
        costGemBuyOneItem_Event?.Invoke();
    }

    public void OnButtonExitClick() => GameObject.Destroy(GameObject);
}
