using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using Logic;

namespace Common
{
    /// <summary>
    /// The hidden debug mode's list of debug lines and its draggable on-screen window on UI layer 6:
    /// the measured ping, a show/hide button that must be pressed several times in a row, and, while
    /// shown, the list with its "Clear" button in the top left corner of the screen. Main thread only.
    /// </summary>
    public class DebugModel : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public const string RES_NAME = "UI/Common/DebugModelPanel";

        /// <summary>Presses of the show/hide button, with no drag between them, that toggle the list.</summary>
        public const int SHOW_CLOSE_PRESS_COUNT = 3;

        [ThreadStatic]
        private static List<string> __lines;

        // The root the list belongs to: one per process in the game, one per start scene in tests.
        [ThreadStatic]
        private static GameRoot __linesRoot;

        // Changes whenever the list does, so the window rebuilds its text only then.
        [ThreadStatic]
        private static int __linesVersion;

        [NotFromTemplate("the layer it is dragged over, set when made")]

        public RectTransform canvas;
        [NotFromTemplate("its own placement, set when made")]
        public RectTransform myRect;
        public Text ping;
        public Vector2 offset = Vector2.Zero;
        public long pingValue;
        public int count;
        public bool isFlag;

        /// <summary>The list drawn while <see cref="isFlag"/>: its "Clear" button and the lines.</summary>
        public GameObject logGUI;
        public Text logText;

        private readonly StringBuilder __text = new StringBuilder();
        private int __shownVersion = -1;

        /// <summary>The debug lines of this process (the main thread's), in order of writing.</summary>
        public static List<string> mLines
        {
            get
            {
                var root = GameRoot.instance;
                if (__lines == null || __linesRoot != root)
                {
                    __lines = new List<string>();
                    __linesRoot = root;
                    __linesVersion++;
                }
                return __lines;
            }
        }

        /// <summary>Keeps a line for the window while debug mode is on; otherwise the line is dropped.</summary>
        public static void Log(string log)
        {
            var root = GameRoot.instance;
            if (root == null || !root.debugMode)
                return;
            mLines.Add(log);
            __linesVersion++;
        }

        /// <summary>Empties the list (the window's "Clear" button).</summary>
        public static void ClearLines()
        {
            mLines.Clear();
            __linesVersion++;
        }

        /// <summary>
        /// The login panel's hidden gesture completed: debug mode goes on for the rest of the process,
        /// the toast "Debug Model" says so and the window opens.
        /// </summary>
        public static DebugModel SwitchOnDebugMode()
        {
            var root = GameRoot.instance;
            if (root == null)
                return null;
            root.debugMode = true;
            Home.MessageBox.Instance().ShowMsgBox("Debug Model");
            return Create();
        }

        /// <summary>Builds the window on UI layer 6; null when there is no UI root or no template.</summary>
        public static DebugModel Create()
        {
            var layer = UILayer(CommStaticVariable.PopUp_SixHierarchy);
            if (layer == null)
            {
                PlatformLog.Error("debug window needs the UI root");
                return null;
            }
            return UIScreens.Open<DebugModel>(RES_NAME, layer);
        }

        internal static Transform UILayer(int index) => UIScreens.Layer(index);

        public override void Start()
        {
            myRect = RectTransform.Of(GameObject);
            canvas = RectOf(Transform.Parent);
            // The list is drawn over the whole screen, not inside the window, so it does not follow drags.
            if (logGUI != null && Transform.Parent != null)
                logGUI.Transform.SetParent(Transform.Parent, false);
            ShowList();
        }

        /// <summary>The rectangle a layer is laid out in: its own, or that of the nearest ancestor with one.</summary>
        private static RectTransform RectOf(Transform t)
        {
            for (; t != null; t = t.Parent)
            {
                var rt = t.GameObject.GetComponent<RectTransform>();
                if (rt != null)
                    return rt;
            }
            return null;
        }

        public override void Update()
        {
            var root = GameRoot.instance;
            if (root != null)
            {
                long measured = root.tcppingv;
                if (measured != pingValue)
                {
                    pingValue = measured;
                    string shown = measured.ToString(System.Globalization.CultureInfo.InvariantCulture) + "ms";
                    if (ping != null)
                        ping.Value = shown;
                    Log("消息ping=" + shown);
                }
            }
            ShowList();
        }

        public override void OnDestroy()
        {
            if (logGUI != null && !logGUI.IsDestroyed)
                GameObject.Destroy(logGUI);
        }

        /// <summary>The show/hide button: every <see cref="SHOW_CLOSE_PRESS_COUNT"/>-th press in a row toggles the list.</summary>
        public void OnShowCloseLog()
        {
            count++;
            if (count < SHOW_CLOSE_PRESS_COUNT)
                return;
            count = 0;
            isFlag = !isFlag;
            ShowList();
        }

        /// <summary>The list's "Clear" button.</summary>
        public void OnClear()
        {
            ClearLines();
            ShowList();
        }

        public void OnBeginDrag(PointerEventData eventData)
        {
            if (ToCanvas(eventData, out var point) && myRect != null)
                offset = myRect.anchoredPosition - point;
        }

        public void OnDrag(PointerEventData eventData)
        {
            if (ToCanvas(eventData, out var point) && myRect != null)
                myRect.anchoredPosition = offset + point;
        }

        public void OnEndDrag(PointerEventData eventData)
        {
            offset = Vector2.Zero;
            count = 0;
        }

        private bool ToCanvas(PointerEventData eventData, out Vector2 point)
        {
            point = default;
            return canvas != null && eventData != null && canvas.ScreenToLocal(eventData.position, out point);
        }

        private void ShowList()
        {
            if (logGUI == null || logGUI.IsDestroyed)
                return;
            if (logGUI.ActiveSelf != isFlag)
                logGUI.SetActive(isFlag);
            if (!isFlag || logText == null || __shownVersion == __linesVersion)
                return;
            __shownVersion = __linesVersion;
            __text.Clear();
            foreach (var line in mLines)
                __text.Append(line).Append("\r\n");
            logText.Value = __text.ToString();
        }
    }
}
