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

        /// <summary>The content folder that holds the audio bundle's sounds, by asset name.</summary>
        public const string BUNDLE_FOLDER = "Audio/Bundle";

        /// <summary>
        /// The resource path a played name stands for: a bare asset name of the audio bundle
        /// ("countdown", "bgmfinish.ogg") is that bundle's sound in the content; a path or a
        /// "bundle#asset" name stays as it is.
        /// </summary>
        public static string ResourcePathOf(string audioSource)
        {
            if (string.IsNullOrEmpty(audioSource) || audioSource.Contains('#') || audioSource.Contains('/') || audioSource.Contains('\\'))
                return audioSource;
            return BUNDLE_FOLDER + "/" + audioSource;
        }

        public override AudioClip GetResource(string audioSource)
        {
            if (string.IsNullOrEmpty(audioSource))
                return null;
            audioSource = ResourcePathOf(audioSource);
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
