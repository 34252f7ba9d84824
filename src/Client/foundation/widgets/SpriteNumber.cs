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
        var obj = RewardUi.Instantiate(TEMPLATE, null);
        return obj?.GetComponent<SpriteNumber>();
    }

    public void SetNumber(int number)
    {
    }
}
