using System.Collections;
using Engine;

namespace Audio
{
    /// <summary>
    /// Plays the background music (one looping track, switched with one-second cross-fades) and any
    /// number of sound effects, each an audio source that is removed once it has finished. The start
    /// scene holds the one manager on an object kept across scene loads. Main thread only.
    /// </summary>
    public class AudioManager : Component, IAudioVolumes
    {
        public enum Fade
        {
            In = 0,
            Out = 1,
        }

        private const float FadeSeconds = 1f;

        [ThreadStatic]
        private static AudioManager __instance;

        /// <summary>The hearing distance given to every sound-effect source.</summary>
        public float dropDistance = 500f;

        /// <summary>Objects of this layer start no sound effect.</summary>
        public int cullLayer;

        private float __musicVolume = 0.6f;
        private float __soundEffectVolume = 1f;
        private AudioSource __currentBKSource;
        private LinkedList<AudioSource> __otherAudioSource = new LinkedList<AudioSource>();

        // The sounds of PlaySoundEffect, whose list node and source no caller holds: a finished one is
        // kept (stopped, on the manager's object) and serves the next such sound. Their clips by name.
        private readonly HashSet<LinkedListNode<AudioSource>> __shots = new HashSet<LinkedListNode<AudioSource>>();
        private readonly List<LinkedListNode<AudioSource>> __spareShots = new List<LinkedListNode<AudioSource>>();
        private readonly Dictionary<string, AudioClip> __shotClips = new Dictionary<string, AudioClip>();
        private const int MAX_KEPT_CLIPS = 64;

        public static AudioManager instance => __instance;

        public float musicVolume
        {
            get => __musicVolume;
            set
            {
                __musicVolume = ClampVolume(value);
                if (__currentBKSource != null && !__currentBKSource.IsDestroyed)
                    __currentBKSource.Volume = __musicVolume;
            }
        }

        /// <summary>Applies to sources started from now on; those already playing keep their volume.</summary>
        public float soundEffectVolume
        {
            get => __soundEffectVolume;
            set => __soundEffectVolume = ClampVolume(value);
        }

        float IAudioVolumes.MusicVolume
        {
            get => musicVolume;
            set => musicVolume = value;
        }

        float IAudioVolumes.EffectVolume
        {
            get => soundEffectVolume;
            set => soundEffectVolume = value;
        }

        /// <summary>The effect sources still tracked, oldest first.</summary>
        public LinkedList<AudioSource> otherAudioSource => __otherAudioSource;

        public override void Awake()
        {
            __instance = this;
            musicVolume = 1f;
            soundEffectVolume = 1f;
            __otherAudioSource = new LinkedList<AudioSource>();
            cullLayer = LayerMask.NameToLayer("Hidden");
        }

        public override void OnDestroy()
        {
            if (__instance == this)
                __instance = null;
        }

        // A host that shuts down takes its manager with it, so nothing plays into a closed device.
        public override void OnApplicationQuit() => OnDestroy();

        /// <summary>Loads a clip from the built-in resources by its path, such as "Audio/buttonOk"; null when there is none.</summary>
        public virtual AudioClip GetResource(string audioSource)
        {
            if (string.IsNullOrEmpty(audioSource))
                return null;
            var backend = World.Audio;
            string content = EngineHost.Current?.Options.ContentFolder;
            string file = AudioFiles.FindInContent(content, audioSource);
            if (backend == null || file == null)
            {
                PlatformLog.Warning("sound not found: " + audioSource);
                return null;
            }
            return backend.LoadClip(file);
        }

        /// <summary>The current music source, or null.</summary>
        public AudioSource GetCurAudioSource() =>
            __currentBKSource != null && !__currentBKSource.IsDestroyed ? __currentBKSource : null;

        /// <summary>
        /// Switches the music: the same track goes on untouched (even when stopped); another one fades
        /// in over a second while the old one fades out and is then removed.
        /// </summary>
        public void PlayBackground(string bkAudio)
        {
            var clip = GetResource(bkAudio);
            var current = GetCurAudioSource();
            if (current != null)
            {
                if (current.Clip == clip)
                    return;
                StartCoroutine(FadeAudio(FadeSeconds, Fade.Out, current));
            }
            var source = GameObject.AddComponent<AudioSource>();
            source.Loop = true;
            source.Clip = clip;
            source.Volume = __musicVolume;
            source.Play();
            __currentBKSource = source;
            StartCoroutine(FadeAudio(FadeSeconds, Fade.In, source));
        }

        /// <summary>
        /// Starts a sound effect on <paramref name="node"/> (the manager's own object by default) and
        /// returns its list node, with which the caller can stop it early; null on a hidden object.
        /// </summary>
        public LinkedListNode<AudioSource> AddSoundEffect(string otherAudio, bool isLoop = false, GameObject node = null)
        {
            node ??= GameObject;
            if (GameObject.IsNull(node) || node.Layer == cullLayer)
                return null;
            var source = node.AddComponent<AudioSource>();
            source.MaxDistance = dropDistance;
            source.Clip = GetResource(otherAudio);
            source.Loop = isLoop;
            source.Volume = __soundEffectVolume;
            source.Play();
            return __otherAudioSource.AddLast(source);
        }

        /// <summary>
        /// Starts a sound effect on the manager's own object that no one stops early (a battle's score
        /// and count-down sounds): a finished one's source and list node serve it, restarted with this
        /// clip at the effect volume, and its clip is looked up once per name.
        /// </summary>
        public void PlaySoundEffect(string otherAudio)
        {
            if (GameObject.Layer == cullLayer)
                return;
            AudioClip clip = null;
            if (otherAudio == null || !__shotClips.TryGetValue(otherAudio, out clip))
            {
                clip = GetResource(otherAudio);
                if (clip != null && __shotClips.Count < MAX_KEPT_CLIPS)
                    __shotClips[otherAudio] = clip;
            }
            LinkedListNode<AudioSource> node = null;
            while (node == null && __spareShots.Count > 0)
            {
                node = __spareShots[__spareShots.Count - 1];
                __spareShots.RemoveAt(__spareShots.Count - 1);
                if (node.Value == null || node.Value.IsDestroyed || node.List != null)
                {
                    __shots.Remove(node);
                    node = null;
                }
            }
            if (node == null)
            {
                node = new LinkedListNode<AudioSource>(GameObject.AddComponent<AudioSource>());
                __shots.Add(node);
            }
            var source = node.Value;
            source.MaxDistance = dropDistance;
            source.Clip = clip;
            source.Loop = false;
            source.Volume = __soundEffectVolume;
            source.Play();
            __otherAudioSource.AddLast(node);
        }

        /// <summary>Stops and removes an effect of this manager whose source still exists; anything else is left alone.</summary>
        public void RemoveSoundEffect(LinkedListNode<AudioSource> sourceNode)
        {
            if (sourceNode == null || sourceNode.List != __otherAudioSource)
                return;
            var source = sourceNode.Value;
            if (source == null || source.IsDestroyed)
                return;
            source.Stop();
            GameObject.Destroy(source);
            __otherAudioSource.Remove(sourceNode);
        }

        /// <summary>Moves the source's volume between silence and the music volume (read once, now) over <paramref name="time"/> seconds.</summary>
        public IEnumerator FadeAudio(float time, Fade fadeType, AudioSource audio)
        {
            float target = __musicVolume;
            float start = fadeType == Fade.In ? 0f : target;
            float end = fadeType == Fade.In ? target : 0f;
            if (time > 0f)
            {
                float step = 1f / time;
                float i = 0f;
                do
                {
                    if (audio == null || audio.IsDestroyed)
                        yield break;
                    float frame = World.Clock.DeltaTime;
                    i += step * frame;
                    audio.Volume = start + (end - start) * Math.Clamp(i, 0f, 1f);
                    yield return new WaitForSeconds(step * frame);
                }
                while (i <= 1f);
            }
            else if (audio != null && !audio.IsDestroyed)
            {
                audio.Volume = end;
            }
            if (fadeType == Fade.Out && audio != null && !audio.IsDestroyed)
            {
                audio.Stop();
                GameObject.Destroy(audio);
            }
        }

        /// <summary>Drops effects whose source is gone and removes those that have stopped playing.</summary>
        public override void Update()
        {
            var n = __otherAudioSource.First;
            while (n != null)
            {
                var next = n.Next;
                var source = n.Value;
                if (source == null || source.IsDestroyed)
                {
                    __otherAudioSource.Remove(n);
                    __shots.Remove(n);
                }
                else if (!source.IsPlaying)
                {
                    __otherAudioSource.Remove(n);
                    if (__shots.Contains(n))
                    {
                        source.Stop();
                        __spareShots.Add(n);
                    }
                    else
                    {
                        GameObject.Destroy(source);
                    }
                }
                n = next;
            }
        }

        private static float ClampVolume(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
