using Engine;
using Engine.UI;

namespace Common;

/// <summary>A number drawn with sprites; no screen draws one yet.</summary>
public class SpriteNumber : Component
{
    public const string TEMPLATE = "Others/SpriteNumber";
    public Sprite[] numberSprites;

    public static SpriteNumber Create(int number)
    {
        return UIScreens.Open<SpriteNumber>(TEMPLATE, (Transform)null);
    }

    public void SetNumber(int number)
    {
    }
}
