using Audio;
using Engine;

namespace Common.AudioPlay
{
    /// <summary>An animation name and the sound that starts with it.</summary>
    public class AnimationNamePair
    {
        public string animName;
        public string audioSource;
        public bool isLoop;
    }

    /// <summary>
    /// Plays sounds on its own object when its animations call <see cref="PlayAudio"/>; each new sound
    /// stops the previous one, and all stop with the object.
    /// </summary>
    public class AudioAnimatorPlay : Component
    {
        private LinkedListNode<AudioSource> __lastNode;

        public LinkedListNode<AudioSource> lastNode => __lastNode;

        public void PlayAudio(string audioName, bool isLoop)
        {
            var manager = AudioManager.instance;
            if (manager == null)
                return;
            manager.RemoveSoundEffect(__lastNode);
            __lastNode = manager.AddSoundEffect(audioName, isLoop, GameObject);
        }
    }

    /// <summary>
    /// Plays <see cref="audioResourceName"/> on its own object each time the object is enabled and stops
    /// it when the object is disabled. The first play waits for the component's start, so the sound
    /// fields set just after it was added are the ones used.
    /// </summary>
    public class AudioImmediatePlay : Component
    {
        public string audioResourceName;
        public bool isLoop;
        private LinkedListNode<AudioSource> __lastNode;
        private bool __started;

        public LinkedListNode<AudioSource> lastNode => __lastNode;

        public override void Start()
        {
            __started = true;
            Play();
        }

        public override void OnEnable()
        {
            if (__started)
                Play();
        }

        public override void OnDisable()
        {
            AudioManager.instance?.RemoveSoundEffect(__lastNode);
            __lastNode = null;
        }

        private void Play()
        {
            var manager = AudioManager.instance;
            if (manager == null)
                return;
            manager.RemoveSoundEffect(__lastNode);
            __lastNode = manager.AddSoundEffect(audioResourceName, isLoop, GameObject);
        }
    }

    /// <summary>
    /// Plays the sound paired with each skeletal animation as it starts, on its own object; each start
    /// stops the previous sound.
    /// </summary>
    public class AudioSkeletonPlay : Component
    {
        public AnimationNamePair[] audioNamePairs;
        private Dictionary<string, int> __animAudioMap;
        private ISkeletonAnimationEvents __skeleton;
        private LinkedListNode<AudioSource> __lastNode;

        public LinkedListNode<AudioSource> lastNode => __lastNode;

        public override void Awake() => Hook();

        public override void Start()
        {
            BuildMap();
            Hook();
        }

        public override void OnDestroy()
        {
            if (__skeleton != null)
                __skeleton.AnimationStarted -= OnStartPlay;
            __skeleton = null;
        }

        public void OnStartPlay(string animationName)
        {
            var manager = AudioManager.instance;
            if (manager == null)
                return;
            manager.RemoveSoundEffect(__lastNode);
            __lastNode = null;
            if (__animAudioMap == null)
                BuildMap();
            if (animationName != null && __animAudioMap.TryGetValue(animationName, out int index))
            {
                var pair = audioNamePairs[index];
                __lastNode = manager.AddSoundEffect(pair.audioSource, pair.isLoop, GameObject);
            }
        }

        private void BuildMap()
        {
            __animAudioMap = new Dictionary<string, int>();
            if (audioNamePairs == null)
                return;
            for (int i = 0; i < audioNamePairs.Length; i++)
            {
                var pair = audioNamePairs[i];
                if (pair?.animName != null)
                    __animAudioMap.TryAdd(pair.animName, i);
            }
        }

        private void Hook()
        {
            if (__skeleton != null)
                return;
            __skeleton = GetComponent<ISkeletonAnimationEvents>();
            if (__skeleton != null)
                __skeleton.AnimationStarted += OnStartPlay;
        }
    }
}
