/// <summary>
/// Slot pool whose handles carry a generation: bits 0-15 slot, bits 16-30 generation.
/// A handle kept after its item was removed reads as the default value.
/// </summary>
public class HashArrayPool<T>
{
    private sealed class TObject
    {
        public T tValue;
        public int guid;
    }

    private readonly List<TObject> __items = new List<TObject>();
    private readonly T __defaultObject;
    private readonly List<int> __freeIndices = new List<int>();
    private int __createIndex;

    public HashArrayPool(T invalidValue)
    {
        __defaultObject = invalidValue;
    }

    public int size => __items.Count;

    public T this[int handle]
    {
        get
        {
            var rec = __items[handle & 0xFFFF];
            return rec != null && rec.guid == handle ? rec.tValue : __defaultObject;
        }
    }

    public int AddItem(T item)
    {
        int slot;
        TObject rec;
        if (__freeIndices.Count == 0)
        {
            rec = new TObject();
            __items.Add(rec);
            slot = __items.Count - 1;
        }
        else
        {
            slot = __freeIndices[__freeIndices.Count - 1];
            __freeIndices.RemoveAt(__freeIndices.Count - 1);
            rec = __items[slot];
        }
        rec.tValue = item;
        __createIndex = __createIndex + 1 >= 32768 ? 0 : __createIndex + 1;
        int handle = slot | (__createIndex << 16);
        rec.guid = handle;
        return handle;
    }

    public void Remove(int handle)
    {
        int slot = handle & 0xFFFF;
        if (slot < __items.Count && __items[slot] != null && __items[slot].guid != -1)
        {
            __items[slot].guid = -1;
            __freeIndices.Add(slot);
        }
    }
}

/// <summary>Plain slot pool: the handle is the slot number itself.</summary>
public class ArrayPool<T>
{
    private sealed class TObject
    {
        public T tValue;
        public int guid;
    }

    private readonly List<TObject> __items = new List<TObject>();
    private readonly T __defaultObject;
    private readonly List<int> __freeIndices = new List<int>();

    public ArrayPool(T invalidValue)
    {
        __defaultObject = invalidValue;
    }

    public int size => __items.Count;

    public T this[int handle]
    {
        get
        {
            var rec = __items[handle & 0xFFFF];
            return rec != null && rec.guid == handle ? rec.tValue : __defaultObject;
        }
    }

    public int AddItem(T item)
    {
        int slot;
        TObject rec;
        if (__freeIndices.Count == 0)
        {
            rec = new TObject();
            __items.Add(rec);
            slot = __items.Count - 1;
        }
        else
        {
            slot = __freeIndices[__freeIndices.Count - 1];
            __freeIndices.RemoveAt(__freeIndices.Count - 1);
            rec = __items[slot];
        }
        rec.tValue = item;
        rec.guid = slot;
        return slot;
    }

    public void Remove(int handle)
    {
        int slot = handle & 0xFFFF;
        if (slot < __items.Count && __items[slot] != null && __items[slot].guid != -1)
        {
            __items[slot].guid = -1;
            __freeIndices.Add(slot);
        }
    }
}
