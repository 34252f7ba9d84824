using System.Numerics;
using Common;
using Engine;
using Engine.Battle;
using War.AttackorScript;

namespace War.Actor.Impl
{
    public static class TerrainItemActorHelper
    {
        /// <summary>The row's trigger effect on every role the attackor's last search found, released after its keep time.</summary>
        public static void OnTrigger(WarLogic mainLogic, SkillTerrainItemAttackor attackor)
        {
            if (attackor == null)
                return;
            var row = attackor.skillItemConfig;
            if (ViewModels.IsNone(row.triggerModelRes))
                return;
            var targets = attackor.attackorTargets;
            for (int i = 0; i < targets.Count; i++)
            {
                var role = mainLogic.GetWarRole(targets[i].index);
                if (role?.roleActor != null)
                    AutoReleaseEffectNode.Create(row.triggerModelKeepTime.toRoundFloat(), row.triggerModelRes, row.triggerBindBone, role.roleActor);
            }
        }
    }

    /// <summary>
    /// A trap on the field: its model appears and idles for its own camp and stays unseen by the
    /// other until it springs ("03") or breaks ("04"); the model and shadow go when that animation ends.
    /// </summary>
    public class TrapActor : ActorBase, ITrapActor
    {
        public const string ON_START_ANIMATION_NAME = "01";
        public const string IDLE_ANIMATION_NAME = "02";
        public const string ON_TRIGGER_ANIMATION_NAME = "03";
        public const string ON_DESTROY_ANIMATION_NAME = "04";

        private readonly SkillAttackorManager __attackorManager;
        private readonly WarLogic __mainLogic;
        private readonly World __world;
        private readonly int __localCamp;
        private Vector3 __position;
        private int __bindAttackorIndex = -1;
        private SkeletonRole __mainRole;
        private ShadowPlane __roleShadow;
        private readonly ClipEventHandler __onComplete;

        public TrapActor(SkillAttackorManager attackorManager, WarLogic mainLogic, int localCamp, World world)
        {
            __attackorManager = attackorManager;
            __mainLogic = mainLogic;
            __localCamp = localCamp;
            __world = world;
            __onComplete = (p, c) => OnTriggeredPlayComplete();
        }

        public SkeletonRole model => __mainRole;
        public ShadowPlane shadow => __roleShadow;

        private TrapAttackor __Trap() => __attackorManager?.GetAttackor(__bindAttackorIndex) as TrapAttackor;

        public void OnStart(int trapIndex)
        {
            __bindAttackorIndex = trapIndex;
            var trap = __Trap();
            if (trap == null)
                return;
            __position = trap.position;
            __roleShadow = ShadowPlane.Create(RoleActor.SHADOW_RES, null, 1.3f, __world);
            __roleShadow.Transform.Position = __position;
            if (trap.sourceCamp != __localCamp)
                __roleShadow.Show(false);
            __OnResourceLoadOK(trap.skillItemConfig.modelRes);
        }

        private void __OnResourceLoadOK(string res)
        {
            __mainRole = ViewModels.InstantiateRole(res, __world);
            if (__mainRole == null)
                return;
            var trap = __Trap();
            if (trap == null)
            {
                __mainRole.Transform.Position = __position;
                __PlayEnd(ON_TRIGGER_ANIMATION_NAME);
                return;
            }
            __mainRole.Transform.Position = trap.position;
            switch (trap.state)
            {
                case TrapAttackor.State.BREAK:
                    OnBreak();
                    break;
                case TrapAttackor.State.TRIGGERRED:
                    OnTriggerred();
                    break;
                default:
                    if (trap.sourceCamp != __localCamp)
                        __mainRole.GameObject.SetActive(false);
                    else
                        __mainRole.PlayQueue(new[] { ON_START_ANIMATION_NAME, IDLE_ANIMATION_NAME }, true, 1f);
                    break;
            }
        }

        private void __PlayEnd(string anim)
        {
            __mainRole.GameObject.SetActive(true);
            __roleShadow?.Show(true);
            __mainRole.skeletonAnimation.State.Completed += __onComplete;
            __mainRole.ForcePlay(anim, false, 1f);
        }

        public void OnTriggerred()
        {
            if (__mainRole == null)
                return;
            __PlayEnd(ON_TRIGGER_ANIMATION_NAME);
            TerrainItemActorHelper.OnTrigger(__mainLogic, __Trap());
        }

        public void OnBreak()
        {
            if (__mainRole == null)
                return;
            __PlayEnd(ON_DESTROY_ANIMATION_NAME);
        }

        private void OnTriggeredPlayComplete()
        {
            if (__mainRole != null)
            {
                __mainRole.skeletonAnimation.State.Completed -= __onComplete;
                GameObject.Destroy(__mainRole.GameObject);
            }
            if (__roleShadow != null)
                GameObject.Destroy(__roleShadow.GameObject);
            __mainRole = null;
            __roleShadow = null;
        }

        public void OnRemove()
        {
            var trap = __Trap();
            var row = trap?.skillItemConfig;
            if (row != null && !ViewModels.IsNone(row.removeEffectUrl))
                AutoReleaseObject.Create(row.removeEffectUrl, row.removeEffectKeepTime.toRoundFloat(), trap.position, __world);
            OnTriggeredPlayComplete();
        }

        public override void Destroy()
        {
            base.Destroy();
            OnTriggeredPlayComplete();
        }
    }

    /// <summary>
    /// A trap effect or a terrain item on the field: its model at its place, trigger effects on the
    /// roles it finds, a remove effect. At its item's removal the view goes back to the factory that
    /// made it, which hands it to a later item of the same battle from the next logic frame on.
    /// </summary>
    public class EffectActor : IEffectActor, ITerrainItemActor
    {
        private readonly SkillAttackorManager __attackorManager;
        private readonly WarLogic __mainLogic;
        private readonly World __world;
        private GameObject __gameSource;
        private int __attackorIndex = -1;
        private Vector3 __targetPosition;
        private List<EffectActor> __pool;
        private int __endedFrame = -1;

        /// <summary>The logic frame in which its item went and the view went back; -1 while it shows an item.</summary>
        public int endedFrame => __endedFrame;

        internal SkillAttackorManager attackorManager => __attackorManager;

        internal WarLogic mainLogic => __mainLogic;

        /// <summary>Where the view goes back at its item's removal; none: it is left to the collector.</summary>
        internal void ReturnTo(List<EffectActor> pool) => __pool = pool;

        /// <summary>A view that went back, as its constructor leaves it, for its next item.</summary>
        internal void Restart()
        {
            __gameSource = null;
            __attackorIndex = -1;
            __targetPosition = default;
            __endedFrame = -1;
        }

        /// <summary>A view of <paramref name="pool"/> that may serve a new item of this battle now, bound afresh; none when none may yet.</summary>
        internal static T Take<T>(List<EffectActor> pool, SkillAttackorManager manager, WarLogic logic) where T : EffectActor
        {
            for (int i = pool.Count - 1; i >= 0; i--)
            {
                var view = pool[i];
                if (view.GetType() != typeof(T) || !ReferenceEquals(view.__attackorManager, manager) || !ReferenceEquals(view.__mainLogic, logic)
                    || logic == null || view.__endedFrame >= logic.frameIndex)
                    continue;
                pool.RemoveAt(i);
                view.Restart();
                return (T)view;
            }
            return null;
        }

        public EffectActor(SkillAttackorManager attackorManager, WarLogic mainLogic, World world)
        {
            __attackorManager = attackorManager;
            __mainLogic = mainLogic;
            __world = world;
        }

        public GameObject model => __gameSource;

        private SkillTerrainItemAttackor __Attackor() => __attackorManager?.GetAttackor(__attackorIndex) as SkillTerrainItemAttackor;

        public void OnStart(int index)
        {
            __attackorIndex = index;
            var a = __Attackor();
            if (a == null)
                return;
            __targetPosition = a.position;
            __gameSource = ViewModels.TakeModel(a.skillItemConfig.modelRes, __world);
            if (__gameSource != null)
                __gameSource.Transform.Position = __targetPosition;
        }

        public void OnTrigger() => TerrainItemActorHelper.OnTrigger(__mainLogic, __Attackor());

        public void OnRemove()
        {
            // The view alone holds its picture: it serves the next item of the same picture.
            ViewModels.ParkModel(__gameSource);
            __gameSource = null;
            var a = __Attackor();
            if (a != null && !ViewModels.IsNone(a.skillItemConfig.removeEffectUrl))
                AutoReleaseObject.Create(a.skillItemConfig.removeEffectUrl, a.skillItemConfig.removeEffectKeepTime.toRoundFloat(), __targetPosition, __world);
            // Its item let go of it at the removal: it serves a later item, once.
            if (__endedFrame < 0 && __pool != null && __mainLogic != null)
            {
                __endedFrame = __mainLogic.frameIndex;
                __pool.Add(this);
            }
        }
    }

    /// <summary>A terrain item (health pack, skill item) on the field; shown as a trap effect is.</summary>
    public sealed class TerrainItemActor : EffectActor
    {
        public TerrainItemActor(SkillAttackorManager attackorManager, WarLogic mainLogic, World world) : base(attackorManager, mainLogic, world)
        {
        }
    }
}
