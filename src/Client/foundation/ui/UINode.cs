using Engine;

namespace KTUI
{
    /// <summary>
    /// The base of a window node: a window object that can be shown and hidden and that destroys
    /// itself after staying hidden for <see cref="hideDestroyTime"/> (0: at once; negative: never).
    /// Main thread only.
    /// </summary>
    public class UINode : Component
    {
        public LinkedListNode<int> nodeData;
        public float hideDestroyTime;
        internal float __currentDestroyTime;

        internal bool __closing;

        /// <summary>
        /// True once the window has asked to close: its object goes at the end of the frame, but it
        /// already reads as absent, so a request made in the same frame (from a press handler, or by
        /// the state a press enters) opens a new window instead of reusing the closing one.
        /// </summary>
        public bool isClosing => __closing;

        /// <summary>The pool handle this node was registered under; -1 before registration.</summary>
        internal int __storeHandle = -1;

        public bool isShow => GameObject != null && !GameObject.IsDestroyed && GameObject.ActiveSelf;

        /// <summary>How long the node has been hidden; -1 while shown.</summary>
        public float currentDestroyTime => __currentDestroyTime;

        public virtual void ShowUI(bool isShow)
        {
            GameObject.SetActive(isShow);
            __currentDestroyTime = isShow ? -1f : 0f;
            if (!isShow && hideDestroyTime >= 0f && hideDestroyTime <= float.Epsilon)
                Destroy();
        }

        /// <summary>Closes the window object at the end of the frame; it reads as absent from now on.</summary>
        protected void CloseObject(GameObject obj)
        {
            __closing = true;
            GameObject.Destroy(obj ?? GameObject);
        }

        public virtual void DestroySelf()
        {
            __closing = true;
            GameObject.Destroy(GameObject);
        }

        /// <summary>Nothing here: plain window nodes are destroyed by their own code.</summary>
        public virtual void Destroy()
        {
        }

        public bool CheckDestroy(float elapse)
        {
            if (__currentDestroyTime >= 0f && hideDestroyTime > 0f)
            {
                __currentDestroyTime += elapse;
                return __currentDestroyTime >= hideDestroyTime;
            }
            return false;
        }
    }

    /// <summary>
    /// The base of a single-instance window: the node system keeps at most one registered node of
    /// each window class, under <see cref="NODE_STORE_INDEX"/>.
    /// </summary>
    public class TUINode<T> : UINode where T : TUINode<T>
    {
        // Per thread and per node system, so that each game (a test host on its own thread) keeps
        // its own registry and a new node system starts with every type absent.
        [ThreadStatic]
        private static int __storeIndex;

        [ThreadStatic]
        private static int __systemId;

        /// <summary>The pool handle of T's registered node; -1 when none.</summary>
        public static int NODE_STORE_INDEX
        {
            get => __systemId != 0 && __systemId == UINodeSystem.currentSystemId ? __storeIndex : -1;
            set
            {
                __storeIndex = value;
                __systemId = UINodeSystem.currentSystemId;
            }
        }

        public override void Destroy()
        {
            // Removes this node by its own handle: when a second window of the type was registered
            // later, hiding the first must not take the second down with it.
            var system = UINodeSystem.instance;
            int handle = __storeHandle >= 0 ? __storeHandle : NODE_STORE_INDEX;
            if (system != null && system.HasNode(handle, this))
                system.RemoveUINode(handle, true);
            else
                DestroySelf();
        }

        public override void DestroySelf()
        {
            base.DestroySelf();
            if (__storeHandle < 0 || NODE_STORE_INDEX == __storeHandle)
                NODE_STORE_INDEX = -1;
        }
    }
}
