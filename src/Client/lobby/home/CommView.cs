using System.Globalization;
using Engine;

namespace Home;

/// <summary>
/// Where one lobby screen finds a card another screen built: the skill pack files its skill cells by
/// group id (the upgrade details write the new level into the upgraded cell), the older hero list its
/// hero cards by hero id. Each map is made on first read and lives for the process (per thread, so
/// parallel test hosts stay apart); writing a map replaces it. The maps do not own the cards: a card
/// whose screen closed reads as no card, and a reader that finds none does nothing. Main thread only.
/// </summary>
public static class CommView
{
    [ThreadStatic]
    private static CardMap __itemRoleMap;

    [ThreadStatic]
    private static CardMap __skillItemSkillMap;

    /// <summary>Hero id → the older hero list's card, in the order the list built them.</summary>
    public static CardMap ItemRoleMap
    {
        get => __itemRoleMap ??= new CardMap();
        set => __itemRoleMap = value;
    }

    /// <summary>Skill group id → the skill pack's cell, one per cell shown; emptied when the pack closes.</summary>
    public static CardMap SkillItemSkillMap
    {
        get => __skillItemSkillMap ??= new CardMap();
        set => __skillItemSkillMap = value;
    }
}

/// <summary>
/// Cards by id (decimal text), in the order they were filed. An entry neither keeps its card alive nor
/// outlives it: once the card or its object is destroyed the entry reads as no card, though its key
/// keeps its place until the owner rebuilds the map.
/// </summary>
public sealed class CardMap
{
    private readonly Dictionary<string, WeakReference<Component>> __cards = new Dictionary<string, WeakReference<Component>>(StringComparer.Ordinal);
    private readonly List<string> __order = new List<string>();

    /// <summary>Entries filed, live or not.</summary>
    public int Count => __order.Count;

    /// <summary>The filed ids in filing order (a card filed again under its id keeps the first place).</summary>
    public IReadOnlyList<string> Keys => __order;

    /// <summary>Files <paramref name="card"/> under <paramref name="id"/>, replacing a card filed there before.</summary>
    public void Add(string id, Component card)
    {
        if (id == null)
            throw new ArgumentNullException(nameof(id));
        if (!__cards.ContainsKey(id))
            __order.Add(id);
        __cards[id] = new WeakReference<Component>(card);
    }

    public void Add(int id, Component card) => Add(Key(id), card);

    public bool ContainsKey(string id) => id != null && __cards.ContainsKey(id);

    /// <summary>The live card of type <typeparamref name="T"/> filed under <paramref name="id"/>; false for an unknown id, a card that is gone or of another type.</summary>
    public bool TryGet<T>(string id, out T card) where T : Component
    {
        card = null;
        if (id == null || !__cards.TryGetValue(id, out var entry) || !entry.TryGetTarget(out var filed) || !IsLive(filed))
            return false;
        card = filed as T;
        return card != null;
    }

    public bool TryGet<T>(int id, out T card) where T : Component => TryGet(Key(id), out card);

    /// <summary>The live card under <paramref name="id"/>, or null.</summary>
    public T Get<T>(string id) where T : Component => TryGet(id, out T card) ? card : null;

    public T Get<T>(int id) where T : Component => Get<T>(Key(id));

    /// <summary>The live cards of type <typeparamref name="T"/> in filing order, with their ids; entries whose card is gone are passed over.</summary>
    public IEnumerable<KeyValuePair<string, T>> Cards<T>() where T : Component
    {
        for (int i = 0; i < __order.Count; i++)
        {
            string id = __order[i];
            if (TryGet(id, out T card))
                yield return new KeyValuePair<string, T>(id, card);
        }
    }

    public bool Remove(string id)
    {
        if (id == null || !__cards.Remove(id))
            return false;
        __order.Remove(id);
        return true;
    }

    public void Clear()
    {
        __cards.Clear();
        __order.Clear();
    }

    private static bool IsLive(Component card) =>
        card != null && !card.IsDestroyed && card.GameObject != null && !card.GameObject.IsDestroyed;

    private static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);
}
