namespace Login
{
    /// <summary>
    /// The motion of the login panel's resource bar: it creeps 0.01 per interval (1 s, then 15 s
    /// once past half while the real progress lags) and snaps to the real progress once either value
    /// passes 0.88. <see cref="Step"/> gives the bar's width for the frame.
    /// </summary>
    public sealed class LoginProgressBar
    {
        public const float imgProgressMaxWidth = 512f;
        public const float imgProgressHegith = 35f;

        public float progress;
        public float progressReal;
        public float m_timer;
        public int offset = 1;

        public void Reset()
        {
            progress = 0f;
            progressReal = 0f;
        }

        /// <summary>One rendered frame; returns the bar image's width (its height is always 35).</summary>
        public float Step(float deltaTime)
        {
            m_timer += deltaTime;
            float width = imgProgressMaxWidth * progress;
            if (progress > 0.88f || progressReal > 0.88f)
            {
                if (progressReal > progress)
                    width = imgProgressMaxWidth * progressReal;
                return width;
            }
            if (progress > 0.5f && !(progressReal > progress))
                offset = 15;
            if (m_timer > offset)
            {
                m_timer = 0f;
                progress += 0.01f;
            }
            return width;
        }
    }
}
