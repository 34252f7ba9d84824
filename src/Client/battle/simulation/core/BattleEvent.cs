namespace War
{
    /// <summary>
    /// The listeners of one battle event, with the semantics of a multicast delegate (a raising walks
    /// the listeners as they were when it began, in the order they were added; a listener added or
    /// removed meanwhile counts from the next raising; removing takes the last equal listener) but
    /// without the new delegate and invocation array that every <c>+=</c> and <c>-=</c> of a delegate
    /// makes. Skills and buffs subscribe and unsubscribe many times a second, so the listeners live in
    /// an array that is changed in place; only a change during a raising copies it, into the copy the
    /// last such change left behind once its raisings had ended.
    /// </summary>
    public sealed class BattleEvent<T> where T : Delegate
    {
        private T[] __items = Array.Empty<T>();
        private int __count;

        /// <summary>Raisings under way (any array), and those walking the current array.</summary>
        private int __raising, __raisingCurrent;

        /// <summary>An array a change replaced while raisings walked it; reusable once none does.</summary>
        private T[] __retired;
        private T[] __spare;

        public BattleEvent()
        {
        }

        /// <param name="capacity">Listeners held before the array grows.</param>
        /// <param name="spare">Room of the copy that a change during a raising moves the listeners
        /// to, made ahead (none: made at the first such change).</param>
        public BattleEvent(int capacity, int spare = 0)
        {
            if (capacity > 0)
                __items = new T[capacity];
            if (spare > 0)
                __spare = new T[spare];
        }

        public int count => __count;

        public void Add(T listener)
        {
            if (listener == null)
                return;
            if (!listener.HasSingleTarget)
            {
                foreach (Delegate d in listener.GetInvocationList())
                    Add((T)d);
                return;
            }
            Writable(__count + 1);
            __items[__count++] = listener;
        }

        /// <summary>Removes the last occurrence of the listener (of its whole list, for a combined one), as <c>-=</c> does.</summary>
        public void Remove(T listener)
        {
            if (listener == null || __count == 0)
                return;
            if (!listener.HasSingleTarget)
            {
                RemoveList(listener.GetInvocationList());
                return;
            }
            for (int i = __count - 1; i >= 0; i--)
            {
                if (__items[i].Equals(listener))
                {
                    RemoveAt(i, 1);
                    return;
                }
            }
        }

        private void RemoveList(Delegate[] list)
        {
            for (int start = __count - list.Length; start >= 0; start--)
            {
                bool match = true;
                for (int j = 0; j < list.Length && match; j++)
                    match = __items[start + j].Equals(list[j]);
                if (match)
                {
                    RemoveAt(start, list.Length);
                    return;
                }
            }
        }

        private void RemoveAt(int index, int length)
        {
            Writable(__count);
            Array.Copy(__items, index + length, __items, index, __count - index - length);
            __count -= length;
            // No stale listener is kept alive past its removal.
            Array.Clear(__items, __count, length);
        }

        public void Clear()
        {
            if (__raisingCurrent > 0)
                Detach(0);
            Array.Clear(__items, 0, __count);
            __count = 0;
        }

        /// <summary>Makes the current array safe to change and large enough for <paramref name="size"/> listeners.</summary>
        private void Writable(int size)
        {
            if (__raisingCurrent > 0)
                Detach(size);
            else if (size > __items.Length)
                Array.Resize(ref __items, Math.Max(4, __items.Length * 2));
        }

        /// <summary>Moves the listeners to another array, leaving the walked one to the raisings under way.</summary>
        private void Detach(int size)
        {
            T[] copy = __spare != null && __spare.Length >= Math.Max(size, __count) ? __spare : new T[Math.Max(4, Math.Max(size, __items.Length))];
            __spare = null;
            Array.Copy(__items, copy, __count);
            __retired ??= __items;
            __items = copy;
            __raisingCurrent = 0;
        }

        internal Raising Begin()
        {
            __raising++;
            __raisingCurrent++;
            return new Raising(this, __items, __count);
        }

        private void End(T[] items)
        {
            __raising--;
            if (items == __items)
                __raisingCurrent--;
            if (__raising == 0 && __retired != null)
            {
                Array.Clear(__retired);
                __spare = __retired;
                __retired = null;
            }
        }

        public ref struct Raising
        {
            private readonly BattleEvent<T> __owner;
            private readonly T[] __items;
            private readonly int __count;
            private int __index;

            internal Raising(BattleEvent<T> owner, T[] items, int count)
            {
                __owner = owner;
                __items = items;
                __count = count;
                __index = -1;
            }

            public Raising GetEnumerator() => this;

            public bool MoveNext() => ++__index < __count;

            public T Current => __items[__index];

            public void Dispose() => __owner?.End(__items);
        }
    }

    public static class BattleEventRaising
    {
        /// <summary>
        /// The listeners as they are now, for <c>foreach (T listener in e.Raise()) listener(...)</c>;
        /// the raising ends when the loop does, however it ends. An event nobody ever listened to is
        /// null (a role has dozens of events, most without listeners) and raises nothing.
        /// </summary>
        public static BattleEvent<T>.Raising Raise<T>(this BattleEvent<T> e) where T : Delegate =>
            e == null ? default : e.Begin();
    }
}
