/*
 * Takes a reward box through landing, idle and opening, while a coroutine waits for the end. Init
 * looks up the box's quality and schedules Change2Idle for when the landing effect is over. A tap
 * cancels that timer, plays the opening effect and schedules CloseUI, which sets the flag
 * StartPlay polls; StartPlay then destroys the box. All three phases share one AnimSlot, so a new
 * effect always pushes out the old one.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace CommonUI
{
    /// <summary>An effect played under a position object, replaced (destroyed at once) by the next.</summary>
    internal sealed class AnimSlot
    {
        public GameObject current;

        public GameObject Play(string path, GameObject parent, Vector3? position = null, Vector3? scale = null)
        {
            // Runs before the parent check, so a call with a null parent still clears the old
            // effect and leaves the slot empty.
            Remove();
            if (parent == null)
                return null;
            current = UIScreens.OpenObject(path, parent.Transform);
            if (current == null)
                return null;
            if (position.HasValue)
                RectTransform.Of(current).AnchoredPosition = new Vector2(position.Value.X, position.Value.Y);
            if (scale.HasValue)
                current.Transform.LocalScale = scale.Value;
            return current;
        }

        /// <summary>
        /// Measured on whatever the slot holds now, so read it after Play; the box uses it as the
        /// delay before its next phase.
        /// </summary>
        public float length => CommMethod.GetAnimatorLength(current);

        public void Remove()
        {
            if (current != null && !current.IsDestroyed)
                GameObject.DestroyImmediate(current);
            current = null;
        }

        /// <summary>The animation held at its last frame.</summary>
        public void JumpToEnd()
        {
            if (current == null)
                return;
            foreach (var clip in current.GetComponentsInChildren<UIClip>(true))
                clip.JumpToEnd();
        }
    }

    /// <summary>A box in the reward panel: it lands, idles with a tip and opens when tapped. Main thread only.</summary>
    public class CommonBoxOpenUIItem : CommonRewardBase
    {
        public const string RES_PATH = "UI/Common/CommonBoxOpenUIItem";
        public const string APPEAR_SOUND = "Audio/FruitAudio/FriutAppear";
        public const string OPEN_SOUND = "Audio/FruitAudio/FruitOpen";

        /// <summary>
        /// Indexed by quality - 2 in all three arrays: quality 2 takes the first path, 3 the
        /// second, 4 the third. Keep their order and length alike, and in step with IsAnimated.
        /// </summary>
        private static readonly string[] s_landing = { ClientGlobalConfig.Box_Lan_Luodi_Path, ClientGlobalConfig.Box_Zi_Luodi_Path, ClientGlobalConfig.Box_Hong_Luodi_Path };
        private static readonly string[] s_idle = { ClientGlobalConfig.Box_Lan_Daiji_Path, ClientGlobalConfig.Box_Zi_Daiji_Path, ClientGlobalConfig.Box_Hong_Daiji_Path };
        private static readonly string[] s_opening = { ClientGlobalConfig.Box_Lan_Kaiqi_Path, ClientGlobalConfig.Box_Zi_Kaiqi_Path, ClientGlobalConfig.Box_Hong_Kaiqi_Path };

        public Button __btnTouch;
        public GameObject __objPos;
        public GameObject __txtMeshTip;
        public Text __txtMeshName;
        public Image __imgBg;
        private BoxBalanceInfo __boxBalanceInfo;
        private ItemProperty.Config __itemConfig;
        private readonly AnimSlot __anim = new AnimSlot();
        /// <summary>
        /// Set by the first tap and not reset by Init, so one instance opens once.
        /// </summary>
        private bool __isClick;
        private bool __isOk;
        private bool __isFromBox;

        /// <summary>
        /// A missing row gives 0, which lies outside the animated range, so such a box plays no
        /// effects.
        /// </summary>
        public int quality => __itemConfig?.quality ?? 0;

        public bool tipShown => __txtMeshTip != null && __txtMeshTip.ActiveSelf;

        public GameObject currentAnimation => __anim.current;

        public static CommonBoxOpenUIItem Create() => UIScreens.Open<CommonBoxOpenUIItem>(RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);

        public override void Start() => __btnTouch?.onClick.AddListener(Btn_BgClick);

        public override void OnDestroy()
        {
            __btnTouch?.onClick.RemoveListener(Btn_BgClick);
            __anim.Remove();
        }

        private static bool IsAnimated(int q) => q >= 2 && q <= 4;

        /// <summary>
        /// A null or foreign param ends as quality 0: nothing is scheduled and the tip stays
        /// hidden, yet a tap still completes the box through the zero-delay branch of Btn_BgClick.
        /// </summary>
        public override void Init(CommonRewardPanel rewardPanel, object param)
        {
            var data = param as CommonRewardPanel.RewardData;
            __boxBalanceInfo = data?.baseBalanceInfo as BoxBalanceInfo;
            __isFromBox = data?.isFromBox ?? false;
            __txtMeshTip?.SetActive(false);
            __itemConfig = BalanceRows.Item(__boxBalanceInfo?.boxId);
            int q = quality;
            // Quality 1 has no landing effect, so it goes to idle with no delay, only to show the
            // tip.
            if (q == 1)
            {
                Invoke(nameof(Change2Idle), Change2Idle, 0f);
            }
            else if (IsAnimated(q))
            {
                RewardUi.PlaySound(APPEAR_SOUND);
                __anim.Play(s_landing[q - 2], __objPos);
                // Must follow Play, because the length is that of the landing effect now in the
                // slot.
                Invoke(nameof(Change2Idle), Change2Idle, __anim.length);
            }
        }

        public void Change2Idle()
        {
            __txtMeshTip?.SetActive(true);
            int q = quality;
            if (IsAnimated(q))
                __anim.Play(s_idle[q - 2], __objPos);
            else
                __anim.Remove();
        }

        public void Btn_BgClick()
        {
            if (__isClick)
                return;
            __isClick = true;
            // Drops a pending Change2Idle. Without this, a tap during the landing would let the
            // idle effect replace the opening one halfway. It has to come before CloseUI is
            // scheduled below.
            CancelInvoke();
            __anim.Remove();
            int q = quality;
            if (IsAnimated(q))
            {
                RewardUi.PlaySound(OPEN_SOUND);
                __anim.Play(s_opening[q - 2], __objPos);
                Invoke(nameof(CloseUI), CloseUI, __anim.length);
            }
            else
            {
                Invoke(nameof(CloseUI), CloseUI, 0f);
            }
        }

        public void CloseUI() => __isOk = true;

        public override IEnumerator StartPlay()
        {
            // Also ends when the box is destroyed untapped, so whoever runs this coroutine is not
            // left waiting.
            while (!__isOk && !IsDestroyed)
                yield return null;
            __isOk = false;
            if (!IsDestroyed)
                GameObject.Destroy(GameObject);
        }
    }
}
