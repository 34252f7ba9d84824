using Engine;
using Engine.UI;

namespace Utils
{
    /// <summary>
    /// A frame-rate label: the average rate over every five rendered frames. With a second label (its
    /// own, or a child named "FrameTimes") it also shows the engine's frame and update times of the
    /// last second, each as last / mean / worst, refreshed with the rate. Main thread only.
    /// </summary>
    public class FPSText : Component
    {
        /// <summary>Frames averaged per reading.</summary>
        public const int FRAMES_PER_READING = 5;

        public const string FRAME_TIMES_CHILD = "FrameTimes";

        public Text uiFPS;

        /// <summary>The frame and update times; none shows only the rate.</summary>
        public Text uiFrameTimes;

        private int __frame;
        private float __currentTime;

        public override void Start()
        {
            uiFPS ??= GetComponent<Text>();
            uiFrameTimes ??= Transform.Find(FRAME_TIMES_CHILD)?.GameObject.GetComponent<Text>();
            SetLabel("FPS: 30");
            __frame = 0;
            __currentTime = 0f;
        }

        public override void Update()
        {
            __frame++;
            __currentTime += World.Clock.UnscaledDeltaTime;
            if (__frame < FRAMES_PER_READING)
                return;
            // Frames of no measurable length (a stepped clock) give no rate; the last reading stays.
            if (__currentTime > 0f)
                SetLabel(FormatReading(__frame, __currentTime));
            if (uiFrameTimes != null)
                uiFrameTimes.Value = FormatFrameTimes(World.FrameTimes);
            __frame = 0;
            __currentTime = 0f;
        }

        /// <summary>"FPS: " and the frames per second, rounded half away from zero.</summary>
        public static string FormatReading(int frames, float seconds)
        {
            float rate = frames / seconds;
            return "FPS: " + ((long)Math.Round(rate, MidpointRounding.AwayFromZero)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>Two lines: "frame ms" and "update ms", each last / mean / worst of the last second.</summary>
        public static string FormatFrameTimes(FrameTimes times)
        {
            static string Ms(float seconds) => (seconds * 1000f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
            var f = times.Frame;
            var u = times.Update;
            return "frame ms " + Ms(f.Last) + " / " + Ms(f.Mean) + " / " + Ms(f.Worst) + "\nupdate ms " + Ms(u.Last) + " / " + Ms(u.Mean) + " / " + Ms(u.Worst);
        }

        private void SetLabel(string text)
        {
            if (uiFPS != null)
                uiFPS.Value = text;
        }
    }
}
