using Engine;

namespace Home
{
    /// <summary>Fills the labels of its object with a language text when it starts; 0 means no text.</summary>
    public class LanguageStyleText : Component
    {
        public int LanguageID;

        public override void Start()
        {
            if (LanguageID == 0)
                return;
            ILanguageTexts texts = GameRoot.instance?.languageController;
            if (texts == null)
                return;
            string text = texts is LanguageController controller
                ? controller.GetStringById(LanguageID)
                : texts.GetStrLanguage(LanguageID);
            foreach (ILanguageLabel label in GameObject.GetComponents<ILanguageLabel>())
                label.text = text;
            // The engine's own labels cannot carry the game's label interface, so they are filled here.
            foreach (Engine.UI.Text widget in GameObject.GetComponents<Engine.UI.Text>())
                widget.text = text;
            PlainText plain = GameObject.GetComponent<PlainText>();
            if (plain != null)
                plain.Text = text;
        }
    }
}
