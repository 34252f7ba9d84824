/*
 * Looks the text up by id in Start and hands it to SetText, so a later change of the id alone
 * leaves the labels as they are.
 */
using Engine;
using Engine.UI;

namespace Common;

/// <summary>Shows the language text of <see cref="languageId"/> on its labels.</summary>
public class StaticText : Component
{
    public Text uiText;
    public Text uiRichText;
    public int languageId;

    public override void Start()
    {
        // Only uiText falls back to the object's own component; an unassigned uiRichText is
        // skipped.
        uiText ??= GetComponent<Text>();
        
        SetText(CommMethod.GetStrLanguage(languageId));
    }

    public void SetText(string text)
    {
        if (uiText != null)
            uiText.text = text;
        if (uiRichText != null)
            uiRichText.text = text;
    }
}
