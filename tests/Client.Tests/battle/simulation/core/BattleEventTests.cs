using War;
using Xunit;

namespace Client.Tests.battle.simulation.core;

/// <summary>
/// A battle event must call its listeners exactly as a multicast delegate would, since the logic's
/// order of effects (and so every client's state) follows it: the same seeded scripts of additions,
/// removals and raisings, with listeners that subscribe, unsubscribe and raise again while they are
/// called, run on a plain delegate and on the event, and the calls must match one for one.
/// </summary>
public sealed class BattleEventTests
{
    private const int LISTENERS = 6;

    /// <summary>Listeners that add others (or themselves again) would otherwise grow the list without end.</summary>
    private const int MOST = 12;

    /// <summary>What a listener does when it is called (besides noting its call).</summary>
    private enum Act
    {
        Nothing,
        AddOther,
        RemoveOther,
        RemoveSelf,
        AddSelfAgain,
        RaiseAgain,
        Clear,
    }

    /// <summary>One subscriber set: the delegate field or the event, behind the same four operations.</summary>
    private interface ISubscribers
    {
        void Add(Action<int> listener);
        void Remove(Action<int> listener);
        void Clear();
        void Raise(int value);
        int count { get; }
    }

    private sealed class Multicast : ISubscribers
    {
        private Action<int> __listeners;
        public void Add(Action<int> listener) => __listeners += listener;
        public void Remove(Action<int> listener) => __listeners -= listener;
        public void Clear() => __listeners = null;
        public void Raise(int value) => __listeners?.Invoke(value);
        public int count => __listeners?.GetInvocationList().Length ?? 0;
    }

    private sealed class Event : ISubscribers
    {
        private readonly BattleEvent<Action<int>> __listeners;

        /// <param name="capacity">Room made ahead, or -1 for an event made without.</param>
        public Event(int capacity = -1, int spare = 0) =>
            __listeners = capacity < 0 ? new BattleEvent<Action<int>>() : new BattleEvent<Action<int>>(capacity, spare);

        public void Add(Action<int> listener) => __listeners.Add(listener);
        public void Remove(Action<int> listener) => __listeners.Remove(listener);
        public void Clear() => __listeners.Clear();
        public int count => __listeners.count;

        public void Raise(int value)
        {
            foreach (Action<int> listener in __listeners.Raise())
                listener(value);
        }
    }

    /// <summary>Plays one seeded script on a subscriber set and returns the calls it made, in order.</summary>
    private static List<string> Play(ISubscribers subscribers, int seed, int steps)
    {
        var random = new Random(seed);
        var calls = new List<string>();
        var listeners = new Action<int>[LISTENERS];
        // What each listener does is drawn up front, so both runs act alike whatever they call.
        var acts = new (Act act, int other)[LISTENERS];
        int depth = 0;
        for (int i = 0; i < LISTENERS; i++)
        {
            int id = i;
            listeners[i] = value =>
            {
                calls.Add(id + "<" + value);
                (Act act, int other) = acts[id];
                switch (act)
                {
                    case Act.AddOther when subscribers.count < MOST: subscribers.Add(listeners[other]); break;
                    case Act.RemoveOther: subscribers.Remove(listeners[other]); break;
                    case Act.RemoveSelf: subscribers.Remove(listeners[id]); break;
                    case Act.AddSelfAgain when subscribers.count < MOST: subscribers.Add(listeners[id]); break;
                    case Act.Clear: subscribers.Clear(); break;
                    case Act.RaiseAgain when depth < 2:
                        depth++;
                        subscribers.Raise(value * 10 + id);
                        depth--;
                        break;
                }
            };
        }
        for (int step = 0; step < steps; step++)
        {
            for (int i = 0; i < LISTENERS; i++)
                acts[i] = (random.Next(4) == 0 ? (Act)random.Next(1, 7) : Act.Nothing, random.Next(LISTENERS));
            switch (random.Next(5))
            {
                case 0:
                case 1:
                    int added = random.Next(LISTENERS);
                    if (subscribers.count < MOST)
                        subscribers.Add(listeners[added]);
                    break;
                case 2:
                    subscribers.Remove(listeners[random.Next(LISTENERS)]);
                    break;
                default:
                    calls.Add("raise " + step);
                    subscribers.Raise(step);
                    break;
            }
        }
        return calls;
    }

    [Theory]
    [InlineData(1, -1, 0)]
    [InlineData(2, -1, 0)]
    [InlineData(3, -1, 0)]
    [InlineData(17, -1, 0)]
    [InlineData(1234, -1, 0)]
    [InlineData(1, 8, 8)]      // room and the copy for changes while raising made ahead
    [InlineData(17, 1, 1)]     // too little of either: both grow as without
    [InlineData(1234, 4, 12)]
    public void Calls_match_a_multicast_delegate_through_changes_made_while_raising(int seed, int capacity, int spare)
    {
        List<string> expected = Play(new Multicast(), seed, 400);
        List<string> actual = Play(new Event(capacity, spare), seed, 400);
        Assert.True(expected.Count > 400, "the script raised too little to compare");
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Removing_takes_the_last_equal_listener_and_a_combined_one_as_a_run()
    {
        var calls = new List<string>();
        Action<int> a = v => calls.Add("a"), b = v => calls.Add("b");
        var e = new BattleEvent<Action<int>>();
        e.Add(a);
        e.Add(b);
        e.Add(a);
        e.Add(b);
        e.Remove(a + b);
        e.Remove(a);
        foreach (Action<int> listener in e.Raise())
            listener(0);
        Assert.Equal(new[] { "b" }, calls);

        calls.Clear();
        // A combined listener that is not there as a run removes nothing, as with a delegate.
        e.Add(a);
        e.Remove(a + a);
        foreach (Action<int> listener in e.Raise())
            listener(0);
        Assert.Equal(new[] { "b", "a" }, calls);
    }

    [Fact]
    public void An_event_nobody_listened_to_raises_nothing()
    {
        BattleEvent<Action<int>> none = null;
        int called = 0;
        foreach (Action<int> listener in none.Raise())
            called++;
        Assert.Equal(0, called);
    }
}
