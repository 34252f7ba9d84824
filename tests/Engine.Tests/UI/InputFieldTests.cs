/*
 * Checks text editing in an input field: caret, selection, filtering, clipboard, focus and
 * password masking. All tests but one call the field's editing methods directly; the keyboard test
 * goes through a click, key states and frames instead. Make builds the field with its text and
 * placeholder and hands the UIKit over to the caller, which has to dispose it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 means no limit. Type and limit are set before the frame runs, so the test gets
    /// a field that has already been through one.
    /// </summary>
    private static (UIKit Ui, InputField Field, Text Shown) Make(InputField.ContentType type = InputField.ContentType.Standard, int limit = 0)
    {
        var ui = new UIKit();
        var rt = ui.Node("input", size: new Vector2(400, 40));
        rt.GameObject.AddComponent<Image>();
        var text = ui.Widget<Text>("Text", rt.Transform, size: new Vector2(380, 40));
        var placeholder = ui.Widget<Text>("Placeholder", rt.Transform, size: new Vector2(380, 40));
        placeholder.Value = "name…";
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.Type = type;
        field.CharacterLimit = limit;
        ui.Frame();
        return (ui, field, text);
    }

    [Fact]
    public void InsertDeleteAndMoveTheCaret()
    {
        var (ui, f, shown) = Make();
        using var _ = ui;
        var changes = new List<string>();
        f.onValueChanged.AddListener(changes.Add);
        // The caret ends at 4, steps back to 3, and the "l" goes in there. Backspace then takes
        // the character before the caret and DeleteForward the "o" after it.
        f.Insert("helo");
        f.MoveCaret(-1, false);
        f.Insert("l");
        Assert.Equal("hello", f.text);
        Assert.Equal(4, f.CaretPosition);
        f.Backspace();
        f.DeleteForward();
        Assert.Equal("hel", f.text);
        f.SetCaret(0, false);
        f.Backspace(); // nothing before the caret
        // 99 is past the end, so the caret stops at 3.
        f.SetCaret(99, false);
        f.DeleteForward(); // nothing after it
        Assert.Equal("hel", f.text);
        // The two calls that had nothing to delete report no change, which leaves four entries.
        Assert.Equal(new[] { "helo", "hello", "helo", "hel" }, changes);
        Assert.Equal("hel", shown.Value);
        Assert.False(f.Placeholder.Enabled);
    }

    [Fact]
    public void TypingReplacesTheSelection()
    {
        var (ui, f, _) = Make();
        using var __ = ui;
        f.text = "good morning";
        // The end is exclusive: characters 5 to 11 of twelve.
        f.Select(5, 12);
        Assert.Equal("morning", f.SelectedText);
        f.Insert("night");
        Assert.Equal("good night", f.text);
        f.SetCaret(4, false);
        f.MoveCaret(-4, true); // shift+left four times
        Assert.Equal("good", f.SelectedText);
        // The caret is at 0, so it is the selection that backspace removes; without one there
        // would be nothing to delete.
        f.Backspace();
        Assert.Equal(" night", f.text);
        f.SelectAll();
        // A plain move drops the selection and stops at the end of the six characters.
        f.MoveCaret(1, false);
        Assert.Equal((6, false), (f.CaretPosition, f.HasSelection));
    }

    [Theory]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "ab c-1_2€Z9", "abc12Z9")]
    [InlineData(InputField.ContentType.Alphanumeric, 4, "abcdef", "abcd")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12-3a4", "-1234")]
    [InlineData(InputField.ContentType.Standard, 5, "你好世界呀啊", "你好世界呀")]
    [InlineData(InputField.ContentType.Standard, 0, "tab\there", "tabhere")]
    public void ContentTypeAndMaximumLengthFilterTyping(InputField.ContentType type, int limit, string typed, string expected)
    {
        var (ui, f, _) = Make(type, limit);
        using var __ = ui;
        // One character at a time, so a minus is judged by where it would stand: the leading one
        // in "-12-3a4" stays and the later one goes.
        foreach (var c in typed)
            f.Insert(c.ToString());
        Assert.Equal(expected, f.text);
        // The limit must be counted without the selected text about to be replaced: at limit 4,
        // "abcd" would otherwise leave no room.
        f.SelectAll();
        f.Insert(typed); // a paste of it all at once obeys the same rules
        Assert.Equal(expected, f.text);
    }

    [Fact]
    public void PasteIsCutToTheLimitAndReplacesTheSelection()
    {
        var (ui, f, _) = Make(limit: 8);
        using var __ = ui;
        f.text = "abcdef";
        f.Select(2, 4);
        ui.World.Input.Clipboard = "1234\n5678";
        f.Paste(ui.World.Input);
        // "cd" goes, leaving room for four of the pasted characters.
        Assert.Equal("ab1234ef", f.text);
        // The caret follows the pasted part: 2 + 4.
        Assert.Equal(6, f.CaretPosition);
        f.text = "";
        f.Paste(ui.World.Input);
        // The line break becomes a space and takes up room: 4 + 1 + 3 = 8.
        Assert.Equal("1234 567", f.text);
    }

    [Fact]
    public void KeysAndTypedCharactersEditTheSelectedField()
    {
        var (ui, f, _) = Make();
        using var __ = ui;
        ui.Click(new Vector2(568, 320));
        Assert.True(f.IsFocused);
        Assert.Same(f.GameObject, ui.Events.CurrentSelected);
        var input = ui.World.Input;
        input.TypeText("abc");
        ui.Frame();
        // Shift and Left select the "c" just typed, and copying leaves it selected.
        input.SetKey(Key.LeftShift, true);
        input.SetKey(Key.Left, true);
        ui.Frame();
        input.SetKey(Key.Left, false);
        input.SetKey(Key.LeftShift, false);
        input.SetKey(Key.LeftControl, true);
        input.SetKey(Key.C, true);
        ui.Frame();
        input.SetKey(Key.C, false);
        // This first paste puts "c" over the selected "c", so the text stays "abc"; the second
        // finds no selection and makes it "abcc".
        input.SetKey(Key.V, true);
        ui.Frame();
        // Released and pressed again with no frame between, the key still counts as a new press.
        input.SetKey(Key.V, false);
        input.SetKey(Key.V, true);
        ui.Frame();
        input.SetKey(Key.V, false);
        input.SetKey(Key.LeftControl, false);
        Assert.Equal("c", input.Clipboard);
        Assert.Equal("abcc", f.text);
        input.SetKey(Key.Home, true);
        ui.Frame();
        input.SetKey(Key.Home, false);
        input.SetKey(Key.Delete, true);
        ui.Frame();
        input.SetKey(Key.Delete, false);
        Assert.Equal("bcc", f.text);

        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);
        // Enter ends the edit: the text is reported once and the field loses focus.
        input.SetKey(Key.Enter, true);
        ui.Frame();
        input.SetKey(Key.Enter, false);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "bcc" }, ended);
        input.TypeText("zz");
        ui.Frame();
        Assert.Equal("bcc", f.text); // no longer selected: typing goes nowhere
    }

    [Fact]
    public void PasswordsAreMaskedAndNeverCopied()
    {
        var (ui, f, shown) = Make(InputField.ContentType.Password);
        using var __ = ui;
        f.Insert("s3cr<b>t");
        // Eight characters give eight stars, the part that looks like a tag included.
        Assert.Equal("********", shown.Value);
        Assert.False(shown.RichText);
        f.SelectAll();
        // A known value, so that finding it unchanged shows neither copy nor cut wrote to the
        // clipboard. Cut leaves the text whole as well.
        ui.World.Input.Clipboard = "before";
        f.Copy(ui.World.Input);
        f.Cut(ui.World.Input);
        Assert.Equal("before", ui.World.Input.Clipboard);
        Assert.Equal("s3cr<b>t", f.text);
    }
}
