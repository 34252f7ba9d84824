/*
 * Draws the battle pictures in code and saves them under one content folder, which comes from the
 * first argument or from a search upward from the program's own folder. Main first builds the list
 * of sprite sheets, then writes them in parallel, and after that saves the single pictures one by
 * one through a local Save function. The order matters at one point: ResultArt.Write reads back
 * JSON files of the War sheets, so the sheets have to be on disk before it runs. The exit code is
 * 0 when the run completes and 2 when no content folder is found.
 */
using System.Numerics;

namespace BattleArt;

/// <summary>
/// Writes the placeholder battle art: sprite sheets and their descriptions (clips, pivot,
/// attachment points) for the four heroes and the Spider King, bullets, effects, traps, capture
/// flowers and their sprites, flags, crystals and teleport points, the ground pictures and
/// textures, and the icons of heroes, skills, items and talents. Each hero has its own colour and
/// outline. The output depends on nothing but this program. Usage: BattleArt [content folder] (default: the repository's content folder).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        // A given argument is taken as it stands, without the check for a "tables" folder that
        // FindContent makes. Only the search can yield null, so the error branch below is reached
        // only when no argument was passed.
        string content = args.Length > 0 ? args[0] : FindContent();
        if (content == null)
        {
            Console.Error.WriteLine("content folder not found; pass it as the first argument");
            return 2;
        }
        // In the beetle's Motion keys the first number runs from 0 to the clip's duration and the
        // third is the lift. "shangsheng" ends at a lift of 0.9, and both "xialuo" and "zadi"
        // start from 0.9, so the three have to be changed together or the picture jumps between
        // clips.
        var sheets = new List<Sheet>
        {
            // Skins have no art of their own: their battle models show the hero's sheet.
            Heroes.Role("War/Ant", "walk", 96, Rgba.Hex("#D8482C"), Heroes.Ant).Alias("War/Ant_1", "War/Ant_2"),
            Heroes.Role("War/Cricket", "hop", 96, Rgba.Hex("#5CC24A"), Heroes.Cricket, hops: true).Alias("War/Cricket_1", "War/Cricket_2"),
            // The beetle's flight lifts the whole picture off its shadow and sets it down again.
            Heroes.Role("War/Beetle", "walk", 96, Rgba.Hex("#3D66DA"), Heroes.Beetle)
                .Motion("shangsheng", 0.3f, new Vector4(0f, 0f, 0f, 0f), new Vector4(0.3f, 0f, 0.9f, 0f))
                .Motion("xialuo", 0.3f, new Vector4(0f, 0f, 0.9f, 0f), new Vector4(0.3f, 0f, 0f, 0f))
                .Motion("zadi", 0.4f, new Vector4(0f, 0f, 0.9f, 0f), new Vector4(0.25f, 0f, 1.3f, 0f), new Vector4(0.4f, 0f, 0f, 0f))
                .Alias("War/Beetle_1", "War/Beetle_2"),
            Heroes.Role("War/Hornet", "fly", 96, Rgba.Hex("#F5C52C"), Heroes.Hornet, flies: true).Alias("War/Hornet_1", "War/Hornet_2"),
            Heroes.Role("War/SpiderKing", "crawl", 160, Rgba.Hex("#6A30A4"), Heroes.Spider),
            Props.Bullet("Bullet/Dart", c => { c.Polygon(Rgba.Hex("#C0392B"), -12, -3, 10, 0, -12, 3); c.Capsule(-12, 0, -4, 0, 2, Rgba.Hex("#7A2418")); }),
            Props.Bullet("Bullet/Pebble", c => { c.Circle(0, 0, 7, Rgba.Hex("#9A948A")); c.Circle(-2, 2, 3, Rgba.Hex("#C8C2B8")); }),
            Props.Bullet("Bullet/Claw", c => c.Shape((x, y) => x * x + y * y <= 144 && (x - 5) * (x - 5) + y * y > 100, -12, -12, 12, 12, Rgba.Hex("#9B59D0"))),
            Props.Burst("Effect/DartHit", Rgba.Hex("#FF7040")),
            Props.Burst("Effect/PebbleHit", Rgba.Hex("#D8D0C0")),
            Props.Burst("Effect/ClawEnd", Rgba.Hex("#B070F0"), 6, 0.4f, 96),
            Props.Burst("Effect/Crit", Rgba.Hex("#FFD030"), 5, 0.35f, 96),
            Props.Burst("Effect/LevelUp", Rgba.Hex("#FFF080"), 8, 0.8f, 96),
            Props.Burst("Terrain/SnapTrapHit", Rgba.Hex("#E04020")),
            Props.Burst("Effect/SkillSpark", Rgba.Hex("#FFE070"), 6, 0.5f, 48),
            Props.Burst("Effect/Dust", Rgba.Hex("#C8B898"), 5, 0.35f, 40),
            Props.Aura("Effect/Haste", Rgba.Hex("#60D0FF")),
            Props.Aura("Effect/Heal", Rgba.Hex("#70F070")),
            Props.Stun("Effect/Stun"),
            Props.SnapTrap("Terrain/SnapTrap"),
            Props.Web("Terrain/Web"),
            Props.ItemFlower("Terrain/Flower"),
            Props.CaptureFlower("Flower/RedFlower", Rgba.Hex("#E8443A")),
            Props.CaptureFlower("Flower/BlueFlower", Rgba.Hex("#3A8CF0")),
            Props.FlowerSprite("Flower/FlowerSprite"),
            Props.Flag("Flag/RedFlag", Rgba.Hex("#E03A3A")),
            Props.Flag("Flag/BlueFlag", Rgba.Hex("#3A7AE8")),
            Props.Crystal("Crystal/RedCrystal", Rgba.Hex("#F04848")),
            Props.Crystal("Crystal/BlueCrystal", Rgba.Hex("#4890F8")),
            Props.Crystal("Crystal/YellowCrystal", Rgba.Hex("#F8D040")),
            // The teleports of the mode configurations name their model "Terrain/Teleport".
            Props.Teleport("Teleport/TeleportPoint").Alias("Terrain/Teleport"),
            // The chest an opened box item plays.
            Props.Burst("Anim/ChestOpen", Rgba.Hex("#F0C040"), 6, 0.6f, 96),
        };
        // ForEach returns only when the last sheet is done, which is what lets ResultArt.Write
        // below open the War JSON files. Sheets are written on several threads at once, so drawing
        // code they share must not keep mutable static state.
        Parallel.ForEach(sheets, s => s.Write(content));

        // Takes a path with forward slashes and no extension, so the same string serves as the
        // file name on any platform and as the logged name. ResultArt receives this function as a
        // delegate and follows the same convention.
        void Save(string path, Canvas c)
        {
            c.SavePng(Path.Combine(content, path.Replace('/', Path.DirectorySeparatorChar) + ".png"));
            Console.WriteLine(path + ": " + c.W + "x" + c.H);
        }
        // Five discs of one faint alpha lie on top of each other, with radii from r down to r / 5.
        // The rim is covered once and the centre five times, which gives a soft shadow that
        // darkens toward the middle.
        Save("Others/Shadow", Props.Decal(64, (c, r) => { for (int k = 5; k >= 1; k--) c.Circle(0, 0, r * k / 5f, Rgba.Black.WithA(0.12f)); }));
        // With r = 64 the ring spans 58 to 63 and the disc fills up to 58, so the translucent
        // areas meet without overlapping and one pixel stays free at the border.
        Save("Others/FlowerRange", Props.Decal(128, (c, r) => { c.Ring(0, 0, r - 6, r - 1, Rgba.White.WithA(0.9f)); c.Circle(0, 0, r - 6, Rgba.White.WithA(0.12f)); }));
        Save("Others/SkillRange", Props.Decal(128, (c, r) => { c.Ring(0, 0, r - 4, r - 1, Rgba.Hex("#80E0FF", 0.9f)); c.Circle(0, 0, r - 4, Rgba.Hex("#80E0FF", 0.15f)); }));
        Save("Tips/Self", Props.Decal(64, (c, r) => { c.Ring(0, 0, r - 5, r - 1, Rgba.Hex("#3A8CF0")); c.Circle(0, 0, r - 5, Rgba.Hex("#3A8CF0", 0.25f)); }));
        Save("Tips/Enemy", Props.Decal(64, (c, r) => { c.Ring(0, 0, r - 5, r - 1, Rgba.Hex("#E8443A")); c.Circle(0, 0, r - 5, Rgba.Hex("#E8443A", 0.25f)); }));
        Save("Others/Cowweb", Props.WebStrip(64, 16));
        Save("Others/AttackTip", Props.AttackTip(128, 32));
        Save("Others/RoleZhizhen0", Props.AimArrow(32, Rgba.Hex("#FFFFFF")));
        Save("Others/RoleZhizhen1", Props.AimArrow(32, Rgba.Hex("#7CF07C")));
        Save("Others/RoleZhizhen2", Props.AimArrow(32, Rgba.Hex("#FFB040")));
        Save("Effect/Spark", Props.Decal(16, (c, r) => c.Glow(0, 0, r, Rgba.White)));
        // The last two arguments are the noise seed and the number of flecks. A fixed seed gives
        // the same picture on each run; the seed must not be zero, because the generator would
        // then return only zeros.
        Save("Ground/Grass", Props.GroundTexture(128, Rgba.Hex("#4E8F3A"), Rgba.Hex("#6BAA48"), Rgba.Hex("#8CC860"), 11, 140));
        Save("Ground/Dirt", Props.GroundTexture(128, Rgba.Hex("#8A6A44"), Rgba.Hex("#A5835A"), Rgba.Hex("#6E5236"), 23, 60));
        // Has to stay after the sheets are written, since it parses War/Ant.json and the like from
        // the content folder.
        ResultArt.Write(content, Save);
        Save("Ground/Stone", Props.GroundTexture(128, Rgba.Hex("#7E8288"), Rgba.Hex("#9A9EA4"), Rgba.Hex("#5E6268"), 37, 40));
        // These names are relative to Icons.FOLDER, while the three lists below are saved under
        // their names unchanged.
        foreach (var (name, draw) in Icons.All())
            Save(Icons.FOLDER + name, draw());
        foreach (var (name, draw) in Icons.Heads())
            Save(name, draw());
        foreach (var (name, draw) in Icons.ItemsAndSkins())
            Save(name, draw());
        foreach (var (name, draw) in Icons.SettingsArt())
            Save(name, draw());
        return 0;
    }

    /// <summary>
    /// Climbs from the program's folder to the root of the drive and returns the nearest "content"
    /// folder, or null when there is none.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // A folder named "content" counts only if it holds "tables", so an unrelated folder of
            // that name on the way up is passed over.
            string c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "tables")))
                return c;
        }
        return null;
    }
}
