using Audio;
using Engine;
using Logic;

namespace Assets.Scripts.Common
{
    /// <summary>
    /// Plays the click sound when its object's button is clicked: the disabled-button sound while
    /// <see cref="isDisable"/> is set, else the normal one. The button is looked up when the component
    /// is created, or at its start when the button is added after it.
    /// </summary>
    public class ButtonAudioManager : Component
    {
        public bool isDisable;
        private IClickSource __button;

        public override void Awake()
        {
            isDisable = false;
            Hook();
        }

        public override void Start() => Hook();

        public override void OnDestroy()
        {
            if (__button != null)
                __button.Clicked -= OnBtnClick;
            __button = null;
        }

        public void OnBtnClick() =>
            AudioManager.instance?.AddSoundEffect(isDisable ? CommStaticVariable.Click_DisableAudio : CommStaticVariable.Click_normalAudio);

        private void Hook()
        {
            if (__button != null)
                return;
            __button = GetComponent<IClickSource>();
            if (__button != null)
                __button.Clicked += OnBtnClick;
        }
    }

    /// <summary>Plays the normal click sound on each click of its object's button.</summary>
    public class ButtonAudioManager_Other : Component
    {
        private IClickSource __button;

        public override void Awake() => Hook();

        public override void Start() => Hook();

        public override void OnDestroy()
        {
            if (__button != null)
                __button.Clicked -= BtnOnClick;
            __button = null;
        }

        public void BtnOnClick() => AudioManager.instance?.AddSoundEffect(CommStaticVariable.Click_normalAudio);

        private void Hook()
        {
            if (__button != null)
                return;
            __button = GetComponent<IClickSource>();
            if (__button != null)
                __button.Clicked += BtnOnClick;
        }
    }

    /// <summary>Plays the normal click sound when its object's toggle turns on; turning it off is silent.</summary>
    public class TogAudioManager : Component
    {
        private IToggleSource __toggle;

        public override void Awake() => Hook();

        public override void Start() => Hook();

        public override void OnDestroy()
        {
            if (__toggle != null)
                __toggle.ValueChanged -= OnValueChanged;
            __toggle = null;
        }

        public void OnValueChanged(bool isValue)
        {
            if (isValue)
                AudioManager.instance?.AddSoundEffect(CommStaticVariable.Click_normalAudio);
        }

        private void Hook()
        {
            if (__toggle != null)
                return;
            __toggle = GetComponent<IToggleSource>();
            if (__toggle != null)
                __toggle.ValueChanged += OnValueChanged;
        }
    }
}

namespace Common
{
    /// <summary>Plays <see cref="audioName"/> on each pointer click (not on press) of its object.</summary>
    public class PointerDownSoundPlay : Component
    {
        public string audioName;
        private IPointerClickSource __trigger;

        public override void Awake() => Hook();

        public override void Start() => Hook();

        public override void OnDestroy()
        {
            if (__trigger != null)
                __trigger.PointerClicked -= OnClick;
            __trigger = null;
        }

        public void OnClick() => AudioManager.instance?.AddSoundEffect(audioName);

        private void Hook()
        {
            if (__trigger != null)
                return;
            __trigger = GetComponent<IPointerClickSource>();
            if (__trigger != null)
                __trigger.PointerClicked += OnClick;
        }
    }

    /// <summary>
    /// A once-per-second countdown tick: from the moment the time left reaches the start time, the
    /// tick plays whenever the time left has dropped a whole second since the last tick.
    /// </summary>
    public class CountdownSoundPlay
    {
        private readonly string __audio;
        private readonly float __startPlayLastTime;
        private float __currentLastTimePlay = -1f;
        private bool __played;

        public CountdownSoundPlay(float lastTimeStartPlay, string audio)
        {
            __startPlayLastTime = lastTimeStartPlay;
            __audio = audio;
        }

        /// <summary>The time left at the last tick, -1 before the first.</summary>
        public float currentLastTimePlay => __currentLastTimePlay;

        /// <summary>Plays the tick when it is due at <paramref name="currentLastTime"/> seconds left; true when it played.</summary>
        public bool Check(float currentLastTime)
        {
            if (currentLastTime > __startPlayLastTime)
                return false;
            if (__played && __currentLastTimePlay - currentLastTime < 1f)
                return false;
            AudioManager.instance?.AddSoundEffect(__audio);
            __currentLastTimePlay = currentLastTime;
            __played = true;
            return true;
        }
    }
}
