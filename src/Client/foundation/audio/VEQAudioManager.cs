using Engine;

namespace Audio
{
    /// <summary>
    /// The start scene's audio manager: it also loads sounds named bundle name, '#', asset name,
    /// through the loader the resource layer installs in <see cref="resourceResolver"/>. Main thread only.
    /// </summary>
    public class VEQAudioManager : AudioManager
    {
        /// <summary>
        /// Loads a clip by name from the bundles or the built-in resources; while it is unset, only
        /// built-in sounds load and bundle names give none.
        /// </summary>
        public Func<string, AudioClip> resourceResolver;

        public override AudioClip GetResource(string audioSource)
        {
            if (string.IsNullOrEmpty(audioSource))
                return null;
            if (resourceResolver != null)
                return resourceResolver(audioSource);
            if (audioSource.Contains('#'))
            {
                PlatformLog.Warning("sound from a bundle needs the bundle loader: " + audioSource);
                return null;
            }
            return base.GetResource(audioSource);
        }
    }
}
