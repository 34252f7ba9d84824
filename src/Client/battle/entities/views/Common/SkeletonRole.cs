using System.Numerics;
using Engine;
using Engine.Battle;
using War;

namespace Common
{
    /// <summary>Called with the name of an animation that has just started.</summary>
    public delegate void OnAnimationPlay(string animName);

    /// <summary>
    /// Plays an animated model standing on the battle field: reduces any heading to one of four
    /// facings and mirrors the model for the left-hand ones, plays animations plainly, forced,
    /// stretched to a duration or queued, and tells listeners each time an animation starts (effects
    /// bound to the model's front and back points move between them on that). The model's clips are
    /// played by the engine's <see cref="ClipAnimation"/>, on the object itself or on its first
    /// child; only a model whose clips sit on a child raises start events and has follow effects:
    /// children of the clips' object named after one of its clips, holding objects of their own,
    /// shown only while that clip plays (<see cref="FollowEffect"/>). Main thread only.
    /// </summary>
    public sealed class SkeletonRole : Component
    {
        public const int TOP_RIGHT = RoleFacing.TOP_RIGHT;
        public const int TOP_LEFT = RoleFacing.TOP_LEFT;
        public const int BOTTOM_LEFT = RoleFacing.BOTTOM_LEFT;
        public const int BOTTOM_RIGHT = RoleFacing.BOTTOM_RIGHT;

        private ClipAnimation __skeletonAnimation;
        private Transform __skeletonRoleTransform;
        private string __currentAnimationName = string.Empty;
        private bool __listening;
        private FollowEffect __lastEffect;
        private readonly Dictionary<string, FollowEffect> __followEffectMap = new Dictionary<string, FollowEffect>(StringComparer.Ordinal);

        /// <summary>Raised whenever an animation starts, with its name.</summary>
        // A listener list changed in place: every effect bound to the role listens while it rides on
        // it, and with delegates each one more or less made a combined delegate.
        public event OnAnimationPlay startPlayHandler { add => __startPlayListeners.Add(value); remove => __startPlayListeners.Remove(value); }

        // Made with the model, with room for a few effects at once (buffs, a crit, a hit), so the
        // first effects bound in the battle make nothing.
        private readonly BattleEvent<OnAnimationPlay> __startPlayListeners = new BattleEvent<OnAnimationPlay>(4);

        public ClipAnimation skeletonAnimation => __skeletonAnimation;

        public Transform roleTransform => Transform;

        /// <summary>The object that carries the clips (the root itself or its first child).</summary>
        public Transform skeletonRoleTransform => __skeletonRoleTransform;

        public int currentRotateIndex { get; set; } = BOTTOM_RIGHT;

        /// <summary>The animator of the clips' object for clips that move the whole picture; none when the model has no such clips.</summary>
        public MotionAnimator bindAnimator { get; set; }

        /// <summary>The last name set through <see cref="Play"/>, <see cref="PlayKeepTime"/> or <see cref="ForcePlay"/>.</summary>
        public string currentAnimationName => __currentAnimationName;

        public float playSpeed
        {
            get => __skeletonAnimation?.TimeScale ?? 1f;
            set
            {
                if (__skeletonAnimation != null)
                    __skeletonAnimation.TimeScale = value;
            }
        }

        public override void Awake()
        {
            __skeletonAnimation = GetComponent<ClipAnimation>();
            if (__skeletonAnimation != null)
            {
                __skeletonRoleTransform = Transform;
            }
            else if (Transform.ChildCount > 0)
            {
                __skeletonRoleTransform = Transform.GetChild(0);
                __skeletonAnimation = __skeletonRoleTransform.GameObject.GetComponent<ClipAnimation>();
                bindAnimator = __skeletonRoleTransform.GameObject.GetComponent<MotionAnimator>();
                if (__skeletonAnimation != null)
                {
                    __ReservePoints();
                    __FindFollowEffects();
                    __skeletonAnimation.State.Started += __OnStartPlay;
                    __listening = true;
                }
            }
            currentRotateIndex = BOTTOM_RIGHT;
            if (__skeletonAnimation != null)
                __skeletonAnimation.FlipX = false;
        }

        public override void OnDestroy()
        {
            if (__listening && __skeletonAnimation != null)
                __skeletonAnimation.State.Started -= __OnStartPlay;
            __listening = false;
        }

        // Effects ride on the attachment points (buffs, crits, hits, several at once) and move between
        // the front and back ones at animation starts: room made with the model, so a point's first
        // effects in the battle do not grow its list.
        private const int POINT_ROOM = 8;

        private void __ReservePoints()
        {
            var t = __skeletonRoleTransform;
            t.ReserveChildren(t.ChildCount + POINT_ROOM);
            for (int i = 0; i < t.ChildCount; i++)
                t.GetChild(i).ReserveChildren(POINT_ROOM);
        }

        private void __FindFollowEffects()
        {
            var data = __skeletonAnimation.Data;
            var t = __skeletonRoleTransform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).GameObject;
                if (data?.FindClip(child.Name) == null || !FollowEffect.CheckAddEffect(child))
                    continue;
                __followEffectMap[child.Name] = child.GetComponent<FollowEffect>() ?? child.AddComponent<FollowEffect>();
            }
        }

        /// <summary>The follow effect of the animation now playing, or none.</summary>
        public FollowEffect currentFollowEffect => __lastEffect;

        /// <summary>The follow effect shown while <paramref name="animName"/> plays, or none.</summary>
        public FollowEffect FollowEffectOf(string animName) =>
            animName != null && __followEffectMap.TryGetValue(animName, out var effect) ? effect : null;

        private void __OnStartPlay(ClipPlayer player, ClipData clip)
        {
            if (__lastEffect != null && !__lastEffect.IsDestroyed)
                __lastEffect.Hide();
            __lastEffect = FollowEffectOf(clip.Name);
            if (__lastEffect != null && !__lastEffect.IsDestroyed)
                __lastEffect.Show(clip.Name, RoleFacing.IsMirrored(currentRotateIndex));
            else
                __lastEffect = null;
            foreach (OnAnimationPlay listener in __startPlayListeners.Raise())
                listener(clip.Name);
        }

        /// <summary>Turns to the facing of a heading in degrees (ground plane, from +x toward +z).</summary>
        public void Rotate(float rotate)
        {
            int facing = RoleFacing.FromAngle(rotate);
            if (facing == currentRotateIndex)
                return;
            if (__skeletonAnimation != null)
                __skeletonAnimation.FlipX = RoleFacing.IsMirrored(facing);
            currentRotateIndex = facing;
            if (__lastEffect != null && !__lastEffect.IsDestroyed)
                __lastEffect.SetDirection(RoleFacing.IsMirrored(facing));
        }

        /// <summary>Turns toward a point on the ground.</summary>
        public void Rotate(Vector3 targetPosition)
        {
            var p = Transform.Position;
            Rotate(RoleFacing.AngleOf(targetPosition.X - p.X, targetPosition.Z - p.Z));
        }

        /// <summary>Plays an animation; a loop of the animation already playing carries on without a restart.</summary>
        public void Play(string animName, bool isLoop, float speed)
        {
            if (__skeletonAnimation == null)
                return;
            playSpeed = speed;
            if (isLoop && animName == __currentAnimationName)
                return;
            if (__skeletonAnimation.State.SetAnimation(animName, isLoop) == null)
            {
                PlatformLog.Warning(GameObject.Name + " " + "animation " + animName + " not found");
                return;
            }
            __currentAnimationName = animName;
        }

        /// <summary>Plays an animation stretched so that one pass lasts <paramref name="keepTime"/> seconds.</summary>
        public void PlayKeepTime(string animName, bool isLoop, float keepTime)
        {
            if (__skeletonAnimation == null)
                return;
            var clip = __skeletonAnimation.Data?.FindClip(animName);
            if (clip == null)
            {
                PlatformLog.Warning(GameObject.Name + " " + animName + " not found");
                return;
            }
            Play(animName, isLoop, keepTime > 0f ? clip.Duration / keepTime : 1f);
        }

        /// <summary>Plays an animation from its start whatever plays now.</summary>
        public void ForcePlay(string animName, bool isLoop, float speed)
        {
            if (__skeletonAnimation == null)
                return;
            __currentAnimationName = animName;
            playSpeed = speed;
            __skeletonAnimation.State.SetAnimation(animName, isLoop);
        }

        /// <summary>Plays the names one after another with no gap; only the last may loop. The recorded name stays.</summary>
        public void PlayQueue(IReadOnlyList<string> animNames, bool isLastLoop, float speed)
        {
            if (__skeletonAnimation == null || animNames == null || animNames.Count == 0)
                return;
            playSpeed = speed;
            var state = __skeletonAnimation.State;
            state.SetAnimation(animNames[0], false);
            for (int i = 1; i < animNames.Count; i++)
                state.AddAnimation(animNames[i], isLastLoop && i == animNames.Count - 1);
        }

        /// <summary>Plays a clip that moves the whole picture at a speed, when the model has an animator.</summary>
        public void PlayAnimatorName(string animationName, float speed)
        {
            if (bindAnimator == null || bindAnimator.IsDestroyed)
                return;
            bindAnimator.speed = speed;
            bindAnimator.Play(animationName);
        }

        /// <summary>
        /// Plays a clip that moves the whole picture so that it lasts <paramref name="fixedTime"/> seconds:
        /// the speed is the clip's length (the animator's float of its name + "T") over that time. A clip the
        /// animator does not know has length 0 and holds; a time of 0 or less plays at normal speed.
        /// </summary>
        public void PlayAnimatorNameFixedTime(string animationName, float fixedTime)
        {
            if (bindAnimator == null || bindAnimator.IsDestroyed)
                return;
            float length = bindAnimator.ClipLength(animationName);
            PlayAnimatorName(animationName, fixedTime > 0f ? length / fixedTime : 1f);
        }
    }
}
