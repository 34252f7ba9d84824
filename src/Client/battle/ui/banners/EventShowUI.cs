using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using War.GameMode;

namespace War
{
    /// <summary>
    /// The older event banner of the flowers-and-boss battle: one item at a time, a new event taking
    /// the place of the shown one only when nothing is shown or the shown one is of a later type (the
    /// type is the rank, lower first): the double-score notice once per battle, the count-down of the
    /// last 10 s and the boss's coming. Main thread only.
    /// </summary>
    public class EventShowUI : Component
    {
        public const string RES_NAME = "UI/War/EventShowUI";

        public const int START_TIME = 0;
        public const int DOUBLE_SCORE_START = 1;
        public const int WAR_END_TIME = 2;
        public const int BOSS_START = 3;
        public const int FLOWER_RESET = 4;

        /// <summary>Seconds left from which the end count-down shows.</summary>
        public const float END_COUNT_DOWN = 10f;

        // Bound by the template.
        public Transform uiItemContent;

        public int doubleScoreLanguageId;
        public int endWarTimeLastLanguageId;
        public float doubleScoreKeepTime = 5f;
        public string staticTextItem = string.Empty;
        public string timeLastItem = string.Empty;
        public string bossItem = string.Empty;
        public string flowerItem = string.Empty;

        private BossGameMode __mode;
        private WarLogic __logic;
        private FrameEnter __onFrame;
        private int __selfCamp;
        private bool __doubleScoreShown;
        private Component __currentItem;
        private int __currentType = -1;

        /// <summary>The type of the item shown, −1 when none.</summary>
        public int currentType => HasItem ? __currentType : -1;

        /// <summary>The item shown, or none.</summary>
        public Component currentItem => HasItem ? __currentItem : null;

        private bool HasItem => __currentItem != null && !__currentItem.GameObject.IsDestroyed;

        /// <summary>Opens the banner on UI layer 1.</summary>
        public static EventShowUI Create() => UIScreens.Open<EventShowUI>(RES_NAME, CommStaticVariable.PopUp_FirstHierarchy);

        public void OnInit(BossGameMode mode, int selfCamp)
        {
            Unsubscribe();
            __mode = mode;
            __logic = mode.mainLogic;
            __selfCamp = selfCamp;
            __onFrame = OnFrameChanged;
            __logic.endFrameHandler += __onFrame;
            mode.bossStartHandler += OnBossStart;
            __doubleScoreShown = false;
        }

        /// <summary>Whether an event of <paramref name="type"/> may take the place of what is shown.</summary>
        public bool CanReplace(int type) => !HasItem || __currentType > type;

        public void OnFrameChanged(FFloat elapse)
        {
            if (__mode == null || __mode.state != AbstractCommonMode.State.RUNNING)
                return;
            if (!__doubleScoreShown && __mode.currentTime >= new FFloat(__mode.bossConfig.scoreMultiPassSecond) && CanReplace(DOUBLE_SCORE_START))
            {
                __doubleScoreShown = true;
                Show(DOUBLE_SCORE_START, StaticTextEventItem.Create(CommMethod.GetStrLanguage(doubleScoreLanguageId), doubleScoreKeepTime, staticTextItem, uiItemContent));
            }
            float left = (float)__mode.timeLast;
            if (left <= END_COUNT_DOWN && CanReplace(WAR_END_TIME))
                Show(WAR_END_TIME, TimeLastEventItem.Create(CommMethod.GetStrLanguage(endWarTimeLastLanguageId), left, timeLastItem, uiItemContent));
        }

        public void OnBossStart(int roleIndex, int camp)
        {
            if (CanReplace(BOSS_START))
                Show(BOSS_START, BossEventItem.CreateBossEventItem(BossEventItem.BOSS_NORMAL_SPRITE_INDEX, camp == __selfCamp, bossItem, uiItemContent));
        }

        /// <summary>The flowers came back (no battle event raises it).</summary>
        public void OnFlowerReset()
        {
            if (CanReplace(FLOWER_RESET))
                Show(FLOWER_RESET, FlowerEventItem.CreateFlowerItem(flowerItem, uiItemContent));
        }

        private void Show(int type, Component item)
        {
            if (HasItem)
                GameObject.Destroy(__currentItem.GameObject);
            __currentItem = item;
            __currentType = item != null ? type : -1;
        }

        private void Unsubscribe()
        {
            if (__logic != null && __onFrame != null)
                __logic.endFrameHandler -= __onFrame;
            if (__mode != null)
                __mode.bossStartHandler -= OnBossStart;
            __logic = null;
            __mode = null;
        }

        public override void OnDestroy() => Unsubscribe();
    }

    /// <summary>
    /// A count-down line: its text (where a backslash followed by n breaks the line) filled with the
    /// seconds left, rounded up; it removes itself when they run out. Main thread only.
    /// </summary>
    public class TimeLastEventItem : Component
    {
        public Text uiText;

        private string __format = "{0}";
        private float __timeLeft;
        private int __shown = int.MinValue;

        public float timeLeft => __timeLeft;

        /// <summary>An instance of the item template under <paramref name="parent"/>, counting from <paramref name="keepTime"/>.</summary>
        public static TimeLastEventItem Create(string txt, float keepTime, string template, Transform parent)
        {
            var item = UIScreens.Open<TimeLastEventItem>(template, parent);
            if (item == null)
                return null;
            item.__format = Format(txt);
            item.__timeLeft = keepTime;
            item.Refresh();
            return item;
        }

        /// <summary>The format of a text: each backslash followed by n becomes a line break.</summary>
        public static string Format(string txt) => (txt ?? string.Empty).Replace("\\n", "\n", StringComparison.Ordinal);

        /// <summary>Whole seconds as shown: rounded up.</summary>
        public static int Seconds(float timeLeft) => (int)MathF.Ceiling(timeLeft);

        private void Refresh()
        {
            int seconds = Seconds(__timeLeft);
            if (seconds == __shown || uiText == null)
                return;
            __shown = seconds;
            uiText.text = __format.Replace("{0}", BattleTexts.Whole(seconds), StringComparison.Ordinal);
        }

        public override void Update()
        {
            __timeLeft -= World.Clock.DeltaTime;
            if (__timeLeft <= 0f)
            {
                GameObject.Destroy(GameObject);
                return;
            }
            Refresh();
        }
    }

    /// <summary>The boss's notice: its picture (coming or fallen), whose side it fights for and what happened; it removes itself after its keep time.</summary>
    public class BossEventItem : Component
    {
        public const int BOSS_NORMAL_SPRITE_INDEX = 0;
        public const int BOSS_DEAD_SPRITE_INDEX = 1;

        // Bound by the template.
        public Image uiIcon;
        public Text uiCampText;
        public Text uiDescription;
        public Image[] bossSprites = Array.Empty<Image>();

        public int selfLanguageId;
        public int enemyLanguageId;

        /// <summary>The description's language id per picture, "|"-separated.</summary>
        public string languageIndices = string.Empty;
        public float keepTime = 3f;

        private float __time;

        public static BossEventItem CreateBossEventItem(int type, bool isSelf, string template, Transform parent)
        {
            var item = UIScreens.Open<BossEventItem>(template, parent);
            if (item == null)
                return null;
            if (item.uiIcon != null && type >= 0 && type < item.bossSprites.Length && item.bossSprites[type] != null)
            {
                item.uiIcon.Sprite = item.bossSprites[type].Sprite;
                item.uiIcon.Color = item.bossSprites[type].Color;
            }
            if (item.uiCampText != null)
                item.uiCampText.text = CommMethod.GetStrLanguage(isSelf ? item.selfLanguageId : item.enemyLanguageId);
            string[] ids = (item.languageIndices ?? string.Empty).Split('|', StringSplitOptions.TrimEntries);
            if (item.uiDescription != null && type >= 0 && type < ids.Length && int.TryParse(ids[type], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                item.uiDescription.text = CommMethod.GetStrLanguage(id);
            return item;
        }

        public override void Update()
        {
            __time += World.Clock.DeltaTime;
            if (__time >= keepTime)
                GameObject.Destroy(GameObject);
        }
    }

    /// <summary>The flowers' notice: one text; it removes itself after its keep time.</summary>
    public class FlowerEventItem : Component
    {
        public Text uiText;
        public int languageId;
        public float keepTime = 3f;

        private float __time;

        public static FlowerEventItem CreateFlowerItem(string template, Transform parent)
        {
            var item = UIScreens.Open<FlowerEventItem>(template, parent);
            if (item != null && item.uiText != null)
                item.uiText.text = CommMethod.GetStrLanguage(item.languageId);
            return item;
        }

        public override void Update()
        {
            __time += World.Clock.DeltaTime;
            if (__time >= keepTime)
                GameObject.Destroy(GameObject);
        }
    }
}
