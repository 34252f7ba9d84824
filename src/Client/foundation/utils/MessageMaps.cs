using System.IO;

namespace Utils;

/// <summary>
/// Chained handlers keyed by an integer id. Chains are immutable arrays, so a firing walks the
/// chain as it stood when the firing began, whatever the handlers change meanwhile.
/// Main thread only.
/// </summary>
public class HandlerChainMap<TDelegate> where TDelegate : Delegate
{
    private readonly Dictionary<int, TDelegate[]> __eventsMap = new Dictionary<int, TDelegate[]>();

    public void RegisterEvent(int eventId, TDelegate eventFun)
    {
        if (__eventsMap.TryGetValue(eventId, out var chain))
        {
            var next = new TDelegate[chain.Length + 1];
            Array.Copy(chain, next, chain.Length);
            next[chain.Length] = eventFun;
            __eventsMap[eventId] = next;
        }
        else
        {
            __eventsMap[eventId] = new[] { eventFun };
        }
    }

    public void UnRegisterMessage(int eventId, TDelegate eventFun)
    {
        if (!__eventsMap.TryGetValue(eventId, out var chain))
            return;
        int at = -1;
        for (int i = chain.Length - 1; i >= 0; i--)
        {
            if (chain[i].Equals(eventFun))
            {
                at = i;
                break;
            }
        }
        if (at < 0)
            return;
        if (chain.Length == 1)
        {
            __eventsMap.Remove(eventId);
            return;
        }
        var next = new TDelegate[chain.Length - 1];
        Array.Copy(chain, 0, next, 0, at);
        Array.Copy(chain, at + 1, next, at, chain.Length - at - 1);
        __eventsMap[eventId] = next;
    }

    public void UnRegisterEvent(int eventId) => __eventsMap.Remove(eventId);

    public void Clear() => __eventsMap.Clear();

    public bool HasEvent(int eventId) => __eventsMap.ContainsKey(eventId);

    public int HandlerCount(int eventId) => __eventsMap.TryGetValue(eventId, out var c) ? c.Length : 0;

    protected bool TryGetChain(int eventId, out TDelegate[] chain) => __eventsMap.TryGetValue(eventId, out chain);
}

/// <summary>Handlers of game-server messages: the payload stream (id + body) and the payload length.</summary>
public class ProtoMsgFunMap : HandlerChainMap<ProtoMsgFunMap.OnEventFire>
{
    public delegate void OnEventFire(MemoryStream memStream, int length);

    public bool FireEvent(int eventId, MemoryStream memStream, int length)
    {
        if (!TryGetChain(eventId, out var chain))
            return false;
        for (int i = 0; i < chain.Length; i++)
            chain[i](memStream, length);
        return true;
    }
}

/// <summary>Handlers of battle-server packets keyed by their 16-bit id; the pointer is valid only during the call.</summary>
public unsafe class MessageFunMap : HandlerChainMap<MessageFunMap.OnEventFire>
{
    public delegate void OnEventFire(byte* bytes, int length);

    public void FireEvent(int eventId, byte* bytes, int length)
    {
        if (!TryGetChain(eventId, out var chain))
            return;
        for (int i = 0; i < chain.Length; i++)
            chain[i](bytes, length);
    }
}

/// <summary>Handlers taking one user value.</summary>
public class EventFunctionMap<T> : HandlerChainMap<EventFunctionMap<T>.OnEventFire>
{
    public delegate void OnEventFire(T userData);

    public void FireEvent(int eventId, T userData)
    {
        if (!TryGetChain(eventId, out var chain))
            return;
        for (int i = 0; i < chain.Length; i++)
            chain[i](userData);
    }
}
