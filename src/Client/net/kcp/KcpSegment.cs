namespace Net;

/// <summary>
/// One KCP segment as the control block keeps it: the wire header fields, the send-side timers
/// and its payload. Segments are linked into the control block's queues directly and return to
/// the block's free list when done, so a steady stream of traffic allocates none.
/// </summary>
internal sealed class KcpSegment
{
    internal KcpSegment Prev;
    internal KcpSegment Next;

    internal uint conv;
    internal byte cmd;
    internal byte frg;
    internal ushort wnd;
    internal uint ts;
    internal uint sn;
    internal uint una;
    internal int len;

    internal uint resendts;
    internal uint rto;
    internal uint fastack;
    internal uint xmit;

    internal byte[] data;

    internal KcpSegment(int capacity)
    {
        data = new byte[capacity];
    }

    internal void EnsureCapacity(int size)
    {
        // Only a peer with a larger MTU sends payloads above our MSS; keep the larger buffer after.
        if (data.Length < size)
            data = new byte[size];
    }
}

/// <summary>A doubly linked list threaded through the segments themselves (no node objects).</summary>
internal sealed class KcpSegmentList
{
    internal KcpSegment First;
    internal KcpSegment Last;
    internal int Count;

    internal bool IsEmpty => First == null;

    internal void AddLast(KcpSegment seg)
    {
        seg.Next = null;
        seg.Prev = Last;
        if (Last != null)
            Last.Next = seg;
        else
            First = seg;
        Last = seg;
        Count++;
    }

    internal void AddFirst(KcpSegment seg)
    {
        seg.Prev = null;
        seg.Next = First;
        if (First != null)
            First.Prev = seg;
        else
            Last = seg;
        First = seg;
        Count++;
    }

    /// <summary>Inserts <paramref name="seg"/> after <paramref name="after"/>; at the front when after is null.</summary>
    internal void InsertAfter(KcpSegment after, KcpSegment seg)
    {
        if (after == null)
        {
            AddFirst(seg);
            return;
        }
        seg.Prev = after;
        seg.Next = after.Next;
        if (after.Next != null)
            after.Next.Prev = seg;
        else
            Last = seg;
        after.Next = seg;
        Count++;
    }

    internal void Remove(KcpSegment seg)
    {
        if (seg.Prev != null)
            seg.Prev.Next = seg.Next;
        else
            First = seg.Next;
        if (seg.Next != null)
            seg.Next.Prev = seg.Prev;
        else
            Last = seg.Prev;
        seg.Prev = null;
        seg.Next = null;
        Count--;
    }
}
