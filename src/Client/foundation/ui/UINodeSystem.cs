/*
 * Builds windows from templates, finds them again by class and destroys those left hidden too
 * long. A caller gets the system from Create, then asks CreateUINode, which returns the live
 * window or makes a new one, directly or through a coroutine. Register stores a new window in the
 * slot pool and copies its handle to the class's static index, the node and the watch list.
 * GetUINode follows the static index back through Lookup, where a stale handle reads as null.
 * Update walks the watch list once per check period, dropping dead entries and ageing hidden
 * windows.
 */
using System.Collections;
using Engine;
using GameUtils;

namespace KTUI
{
    /// <summary>
    /// The process-wide registry of single-instance windows: at most one live node per window class,
    /// created from its template at once or over frames, and destroyed once it has stayed hidden
    /// longer than its own limit. Main thread only.
    /// </summary>
    public class UINodeSystem : Component
    {
        public interface ILoadState
        {
            bool IsComplete();

            UINode GetUINode();
        }

        public sealed class UINodeLoadState : ILoadState
        {
            public bool complete;
            public UINode uiNode;

            public bool IsComplete() => complete;

            public UINode GetUINode() => uiNode;
        }

        public delegate void OnLoadComplete(UINode node, object userData);

        public sealed class LoadValues
        {
            public string path;
            public bool autoShow;
            public object userData;
            public Transform parent;
            public UINodeLoadState state;
            public OnLoadComplete loadCompleteHandler;
        }

        /// <summary>
        /// Each thread has its own value, so a system woken on one thread is not seen as the
        /// instance on another.
        /// </summary>
        [ThreadStatic]
        private static UINodeSystem sm_this;

        /// <summary>
        /// Shared by all threads, unlike the two thread-static fields, hence the interlocked
        /// increment in Awake; the first system gets id 1.
        /// </summary>
        private static int __systemCount;

        [ThreadStatic]
        private static int __currentSystemId;

        /// <summary>
        /// Seconds between sweeps of the watch list, and also the amount a sweep adds to a hidden
        /// window's age.
        /// </summary>
        public float checkTime = 1f;
        private float __currentTime;
        private HashArrayPool<UINode> __nodePool;
        private LinkedList<int> __currentListNodes;

        public static UINodeSystem instance => sm_this != null && !sm_this.IsDestroyed ? sm_this : null;

        /// <summary>Names the node system whose handles the window types' registry slots hold.</summary>
        internal static int currentSystemId => __currentSystemId;

        /// <summary>The watch list's handles in creation order (diagnostics and tests).</summary>
        public IReadOnlyCollection<int> watchedHandles => __currentListNodes;

        /// <summary>Makes the node system in the current world, with the scene's check period, when there is none.</summary>
        public static UINodeSystem Create(float sceneCheckTime = 1f)
        {
            // A system belonging to another world is not reused. When one is reused, its check
            // period stays as it was and the argument has no effect.
            if (instance != null && instance.World == World.Current)
                return instance;
            var system = new GameObject("UINodeSystem").AddComponent<UINodeSystem>();
            system.checkTime = sceneCheckTime;
            // The period was assigned after AddComponent, so the lower limit has to be applied
            // again to the new value.
            system.RaiseCheckTime();
            return system;
        }

        public override void Awake()
        {
            sm_this = this;
            __currentSystemId = Interlocked.Increment(ref __systemCount);
            GameObject.DontDestroyOnLoad(GameObject);
            __currentTime = 0f;
            RaiseCheckTime();
            __nodePool = new HashArrayPool<UINode>(null);
            __currentListNodes = new LinkedList<int>();
        }

        // A check more often than once a second would only cost time.
        private void RaiseCheckTime()
        {
            if (checkTime < 1f)
                checkTime = 1f;
        }

        /// <summary>
        /// Handles carry the slot in bits 0-15 and a generation above it. Both tests are needed
        /// because the pool masks the handle and indexes its list directly: -1 would become slot
        /// 65535. Handle 0x00020003 means slot 3, generation 2; once slot 3 is reused under
        /// generation 5, the pool answers with its default, null.
        /// </summary>
        private UINode Lookup(int handle)
        {
            if (handle < 0 || (handle & 0xFFFF) >= __nodePool.size)
                return null;
            return __nodePool[handle];
        }

        internal bool HasNode(int handle, UINode node) => Lookup(handle) == node;

        /// <summary>
        /// A window that has begun closing already counts as gone, so a request made during its
        /// closing does not get it back.
        /// </summary>
        private static bool IsLive(UINode node) => node != null && !node.__closing && !node.IsDestroyed && !node.GameObject.IsDestroyed;

        public T GetUINode<T>() where T : TUINode<T>
        {
            var node = Lookup(TUINode<T>.NODE_STORE_INDEX);
            // The type test covers a handle that leads to a window of another class; the caller
            // then gets null, as for a dead one.
            return node is T t && IsLive(t) ? t : null;
        }

        public T CreateUINode<T>(string path) where T : TUINode<T>
        {
            var live = GetUINode<T>();
            if (live != null)
                return live;
            var template = GameTools.GetResource<WindowTemplate>(path);
            if (template == null)
            {
                PlatformLog.Error("window template " + path + " does not exist");
                return null;
            }
            return Register(Make<T>(template, path, null));
        }

        /// <summary>
        /// The parent is applied to an already live window too, which moves it; a null parent
        /// leaves the window where it is.
        /// </summary>
        public T CreateUINode<T>(string path, Transform parent) where T : TUINode<T>
        {
            var node = CreateUINode<T>(path);
            if (node != null && parent != null)
                node.Transform.SetParent(parent, false);
            return node;
        }

        public ILoadState CreateUINode<T>(string path, object userData, bool isAutoShow, Transform parentTransform, OnLoadComplete loadHandler) where T : TUINode<T>
        {
            var state = new UINodeLoadState();
            var live = GetUINode<T>();
            if (live != null)
            {
                state.complete = true;
                state.uiNode = live;
                if (isAutoShow)
                    live.ShowUI(true);
                // The handler runs inside this call, so it is invoked before the caller has
                // received the returned state.
                loadHandler?.Invoke(live, userData);
                return state;
            }
            var values = new LoadValues
            {
                path = path,
                autoShow = isAutoShow,
                userData = userData,
                parent = parentTransform,
                state = state,
                loadCompleteHandler = loadHandler,
            };
            StartCoroutine(__CreateUINode<T>(values));
            return state;
        }

        /// <summary>
        /// The steps after the load run in one go: the window is parented, registered and shown
        /// before the handler is called, so the handler can already find it with GetUINode.
        /// </summary>
        private IEnumerator __CreateUINode<T>(LoadValues values) where T : TUINode<T>
        {
            var load = GameTools.LoadResourceAsync<WindowTemplate>(values.path);
            yield return load;
            // The pattern fails both for a null asset and for one of another type.
            if (load.asset is not WindowTemplate template)
            {
                PlatformLog.Error("window template " + values.path + " does not exist");
                yield break;
            }
            var node = Make<T>(template, values.path, null);
            if (node == null)
                yield break;
            values.state.uiNode = node;
            values.state.complete = true;
            if (values.parent != null)
                node.Transform.SetParent(values.parent, false);
            Register(node);
            if (values.autoShow)
                node.ShowUI(true);
            values.loadCompleteHandler?.Invoke(node, values.userData);
        }

        private static T Make<T>(WindowTemplate template, string path, Transform parent) where T : TUINode<T>
        {
            var obj = template.Instantiate(parent);
            if (obj == null)
                return null;
            var node = obj.GetComponent<T>();
            if (node == null)
            {
                PlatformLog.Error("window template " + path + " has no " + typeof(T).Name + " at its root");
                // Without this the instantiated object would remain in the scene with nothing
                // holding it; node is null here, so the caller gets null.
                GameObject.DestroyImmediate(obj);
            }
            return node;
        }

        private T Register<T>(T node) where T : TUINode<T>
        {
            if (node == null)
                return null;
            // The first window of a fresh pool gets slot 0 and generation 1, handle 65536; the
            // second gets slot 1 and generation 2, handle 131073.
            int handle = __nodePool.AddItem(node);
            node.__storeHandle = handle;
            TUINode<T>.NODE_STORE_INDEX = handle;
            // The node keeps the list entry itself, which allows removal from the list without
            // searching for the handle.
            node.nodeData = __currentListNodes.AddLast(handle);
            return node;
        }

        public void RemoveUINode(int storeIndex, bool isDestroy)
        {
            var node = Lookup(storeIndex);
            // This return also protects the slot's next owner: the pool's Remove looks only at the
            // slot bits, so a stale handle passed on to it would free a newer window's slot.
            if (node == null)
                return;
            // The slot is freed before the window is destroyed, so lookups made during destruction
            // no longer find it. The watch entry stays until the next sweep, which sees null for
            // the handle and drops it.
            __nodePool.Remove(storeIndex);
            if (isDestroy)
                node.DestroySelf();
        }

        public override void Update()
        {
            __currentTime += World.Clock.DeltaTime;
            if (__currentTime < checkTime)
                return;
            var entry = __currentListNodes.First;
            while (entry != null)
            {
                // Read ahead, because removing an entry from a LinkedList clears its Next.
                var next = entry.Next;
                int handle = entry.Value;
                var node = Lookup(handle);
                if (!IsLive(node))
                {
                    // The window went by other means; its slot is freed so the pool does not grow.
                    if (node != null)
                        __nodePool.Remove(handle);
                    __currentListNodes.Remove(entry);
                }
                else if (node.isShow || node.__currentDestroyTime < 0f || node.hideDestroyTime <= 0f)
                {
                    // Shown, or never destroyed by hiding.
                }
                else
                {
                    // Age grows by whole check periods. With a period of 1 and a hideDestroyTime
                    // of 3, an age starting at 0 reaches the limit on the third sweep; a negative
                    // age never gets here.
                    node.__currentDestroyTime += checkTime;
                    if (node.__currentDestroyTime >= node.hideDestroyTime)
                    {
                        node.Destroy();
                        // Destroy may already have unlinked the entry, and LinkedList.Remove
                        // throws for an entry that belongs to no list.
                        if (entry.List != null)
                            __currentListNodes.Remove(entry);
                    }
                }
                entry = next;
            }
            __currentTime = 0f;
        }
    }
}
