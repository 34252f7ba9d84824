using System.Globalization;
using System.Numerics;
using Common;
using Engine;

namespace War.Actor.Impl
{
    public static class BuffActorHelper
    {
        /// <summary>The row's remove effect on the buffed role, released after its keep time.</summary>
        public static void OnBuffRemove(BuffLogic bindLogic, WarLogic mainLogic)
        {
            var row = bindLogic?.config;
            if (row == null || ViewModels.IsNone(row.removeModelRes))
                return;
            var role = mainLogic.GetWarRole(bindLogic.roleIndex);
            if (role?.roleActor != null)
                AutoReleaseEffectNode.Create(row.removeModelKeepTime.toRoundFloat(), row.removeModelRes, row.removeBindBone, role.roleActor);
        }
    }

    /// <summary>
    /// A buff shown as its row's effect riding on the buffed role's points while it lasts. The view
    /// lets go of its buff when the buff ends, so the buff object may serve a later buff. A view of a
    /// buff the manager made goes back to the factory that made it at the buff's end, which hands it
    /// to a later buff from the next logic frame on, bound afresh (<see cref="Restart"/>).
    /// </summary>
    public class SimpleBuffActor : IBuffActor
    {
        protected EffectNode __bindEffctNode;
        protected BuffLogic __bindBuffLogic;
        protected readonly WarLogic __mainLogic;
        // The effect of the view's last buff, ended: it serves the next buff's.
        private EffectNode __spareEffectNode;
        private BuffViewPool __pool;
        private ActorFactoryBase.BuffActorType __kind;
        private int __endedFrame = -1;

        public SimpleBuffActor(WarLogic mainLogic, BuffLogic bindBuffLogic)
        {
            __mainLogic = mainLogic;
            __bindBuffLogic = bindBuffLogic;
        }

        public EffectNode effect => __bindEffctNode;

        /// <summary>The buff shown; none once it has ended.</summary>
        public BuffLogic buff => __bindBuffLogic;

        /// <summary>The battle the view reads.</summary>
        public WarLogic mainLogic => __mainLogic;

        /// <summary>The logic frame in which the view's buff ended and the view went back; -1 while it shows a buff or was never given back.</summary>
        public int endedFrame => __endedFrame;

        public bool holdsBuffAfterRemoval => false;

        /// <summary>The kind the factory made the view as.</summary>
        internal ActorFactoryBase.BuffActorType kind => __kind;

        /// <summary>Where the view goes back when its buff ends, as a view of <paramref name="kind"/>; none: it is left to the collector.</summary>
        internal void ReturnTo(BuffViewPool pool, ActorFactoryBase.BuffActorType kind)
        {
            __pool = pool;
            __kind = kind;
        }

        /// <summary>Binds a view that went back to a new buff, as its constructor leaves it: no effect of the last buff.</summary>
        internal void Restart(BuffLogic bindBuffLogic)
        {
            __bindBuffLogic = bindBuffLogic;
            __bindEffctNode = null;
            __endedFrame = -1;
            __ResetForReuse();
        }

        /// <summary>A subclass puts its own fields back as its constructor leaves them.</summary>
        protected virtual void __ResetForReuse()
        {
        }

        protected IRoleActor __RoleActor() => __bindBuffLogic == null ? null : __mainLogic.GetWarRole(__bindBuffLogic.roleIndex)?.roleActor;

        public virtual void OnAddBuff() => __OnModelCreate();

        public void OnRemoveBuff()
        {
            if (__bindBuffLogic == null)
                return;
            __OnModelDestroy();
            BuffActorHelper.OnBuffRemove(__bindBuffLogic, __mainLogic);
            // A buff its maker keeps may be read after its end, its view with it: only the manager's own buffs give theirs back.
            bool giveBack = __bindBuffLogic.madeByManager;
            __bindBuffLogic = null;
            if (giveBack && __pool != null)
            {
                __endedFrame = __mainLogic.frameIndex;
                __pool.Return(this);
            }
        }

        protected virtual void __OnModelCreate()
        {
            var row = __bindBuffLogic.config;
            if (ViewModels.IsNone(row.modelRes))
                return;
            // The picture comes from the kept ones and goes back at the buff's end, for the next of its picture.
            __bindEffctNode = __spareEffectNode ?? new EffectNode();
            __spareEffectNode = null;
            __bindEffctNode.Restart(keepsModel: true);
            __bindEffctNode.StartBind(row.modelRes, __RoleActor(), row.bindBone);
        }

        protected virtual void __OnModelDestroy()
        {
            if (__bindEffctNode != null)
            {
                __bindEffctNode.Release();
                __spareEffectNode = __bindEffctNode;
            }
            __bindEffctNode = null;
        }

        public virtual void OnOverride()
        {
        }
    }

    /// <summary>
    /// The buff views of one factory that went back at their buff's end, per view kind, last in first
    /// out. A view is handed out again only for the battle it read and from the logic frame after its
    /// buff ended, when nothing of that frame still reads the ended buff's view. Main thread only.
    /// </summary>
    internal sealed class BuffViewPool
    {
        private readonly List<SimpleBuffActor> __spare = new List<SimpleBuffActor>();

        /// <summary>The view kinds kept: those whose every field a restart puts back.</summary>
        public static bool Keeps(ActorFactoryBase.BuffActorType kind) => kind is ActorFactoryBase.BuffActorType.SIMPLE
            or ActorFactoryBase.BuffActorType.REAPLCE_ACTION_TREE or ActorFactoryBase.BuffActorType.CRICKET_ACTOR
            or ActorFactoryBase.BuffActorType.RANGE_SCALE_ACTOR or ActorFactoryBase.BuffActorType.COWWEB_ACTOR
            or ActorFactoryBase.BuffActorType.GLOWWORM_ACTOR;

        public void Return(SimpleBuffActor view) => __spare.Add(view);

        /// <summary>A view of <paramref name="kind"/> bound afresh to the buff, or none when none may be handed out yet.</summary>
        public SimpleBuffActor Take(ActorFactoryBase.BuffActorType kind, WarLogic logic, BuffLogic buff)
        {
            for (int i = __spare.Count - 1; i >= 0; i--)
            {
                var view = __spare[i];
                if (view.kind != kind || !ReferenceEquals(view.mainLogic, logic) || view.endedFrame >= logic.frameIndex)
                    continue;
                __spare.RemoveAt(i);
                view.Restart(buff);
                return view;
            }
            return null;
        }

        /// <summary>How many views wait for a buff.</summary>
        public int count => __spare.Count;
    }

    /// <summary>The bound effect scaled to the radius of the terrain item the buff's second value names (effects are made for radius 5).</summary>
    public sealed class CricketBuffActor : SimpleBuffActor
    {
        public CricketBuffActor(WarLogic mainLogic, BuffLogic bindBuffLogic) : base(mainLogic, bindBuffLogic)
        {
        }

        protected override void __OnModelCreate()
        {
            base.__OnModelCreate();
            var values = __bindBuffLogic.config.scriptValues;
            if (__bindEffctNode == null || values == null || values.Length < 2)
                return;
            var items = __mainLogic.tables.terrainItemTable;
            int id = values[1].nValue;
            for (int i = 0; i < items.configs.Count; i++)
            {
                if (items.configs[i].id != id)
                    continue;
                float r = items.configs[i].radius.toRoundFloat();
                __bindEffctNode.SetScale(new Vector3(r / 5f, 1f, r / 5f));
                return;
            }
        }
    }

    /// <summary>The bound effect scaled to the radius written in the row's text value.</summary>
    public sealed class RangeScaleBuffActor : SimpleBuffActor
    {
        public RangeScaleBuffActor(WarLogic mainLogic, BuffLogic bindBuffLogic) : base(mainLogic, bindBuffLogic)
        {
        }

        protected override void __OnModelCreate()
        {
            base.__OnModelCreate();
            if (__bindEffctNode != null && float.TryParse(__bindBuffLogic.config.stringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out float r))
                __bindEffctNode.SetScale(new Vector3(r / 5f, 1f, r / 5f));
        }
    }

    /// <summary>
    /// A web: the bound effect, plus a strip spun from the buff's source role to the buffed role that
    /// follows both. The row's text value names the strip's picture and the point both ends hang on,
    /// as "picture|point" (the front point of that name on each model).
    /// </summary>
    public sealed class CowwebBuffActor : SimpleBuffActor
    {
        private AutoScaleUVPlane __cowwebPlane;

        public CowwebBuffActor(WarLogic mainLogic, BuffLogic bindBuffLogic) : base(mainLogic, bindBuffLogic)
        {
        }

        public AutoScaleUVPlane strip => __cowwebPlane;

        protected override void __ResetForReuse() => __cowwebPlane = null;

        protected override void __OnModelCreate()
        {
            base.__OnModelCreate();
            string[] parts = (__bindBuffLogic.config.stringValue ?? string.Empty).Split('|');
            if (parts.Length < 2 || ViewModels.IsNone(parts[0]))
                return;
            string point = "F_" + parts[1];
            var start = __mainLogic.GetWarRole(__bindBuffLogic.sourceRoleIndex)?.roleActor?.GetRoleTransform()?.FindDeep(point);
            var end = __RoleActor()?.GetRoleTransform()?.FindDeep(point);
            // A web needs both of its ends; without one there is nothing to spin it between.
            if (start == null || end == null)
                return;
            var world = end.GameObject.World;
            var obj = ViewModels.InstantiatePlane(parts[0], world);
            if (obj == null)
                return;
            __cowwebPlane = obj.GetComponent<AutoScaleUVPlane>() ?? obj.AddComponent<AutoScaleUVPlane>();
            __cowwebPlane.SetAutoAttach(start, end);
        }

        protected override void __OnModelDestroy()
        {
            base.__OnModelDestroy();
            if (__cowwebPlane != null && !__cowwebPlane.IsDestroyed)
                GameObject.Destroy(__cowwebPlane.GameObject);
            __cowwebPlane = null;
        }
    }

    /// <summary>
    /// Glowworms around the buffed role: one per stack, each hovering at the next of the model's
    /// numbered points ("glowworm0", "glowworm1", …) until the points run out. The glowworm skill hands
    /// them out one at a time as it fires, in point order, to start each projectile's picture where its
    /// glowworm was. No bound effect of its own.
    /// </summary>
    public sealed class GlowwormBuffActor : SimpleBuffActor, IMultiActor
    {
        public const string BIND_PRE_NAME = "glowworm";

        private int __currentCount;
        private int __currentHideIndex;
        private Transform[] __bindNodes = Array.Empty<Transform>();
        private readonly List<GameObject> __nodes = new List<GameObject>();
        private string __nodeResource;

        public GlowwormBuffActor(WarLogic mainLogic, BuffLogic bindBuffLogic) : base(mainLogic, bindBuffLogic)
        {
        }

        /// <summary>The glowworms shown, in the order they came.</summary>
        public IReadOnlyList<GameObject> nodes => __nodes;

        public int currentCount => __currentCount;

        public int currentHideIndex => __currentHideIndex;

        protected override void __ResetForReuse()
        {
            __currentCount = 0;
            __currentHideIndex = 0;
            __bindNodes = Array.Empty<Transform>();
            __nodes.Clear();
            __nodeResource = null;
        }

        protected override void __OnModelCreate()
        {
            var row = __bindBuffLogic.config;
            __nodeResource = ViewModels.IsNone(row.modelRes) ? null : row.modelRes;
            var model = __RoleActor()?.GetRoleTransform();
            var points = new List<Transform>();
            if (model != null)
            {
                for (int i = 0; ; i++)
                {
                    var point = model.FindDeep(BIND_PRE_NAME + i.ToString(CultureInfo.InvariantCulture));
                    if (point == null)
                        break;
                    points.Add(point);
                }
            }
            __bindNodes = points.ToArray();
            __currentCount = 0;
            __currentHideIndex = 0;
            OnOverride();
        }

        public override void OnOverride()
        {
            if (__nodeResource == null || __currentCount >= __bindNodes.Length)
                return;
            var point = __bindNodes[__currentCount];
            if (point.GameObject.IsDestroyed)
                return;
            var node = ViewModels.Instantiate(__nodeResource, point.GameObject.World);
            if (node == null)
                return;
            node.Transform.SetParent(point, false);
            ViewModels.SetLayer(node, point.GameObject.Layer);
            __nodes.Add(node);
            __currentCount++;
        }

        /// <summary>
        /// The place of the next glowworm not yet handed out, which is then hidden. With none left it is
        /// the buffed role's place, where the projectile itself starts (rather than the map's origin).
        /// </summary>
        public void HideOnce(out Vector3 position)
        {
            if (__currentHideIndex < __nodes.Count && !__nodes[__currentHideIndex].IsDestroyed)
            {
                var node = __nodes[__currentHideIndex];
                __currentHideIndex++;
                position = node.Transform.Position;
                node.SetActive(false);
                return;
            }
            var role = __bindBuffLogic == null ? null : __mainLogic.GetWarRole(__bindBuffLogic.roleIndex);
            position = role?.roleActor?.GetRoleTransform()?.Position ?? role?.GetPosition() ?? Vector3.Zero;
        }

        protected override void __OnModelDestroy()
        {
            for (int i = 0; i < __nodes.Count; i++)
            {
                if (!__nodes[i].IsDestroyed)
                    GameObject.Destroy(__nodes[i]);
            }
            __nodes.Clear();
        }
    }

    /// <summary>
    /// A teleport or return in progress: the bound effect, and for the local player's own role a bar
    /// (the interface template the row's text value names) filling over the buff's time after every
    /// logic frame. Other roles show only the effect.
    /// </summary>
    public sealed class TranslateBuffActor : SimpleBuffActor
    {
        private readonly bool __isClientPlayer;
        private ProgressFiller __fillter;
        private bool __watching;
        private readonly FrameEnter __onEnterFrame;

        public TranslateBuffActor(WarLogic mainLogic, BuffLogic bindBuffLogic, bool isClientPlayer) : base(mainLogic, bindBuffLogic)
        {
            __isClientPlayer = isClientPlayer;
            __onEnterFrame = OnEnterFrame;
        }

        public ProgressFiller filler => __fillter;

        protected override void __OnModelCreate()
        {
            base.__OnModelCreate();
            if (!__isClientPlayer)
                return;
            string res = __bindBuffLogic.config.stringValue;
            if (ViewModels.IsNone(res))
                return;
            if (__fillter == null || __fillter.IsDestroyed)
            {
                var layer = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy);
                if (layer == null)
                    return;
                // A missing template (logged with its path) leaves the teleport without its bar; the effect still shows.
                __fillter = UIScreens.Open<ProgressFiller>(res, layer);
                if (__fillter == null)
                    return;
            }
            __fillter.GameObject.SetActive(true);
            if (__fillter.uiFill != null)
                __fillter.uiFill.fillAmount = 0f;
            if (!__watching)
            {
                __mainLogic.endFrameHandler += __onEnterFrame;
                __watching = true;
            }
        }

        /// <summary>After each logic frame: the share of the buff's time that has passed.</summary>
        public void OnEnterFrame(FFloat elapse)
        {
            if (__fillter == null || __fillter.IsDestroyed || __bindBuffLogic == null)
                return;
            FFloat keep = __bindBuffLogic.config.keepTime;
            if (keep <= 0)
                return;
            FFloat passed = keep - __bindBuffLogic.currentKeepTime;
            FFloat share = passed / keep;
            __fillter.SetFillAmount(share.toRoundFloat());
        }

        protected override void __OnModelDestroy()
        {
            base.__OnModelDestroy();
            if (__watching)
            {
                __mainLogic.endFrameHandler -= __onEnterFrame;
                __watching = false;
            }
            if (__fillter != null && !__fillter.IsDestroyed)
                __fillter.GameObject.SetActive(false);
        }
    }

    /// <summary>The buffed role plays another animation set while the buff lasts; no effect of its own.</summary>
    public sealed class TransfigurationActor : SimpleBuffActor
    {
        public TransfigurationActor(WarLogic mainLogic, BuffLogic bindBuffLogic) : base(mainLogic, bindBuffLogic)
        {
        }

        protected override void __OnModelCreate() => __RoleActor()?.ReplaceActionTree(__bindBuffLogic.config.modelRes);

        protected override void __OnModelDestroy() => __RoleActor()?.RestoreActionTree();
    }

    /// <summary>The buffed role drawn see-through while the buff lasts.</summary>
    public sealed class SneakBuffActor : IBuffActor
    {
        private readonly WarRole __bindRole;

        public SneakBuffActor(WarLogic mainLogic, BuffLogic bindBuffLogic) => __bindRole = mainLogic.GetWarRole(bindBuffLogic.roleIndex);

        public void OnAddBuff() => __bindRole?.roleActor?.SetSkeletonRoleTransparent();

        public void OnOverride()
        {
        }

        public void OnRemoveBuff() => __bindRole?.roleActor?.ResotreRoleDefaultMaterial();

        public bool holdsBuffAfterRemoval => false;
    }
}

namespace War.Actor.Impl
{
    /// <summary>
    /// The thunderstorm cloud of a thunderstorm buff: a model of its own that its buff script places,
    /// moves and arms; it plays its end and goes when the buff ends.
    /// </summary>
    public sealed class ThunderStormActor : IBuffActor, IThunderstorm
    {
        public const string READY_ANIM = "leibaoyun01";
        public const string IDLE_ANIM = "leibaoyun02";
        public const string ATTACK_ANIM = "leibaoyun03";
        public const string ATTACK_CD_ANIM = "leibaoyun04";
        public const string END_ANIM = "leibaoyun05";

        private readonly WarLogic __mainLogic;
        private BuffLogic __bindBuffLogic;
        private readonly World __world;
        private SkeletonRole __skeletonRole;
        private RoleInterpolation __moveController;
        private Engine.Battle.ClipEventHandler __onEnd;

        public ThunderStormActor(WarLogic mainLogic, BuffLogic bindBuffLogic, World world)
        {
            __mainLogic = mainLogic;
            __bindBuffLogic = bindBuffLogic;
            __world = world;
        }

        public SkeletonRole model => __skeletonRole;

        public bool holdsBuffAfterRemoval => false;

        public void OnAddBuff()
        {
            if (__bindBuffLogic == null)
                return;
            __skeletonRole = ViewModels.InstantiateRole(__bindBuffLogic.config.modelRes, __world);
            if (__skeletonRole == null)
                return;
            __moveController = __skeletonRole.GameObject.AddComponent<RoleInterpolation>();
            __moveController.totalTime = __mainLogic.logicElapase.toRoundFloat();
            var script = __bindBuffLogic.scriptLogic as War.BuffScript.ThunderstormScript;
            var role = __mainLogic.GetWarRole(__bindBuffLogic.roleIndex);
            __moveController.SetPosition(script?.currentPosition ?? role?.GetPosition() ?? default);
            SetState((int)(script?.currentState ?? War.BuffScript.ThunderstormScript.State.UN_READY));
        }

        public void SetState(int state)
        {
            if (__skeletonRole == null)
                return;
            switch ((War.BuffScript.ThunderstormScript.State)state)
            {
                case War.BuffScript.ThunderstormScript.State.UN_READY:
                    __skeletonRole.Play(READY_ANIM, true, 1f);
                    break;
                case War.BuffScript.ThunderstormScript.State.ATTACK_ENABLE:
                    __skeletonRole.Play(IDLE_ANIM, true, 1f);
                    break;
                case War.BuffScript.ThunderstormScript.State.ATTACK_CD:
                    __skeletonRole.ForcePlay(ATTACK_ANIM, false, 1f);
                    __skeletonRole.skeletonAnimation?.State.AddAnimation(ATTACK_CD_ANIM, true);
                    break;
            }
        }

        public void SetPosition(System.Numerics.Vector3 position) => __moveController?.SetPosition(position);

        public void MovePosition(System.Numerics.Vector3 position) => __moveController?.Move(position);

        public void OnOverride()
        {
        }

        public void OnRemoveBuff()
        {
            if (__skeletonRole != null)
            {
                var anim = __skeletonRole.skeletonAnimation;
                var obj = __skeletonRole.GameObject;
                if (anim != null && anim.Data?.FindClip(END_ANIM) != null)
                {
                    __onEnd = (p, c) =>
                    {
                        anim.State.Completed -= __onEnd;
                        if (!obj.IsDestroyed)
                            GameObject.Destroy(obj);
                    };
                    anim.State.Completed += __onEnd;
                    __skeletonRole.ForcePlay(END_ANIM, false, 1f);
                }
                else
                {
                    GameObject.Destroy(obj);
                }
            }
            if (__bindBuffLogic != null)
                BuffActorHelper.OnBuffRemove(__bindBuffLogic, __mainLogic);
            __bindBuffLogic = null;
            __skeletonRole = null;
            __moveController = null;
        }
    }
}
