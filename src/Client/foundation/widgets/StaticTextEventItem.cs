using Engine;
using Engine.UI;

namespace Common;

/// <summary>A short-lived text (the battle's event banner): it removes itself after its keep time.</summary>
public class StaticTextEventItem : Component
{
    public Text uiText;
    [NotFromTemplate("a rich second line, for a template that has one")]
    public Text uiRichText;
    private float __currentTime;

    /// <summary>An instance of the item template <paramref name="itemFactory"/> (whose screen is this item, its text bound by field) under <paramref name="parent"/>.</summary>
    public static StaticTextEventItem Create(string txt, float keepTime, string itemFactory, Transform parent)
    {
        var item = UIScreens.Open<StaticTextEventItem>(itemFactory, parent);
        if (item == null)
            return null;
        item.__currentTime = keepTime;
        item.SetText(txt);
        return item;
    }

    public void SetText(string text)
    {
        if (uiText != null)
            uiText.text = text;
        if (uiRichText != null)
            uiRichText.text = text;
    }

    public override void Update()
    {
        __currentTime -= World.Clock.DeltaTime;
        if (__currentTime <= 0f)
            GameObject.Destroy(GameObject);
    }
}
