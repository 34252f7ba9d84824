using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A long scrolled list shown through the few rows its view needs: the entries (at most
/// <see cref="cap"/>, the oldest dropped first) keep only their kind and height, measured once on an
/// idle row of their kind; the rows are made per kind as the view needs them and given to another
/// entry when theirs scrolls away, so rows far from the view do not exist and cost nothing in a frame.
/// The list places its rows itself, top down with <see cref="spacing"/> between them, and sizes its
/// content to all entries. Pinned to the newest entry (<see cref="ScrollToNewest"/>), it stays at the
/// bottom as heights become known, until the user scrolls away. Call <see cref="Update"/> each frame.
/// Main thread only.
/// </summary>
public sealed class ReusedRowList
{
    /// <summary>A kind of row: its template, opened under a parent, and how it shows an entry.</summary>
    public sealed class RowKind
    {
        public readonly string path;
        internal readonly Func<Transform, Component> open;
        internal readonly Action<Component, object> show;

        /// <summary>The height of every row of this kind, or 0 when each entry is measured on a row.</summary>
        public readonly float fixedHeight;

        private RowKind(string path, Func<Transform, Component> open, Action<Component, object> show, float fixedHeight)
        {
            (this.path, this.open, this.show, this.fixedHeight) = (path, open, show, fixedHeight);
        }

        /// <summary>Rows of template <paramref name="path"/> with component <typeparamref name="TRow"/>, showing entries of type <typeparamref name="TEntry"/>.</summary>
        public static RowKind Of<TRow, TEntry>(string path, Action<TRow, TEntry> show) where TRow : Component =>
            new RowKind(path, parent => UIScreens.Open<TRow>(path, parent), (row, entry) => show((TRow)row, (TEntry)entry), 0);

        /// <summary>
        /// Rows all <paramref name="height"/> tall: an entry taken in costs no row and no showing until
        /// it comes into view, so a long list is taken in at once.
        /// </summary>
        public static RowKind Of<TRow, TEntry>(string path, Action<TRow, TEntry> show, float height) where TRow : Component =>
            new RowKind(path, parent => UIScreens.Open<TRow>(path, parent), (row, entry) => show((TRow)row, (TEntry)entry), Math.Max(0, height));
    }

    private sealed class Slot
    {
        public object entry;
        public RowKind kind;
        public float height;
        public float top;
        public Component row;
    }

    private readonly ScrollRect scroll;
    private readonly RectTransform content;
    private readonly Func<object, RowKind> kindOf;
    private readonly List<Slot> slots = new List<Slot>();
    private readonly Dictionary<RowKind, Stack<Component>> idle = new Dictionary<RowKind, Stack<Component>>();
    private readonly Dictionary<RowKind, Component> measurers = new Dictionary<RowKind, Component>();
    private int boundFirst;
    private int boundLast = -1;
    private bool pinned;
    private float pinnedAt = float.NaN;

    /// <summary>The most entries kept.</summary>
    public int cap;

    public readonly float spacing;

    public ReusedRowList(ScrollRect scroll, RectTransform content, Func<object, RowKind> kindOf, int cap, float spacing)
    {
        this.scroll = scroll;
        this.content = content;
        this.kindOf = kindOf;
        this.cap = Math.Max(1, cap);
        this.spacing = spacing;
        if (content != null)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(content.SizeDelta.X, 0);
        }
    }

    public int Count => slots.Count;

    /// <summary>The content's height: every entry at its height, with the spacing between them.</summary>
    public float contentHeight => slots.Count == 0 ? 0 : slots[^1].top + slots[^1].height;

    /// <summary>Rows that exist for this list (shown, idle and the measuring ones).</summary>
    public int rowsMade { get; private set; }

    public bool isPinned => pinned;

    public object EntryAt(int index) => slots[index].entry;

    public float HeightAt(int index) => slots[index].height;

    public float TopAt(int index) => slots[index].top;

    /// <summary>The row showing entry <paramref name="index"/>, or null while it is out of view.</summary>
    public Component RowAt(int index) => slots[index].row;

    /// <summary>The rows shown now, in entry order (for checks; it allocates).</summary>
    public List<Component> ShownRows()
    {
        var shown = new List<Component>();
        for (int i = boundFirst; i <= boundLast && i < slots.Count; i++)
        {
            if (slots[i].row != null)
                shown.Add(slots[i].row);
        }
        return shown;
    }

    /// <summary>Adds an entry after the others (the oldest goes past the cap); false when no row kind shows it.</summary>
    public bool Add(object entry)
    {
        var kind = entry == null ? null : kindOf(entry);
        if (kind == null || content == null)
            return false;
        var slot = new Slot { entry = entry, kind = kind };
        slot.height = Measure(slot);
        slots.Add(slot);
        int from = slots.Count - 1;
        while (slots.Count > cap)
        {
            Unbind(slots[0]);
            slots.RemoveAt(0);
            boundFirst = Math.Max(0, boundFirst - 1);
            boundLast--;
            from = 0;
        }
        Reflow(from);
        Bind();
        return true;
    }

    /// <summary>Every entry gone; their rows stay idle for the next entries.</summary>
    public void Clear()
    {
        foreach (var s in slots)
            Unbind(s);
        slots.Clear();
        boundFirst = 0;
        boundLast = -1;
        pinned = false;
        if (content != null)
        {
            content.SizeDelta = new Vector2(content.SizeDelta.X, 0);
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
        }
    }

    /// <summary>
    /// Takes one entry out (the same object as added); the entries after it move up and its row goes
    /// idle. False when the list does not hold it.
    /// </summary>
    public bool Remove(object entry)
    {
        int index = -1;
        for (int i = 0; i < slots.Count; i++)
        {
            if (ReferenceEquals(slots[i].entry, entry))
            {
                index = i;
                break;
            }
        }
        if (index < 0 || content == null)
            return false;
        Unbind(slots[index]);
        slots.RemoveAt(index);
        if (index < boundFirst)
            boundFirst--;
        if (index <= boundLast)
            boundLast--;
        if (slots.Count == 0)
        {
            boundFirst = 0;
            boundLast = -1;
            content.SizeDelta = new Vector2(content.SizeDelta.X, 0);
            return true;
        }
        boundFirst = Math.Clamp(boundFirst, 0, slots.Count - 1);
        Reflow(Math.Min(index, slots.Count - 1));
        Bind();
        return true;
    }

    /// <summary>Scrolls to the newest entry and stays there as rows settle, until the user scrolls.</summary>
    public void ScrollToNewest()
    {
        if (scroll != null && scroll.IsDragging)
            return;
        pinned = true;
        Pin();
        Bind();
    }

    /// <summary>
    /// The frame's work: a shown row that changed its height moves the rows after it; the pinned list
    /// stays at the bottom unless the user moved it; rows come and go with the view.
    /// </summary>
    public void Update()
    {
        if (content == null)
            return;
        if (pinned && (scroll == null || scroll.IsDragging || content.AnchoredPosition.Y != pinnedAt))
            pinned = false;
        int changed = -1;
        for (int i = boundFirst; i <= boundLast && i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.row == null)
                continue;
            float h = HeightOf(s.kind, s.row);
            if (h != s.height)
            {
                s.height = h;
                if (changed < 0)
                    changed = i;
            }
        }
        if (changed >= 0)
            Reflow(changed);
        if (pinned)
            Pin();
        Bind();
    }

    private void Pin()
    {
        if (scroll == null)
            return;
        scroll.verticalNormalizedPosition = 0f;
        pinnedAt = content.AnchoredPosition.Y;
    }

    private static float HeightOf(RowKind kind, Component row) => kind.fixedHeight > 0 ? kind.fixedHeight : HeightOf(row);

    private static float HeightOf(Component row)
    {
        if (row is IReusedRow r)
            return r.rowHeight;
        return RectTransform.Of(row.GameObject).SizeDelta.Y;
    }

    /// <summary>
    /// The entry's height on an idle row of its kind, which a layout has measured its texts with, else
    /// on the kind's measuring row; a shown row that comes out otherwise is corrected in <see cref="Update"/>.
    /// </summary>
    private float Measure(Slot slot)
    {
        if (slot.kind.fixedHeight > 0)
            return slot.kind.fixedHeight;
        if (idle.TryGetValue(slot.kind, out var free) && free.Count > 0 && !free.Peek().IsDestroyed)
        {
            slot.kind.show(free.Peek(), slot.entry);
            return HeightOf(free.Peek());
        }
        if (!measurers.TryGetValue(slot.kind, out var m) || m == null || m.IsDestroyed)
        {
            m = Make(slot.kind);
            if (m == null)
                return 0;
            measurers[slot.kind] = m;
        }
        slot.kind.show(m, slot.entry);
        return HeightOf(m);
    }

    private Component Make(RowKind kind)
    {
        var row = kind.open(content.Transform);
        if (row == null)
            return null;
        rowsMade++;
        var rt = RectTransform.Of(row.GameObject);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        row.GameObject.SetActive(false);
        return row;
    }

    private void Reflow(int from)
    {
        float top = from == 0 ? 0 : slots[from - 1].top + slots[from - 1].height + spacing;
        for (int i = from; i < slots.Count; i++)
        {
            var s = slots[i];
            s.top = top;
            top += s.height + spacing;
            if (s.row != null)
                Place(s);
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, contentHeight);
    }

    private static void Place(Slot s)
    {
        var rt = RectTransform.Of(s.row.GameObject);
        rt.AnchoredPosition = new Vector2(0, -s.top);
    }

    /// <summary>Binds the entries within half a view of the view and frees the rest.</summary>
    private void Bind()
    {
        if (slots.Count == 0)
            return;
        RectTransform view = scroll?.Viewport ?? (scroll != null ? RectTransform.Of(scroll.GameObject) : null);
        float viewHeight = view?.Rect.Height ?? 0;
        float offset = Math.Max(0, content.AnchoredPosition.Y);
        float from = offset - viewHeight * 0.5f, to = offset + viewHeight * 1.5f;
        int first = FirstEndingAfter(from);
        int last = first;
        while (last + 1 < slots.Count && slots[last + 1].top < to)
            last++;
        for (int i = boundFirst; i <= boundLast && i < slots.Count; i++)
        {
            if (i < first || i > last)
                Unbind(slots[i]);
        }
        int changed = -1;
        for (int i = first; i <= last; i++)
        {
            var s = slots[i];
            if (s.row != null)
                continue;
            if (!idle.TryGetValue(s.kind, out var free))
                idle[s.kind] = free = new Stack<Component>();
            var row = free.Count > 0 ? free.Pop() : Make(s.kind);
            if (row == null)
                continue;
            s.row = row;
            s.kind.show(row, s.entry);
            float h = HeightOf(s.kind, row);
            if (h != s.height && changed < 0)
                changed = i;
            s.height = h;
            Place(s);
            row.GameObject.SetActive(true);
        }
        (boundFirst, boundLast) = (first, last);
        if (changed >= 0)
        {
            Reflow(changed);
            if (pinned)
                Pin();
        }
    }

    private int FirstEndingAfter(float y)
    {
        int lo = 0, hi = slots.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (slots[mid].top + slots[mid].height < y)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    private void Unbind(Slot s)
    {
        if (s.row == null)
            return;
        var row = s.row;
        s.row = null;
        if (row.IsDestroyed)
            return;
        row.GameObject.SetActive(false);
        if (!idle.TryGetValue(s.kind, out var free))
            idle[s.kind] = free = new Stack<Component>();
        free.Push(row);
    }
}

/// <summary>A row of a <see cref="ReusedRowList"/> that knows its own height (else its node's height is used).</summary>
public interface IReusedRow
{
    float rowHeight { get; }
}
