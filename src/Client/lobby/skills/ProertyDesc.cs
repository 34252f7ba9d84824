using Engine;
using Engine.UI;

namespace TreeRoom;

/// <summary>One property line of a skill item: the shown text and a hidden plain copy. Main thread only.</summary>
public class ProertyDesc : Component
{
    public const string DETAILS_PATH = "UI/NewTreeRoom/PanelProertyDesc";
    public const string SUCCESS_PATH = "UI/NewTreeRoom/PanelSkillItemProertyDesc";

    public Text textSkillDesc;
    public Text textSkillDescDi;

    public static ProertyDesc Create(string path, Transform parent) => UIScreens.Open<ProertyDesc>(path, parent);

    public void Show(string shown, string copy)
    {
        if (textSkillDesc != null)
            textSkillDesc.text = shown;
        if (textSkillDescDi != null)
            textSkillDescDi.text = copy;
    }
}
