using Engine;
using War.ClientMode;

namespace War.Try
{
    /// <summary>The trial's exit control: its button ends the trial it belongs to. Main thread only.</summary>
    public class TrySetting : Component
    {
        public const string RES_NAME = "UI/War/TrySetting";

        /// <summary>The trial this control ends.</summary>
        public TryClientMode ClientMode { get; set; }

        /// <summary>The exit button (bound by the template): back to the lobby.</summary>
        public void OnExitTry() => ClientMode?.OnGameOver();
    }
}
