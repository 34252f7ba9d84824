using Engine;

/// <summary>A font as far as the font holder needs it.</summary>
public interface IFontAsset
{
    string name { get; }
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
