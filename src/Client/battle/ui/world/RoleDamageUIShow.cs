using System.Numerics;
using Common;
using Engine;
using Engine.UI;

namespace War
{
    /// <summary>
    /// One damage or heal number: "−25" in the damage colour, "+25" in the heal colour, a rebound mark
    /// when the hit was reflected, the "crit" animation for a critical hit. It stays where it was shown
    /// (the point is projected once); a pooled number goes back to its manager when it ends, a free one
    /// destroys itself. Main thread only.
    /// </summary>
    public class RoleDamageUIShow : Component
    {
        public const string RES_NAME = "UI/War/RoleDamageUI1";

        // Animation states.
        public const int STATE_NORMAL = 0;
        public const int STATE_CRIT = 1;

        [ThreadStatic]
        private static List<RoleDamageUIShow> __playing;

        // Bound by the template.
        public Text uiTextShow;
        public GameObject uiResbound;
        public RoleDamageAni roleDamageAni;
        public string addHPFontColor = "#60FF60";
        public string subHPFontColor = "#FF5040";

        [NotFromTemplate("the manager that made the number sets it")]

        public DamageShowManager owner;

        private Color32 __add;
        private Color32 __sub;
        private bool __inited;
        private int __shownHP = int.MinValue;
        private string __shownText;

        // The texts of numbers shown before on this thread, so a number seen again makes no new text;
        // a battle's damage values are few, and past the bound a text is made each time.
        [ThreadStatic] private static Dictionary<int, string> __texts;
        private const int MAX_KEPT_TEXTS = 1024;

        /// <summary>The text a number shows: damage keeps its minus sign, a heal gets a plus.</summary>
        public static string NumberText(int hp)
        {
            var texts = __texts ??= new Dictionary<int, string>();
            if (texts.TryGetValue(hp, out string text))
                return text;
            text = hp > 0 ? "+" + hp.ToString(System.Globalization.CultureInfo.InvariantCulture) : hp.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (texts.Count < MAX_KEPT_TEXTS)
                texts.Add(hp, text);
            return text;
        }

        public static RoleDamageUIShow Create(DamageShowManager manager, Vector3 position, int hp, bool isCrit, bool isResbound)
        {
            var ui = Open(manager);
            if (ui == null)
                return null;
            ui.MoveTo(position);
            ui.Play(hp, isCrit, isResbound);
            return ui;
        }

        /// <summary>A number of the manager, not yet shown; none without its template or layer.</summary>
        internal static RoleDamageUIShow Open(DamageShowManager manager)
        {
            var ui = UIScreens.Open<RoleDamageUIShow>(RES_NAME, CommStaticVariable.PopUp_ZeroHierarchy);
            if (ui != null)
                ui.owner = manager;
            return ui;
        }

        public override void Awake()
        {
            Color32.TryParseHtml(addHPFontColor, out __add);
            Color32.TryParseHtml(subHPFontColor, out __sub);
        }

        /// <summary>Stands over a world point as the main camera sees it now.</summary>
        public void MoveTo(Vector3 world) => WorldUI.Place(RectTransform.Of(GameObject), world, SceneCameras.main);

        public void Play(int hp, bool isCrit, bool isResbound)
        {
            if (!__inited)
            {
                __inited = true;
                roleDamageAni?.Init(OnPlayComplete);
            }
            if (uiTextShow != null)
            {
                uiTextShow.Color = hp < 1 ? __sub : __add;
                // The same number again reuses its text.
                if (hp != __shownHP)
                {
                    __shownHP = hp;
                    __shownText = NumberText(hp);
                }
                uiTextShow.text = __shownText;
            }
            uiResbound?.SetActive(isResbound);
            (__playing ??= new List<RoleDamageUIShow>()).Add(this);
            roleDamageAni?.Play(isCrit ? STATE_CRIT : STATE_NORMAL);
        }

        public void OnPlayComplete()
        {
            __playing?.Remove(this);
            if (owner != null)
                owner.FreeNode(this);
            else if (!GameObject.IsDestroyed)
                GameObject.Destroy(GameObject);
        }

        /// <summary>Numbers still playing for a cleared manager no longer go back to it.</summary>
        internal static void Orphan(DamageShowManager manager)
        {
            if (__playing == null)
                return;
            for (int i = 0; i < __playing.Count; i++)
            {
                if (__playing[i].owner == manager)
                    __playing[i].owner = null;
            }
        }

        public override void OnDestroy() => __playing?.Remove(this);
    }
}
