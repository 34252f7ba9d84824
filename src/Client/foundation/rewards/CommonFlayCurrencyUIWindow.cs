using System.Collections;
using System.Numerics;
using Common;
using Logic;
using Engine;
using Engine.UI;

namespace CommonUI
{
    /// <summary>
    /// A gain shown as a swarm of up to 200 copies of one icon: they spring from a source point,
    /// scatter around it and fly to a target, each arrival reported to the caller and the last one
    /// once more. Icons are launched in batches of a fiftieth of the count (at least one) with a pause
    /// after each batch. The scatter uses the screen-effects generator, not the battle's. Main thread only.
    /// </summary>
    public class CommonFlayCurrencyUIWindow : Component
    {
        public const string RES_PATH = "UI/Common/CommonFlayCurrencyUIWindow";
        public const int MAX_ICONS = 200;
        public static int layer = 1;

        private Vector2 __sourcePos;
        private Vector2 __targetPos;
        private Vector2 __amplitudeX;
        private Vector2 __amplitudeY;
        private int __num;
        private int __completeNum;
        private string __iconPath;
        private Vector3 __iconScaleValue = Vector3.One;
        private float __timeInteral;
        private Action __callback;
        private Action __flyEnd;
        private Dictionary<Tween, GameObject> sequenceDic = new Dictionary<Tween, GameObject>();
        private Coroutine __routine;
        private int __launched;

        public int num => __num;

        /// <summary>Icons launched so far.</summary>
        public int launchedCount => __launched;

        public int completeNum => __completeNum;

        public static CommonFlayCurrencyUIWindow Create() => UIScreens.Open<CommonFlayCurrencyUIWindow>(RES_PATH, CommStaticVariable.PopUp_FifthHierarchy);

        /// <summary>Icons launched between two pauses for a count of icons.</summary>
        public static int BatchSize(int num) => Math.Max(Math.Min(num, MAX_ICONS) / 50, 1);

        public void Init(Vector2 sourcePos, Vector2 targetPos, Vector2 amplitudeX, Vector2 amplitudeY, int num, string iconPath, float timeInteral, Action onceFlyEnd, Action totleFlyEnd)
        {
            __sourcePos = sourcePos;
            __targetPos = targetPos;
            __amplitudeX = amplitudeX;
            __amplitudeY = amplitudeY;
            __num = Math.Min(num, MAX_ICONS);
            __iconPath = iconPath;
            __timeInteral = timeInteral;
            __callback = onceFlyEnd;
            __flyEnd = totleFlyEnd;
            __iconScaleValue = Vector3.One;
            sequenceDic = new Dictionary<Tween, GameObject>();
        }

        public void SetIconScale(Vector3 scaleValue) => __iconScaleValue = scaleValue;

        public Coroutine StartShow()
        {
            __routine = StartCoroutine(StartShowE());
            return __routine;
        }

        private IEnumerator StartShowE()
        {
            var random = new Random(DateTime.Now.Millisecond);
            // Held as a float as the batches were tuned with it; a batch is never below one icon.
            float batch = __num / 50;
            int inBatch = 0;
            for (int i = 0; i < __num; i++)
            {
                var cell = CommonCurrencyIconUICellItem.Create(transform: Transform);
                if (cell != null)
                    Launch(cell, ref random);
                __launched++;
                inBatch++;
                if (inBatch >= Math.Max(batch, 1f))
                {
                    inBatch = 0;
                    yield return new WaitForSeconds(__timeInteral);
                }
            }
            __routine = null;
        }

        private void Launch(CommonCurrencyIconUICellItem cell, ref Random random)
        {
            cell.Init(__iconPath);
            var icon = cell.GetIcon();
            cell.Transform.LocalScale = __iconScaleValue;
            var rt = RectTransform.Of(cell.GameObject);
            rt.AnchoredPosition = __sourcePos;
            random = new Random(random.Next(0, 10000));
            float x = __amplitudeX.X + (float)random.NextDouble() * (__amplitudeX.Y - __amplitudeX.X);
            if (random.Next(0, 101) > 50)
                x = -x;
            x += __sourcePos.X;
            float y = __amplitudeY.X + (float)random.NextDouble() * (__amplitudeY.Y - __amplitudeY.X) + __sourcePos.Y;
            if (icon != null)
            {
                icon.color = new Color32(255, 255, 255, 0);
                World.Tweens.To(() => icon.color.A / 255f, a => icon.color = new Color32(255, 255, 255, (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255)), 1f, 0.5f).SetTarget(cell.Transform);
            }
            Vector2 Get() => rt.AnchoredPosition;
            void Set(Vector2 v) => rt.AnchoredPosition = new Vector2(MathF.Round(v.X), MathF.Round(v.Y));
            var seq = World.Tweens.Sequence()
                .Append(World.Tweens.To(Get, Set, new Vector2(x, y), 0.5f).SetEase(Ease.OutQuint))
                .Append(World.Tweens.To(Get, Set, __targetPos, 0.5f).SetEase(Ease.InQuint));
            seq.SetTarget(cell.Transform);
            sequenceDic[seq] = cell.GameObject;
            seq.OnComplete(OnComplete);
        }

        // Kept between arrivals: an arrival in a running flight makes no list of its own.
        private readonly List<Tween> __done = new();

        public void OnComplete()
        {
            __done.Clear();
            foreach (var pair in sequenceDic)
            {
                if (pair.Key.IsComplete || pair.Key.IsKilled)
                    __done.Add(pair.Key);
            }
            // An arrived icon is hidden; the icons go with the window after the last one (destroying
            // each on arrival made garbage in every frame of a running flight).
            foreach (var t in __done)
            {
                var obj = sequenceDic[t];
                sequenceDic.Remove(t);
                if (obj != null && !obj.IsDestroyed)
                    obj.SetActive(false);
            }
            __done.Clear();
            __callback?.Invoke();
            __completeNum++;
            if (__completeNum == __num)
            {
                __flyEnd?.Invoke();
                GameObject.Destroy(GameObject);
            }
        }

        public override void OnDestroy()
        {
            sequenceDic.Clear();
            if (__routine != null)
                StopCoroutine(__routine);
            __routine = null;
        }
    }

    /// <summary>One icon of the currency flyer.</summary>
    public class CommonCurrencyIconUICellItem : Component
    {
        public const string RES_PATH = "UI/Common/CommonCurrencyIconUICellItem";
        public static int layer = 1;

        public Image __imgIcon;

        public static CommonCurrencyIconUICellItem Create(Transform transform = null)
        {
            return UIScreens.Open<CommonCurrencyIconUICellItem>(RES_PATH, transform ?? UIScreens.Layer(layer));
        }

        public void Init(string iconPath)
        {
            if (__imgIcon == null)
                return;
            __imgIcon.sprite = RewardUi.Sprite(iconPath);
            __imgIcon.SetNativeSize();
        }

        public Image GetIcon() => __imgIcon;
    }
}
