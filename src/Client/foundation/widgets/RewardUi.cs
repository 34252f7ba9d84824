using Engine;
using Engine.UI;
using GameUtils;

namespace Common;

/// <summary>
/// Shared steps of the reward windows and widgets: a sprite or texture by resource path, pictures of
/// sprite sets and colours from "#RRGGBB" texts (their windows open through <see cref="UIScreens"/>).
/// Main thread only.
/// </summary>
public static class RewardUi
{
    /// <summary>A sprite by resource path from the built-in content; null for an empty path.</summary>
    public static Sprite Sprite(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        return UIResources.Of(World.Current).Sprites.Load(path);
    }

    /// <summary>
    /// The picture names of a sprite set: the pictures of its content folder, in ordinal name order,
    /// so index 0 is the set's first picture.
    /// </summary>
    public static IReadOnlyList<string> SetNames(string setPath)
    {
        var res = UIResources.Of(World.Current);
        string folder = res.ContentFolder == null || !Engine.UI.TemplateLoader.IsSafePath(setPath) ? null : Path.Combine(res.ContentFolder, setPath);
        if (folder == null || !Directory.Exists(folder))
            return Array.Empty<string>();
        var names = new List<string>();
        foreach (var f in Directory.GetFiles(folder, "*.png"))
            names.Add(Path.GetFileNameWithoutExtension(f));
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>A picture of a sprite set by name; the set's first picture, with a logged line, for a name it lacks.</summary>
    public static Sprite SpriteFromSet(string setPath, string name)
    {
        var names = SetNames(setPath);
        if (!string.IsNullOrEmpty(name) && names.Contains(name))
            return Sprite(setPath + "/" + name);
        PlatformLog.Info("IconName：" + name + "！！不存在！！");
        return names.Count > 0 ? Sprite(setPath + "/" + names[0]) : null;
    }

    /// <summary>A picture of a sprite set by index; null outside the set.</summary>
    public static Sprite SpriteFromSet(string setPath, int index)
    {
        var names = SetNames(setPath);
        return index >= 0 && index < names.Count ? Sprite(setPath + "/" + names[index]) : null;
    }

    public const string ITEM_RAITY_SET = "UI/SpriteManager/ItemRaitySprites";
    public const string SKILL_RAITY_SET = "UI/SpriteManager/SkillRaitySprites";

    /// <summary>The item-quality frame of a quality.</summary>
    public static Sprite GetPackItemTypeSprite(int raity) => SpriteFromSet(ITEM_RAITY_SET, raity);

    /// <summary>The rarity frame of a skill rarity (from 1).</summary>
    public static Sprite GetSkillRaitySprite(int raity) => SpriteFromSet(SKILL_RAITY_SET, raity - 1);

    /// <summary>The texture behind a picture's sprite, for raw images.</summary>
    public static Texture Texture(string path) => Sprite(path)?.Texture;

    /// <summary>A colour of a "#RRGGBB" or "#RRGGBBAA" text; white for a text that is not one.</summary>
    public static Color32 Color(string hex, byte alpha = 255)
    {
        if (Color32.TryParseHtml(hex, out var c))
            return new Color32(c.R, c.G, c.B, alpha == 255 ? c.A : alpha);
        return Color32.White;
    }

    /// <summary>Plays a sound by resource path, when the game has its audio manager.</summary>
    public static void PlaySound(string path)
    {
        Audio.AudioManager.instance?.AddSoundEffect(path);
    }
}
