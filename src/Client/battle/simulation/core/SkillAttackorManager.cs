namespace War
{
    /// <summary>
    /// One attackor of the battle (bullet, trap, trap effect, terrain item): run once per frame by its
    /// manager until it removes itself.
    /// </summary>
    public abstract class SkillAttackorLogic
    {
        public int index = -1;

        public abstract void Run(FFloat elapse);

        /// <summary>Feeds the attackor's logic state to the battle digest.</summary>
        public virtual void WriteState(IWarStateWriter writer)
        {
        }
    }

    /// <summary>
    /// The attackors of a battle in a generation-checked pool and a run list in add order. Removal
    /// frees the slot at once; the run list drops the entry at its next run, so removal during a run
    /// is safe. Step 7 of the logic frame.
    /// </summary>
    public class SkillAttackorManager
    {
        private readonly WarLogic __mainLogic;
        private readonly HashArrayPool<SkillAttackorLogic> __attackorPool = new HashArrayPool<SkillAttackorLogic>(null);
        private readonly LinkedList<int> __currentAttackors = new LinkedList<int>();

        public SkillAttackorManager(WarLogic mainLogic)
        {
            __mainLogic = mainLogic;
        }

        public HashArrayPool<SkillAttackorLogic> attackorPool => __attackorPool;

        public LinkedList<int> currentAttackors => __currentAttackors;

        public int AddAttackor(SkillAttackorLogic attackor)
        {
            int handle = __attackorPool.AddItem(attackor);
            attackor.index = handle;
            __currentAttackors.AddLast(handle);
            return handle;
        }

        public SkillAttackorLogic GetAttackor(int handle) =>
            handle >= 0 && (handle & 0xFFFF) < __attackorPool.size ? __attackorPool[handle] : null;

        public void RemoveAttackor(int handle)
        {
            if (GetAttackor(handle) != null)
                __attackorPool.Remove(handle);
        }

        public void Run(FFloat elapse)
        {
            LinkedListNode<int> n = __currentAttackors.First;
            while (n != null)
            {
                LinkedListNode<int> next = n.Next;
                SkillAttackorLogic a = GetAttackor(n.Value);
                if (a == null)
                    __currentAttackors.Remove(n);
                else
                    a.Run(elapse);
                n = next;
            }
        }
    }
}
