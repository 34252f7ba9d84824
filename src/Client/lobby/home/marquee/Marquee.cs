using Engine;
using Engine.UI;
using Logic;

namespace Home
{
    /// <summary>
    /// The lobby's scrolling announcements: one line at a time moves from right to left, 1 unit a
    /// frame, for its number of passes (at least one); lines that come meanwhile wait in arrival order.
    /// A line that comes while no marquee is open is lost. The text is the server's, shown as plain
    /// text of capped length. Main thread only.
    /// </summary>
    public class Marquee : Component
    {
        public const string Template = "UI/HomeUI/MarqueePanel";
        public const string LINE_TEMPLATE = "UI/WorldMessage";

        /// <summary>The longest announcement shown, in characters.</summary>
        public const int MAX_TEXT_LENGTH = 200;

        [ThreadStatic]
        private static Marquee __instance;

        /// <summary>The marquee that started last, or null once it is destroyed.</summary>
        public static Marquee instance => __instance != null && !__instance.IsDestroyed ? __instance : null;

        /// <summary>The parent of the scrolling line.</summary>
        public GameObject homePannel;

        public int speed = 1;
        public int screenWidth = 1134;

        public int playNum { get; private set; }
        public bool isRoll { get; private set; }
        public int width { get; private set; }
        public WorldMessage worldMessage { get; private set; }
        public GameObject messagePanel => worldMessage?.GameObject;

        private readonly Queue<(string Text, int RunNum)> __messages = new Queue<(string, int)>();

        /// <summary>Lines waiting behind the one scrolling.</summary>
        public int waiting => __messages.Count;

        /// <summary>Scrolls a line <paramref name="runnum"/> times on the open marquee; dropped when none is open.</summary>
        public static void AddMessage(string str, int runnum) => instance?.RollMessage(str, runnum);

        public override void Start()
        {
            __instance = this;
            screenWidth = (int)ScreenSize.Current().Width;
        }

        /// <summary>Shows the line now, or queues it behind the one scrolling.</summary>
        public void RollMessage(string str, int runnum)
        {
            if (isRoll)
            {
                __messages.Enqueue((str, runnum));
                return;
            }
            playNum = runnum;
            isRoll = true;
            worldMessage = homePannel != null ? UIScreens.Open<WorldMessage>(LINE_TEMPLATE, homePannel.Transform) : null;
            if (worldMessage == null)
            {
                __Complete();
                return;
            }
            worldMessage.textDesc.RichText = false;
            worldMessage.textDesc.text = ChatText.Plain(str, MAX_TEXT_LENGTH);
            width = (int)worldMessage.textDesc.preferredWidth;
            worldMessage.messageRect.anchoredPosition = System.Numerics.Vector2.Zero;
        }

        public override void Update()
        {
            if (worldMessage == null)
                return;
            if (worldMessage.IsDestroyed)
            {
                __Complete();
                return;
            }
            var rect = worldMessage.messageRect;
            var at = rect.anchoredPosition;
            rect.anchoredPosition = new System.Numerics.Vector2(at.X - speed, 0);
            if (rect.anchoredPosition.X < -(width + screenWidth))
            {
                playNum--;
                if (playNum > 0)
                    rect.anchoredPosition = System.Numerics.Vector2.Zero;
                else
                    __Complete();
            }
        }

        private void __Complete()
        {
            if (worldMessage != null && !worldMessage.IsDestroyed)
                GameObject.Destroy(worldMessage.GameObject);
            worldMessage = null;
            isRoll = false;
            if (__messages.Count > 0)
            {
                var (text, runnum) = __messages.Dequeue();
                RollMessage(text, runnum);
            }
        }

        public override void OnDestroy()
        {
            if (__instance == this)
                __instance = null;
            __messages.Clear();
        }
    }

    /// <summary>One scrolling line: its text and the rectangle that moves.</summary>
    public class WorldMessage : Component
    {
        public Text textDesc;
        public RectTransform messageRect;
    }
}
