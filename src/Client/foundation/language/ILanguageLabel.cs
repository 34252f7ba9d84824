namespace Common;

/// <summary>
/// A text label a language id can fill (the plain and the rich text widgets). Kept this small so
/// the language side needs nothing else of the widgets.
/// </summary>
public interface ILanguageLabel
{
    string text { get; set; }
}
