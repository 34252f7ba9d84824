/*
 * Shows battle announcements one at a time on a single template object. Awake turns the template's
 * text into a table indexed by banner id, and Init then hooks the handlers to the events of the
 * game mode, the boss mode or the flag logic. A handler picks an id and hands it to PushNode,
 * which queues it and starts playing if the show object is hidden. PlayFirst moves the lowest
 * waiting id to the screen, Update drives its fades and its time, and OnHidePlayComplete plays the
 * next one or hides the object. Awake has to run before any push, because ids beyond the parsed
 * table are dropped.
 */
using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Table;
using War.GameMode;

namespace War
{
    /// <summary>
    /// The battle's event banner: one line at a time for the game mode's events. The id of a banner is
    /// also its rank: among those waiting the lowest plays first, whatever the order they came in. Each
    /// stays for its type's time between a fade in and a fade out. Main thread only.
    /// </summary>
    public class WarEventShowUI : Component
    {
        public const string RES_NAME = "UI/AniPreabs/zhanchangtishi/zhanchangtishi";
        public const float SHOW_TIME = 0.25f;
        public const float HIDE_TIME = 0.25f;

        /// <summary>
        /// The ids are indexes into typeConfigs, so they must match the order of the template's
        /// entries. They also set the play order, so renumbering one changes both its text and its
        /// priority.
        /// </summary>
        public const int FLOWER_COUNT_DOWN = 0;
        public const int DOUBLE_SCORE = 1;
        public const int FIGHT_START = 2;
        public const int GAME_END_SOON = 3;
        public const int OUR_SUPPORT = 4;
        public const int ENEMY_SUPPORT = 5;
        public const int OUR_VICTORY = 6;
        public const int ENEMY_VICTORY = 7;
        public const int OUR_FLAG_TAKEN = 8;
        public const int OUR_FLAG_HOME = 9;
        public const int ENEMY_FLAG_HOME = 10;
        public const int ENEMY_FLAG_TAKEN = 11;
        public const int ENEMY_FLAG_DELIVERED = 12;
        public const int OUR_FLAG_DELIVERED = 13;
        public const int QUICKEN_TIME = 14;

        /// <summary>One banner type: its text, seconds on screen and text colour.</summary>
        public struct TypeConfig
        {
            public int languagteId;
            /// <summary>
            /// Counted from the start of the fade in, not from its end: with 2 the banner is opaque
            /// at 0.25 s, starts to fade out at 2 s and is gone at 2.25 s.
            /// </summary>
            public float keepTime;
            public Color32 color;
        }

        // Bound by the template.
        public GameObject showObject;
        public Text uiText;
        public CanvasGroup showGroup;

        /// <summary>The banner types by id, ";"-separated in the template: "language id, seconds, #colour".</summary>
        public string typeConfigText = string.Empty;

        /// <summary>
        /// Empty until Awake has parsed the template text; PushNode takes its length as the upper
        /// limit for ids.
        /// </summary>
        public TypeConfig[] typeConfigs = Array.Empty<TypeConfig>();
        public int hintScore;
        /// <summary>
        /// Set by the first camp to reach hintScore, which keeps later score changes from raising
        /// the banner again; Init clears it.
        /// </summary>
        public bool isVictory;

        /// <summary>
        /// A sorted set gives both queue rules at once: an id waits at most once, and Min is the
        /// next to play.
        /// </summary>
        private SortedSet<int> __currentEventItems = new SortedSet<int>();
        /// <summary>
        /// Seconds left before the fade out starts; −1 switches the countdown off, since Update
        /// counts only from zero up.
        /// </summary>
        private float __currentKeepTime = -1f;
        private int __selfCamp;
        private AbstractCommonMode __mode;

        // The running fade: 1 showing, 2 hiding, 0 none.
        private int __fade;
        private float __fadeTime;

        /// <summary>The ids waiting, lowest first.</summary>
        public IReadOnlyCollection<int> waiting => __currentEventItems;

        /// <summary>The id on screen, −1 when none.</summary>
        public int current { get; private set; } = -1;

        public static WarEventShowUI Create() => UIScreens.Open<WarEventShowUI>(RES_NAME, CommStaticVariable.PopUp_ThirdHierarchy);

        public override void Awake()
        {
            var list = new List<TypeConfig>();
            // Blank entries are dropped before ids are given out, so they do not hold a place:
            // "5,2;;6,3" yields ids 0 and 1.
            foreach (string entry in (typeConfigText ?? string.Empty).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                string[] parts = entry.Split(',', StringSplitOptions.TrimEntries);
                // Each part is optional. A missing or unreadable number leaves 0 and a missing
                // colour leaves white, so a bad entry still takes its place and the ids after it
                // do not shift.
                var c = new TypeConfig { color = Color32.White };
                if (parts.Length > 0)
                    int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out c.languagteId);
                if (parts.Length > 1)
                    float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out c.keepTime);
                // The out argument has overwritten the white set above, so a failed parse must put
                // it back.
                if (parts.Length > 2 && !Color32.TryParseHtml(parts[2], out c.color))
                    c.color = Color32.White;
                list.Add(c);
            }
            typeConfigs = list.ToArray();
            showObject?.SetActive(false);
        }

        /// <summary>Listens to the game mode; <paramref name="selfCamp"/> is the local player's battle camp.</summary>
        public void Init(AbstractCommonMode mode, int selfCamp)
        {
            // Drops the handlers of an earlier mode first; otherwise a second Init would leave the
            // old mode pushing banners, or the same mode pushing each one twice.
            Unsubscribe();
            __mode = mode;
            __selfCamp = selfCamp;
            __currentEventItems = new SortedSet<int>();
            showObject?.SetActive(false);
            current = -1;
            isVictory = false;
            if (mode != null)
            {
                hintScore = HintScore(mode.GetConfig().maxScore);
                mode.quickenTimeStartHandler += OnQuickenTimeStart;
                mode.teamScoreChangedHandler += OnTeamScoreChanged;
                if (mode is BossGameMode boss)
                {
                    boss.flowerLastTimeStartHandler += OnFlowerLastTimeStart;
                    boss.bossStartHandler += OnBossStart;
                    boss.forthcomingGameEndHandler += OnForthcomingGameEnd;
                }
                else if (mode is TakeFlagGameMode flag && flag.flagLogic != null)
                {
                    // Kept in a field so that Unsubscribe removes the handlers from this very
                    // object, without asking the mode for its flag logic again.
                    __flagLogic = flag.flagLogic;
                    __flagLogic.takeFlagPlayerHandler += OnFlagTaken;
                    __flagLogic.flagGoHomeHandler += OnFlagReturned;
                    __flagLogic.flagWinHandler += OnFlagDelivered;
                }
            }
        }

        private TakeFlagGameMode.FlagLogic __flagLogic;

        /// <summary>The near-victory score: four fifths of the winning score, in single precision, truncated.</summary>
        public static int HintScore(int maxScore) => (int)(maxScore * 0.8f);

        /// <summary>
        /// Mirrors the subscriptions in Init, so an event added there needs its removal here. It
        /// does nothing when no mode is held, and clears the fields at the end so that a second
        /// call is harmless.
        /// </summary>
        private void Unsubscribe()
        {
            if (__mode == null)
                return;
            __mode.quickenTimeStartHandler -= OnQuickenTimeStart;
            __mode.teamScoreChangedHandler -= OnTeamScoreChanged;
            if (__mode is BossGameMode boss)
            {
                boss.flowerLastTimeStartHandler -= OnFlowerLastTimeStart;
                boss.bossStartHandler -= OnBossStart;
                boss.forthcomingGameEndHandler -= OnForthcomingGameEnd;
            }
            if (__flagLogic != null)
            {
                __flagLogic.takeFlagPlayerHandler -= OnFlagTaken;
                __flagLogic.flagGoHomeHandler -= OnFlagReturned;
                __flagLogic.flagWinHandler -= OnFlagDelivered;
                __flagLogic = null;
            }
            __mode = null;
        }

        /// <summary>
        /// The same event means a different banner by mode: capture the flag announces
        /// QUICKEN_TIME, the other modes DOUBLE_SCORE.
        /// </summary>
        private void OnQuickenTimeStart() => PushNode(__mode is TakeFlagGameMode ? QUICKEN_TIME : DOUBLE_SCORE);

        /// <summary>The first camp to reach the near-victory score raises its banner, once per battle.</summary>
        public void OnTeamScoreChanged(int camp, int score)
        {
            // With a winning score of 33 the mark is 26 (26.4 truncated), so a score of 25 is
            // ignored and 26 raises the banner.
            if (isVictory || score < hintScore)
                return;
            isVictory = true;
            PushNode(camp == __selfCamp ? OUR_VICTORY : ENEMY_VICTORY);
        }

        // Flowers and boss.
        public void OnFlowerLastTimeStart() => PushNode(FLOWER_COUNT_DOWN);

        /// <summary>
        /// The camp is not used: both sides see the same banner.
        /// </summary>
        public void OnForthcomingGameEnd(int camp) => PushNode(GAME_END_SOON);

        public void OnBossStart(int roleIndex, int camp) => PushNode(camp == __selfCamp ? OUR_SUPPORT : ENEMY_SUPPORT);

        // Capture the flag: the camp is the one that owns the flag.
        public void OnFlagTaken(int flagCamp, int playerIndex) => PushNode(flagCamp == __selfCamp ? OUR_FLAG_TAKEN : ENEMY_FLAG_TAKEN);

        public void OnFlagReturned(int flagCamp, int playerIndex) => PushNode(flagCamp == __selfCamp ? OUR_FLAG_HOME : ENEMY_FLAG_HOME);

        /// <summary>
        /// The camp is the flag's owner, not the scorer: OUR_FLAG_DELIVERED means that the local
        /// player's flag was carried off.
        /// </summary>
        public void OnFlagDelivered(int flagCamp, int playerIndex) => PushNode(flagCamp == __selfCamp ? OUR_FLAG_DELIVERED : ENEMY_FLAG_DELIVERED);

        public void OnFightStart() => PushNode(FIGHT_START);

        public void OnOurSupport() => PushNode(OUR_SUPPORT);

        public void OnEnemySupport() => PushNode(ENEMY_SUPPORT);

        public void OnOurVictory() => PushNode(OUR_VICTORY);

        public void OnEnemyVictory() => PushNode(ENEMY_VICTORY);

        /// <summary>Queues a banner (once); plays it at once when none is on screen.</summary>
        public void PushNode(int id)
        {
            // Ids without a template entry are dropped here, which lets PlayFirst and TextOf index
            // typeConfigs without a check of their own.
            if (id < 0 || id >= typeConfigs.Length)
                return;
            // Adding an id that already waits changes nothing. The one on screen has left the set,
            // so pushing it again queues a repeat.
            __currentEventItems.Add(id);
            // The object's active state is the busy flag. While it is active the id just waits:
            // with 3 on screen, pushing 9 and then 6 plays 6 next and 9 after it.
            if (showObject != null && !showObject.ActiveSelf)
            {
                showObject.SetActive(true);
                PlayFirst();
            }
        }

        /// <summary>The text of a banner id: id 0 carries the flower count-down's whole seconds, 12 and 13 the 100 points of a delivery.</summary>
        public string TextOf(int id)
        {
            string text = CommMethod.GetStrLanguage(typeConfigs[id].languagteId) ?? string.Empty;
            if (id == FLOWER_COUNT_DOWN)
            {
                // Falls back to 0 seconds when the constant table is not loaded.
                int seconds = GameTableManager.Get<ConstantTable>()?.constantConfig.flowerStartBeginTimeTip.toInt() ?? 0;
                return Fill(text, seconds);
            }
            if (id == ENEMY_FLAG_DELIVERED || id == OUR_FLAG_DELIVERED)
                return Fill(text, 100);
            return text;
        }

        /// <summary>
        /// A plain replace instead of string.Format, so other braces in a translated text cannot
        /// throw.
        /// </summary>
        private static string Fill(string format, int value) => format.Replace("{0}", value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

        /// <summary>
        /// Takes the next banner without looking at what is on screen; its callers make sure that
        /// the previous one has ended.
        /// </summary>
        public void PlayFirst()
        {
            if (__currentEventItems.Count == 0)
                return;
            int id = __currentEventItems.Min;
            __currentEventItems.Remove(id);
            current = id;
            TypeConfig c = typeConfigs[id];
            if (uiText != null)
            {
                uiText.text = TextOf(id);
                uiText.Color = c.color;
            }
            __currentKeepTime = c.keepTime;
            __fade = 1;
            __fadeTime = 0f;
            // Starts transparent, so the new text is not seen at full strength before the first
            // Update.
            if (showGroup != null)
                showGroup.Alpha = 0f;
        }

        public override void Update()
        {
            float dt = World.Clock.DeltaTime;
            // The fade in does not return early: the keep time below runs down during it.
            if (__fade == 1)
            {
                __fadeTime += dt;
                if (showGroup != null)
                    showGroup.Alpha = MathF.Min(1f, __fadeTime / SHOW_TIME);
                if (__fadeTime >= SHOW_TIME)
                    __fade = 0;
            }
            else if (__fade == 2)
            {
                __fadeTime += dt;
                if (showGroup != null)
                    showGroup.Alpha = MathF.Max(0f, 1f - __fadeTime / HIDE_TIME);
                if (__fadeTime >= HIDE_TIME)
                {
                    // Cleared before the call, because PlayFirst may set it to 1 for the next
                    // banner; clearing it afterwards would cancel that fade in.
                    __fade = 0;
                    OnHidePlayComplete();
                }
                // Leaves before the countdown, so a banner started just above does not lose this
                // frame's time.
                return;
            }
            if (__currentKeepTime >= 0f)
            {
                __currentKeepTime -= dt;
                if (__currentKeepTime <= 0f)
                {
                    __currentKeepTime = -1f;
                    // Takes over even from a fade in still running, which happens when the keep
                    // time is shorter than SHOW_TIME.
                    __fade = 2;
                    __fadeTime = 0f;
                }
            }
        }

        /// <summary>The end of the fade out: the next waiting banner, or none.</summary>
        public void OnHidePlayComplete()
        {
            if (__currentEventItems == null)
            {
                PlatformLog.Error("__currentEventItems 为空");
                return;
            }
            // The show object stays active when another banner follows, so a push between the two
            // waits its turn instead of starting over the next one.
            current = -1;
            if (__currentEventItems.Count == 0)
                showObject?.SetActive(false);
            else
                PlayFirst();
        }

        /// <summary>
        /// The mode holds references to these handlers, so without this it would go on calling a
        /// destroyed component.
        /// </summary>
        public override void OnDestroy() => Unsubscribe();
    }
}
