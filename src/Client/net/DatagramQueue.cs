namespace Net;

/// <summary>A received datagram: the first <see cref="Size"/> bytes of <see cref="Buffer"/>.</summary>
internal readonly struct Datagram
{
    public readonly byte[] Buffer;
    public readonly int Size;

    public Datagram(byte[] buffer, int size)
    {
        Buffer = buffer;
        Size = size;
    }
}

/// <summary>
/// Buffers for received datagrams, shared by the receive thread (which takes) and the main
/// thread (which gives back once KCP has read them). Datagrams above the buffer size get an
/// array of their own that is not kept.
/// </summary>
internal sealed class DatagramPool
{
    public const int BufferSize = 2048;
    private const int MaxKept = 512;

    private readonly Stack<byte[]> free = new Stack<byte[]>();
    private readonly object gate = new object();

    public byte[] Rent(int size)
    {
        if (size > BufferSize)
            return new byte[size];
        lock (gate)
        {
            if (free.Count > 0)
                return free.Pop();
        }
        return new byte[BufferSize];
    }

    public void Return(byte[] buffer)
    {
        if (buffer == null || buffer.Length != BufferSize)
            return;
        lock (gate)
        {
            if (free.Count < MaxKept)
                free.Push(buffer);
        }
    }
}

/// <summary>
/// Two queues and one lock: the receive thread appends to the filling half; the main thread
/// swaps the halves once per step and then drains its own half without taking the lock. The
/// filling half holds at most its limit: a sender faster than the main thread loses its oldest
/// datagrams instead of growing the queue without bound.
/// </summary>
internal sealed class DoubleBufferedQueue
{
    private Queue<Datagram> filling;
    private Queue<Datagram> draining;
    private readonly object gate = new object();
    private readonly int limit;

    public DoubleBufferedQueue(int capacity, int limit = int.MaxValue)
    {
        filling = new Queue<Datagram>(capacity);
        draining = new Queue<Datagram>(capacity);
        this.limit = limit;
    }

    /// <summary>Receive thread. True when the half was full and its oldest datagram had to make room (it is given back).</summary>
    public bool Push(Datagram item, out Datagram dropped)
    {
        lock (gate)
        {
            bool full = filling.Count >= limit;
            dropped = full ? filling.Dequeue() : default;
            filling.Enqueue(item);
            return full;
        }
    }

    /// <summary>
    /// Main thread: what was filled becomes drainable. While datagrams of an earlier drain are
    /// still waiting (catch-up handles one per step), they go first and new ones wait behind them.
    /// </summary>
    public void Switch()
    {
        if (draining.Count > 0)
            return;
        lock (gate)
            (filling, draining) = (draining, filling);
    }

    /// <summary>Main thread, after <see cref="Switch"/>.</summary>
    public bool TryPop(out Datagram item) => draining.TryDequeue(out item);

    /// <summary>Datagrams held in both halves (tests).</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return filling.Count + draining.Count;
        }
    }
}
