namespace Utils;

/// <summary>
/// Slots of long-lived items addressed by small integer handles; freed slots are reused most
/// recently freed first. The two pools differ only in how a slot's handle is formed.
/// </summary>
public abstract class SlotPool<T>
{
    private sealed class TObject
    {
        public T tValue;
        public int guid;
    }

    private readonly List<TObject> __items;
    private readonly T __defaultObject;
    private readonly List<int> __freeIndices;
    // Records made ahead for slots not yet used; the slot count does not change by them.
    private readonly Stack<TObject> __spareRecords = new Stack<TObject>();

    /// <param name="capacity">Slots the lists hold before they grow (the number of slots itself starts at none).</param>
    protected SlotPool(T invalidValue, int capacity = 0)
    {
        __defaultObject = invalidValue;
        __items = new List<TObject>(capacity);
        __freeIndices = new List<int>(capacity);
    }

    public int size => __items.Count;

    /// <summary>Makes the records of <paramref name="count"/> more slots ahead of their first use; slots and handles are as without.</summary>
    public void ReserveRecords(int count)
    {
        for (int i = 0; i < count; i++)
            __spareRecords.Push(new TObject());
    }

    /// <summary>The item whose slot holds exactly this handle, else the default value.</summary>
    public T this[int handle]
    {
        get
        {
            var rec = __items[handle & 0xFFFF];
            return rec.guid == handle ? rec.tValue : __defaultObject;
        }
    }

    public int AddItem(T item)
    {
        int slot;
        TObject rec;
        if (__freeIndices.Count == 0)
        {
            rec = __spareRecords.Count > 0 ? __spareRecords.Pop() : new TObject();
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
        rec.guid = MakeHandle(slot);
        return rec.guid;
    }

    /// <summary>Frees the slot named by the handle; a free slot stays free.</summary>
    public void Remove(int handle)
    {
        int slot = handle & 0xFFFF;
        if (slot < __items.Count && __items[slot].guid != -1)
        {
            __items[slot].guid = -1;
            __freeIndices.Add(slot);
        }
    }

    protected abstract int MakeHandle(int slot);
}

/// <summary>
/// Slot pool whose handles carry a generation: bits 0-15 slot, bits 16-30 generation.
/// A handle kept after its item was removed reads as the default value.
/// </summary>
public class HashArrayPool<T> : SlotPool<T>
{
    private int __createIndex;

    public HashArrayPool(T invalidValue, int capacity = 0) : base(invalidValue, capacity)
    {
    }

    protected override int MakeHandle(int slot)
    {
        // One pool-wide generation counter: 1, 2, ... 32767, 0, 1, ...
        __createIndex = __createIndex + 1 >= 32768 ? 0 : __createIndex + 1;
        return slot | (__createIndex << 16);
    }
}

/// <summary>Plain slot pool: the handle is the slot number itself.</summary>
public class ArrayPool<T> : SlotPool<T>
{
    public ArrayPool(T invalidValue) : base(invalidValue)
    {
    }

    protected override int MakeHandle(int slot) => slot;
}
