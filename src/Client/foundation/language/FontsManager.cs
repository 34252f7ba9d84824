using Engine;

namespace Common;

/// <summary>A font as far as the font holder needs it.</summary>
public interface IFontAsset
{
    string name { get; }
}

/// <summary>A font family of the engine's text drawing (a key of content/fonts/fonts.json).</summary>
public sealed class FontAsset : IFontAsset
{
    public FontAsset(string family) => name = string.IsNullOrEmpty(family) ? "default" : family;

    public string name { get; }

    /// <summary>Draws the label in this family.</summary>
    public void ApplyTo(Engine.UI.Text label)
    {
        if (label != null)
            label.Font = name;
    }
}

public enum FontEnum
{
    gongfangtongxin = 0,
    bangersSDF = 1,
    BangersChineseSDF = 2,
}

/// <summary>Holds the scene's three fonts; the last one created is <see cref="Single"/>.</summary>
public class FontsManager : Component
{
    [ThreadStatic]
    private static FontsManager _single;

    public IFontAsset GongFangTongXin;
    public IFontAsset BangersSDF;
    public IFontAsset BangersChinsesSDF;

    public static FontsManager Single => _single;

    public override void Awake()
    {
        _single = this;
    }

    public override void OnDestroy()
    {
        if (_single == this)
            _single = null;
    }

    public IFontAsset GetFont(int action) => action switch
    {
        (int)FontEnum.gongfangtongxin => GongFangTongXin,
        (int)FontEnum.BangersChineseSDF => BangersChinsesSDF,
        _ => BangersSDF,
    };
}
