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
            PlainText plain = GameObject.GetComponent<PlainText>();
            if (plain != null)
                plain.Text = text;
        }
    }
}
