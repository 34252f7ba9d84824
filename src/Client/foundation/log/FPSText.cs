using Engine;
using Engine.UI;

namespace Utils
{
    /// <summary>A frame-rate label: the average rate over every five rendered frames. Main thread only.</summary>
    public class FPSText : Component
    {
        /// <summary>Frames averaged per reading.</summary>
        public const int FRAMES_PER_READING = 5;

        public Text uiFPS;
        private int __frame;
        private float __currentTime;

        public override void Start()
        {
            uiFPS ??= GetComponent<Text>();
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
            __frame = 0;
            __currentTime = 0f;
        }

        /// <summary>"FPS: " and the frames per second, rounded half away from zero.</summary>
        public static string FormatReading(int frames, float seconds)
        {
            float rate = frames / seconds;
            return "FPS: " + ((long)Math.Round(rate, MidpointRounding.AwayFromZero)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        private void SetLabel(string text)
        {
            if (uiFPS != null)
                uiFPS.Value = text;
        }
    }
}
