namespace War
{
    /// <summary>
    /// The nodes a battle list of handles let go, kept for its next additions: buffs and attackors come
    /// and go every frame, and a new node per addition was among a frame's largest allocations. A node
    /// is handed back only where nothing holds it any more (the list's walk has passed it, its owner
    /// has dropped its link), and a reused node goes to the end of the list as a new one would.
    /// </summary>
    public sealed class LinkedNodeStore
    {
        private readonly Stack<LinkedListNode<int>> __free = new Stack<LinkedListNode<int>>();

        public LinkedListNode<int> AddLast(LinkedList<int> list, int value)
        {
            if (!__free.TryPop(out LinkedListNode<int> node))
                return list.AddLast(value);
            node.Value = value;
            list.AddLast(node);
            return node;
        }

        /// <summary>Makes nodes ahead of their first use, so the list's first peaks in a young battle make none.</summary>
        public void Reserve(int count)
        {
            for (int i = 0; i < count; i++)
                __free.Push(new LinkedListNode<int>(0));
        }

        public void Remove(LinkedList<int> list, LinkedListNode<int> node)
        {
            list.Remove(node);
            __free.Push(node);
        }
    }
}
