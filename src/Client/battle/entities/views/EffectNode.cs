using System.Numerics;
using Common;
using Engine;

namespace War.Actor.Impl
{
    /// <summary>Called when an effect has been attached to its role.</summary>
    public delegate void OnEffectLoadOk(EffectNode node);

    /// <summary>
    /// An effect riding on a role's model at one of its attachment points: under "F_" + name while a
    /// front-facing animation plays and under "B_" + name otherwise, moving between the two at every
    /// animation start. The owner destroys it. Main thread only.
    /// </summary>
    public sealed class EffectNode
    {
        private IRoleActor __roleActor;
        private Transform __frontPoint;
        private Transform __backPoint;
        private SkeletonRole __skeleton;
        private GameObject __instance;
        private bool __isSetScale;
        private Vector3 __localScale;
        private bool __destroyed;
        private readonly OnAnimationPlay __onStartPlay;

        public EffectNode() => __onStartPlay = OnSkeletonRoleStartPlay;

        public event OnEffectLoadOk loadOkHandler;

        public GameObject instance => __instance;

        /// <summary>Whether the model comes from and goes back to the kept models (<see cref="ViewModels.TakeModel"/>) rather than being made and destroyed.</summary>
        internal bool keepsModel;

        /// <summary>Binds the effect <paramref name="resUrl"/> to the role's points of <paramref name="bindName"/>; nothing while the role has no model.</summary>
        public void StartBind(string resUrl, IRoleActor roleActor, string bindName)
        {
            __roleActor = roleActor;
            if (!__FindPoints(roleActor, bindName))
                return;
            World world = __roleActor.GetRoleTransform().GameObject.World;
            var res = keepsModel ? ViewModels.TakeModel(resUrl, world) : ViewModels.Instantiate(resUrl, world);
            if (res == null)
                return;
            __OnLoad(res);
        }

        /// <summary>Binds an object that is already made.</summary>
        public void StartBind(GameObject res, IRoleActor roleActor, string bindName)
        {
            __roleActor = roleActor;
            if (!__FindPoints(roleActor, bindName))
                return;
            __OnLoad(res);
        }

        private bool __FindPoints(IRoleActor roleActor, string bindName)
        {
            if (__destroyed)
                return false;
            var root = roleActor?.GetRoleTransform();
            if (root == null || root.GameObject.IsDestroyed)
                return false;
            var (front, back) = __PointNames(bindName);
            __frontPoint = root.FindDeep(front);
            __backPoint = root.FindDeep(back);
            return true;
        }

        // The point names of each bind name seen, so an effect bound again makes no new names; the
        // tables' bind names are few, and past the bound the names are made each time.
        [ThreadStatic] private static Dictionary<string, (string front, string back)> __pointNames;
        private const int MAX_KEPT_NAMES = 256;

        /// <summary>Makes the point names of <paramref name="bindName"/> ahead, for an effect bound there later.</summary>
        internal static void KnowPoints(string bindName) => __PointNames(bindName);

        private static (string front, string back) __PointNames(string bindName)
        {
            bindName ??= string.Empty;
            var names = __pointNames ??= new Dictionary<string, (string, string)>();
            if (names.TryGetValue(bindName, out var pair))
                return pair;
            pair = ("F_" + bindName, "B_" + bindName);
            if (names.Count < MAX_KEPT_NAMES)
                names.Add(bindName, pair);
            return pair;
        }

        /// <summary>
        /// Makes an ended effect as a new one for its next binding: no role, points, model, scale or
        /// listener of the last one.
        /// </summary>
        internal void Restart(bool keepsModel)
        {
            if (__skeleton != null && !__skeleton.IsDestroyed)
                __skeleton.startPlayHandler -= __onStartPlay;
            __roleActor = null;
            __frontPoint = null;
            __backPoint = null;
            __skeleton = null;
            __instance = null;
            __isSetScale = false;
            __localScale = default;
            __destroyed = false;
            loadOkHandler = null;
            this.keepsModel = keepsModel;
        }

        private void __OnLoad(GameObject res)
        {
            __instance = res;
            if (__isSetScale)
            {
                res.Transform.LocalScale = __localScale;
                __isSetScale = false;
            }
            var root = __roleActor?.GetRoleTransform();
            if (root == null || root.GameObject.IsDestroyed)
            {
                PlatformLog.Warning("加载完成时空对象，asset=" + res.Name + ", __roleActor=" + __roleActor);
                return;
            }
            __skeleton = root.GameObject.GetComponent<SkeletonRole>();
            __Attach(__skeleton?.skeletonAnimation?.State.CurrentName);
            if (__skeleton != null)
                __skeleton.startPlayHandler += __onStartPlay;
            loadOkHandler?.Invoke(this);
        }

        private void OnSkeletonRoleStartPlay(string animName) => __Attach(animName);

        private void __Attach(string animName)
        {
            if (__instance == null || __instance.IsDestroyed)
                return;
            var point = animName != null && animName.StartsWith('F') ? __frontPoint : __backPoint;
            point ??= __frontPoint ?? __backPoint ?? __roleActor.GetRoleTransform();
            if (point == null || __instance.Transform.Parent == point)
                return;
            __instance.Transform.SetParent(point, false);
            ViewModels.SetLayer(__instance, point.GameObject.Layer);
        }

        public void SetScale(Vector3 scale)
        {
            if (__instance != null)
            {
                __instance.Transform.LocalScale = scale;
                return;
            }
            __isSetScale = true;
            __localScale = scale;
        }

        public void Destroy() => __End(false);

        /// <summary>Ends the effect at its time (not within a destruction): a kept model goes back under the view container for the next effect of its picture.</summary>
        internal void Release() => __End(keepsModel);

        private void __End(bool keep)
        {
            __destroyed = true;
            if (__skeleton != null && !__skeleton.IsDestroyed)
                __skeleton.startPlayHandler -= __onStartPlay;
            __skeleton = null;
            if (keep)
                ViewModels.ParkModelFromElsewhere(__instance);
            else if (__instance != null && !__instance.IsDestroyed)
                GameObject.Destroy(__instance);
            __instance = null;
            loadOkHandler = null;
        }
    }

    /// <summary>
    /// An effect bound to a role that removes itself a keep time after it was attached. One made on a
    /// host of its own is kept, with its model, for the next such effect when its time is up; one
    /// whose effect could not be attached goes at once. Main thread only.
    /// </summary>
    public sealed class AutoReleaseEffectNode : Component
    {
        private const string KIND = "AutoReleaseEffectNode";

        private float __keepTime;
        private EffectNode __bindEffectNode;
        // The effect of this host's last binding, ended: it serves the next one on the host.
        private EffectNode __spareEffectNode;
        private OnEffectLoadOk __onLoadOk;
        private bool __keeps;
        private bool __attached;
        private float __time;

        public EffectNode effectNode => __bindEffectNode;

        /// <summary>
        /// Makes a host with its effect and one more model of <paramref name="resUrl"/>, kept for a later
        /// effect bound to a role at <paramref name="bindBoneName"/>'s points: made while the battle
        /// loads, so the effects that come with no event of their own (a crit) make nothing.
        /// </summary>
        public static void MakeAhead(string resUrl, string bindBoneName, World world)
        {
            if (world == null || ViewModels.IsNone(resUrl))
                return;
            GameObject host = ViewModels.NewObject(KIND, world);
            var node = host.AddComponent<AutoReleaseEffectNode>();
            node.__spareEffectNode = new EffectNode();
            node.__onLoadOk = node.OnLoadOK;
            ViewModels.KeepObject(KIND, host);
            ViewModels.ParkAhead(resUrl, ViewModels.ParkedCount(resUrl, world) + 1, world);
            EffectNode.KnowPoints(bindBoneName);
        }

        public static AutoReleaseEffectNode Create(float keepTime, string resUrl, string bindBoneName, IRoleActor roleActor, GameObject gameSource = null)
        {
            World world = roleActor?.GetRoleTransform()?.GameObject.World;
            GameObject host = gameSource ?? (world != null ? ViewModels.TakeKept(KIND, world) : null) ?? ViewModels.NewObject(KIND, world);
            var node = host.GetComponent<AutoReleaseEffectNode>() ?? host.AddComponent<AutoReleaseEffectNode>();
            var effect = node.__spareEffectNode ?? new EffectNode();
            node.__spareEffectNode = null;
            effect.Restart(gameSource == null);
            node.__bindEffectNode = effect;
            node.__keepTime = keepTime;
            node.__keeps = gameSource == null;
            node.__attached = false;
            node.__time = 0f;
            node.__bindEffectNode.loadOkHandler += node.__onLoadOk ??= node.OnLoadOK;
            node.__bindEffectNode.StartBind(resUrl, roleActor, bindBoneName);
            if (node.__keeps && !node.__attached)
                node.__Release();
            return node;
        }

        private void OnLoadOK(EffectNode node)
        {
            __attached = true;
            if (__keeps)
                return;
            var release = GetComponent<AutoReleaseObject>() ?? AddComponent<AutoReleaseObject>();
            release.keepTime = __keepTime;
        }

        public override void Update()
        {
            if (!__keeps || !__attached)
                return;
            __time += World.Clock.DeltaTime;
            if (__keepTime <= __time)
                __Release();
        }

        private void __Release()
        {
            __keeps = false;
            __bindEffectNode?.Release();
            __spareEffectNode = __bindEffectNode;
            __bindEffectNode = null;
            ViewModels.KeepObject(KIND, GameObject);
        }

        public override void OnDestroy() => __bindEffectNode?.Destroy();
    }
}
