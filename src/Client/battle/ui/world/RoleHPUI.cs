/*
 * Shows a role's state through setters that other code calls, while Update animates only the
 * trailing health bar. OnInit parses the colour lists into arrays that SetCamp indexes, so SetCamp
 * colours nothing until OnInit has run. SetFillProgress moves the front fill at once and stores in
 * time_ how long the trailing fill needs to reach it; Update counts that time down.
 * WarRoleHPController opens the bar, fills it in when a role is bound, and forwards later health,
 * level and experience changes.
 */
using Engine;
using Engine.UI;

namespace War
{
    /// <summary>
    /// The bar over a role: health with a trailing second bar that runs down after a loss, name, level,
    /// experience, camp colours (0 the local player, 1 a teammate, 2 an enemy), boss and flag marks and
    /// a score. Texts change only when their number does. Main thread only.
    /// </summary>
    public class RoleHPUI : WorldUI
    {
        public const string RES_NAME = "UI/War/RoleHPUI";

        // Bound by the template's fields.
        public Image uiFront;
        public Image uiSecond;
        public Image uiExpFill;
        public Image uiBK;
        public Text uiHP;
        public Text uiLevel;
        public Text uiRoleName;
        public Text score;
        public GameObject scoreObject;
        public GameObject bossAttack;
        public Image hongFlag;
        public Image lanFlag;

        /// <summary>Colours by camp type, "|"-separated in the template: front bar, trailing bar, name; backgrounds: own side, enemy.</summary>
        public string campSprite = "#5FD35F|#4FA0F0|#F05050";
        public string campSecondSprite = "#F0F0F0|#F0F0F0|#F0F0F0";
        public string campColors = "#B0FFB0|#A0D0FF|#FFB0B0";
        /// <summary>
        /// Two entries rather than three: SetCamp maps camp types 0 and 1 to the first and 2 to the
        /// second.
        /// </summary>
        public string campHPBackSprite = "#1A2A1A|#2A1A1A";

        /// <summary>Fill units per second of the trailing bar.</summary>
        public float speed = 0.6f;

        /// <summary>
        /// Seconds the trailing bar still has to run; zero or below means it is at rest.
        /// </summary>
        public float time_ = -1f;

        private Color32[] __front;
        private Color32[] __second;
        private Color32[] __names;
        private Color32[] __backs;
        /// <summary>
        /// The last numbers written start at int.MinValue so that a first value of 0 still counts
        /// as a change and gets its text.
        /// </summary>
        private int __hp = int.MinValue;
        private int __level = int.MinValue;
        private int __score = int.MinValue;

        protected override void OnInit()
        {
            time_ = -1f;
            bossAttack?.SetActive(false);
            // The lists are read only here, so changing a string later has no effect until OnInit
            // runs again.
            __front = Colours(campSprite);
            __second = Colours(campSecondSprite);
            __names = Colours(campColors);
            __backs = Colours(campHPBackSprite);
        }

        private static Color32[] Colours(string list)
        {
            // Empty entries are dropped, so a gap shifts later colours down: "#A||#B" gives two
            // entries, with "#B" at index 1.
            string[] parts = (list ?? string.Empty).Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var a = new Color32[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                Color32.TryParseHtml(parts[i], out a[i]);
            return a;
        }

        private static void Tint(Graphic g, Color32[] colours, int index)
        {
            // An index beyond the list leaves the graphic's present colour, so a short list is
            // tolerated.
            if (g != null && index >= 0 && index < colours.Length)
                g.Color = colours[index];
        }

        public void SetCamp(int type)
        {
            Tint(uiFront, __front, type);
            Tint(uiSecond, __second, type);
            Tint(uiRoleName, __names, type);
            Tint(uiBK, __backs, type == 2 ? 1 : 0);
        }

        public void SetBossActive(bool active) => bossAttack?.SetActive(active);

        public void SetFlagActive(bool active, bool isSelf, bool isTook)
        {
            // Only the chosen mark is touched; the other keeps its state.
            Image mark = isSelf ? lanFlag : hongFlag;
            if (mark == null)
                return;
            mark.GameObject.SetActive(active);
            // Only the alpha changes: opaque when took, about half otherwise.
            mark.Color = mark.Color with { A = isTook ? (byte)255 : (byte)128 };
        }

        public void SetExpProgress(float progress)
        {
            if (uiExpFill != null)
                uiExpFill.FillAmount = progress;
        }

        public void SetRoleName(string name)
        {
            if (uiRoleName != null)
                uiRoleName.text = name ?? string.Empty;
        }

        public void SetLevel(int level)
        {
            if (uiLevel != null && level != __level)
            {
                __level = level;
                uiLevel.text = BattleTexts.Whole(level);
            }
        }

        public void SetHP(int hp)
        {
            if (uiHP != null && hp != __hp)
            {
                __hp = hp;
                uiHP.text = BattleTexts.Whole(hp);
            }
        }

        /// <summary>The health fill; with animation the trailing bar runs down to it at <see cref="speed"/>, else it follows at once.</summary>
        public void SetFillProgress(float progress, bool isAnimation)
        {
            if (uiFront != null)
                uiFront.FillAmount = progress;
            if (!isAnimation)
            {
                // Stops a run in progress, which would otherwise keep lowering the trailing fill.
                time_ = -1f;
                if (uiSecond != null)
                    uiSecond.FillAmount = progress;
            }
            else if (uiSecond != null && speed > 0f)
            {
                // From a trailing fill of 0.9 to 0.6 at speed 0.6 takes 0.5 s. A further loss
                // during a run measures from where the trailing bar stands now.
                time_ = (uiSecond.FillAmount - progress) / speed;
            }
        }

        public void SetScoreActive(bool active) => scoreObject?.SetActive(active);

        public void SetScore(int value)
        {
            if (score != null && value != __score)
            {
                __score = value;
                score.text = BattleTexts.Whole(value);
            }
        }

        public override void Update()
        {
            if (time_ <= 0f)
                return;
            float dt = World.Clock.DeltaTime;
            time_ -= dt;
            if (time_ <= 0f)
            {
                time_ = -1f;
                // Takes the front fill exactly, since the last frame rarely ends on the computed
                // time.
                if (uiSecond != null && uiFront != null)
                    uiSecond.FillAmount = uiFront.FillAmount;
            }
            else if (uiSecond != null)
            {
                uiSecond.FillAmount -= dt * speed;
            }
        }
    }
}
