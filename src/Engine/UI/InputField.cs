/*
 * Holds an editable string plus two indices into it, the caret and the selection's anchor, and
 * pushes the string to a text component after each edit. While the field has focus,
 * OnUpdateSelected hands the frame's input to ProcessInput, which calls the editing methods; they
 * replace the string, move both indices and end in Changed, which refreshes the display before it
 * raises onValueChanged. Text assigned by code goes through SetText instead, which filters and can
 * stay silent. OnSelect opens an editing session and OnDeselect closes it with onEndEdit. Start
 * adds an InputCaret to the text's node, which reads the field's state back as it paints.
 */
using System.Text;

namespace Engine.UI;

/// <summary>
/// A one-line text entry: typing (the characters the keyboard produced this frame), caret movement,
/// selection with shift or the pointer, copy, cut and paste through the clipboard, a maximum length,
/// content types (letters and digits, whole numbers, password masking). Shows its text through
/// <see cref="TextComponent"/> with markup off, so what a player types is shown as typed, and
/// <see cref="Placeholder"/> while empty. Edits while selected by the event system. Main thread only.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IPointerClickHandler, IDragHandler, IBeginDragHandler
{
    public enum ContentType
    {
        Standard,
        Alphanumeric,
        IntegerNumber,
        DecimalNumber,
        Password,
        Pin,
    }

    /// <summary>
    /// Seconds before a held key first repeats, then between repeats. A key pressed at 1.00 acts at
    /// once, again from 1.45, then from 0.04 after each repeat. Pressed fires at most once a call,
    /// so slow frames slow the repeat.
    /// </summary>
    private const float RepeatDelay = 0.45f;
    private const float RepeatRate = 0.04f;

    private string value = string.Empty;
    /// <summary>
    /// Both indices count UTF-16 units of value and must stay within 0..value.Length, since
    /// SelectedText and the edits slice with them unchecked. Equal means no selection; the caret is
    /// the end that moves and may lie before the anchor.
    /// </summary>
    private int caret;
    private int anchor;
    private Key repeatKey;
    private float repeatAt;
    private InputCaret caretGraphic;

    public Text TextComponent;
    public Graphic Placeholder;
    /// <summary>
    /// Zero or less means no limit. It counts UTF-16 units, so a surrogate pair uses two. Setting
    /// it, or Type, does not touch text already held; they apply to later edits and assignments.
    /// </summary>
    public int CharacterLimit;
    public ContentType Type = ContentType.Standard;
    public char AsteriskChar = '*';
    public Color32 CaretColor = new(240, 240, 240);
    public Color32 SelectionColor = new(168, 206, 255, 150);

    public UIEvent<string> onValueChanged { get; } = new UIEvent<string>();

    public UIEvent<string> onEndEdit { get; } = new UIEvent<string>();

    public bool IsFocused { get; private set; }

    public int CaretPosition => caret;

    public int SelectionStart => Math.Min(caret, anchor);

    public int SelectionEnd => Math.Max(caret, anchor);

    public bool HasSelection => caret != anchor;

    public string SelectedText => value.Substring(SelectionStart, SelectionEnd - SelectionStart);

    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public int characterLimit
    {
        get => CharacterLimit;
        set => CharacterLimit = value;
    }

    public void SetTextWithoutNotify(string s) => SetText(s, false);

    private void SetText(string s, bool notify)
    {
        // Filtering comes before the cut, so refused characters use up none of the limit: with
        // IntegerNumber and a limit of 3, "a12b34" becomes "1234", then "123". Null counts as
        // empty.
        s = Filter(s ?? string.Empty, 0, s?.Length ?? 0);
        if (CharacterLimit > 0 && s.Length > CharacterLimit)
            s = s[..CharacterLimit];
        // Compared after filtering, so an assignment that comes out as the present text raises no
        // event. This also ends the recursion when an onValueChanged handler writes the same text
        // back.
        if (s == value)
            return;
        value = s;
        // Collapses the selection and pulls the caret back if the new text is shorter, keeping
        // both indices in range.
        caret = anchor = Math.Min(caret, value.Length);
        Refresh();
        if (notify)
            onValueChanged.Invoke(value);
    }

    public override void Start()
    {
        Refresh();
        // The null check keeps a repeated call from adding a second caret. The caret graphic sits
        // on the text's node and takes no pointer hits, so it does not change what the pointer
        // reaches there.
        if (TextComponent != null && caretGraphic == null)
        {
            caretGraphic = TextComponent.GameObject.AddComponent<InputCaret>();
            caretGraphic.Field = this;
            caretGraphic.RaycastTarget = false;
        }
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.HorizontalOverflow = HorizontalWrapMode.Overflow;
            // The mask has one character per UTF-16 unit of the real text, so caret indices and
            // hits on the shown text apply to value unchanged.
            TextComponent.Value = Type is ContentType.Password or ContentType.Pin && value.Length > 0
                ? new string(AsteriskChar, value.Length)
                : value;
        }
        if (Placeholder != null)
            Placeholder.Enabled = value.Length == 0;
    }

    /// <summary>
    /// Decides on one character from the index it would take (at) and the text it would join
    /// (current), which must hold what was accepted so far for the sign and point checks to work.
    /// </summary>
    private bool Accept(char c, int at, string current)
    {
        if (char.IsControl(c))
            return false;
        switch (Type)
        {
            case ContentType.Alphanumeric:
                return c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            case ContentType.IntegerNumber:
                return c is >= '0' and <= '9' || (c == '-' && at == 0 && !current.Contains('-'));
            case ContentType.DecimalNumber:
                return c is >= '0' and <= '9' || (c == '-' && at == 0 && !current.Contains('-')) || (c == '.' && !current.Contains('.'));
            case ContentType.Pin:
                return c is >= '0' and <= '9';
            default:
                return true;
        }
    }

    private string Filter(string s, int start, int length)
    {
        // Starts from an empty result, so a minus is judged by its place among the kept
        // characters: for IntegerNumber "x-5" gives "-5", as the x is already gone.
        var sb = new StringBuilder(length);
        for (int i = start; i < start + length; i++)
        {
            if (Accept(s[i], sb.Length, sb.ToString()))
                sb.Append(s[i]);
        }
        return sb.ToString();
    }

    /// <summary>Types text at the caret, replacing the selection; characters the content type refuses and any beyond the limit are dropped.</summary>
    public void Insert(string s)
    {
        if (string.IsNullOrEmpty(s))
            return;
        int start = SelectionStart;
        string rest = value.Remove(start, SelectionEnd - start);
        var sb = new StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // The limit is measured without the selected text, so typing over a selection works in
            // a full field.
            if (CharacterLimit > 0 && rest.Length + sb.Length >= CharacterLimit)
                break;
            // Surrogate pairs go in together or not at all.
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                // A pair needs room for both halves: with a limit of 5 and 4 units held it is
                // dropped, yet a single character after it may still fit. The low half is skipped
                // either way, so it never reaches Accept alone.
                if (Type is ContentType.Standard or ContentType.Password && (CharacterLimit <= 0 || rest.Length + sb.Length + 2 <= CharacterLimit))
                {
                    sb.Append(c).Append(s[i + 1]);
                }
                i++;
                continue;
            }
            // Rebuilt for each character so that one paste is checked against itself: "1.2.3" into
            // an empty DecimalNumber field becomes "1.23".
            string current = rest.Insert(start, sb.ToString());
            if (Accept(c, start + sb.Length, current))
                sb.Append(c);
        }
        // With nothing accepted and nothing selected the text is unchanged, so no event is raised.
        // With a selection the edit goes ahead, as removing it is a change in itself.
        if (sb.Length == 0 && start == SelectionEnd)
            return;
        value = rest.Insert(start, sb.ToString());
        caret = anchor = start + sb.Length;
        Changed();
    }

    public void Backspace()
    {
        if (HasSelection)
        {
            DeleteSelection();
            return;
        }
        if (caret == 0)
            return;
        // Removes a surrogate pair whole, as half of one is not a valid character: with a pair at
        // indices 1 and 2 and the caret at 3, n is 2 and the caret lands on 1.
        int n = caret >= 2 && char.IsLowSurrogate(value[caret - 1]) && char.IsHighSurrogate(value[caret - 2]) ? 2 : 1;
        value = value.Remove(caret - n, n);
        caret = anchor = caret - n;
        Changed();
    }

    public void DeleteForward()
    {
        if (HasSelection)
        {
            DeleteSelection();
            return;
        }
        if (caret >= value.Length)
            return;
        int n = caret + 1 < value.Length && char.IsHighSurrogate(value[caret]) && char.IsLowSurrogate(value[caret + 1]) ? 2 : 1;
        value = value.Remove(caret, n);
        // The caret stays put, as only text after it went; with no selection the anchor equals it,
        // so both remain valid.
        Changed();
    }

    private void DeleteSelection()
    {
        int start = SelectionStart;
        value = value.Remove(start, SelectionEnd - start);
        caret = anchor = start;
        Changed();
    }

    private void Changed()
    {
        Refresh();
        onValueChanged.Invoke(value);
    }

    /// <summary>Moves the caret by characters; with <paramref name="extend"/> the selection grows with it.</summary>
    public void MoveCaret(int delta, bool extend)
    {
        // A plain move with a selection only drops it, landing on the edge in the direction of
        // travel: with 2 to 5 selected, left gives 2 and right gives 5, whatever the size of
        // delta.
        if (!extend && HasSelection)
        {
            caret = anchor = delta < 0 ? SelectionStart : SelectionEnd;
            return;
        }
        int p = caret;
        for (int i = 0; i < Math.Abs(delta); i++)
        {
            if (delta < 0 && p > 0)
                p -= p >= 2 && char.IsLowSurrogate(value[p - 1]) && char.IsHighSurrogate(value[p - 2]) ? 2 : 1;
            else if (delta > 0 && p < value.Length)
                p += p + 1 < value.Length && char.IsHighSurrogate(value[p]) ? 2 : 1;
        }
        SetCaret(p, extend);
    }

    public void SetCaret(int position, bool extend)
    {
        // Out-of-range positions are clamped, not refused. Leaving the anchor behind is what makes
        // or extends a selection.
        caret = Math.Clamp(position, 0, value.Length);
        if (!extend)
            anchor = caret;
    }

    public void Select(int start, int end)
    {
        anchor = Math.Clamp(start, 0, value.Length);
        caret = Math.Clamp(end, 0, value.Length);
    }

    public void SelectAll() => Select(0, value.Length);

    /// <summary>Copies the selection (never from a password field, whose text must not leave it).</summary>
    public void Copy(InputState input)
    {
        if (HasSelection && Type is not (ContentType.Password or ContentType.Pin))
            input.Clipboard = SelectedText;
    }

    public void Cut(InputState input)
    {
        // Tested here as well as in Copy, because a cut that only skipped the clipboard would
        // still delete the text.
        if (!HasSelection || Type is ContentType.Password or ContentType.Pin)
            return;
        input.Clipboard = SelectedText;
        DeleteSelection();
    }

    public void Paste(InputState input)
    {
        string clip = input.Clipboard ?? string.Empty;
        // One line only: line breaks become spaces, other control characters go.
        Insert(clip.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' '));
    }

    /// <summary>Applies this frame's keys and typed characters.</summary>
    public void ProcessInput(InputState input, float now)
    {
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (ctrl)
        {
            if (input.GetKeyDown(Key.A))
                SelectAll();
            if (input.GetKeyDown(Key.C))
                Copy(input);
            if (input.GetKeyDown(Key.X))
                Cut(input);
            if (input.GetKeyDown(Key.V))
                Paste(input);
        }
        if (Pressed(input, Key.Backspace, now))
            Backspace();
        if (Pressed(input, Key.Delete, now))
            DeleteForward();
        if (Pressed(input, Key.Left, now))
            MoveCaret(-1, shift);
        if (Pressed(input, Key.Right, now))
            MoveCaret(1, shift);
        if (input.GetKeyDown(Key.Home))
            SetCaret(0, shift);
        if (input.GetKeyDown(Key.End))
            SetCaret(value.Length, shift);
        // Characters are left unread while control is held, so a shortcut's letter is not
        // inserted. They come after the editing keys, so a Backspace in the same frame acts on the
        // text before them.
        if (!ctrl)
        {
            var sb = (StringBuilder)null;
            while (input.TryReadChar(out char c))
                (sb ??= new StringBuilder()).Append(c);
            if (sb != null)
                Insert(sb.ToString());
        }
    }

    /// <summary>A key press, repeated while held.</summary>
    private bool Pressed(InputState input, Key key, float now)
    {
        if (input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatAt = now + RepeatDelay;
            return true;
        }
        // Only the key pressed last repeats, since one repeatKey and one repeatAt serve all the
        // keys: pressing Right while Left is held stops Left from repeating.
        if (repeatKey == key && input.GetKey(key) && now >= repeatAt)
        {
            repeatAt = now + RepeatRate;
            return true;
        }
        if (repeatKey == key && !input.GetKey(key))
            repeatKey = Key.None;
        return false;
    }

    public void OnSelect(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        IsFocused = true;
    }

    public void OnDeselect(PointerEventData eventData)
    {
        if (!IsFocused)
            return;
        // Cleared before the event, so a handler that disables the field does not raise onEndEdit
        // again through OnDisable. eventData may be null here, as OnDisable passes none.
        IsFocused = false;
        anchor = caret;
        onEndEdit.Invoke(value);
    }

    public void OnUpdateSelected(PointerEventData eventData)
    {
        if (!IsFocused || !IsInteractable())
            return;
        // Input is applied before Enter is looked at, so characters typed in the same frame are in
        // the text when the selection is given up.
        ProcessInput(eventData.Input, eventData.UnscaledTime);
        if (eventData.Input.GetKeyDown(Key.Enter))
            eventData.Source?.Select(null);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Puts caret and anchor together at the press; OnDrag then moves the caret alone, so the
        // selection runs from the pressed point.
        if (IsInteractable())
            SetCaret(IndexAt(eventData), false);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsFocused)
            SetCaret(IndexAt(eventData), true);
    }

    private int IndexAt(PointerEventData eventData)
    {
        if (TextComponent == null || !TextComponent.RectTransform.ScreenToLocal(eventData.Position, out var local))
            return value.Length;
        var r = TextComponent.RectTransform.Rect;
        // Turns a local point, whose y runs up, into an offset from the text's top left corner
        // with y running down: with r.X -100 and r.YMax 15, the point (-40, 5) becomes (60, 10).
        return Math.Clamp(TextComponent.GetCharIndexAt(local.X - r.X, r.YMax - local.Y), 0, value.Length);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        // Ends the session here, so a field disabled in mid-edit still raises onEndEdit.
        if (IsFocused)
            OnDeselect(null);
    }

    /// <summary>Where the caret and selection are drawn; masked text has one character per character.</summary>
    internal float CaretBlinkPhase => (float)World.Clock.Time;
}

/// <summary>Draws an input field's caret and selection over its text.</summary>
internal sealed class InputCaret : Graphic
{
    /// <summary>
    /// The caret, the selection and the clock signal no paint change, so this class must keep the
    /// default PaintSignalled of false; otherwise a replayed picture could leave the caret stale or
    /// stop its blinking.
    /// </summary>
    public InputField Field;

    protected override void OnPaint(IRenderer r, float groupAlpha)
    {
        var f = Field;
        var t = f?.TextComponent;
        if (t == null || !f.IsFocused)
            return;
        var rect = t.RectTransform.Rect;
        if (f.HasSelection)
        {
            t.GetCaret(f.SelectionStart, out float x0, out float top, out float h);
            t.GetCaret(f.SelectionEnd, out float x1, out _, out _);
            // The caret metrics run down from the rectangle's top while own space runs up, hence
            // the subtraction: with YMax 15, top 4 and h 20 the bar spans y from -9 to 11.
            DrawLocalQuad(r, null, rect.X + x0, rect.YMax - top - h, rect.X + x1, rect.YMax - top, default, default,
                f.SelectionColor.WithAlpha(groupAlpha));
            return;
        }
        // Half a second shown, half a second hidden: at 1.3 s the product 2.6 truncates to 2,
        // even, so it is drawn; at 1.7 s it is 3 and skipped.
        if ((int)(f.CaretBlinkPhase * 2f) % 2 == 1)
            return;
        t.GetCaret(f.CaretPosition, out float x, out float ct, out float ch);
        DrawLocalQuad(r, null, rect.X + x, rect.YMax - ct - ch, rect.X + x + 2, rect.YMax - ct, default, default, f.CaretColor.WithAlpha(groupAlpha));
    }
}
