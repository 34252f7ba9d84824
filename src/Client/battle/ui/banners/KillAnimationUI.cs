using Common;
using Engine;
using Engine.UI;

namespace War
{
    /// <summary>
    /// The killer-and-victim card: both heroes' pictures on their camps' backgrounds, the kill mark of
    /// the killer's camp and the killer's streak; it swells in, holds and fades ("Kill_A"), then tells
    /// its owner. Main thread only.
    /// </summary>
    public class KillAnimationUI : Component
    {
        public const string RES_NAME = "UI/War/KillAnimation";
        public const string KILL_A = "Kill_A";

        // Bound by the template: index 0 for a kill by the own camp, 1 by the other.
        public Image uiKillHeroIcon;
        public Image uiDeadHeroIcon;
        public Image uiKillHeroBK;
        public Image uiDeadHeroBK;
        public Image uiKillIcon;
        public Text uiText;
        public Image[] campKillSprites;
        public Image[] campBKSprites;
        public CanvasGroup group;
        public string killPrefix = "x";
        public float length = 1.6f;

        public KillAnimationLogic ownerLogic;

        private float __time = -1f;

        public bool isPlaying => __time >= 0f;

        public void PlayKillAnimation(int killCampType, string killHeroIcon, string deadHeroIcon, int xNum)
        {
            int other = killCampType == 0 ? 1 : 0;
            SetPicture(uiKillHeroIcon, killHeroIcon);
            SetPicture(uiDeadHeroIcon, deadHeroIcon);
            Copy(uiKillIcon, campKillSprites, killCampType);
            Copy(uiKillHeroBK, campBKSprites, killCampType);
            Copy(uiDeadHeroBK, campBKSprites, other);
            if (uiText != null)
                uiText.text = StreakText(xNum);
            __time = 0f;
            Sample();
        }

        // The streak texts ("x1", "x2", ...) made once: a card played after the kill that queued it must
        // not make its text in a frame of its own.
        private const int STREAKS_AHEAD = 32;
        private string[] __streakTexts;
        private string __streakPrefix;

        /// <summary>Makes the streak texts of the first kills ahead (while the battle loads).</summary>
        public void MakeTextsAhead()
        {
            if (__streakTexts != null && ReferenceEquals(__streakPrefix, killPrefix))
                return;
            __streakPrefix = killPrefix;
            __streakTexts = new string[STREAKS_AHEAD];
            for (int i = 0; i < STREAKS_AHEAD; i++)
                __streakTexts[i] = killPrefix + BattleTexts.Whole(i);
        }

        /// <summary>The streak as the card shows it: the prefix and the number.</summary>
        public string StreakText(int xNum)
        {
            if (xNum < 0 || xNum >= STREAKS_AHEAD)
                return killPrefix + BattleTexts.Whole(xNum);
            MakeTextsAhead();
            return __streakTexts[xNum];
        }

        private void SetPicture(Image image, string resource)
        {
            if (image == null)
                return;
            Sprite sprite = UIResources.Of(World).Sprites.TryLoad(resource);
            image.Sprite = sprite;
            image.Color = sprite != null ? Color32.White : new Color32(200, 200, 200);
        }

        private static void Copy(Image to, Image[] from, int index)
        {
            if (to == null || from == null || index < 0 || index >= from.Length || from[index] == null)
                return;
            to.Sprite = from[index].Sprite;
            to.Color = from[index].Color;
        }

        public override void Update()
        {
            if (__time < 0f)
                return;
            __time += World.Clock.DeltaTime;
            if (__time >= length)
            {
                __time = -1f;
                OnPlayComplete();
                return;
            }
            Sample();
        }

        private void Sample()
        {
            float t = length > 0f ? __time / length : 1f;
            float scale = t < 0.12f ? 1.6f - t / 0.12f * 0.6f : 1f;
            Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
            if (group != null)
                group.Alpha = t < 0.8f ? 1f : 1f - (t - 0.8f) / 0.2f;
        }

        /// <summary>The end of "Kill_A".</summary>
        public void OnPlayComplete() => ownerLogic?.PlayComplete();
    }
}
