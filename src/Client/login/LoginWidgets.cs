/*
 * Finds the widget on a scene object by trying InputField, then Text, then PlainText, and uses the
 * first one present. SetText and GetText keep the same order so that both address the same widget.
 * The sizing methods work on the RectTransform instead. With a null object or a missing component,
 * writes do nothing and reads give an empty string or false.
 */
using Engine;
using Engine.UI;

namespace Login
{
    /// <summary>
    /// Reads and writes the login screens' labels and fields by their scene objects, whatever text
    /// widget the screen template gave them.
    /// </summary>
    public static class LoginWidgets
    {
        public static void SetText(GameObject go, string text)
        {
            if (go == null || go.IsDestroyed)
                return;
            var input = go.GetComponent<InputField>();
            if (input != null)
            {
                input.text = text ?? string.Empty;
                return;
            }
            var uiText = go.GetComponent<Text>();
            if (uiText != null)
            {
                uiText.text = text ?? string.Empty;
                return;
            }
            var label = go.GetComponent<PlainText>();
            if (label != null)
                label.Text = text ?? string.Empty;
        }

        public static string GetText(GameObject go)
        {
            if (go == null || go.IsDestroyed)
                return string.Empty;
            var input = go.GetComponent<InputField>();
            if (input != null)
                return input.text ?? string.Empty;
            var uiText = go.GetComponent<Text>();
            if (uiText != null)
                return uiText.text ?? string.Empty;
            // Null text and no widget at all both end as an empty string, so callers cannot tell
            // the two apart.
            return go.GetComponent<PlainText>()?.Text ?? string.Empty;
        }

        public static void SetSize(GameObject go, float width, float height)
        {
            if (go == null || go.IsDestroyed)
                return;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null)
                rt.sizeDelta = new System.Numerics.Vector2(width, height);
        }

        /// <summary>Gives a text its fixed width and the height its lines need.</summary>
        public static void SizeToPreferredHeight(GameObject go, float width)
        {
            var rt = go?.GetComponent<RectTransform>();
            var text = go?.GetComponent<Text>();
            if (rt == null || text == null)
                return;
            // The width goes in first so that the preferred height is read for text wrapped at it:
            // from 500 by 40 with width 300, the size becomes 300 by 40, then 300 by the preferred
            // height.
            rt.sizeDelta = new System.Numerics.Vector2(width, rt.sizeDelta.Y);
            rt.sizeDelta = new System.Numerics.Vector2(width, text.preferredHeight);
        }

        /// <summary>Sets a toggle of a screen.</summary>
        public static bool IsOn(GameObject go) => go?.GetComponent<Toggle>()?.isOn ?? false;
    }
}
