using System.Numerics;
using Audio;
using Engine;
using KTUI;

namespace Common
{
    /// <summary>
    /// The scene-transition curtain: closes over every UI layer, tells <see cref="enterEvent"/> when the
    /// screen is covered, stays closed until <see cref="OnEnd"/>, then opens, tells
    /// <see cref="endCompleteEvent"/> and hides. One curtain is reused from one transition to the next
    /// (until the node system destroys it after staying hidden), handlers included. Main thread only.
    /// </summary>
    public class ZhuanchangUILogic : TUINode<ZhuanchangUILogic>
    {
        public const string RES_NAME = "UI/Common/Zhuanchang";
        public const string SOUND = "Audio/Common/ZhuanChang";

        /// <summary>Seconds the curtain takes to close and to open.</summary>
        public const float CLOSE_SECONDS = 0.45f;
        public const float OPEN_SECONDS = 0.45f;

        public delegate void OnEnter();

        [ThreadStatic]
        private static ZhuanchangUILogic __instanceOfThread;

        /// <summary>The screen is covered.</summary>
        public OnEnter enterEvent;

        /// <summary>The curtain has opened.</summary>
        public OnEnter endCompleteEvent;

        /// <summary>The two halves that meet in the middle.</summary>
        public Transform left;
        public Transform right;

        private Animator __animator;
        private bool __isEnd;

        /// <summary>The curtain last created or re-shown.</summary>
        public static ZhuanchangUILogic instance
        {
            get => __instanceOfThread;
            private set => __instanceOfThread = value;
        }

        public bool isEnd => __isEnd;

        public Animator animator => __animator;

        /// <summary>
        /// Closes the curtain over the screen: the first time by building it above the seven layers,
        /// afterwards by re-showing the kept one (restarting it) with the transition sound.
        /// </summary>
        public static ZhuanchangUILogic Create()
        {
            // The node system of this world (made on first use); one left by an earlier world holds nothing of ours.
            var system = UINodeSystem.Create();
            var curtain = system.GetUINode<ZhuanchangUILogic>();
            if (curtain == null)
            {
                curtain = system.CreateUINode<ZhuanchangUILogic>(RES_NAME);
                if (curtain == null)
                    return null;
                var uiRoot = GameRoot.instance?.uiRoot;
                if (uiRoot != null && !uiRoot.IsDestroyed)
                {
                    curtain.Transform.SetParent(uiRoot.Transform, false);
                    curtain.Transform.SetAsLastSibling();
                }
                if (!curtain.GameObject.ActiveSelf)
                    curtain.ShowUI(true);
            }
            else
            {
                curtain.ShowUI(true);
                AudioManager.instance?.AddSoundEffect(SOUND);
            }
            instance = curtain;
            return curtain;
        }

        public override void Awake()
        {
            __animator = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
            // Transitions run while the game is paused or slowed down.
            __animator.UnscaledTime = true;
            __animator.AnimationEvent += OnAnimationEvent;
            var close = new AnimatorState("Close", CLOSE_SECONDS).AddEvent(CLOSE_SECONDS, nameof(OnZhuanChangCenter)).AddTransition("Covered");
            close.Sample = t => Pose(Ease(t));
            __animator.AddState(close);
            var covered = new AnimatorState("Covered", 1f, loop: true).AddTransition("Open", "isEnd", atEnd: false);
            covered.Sample = _ => Pose(1f);
            __animator.AddState(covered);
            var open = new AnimatorState("Open", OPEN_SECONDS).AddEvent(OPEN_SECONDS, nameof(OnZhuanChangEnd));
            open.Sample = t => Pose(1f - Ease(t));
            __animator.AddState(open);
        }

        public override void ShowUI(bool isShow)
        {
            bool wasShown = GameObject.ActiveSelf;
            base.ShowUI(isShow);
            // Showing an inactive curtain restarts its animation on enable; one already showing starts over here.
            if (isShow && wasShown && __animator != null && !IsDestroyed)
                __animator.Restart();
        }

        private void OnAnimationEvent(string name)
        {
            switch (name)
            {
                case nameof(OnZhuanChangCenter):
                    OnZhuanChangCenter();
                    break;
                case nameof(OnZhuanChangEnd):
                    OnZhuanChangEnd();
                    break;
                case nameof(EndComplete):
                    EndComplete();
                    break;
            }
        }

        /// <summary>The screen is covered.</summary>
        public void OnZhuanChangCenter()
        {
            __isEnd = false;
            enterEvent?.Invoke();
        }

        /// <summary>The view beneath is ready: let the curtain open.</summary>
        public void OnEnd()
        {
            __animator?.SetBool("isEnd", true);
        }

        /// <summary>The curtain has opened.</summary>
        public void OnZhuanChangEnd()
        {
            __isEnd = true;
            endCompleteEvent?.Invoke();
            if (!IsDestroyed && !GameObject.IsDestroyed)
                ShowUI(false);
        }

        public void EndComplete()
        {
            endCompleteEvent?.Invoke();
        }

        public void Pause()
        {
            if (__animator != null)
                __animator.speed = 0f;
        }

        public void Continue()
        {
            if (__animator != null)
                __animator.speed = 1f;
        }

        private static float Ease(float t) => 1f - (1f - t) * (1f - t);

        private void Pose(float closed)
        {
            // Each half grows from its outer edge, so the halves meet in the middle at any window size.
            if (left != null)
                left.LocalScale = new Vector3(closed, 1f, 1f);
            if (right != null)
                right.LocalScale = new Vector3(closed, 1f, 1f);
        }
    }
}
