using System.Numerics;

namespace BattleArt;

/// <summary>
/// The battle's icons, 96 × 96: a portrait badge per hero and the boss (the hero standing on a disc
/// of its colour), and for skills, items and talents a bold white symbol with a dark shadow on a
/// rounded tile (hero skills in the hero's colour, common attacks in its darker shade, items teal,
/// talents violet), so each reads at a glance on a skill button or a panel.
/// </summary>
internal static class Icons
{
    public const int SIZE = 96;
    public const string FOLDER = "Art/War/Icon/";

    private static readonly Rgba Glyph = Rgba.White;
    private static readonly Rgba Shadow = Rgba.Black.WithA(0.45f);

    /// <summary>Every icon: its resource name (below <see cref="FOLDER"/>) and its picture.</summary>
    public static IEnumerable<(string name, Func<Canvas> draw)> All()
    {
        yield return ("Icon_Ant", () => Portrait(Rgba.Hex("#D8482C"), Heroes.Ant, 0.85f));
        yield return ("Icon_Cricket", () => Portrait(Rgba.Hex("#5CC24A"), Heroes.Cricket, 0.9f));
        yield return ("Icon_Beetle", () => Portrait(Rgba.Hex("#3D66DA"), Heroes.Beetle, 0.95f));
        yield return ("Icon_Hornet", () => Portrait(Rgba.Hex("#F5C52C"), Heroes.Hornet, 0.9f));
        yield return ("Icon_SpiderKing", () => Portrait(Rgba.Hex("#6A30A4"), Heroes.Spider, 0.42f, 8f));

        var ant = Rgba.Hex("#D8482C");
        var cricket = Rgba.Hex("#5CC24A");
        var beetle = Rgba.Hex("#3D66DA");
        var hornet = Rgba.Hex("#E0A810");
        var spider = Rgba.Hex("#6A30A4");
        yield return ("Skill_10011", () => Tile(ant.Shade(0.6f), Jaws));
        yield return ("Skill_10012", () => Tile(ant, Charge));
        yield return ("Skill_10021", () => Tile(cricket.Shade(0.6f), Kick));
        yield return ("Skill_10022", () => Tile(cricket, Waves));
        yield return ("Skill_10031", () => Tile(beetle.Shade(0.6f), Horn));
        yield return ("Skill_10032", () => Tile(beetle, ShellDive));
        yield return ("Skill_10041", () => Tile(hornet.Shade(0.6f), Sting));
        yield return ("Skill_10042", () => Tile(hornet, Leap));
        yield return ("Skill_20011", () => Tile(spider.Shade(0.6f), Claws));
        yield return ("Skill_20012", () => Tile(spider, Web));

        var item = Rgba.Hex("#1E9C8C");
        yield return ("Item_30001", () => Tile(item, Potion));
        yield return ("Item_30002", () => Tile(item, Trap));
        yield return ("Item_30003", () => Tile(item, Pebbles));
        yield return ("Item_30004", () => Tile(item, Bolt));

        var talent = Rgba.Hex("#7446C8");
        yield return ("Talent_5101", () => Tile(talent, Swift));
        yield return ("Talent_5102", () => Tile(talent, Shield));
        yield return ("Talent_5103", () => Tile(talent, Flame));
        yield return ("Talent_5104", () => Tile(talent, Target));
        yield return ("Talent_5105", () => Tile(talent, Drop));
        yield return ("Talent_5106", () => Tile(talent, Cross));
    }

    /// <summary>
    /// The head pictures and head frames of the player's card (the head table's and head-frame
    /// table's resource paths): a hero portrait, a plain grey one for the default head, rings for frames.
    /// </summary>
    public static IEnumerable<(string name, Func<Canvas> draw)> Heads()
    {
        yield return ("Head/Default", () => Portrait(Rgba.Hex("#8A8F98"), Heroes.Ant, 0.85f));
        yield return ("Head/Ant", () => Portrait(Rgba.Hex("#D8482C"), Heroes.Ant, 0.85f));
        yield return ("Head/Cricket", () => Portrait(Rgba.Hex("#5CC24A"), Heroes.Cricket, 0.9f));
        yield return ("Head/Beetle", () => Portrait(Rgba.Hex("#3D66DA"), Heroes.Beetle, 0.95f));
        yield return ("Head/Hornet", () => Portrait(Rgba.Hex("#F5C52C"), Heroes.Hornet, 0.9f));
        yield return ("Head/HornetArmour", () => Portrait(Rgba.Hex("#7A6A58"), Heroes.Hornet, 0.9f));
        yield return ("Head/Vip", () => Portrait(Rgba.Hex("#F0C040"), Heroes.Beetle, 0.95f));
        string[] frames = { "#B0B8C4", "#4A9CF0", "#F0B030" };
        for (int i = 0; i < frames.Length; i++)
        {
            var colour = Rgba.Hex(frames[i]);
            yield return ("Frame/" + (i + 1), () =>
            {
                var c = Centred();
                c.Ring(0, 0, 40, 47, colour);
                c.Ring(0, 0, 40, 42, colour.Shade(0.6f));
                return c;
            });
        }
    }

    /// <summary>
    /// The settings and player screens' pictures: a flag per language of the language list (three
    /// stripes of its own colours), the current language's mark, and the character panel's 21 head
    /// pictures (the four heroes in turn on discs of changing colour).
    /// </summary>
    public static IEnumerable<(string name, Func<Canvas> draw)> SettingsArt()
    {
        var flags = new (string name, string a, string b, string c)[]
        {
            ("zhongwen", "#D82C20", "#F8D030", "#D82C20"), ("English", "#1A3A8A", "#F4F4F4", "#C8202C"),
            ("fanzhongwen", "#C82820", "#F4F4F4", "#2848A8"), ("deyu", "#202020", "#D02020", "#F0C020"),
            ("eyu", "#F4F4F4", "#2850A8", "#D02828"), ("faguoyu", "#2850A8", "#F4F4F4", "#D02828"),
            ("hanguoyu", "#F4F4F4", "#C82840", "#2848A0"), ("riyu", "#F4F4F4", "#D02030", "#F4F4F4"),
            ("xibanya", "#C82020", "#F0C020", "#C82020"),
        };
        foreach (var f in flags)
        {
            var stripes = new[] { Rgba.Hex(f.a), Rgba.Hex(f.b), Rgba.Hex(f.c) };
            yield return ("Art/Language/" + f.name, () =>
            {
                var c = new Canvas(SIZE, SIZE * 2 / 3);
                for (int i = 0; i < 3; i++)
                {
                    float y0 = i * c.H / 3f, y1 = (i + 1) * c.H / 3f;
                    c.Shape((x, y) => y >= y0 && y < y1, -c.W, y0, c.W, y1, stripes[i]);
                }
                return c;
            });
        }
        yield return ("Art/Bg/lu", () =>
        {
            var c = Centred();
            RoundRect(c, 46, 10, Rgba.Hex("#40C060"));
            RoundRect(c, 40, 8, Rgba.Hex("#1E5030"));
            return c;
        });
        var bugs = new (Action<Canvas, Pose, bool> bug, float scale)[] { (Heroes.Ant, 0.85f), (Heroes.Cricket, 0.9f), (Heroes.Beetle, 0.95f), (Heroes.Hornet, 0.9f) };
        for (int n = 1; n <= 21; n++)
        {
            var (bug, scale) = bugs[(n - 1) % bugs.Length];
            var colour = Rgba.Hex("#D8482C").Mix(Rgba.Hex("#3D66DA"), (n - 1) / 20f);
            yield return ("Art/RoleIcon/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), () => Portrait(colour, bug, scale));
        }
    }

    /// <summary>
    /// The item and skin icons the reward and shop screens show (the item table's and skin table's
    /// icons): a tile per item, and per skin its hero's portrait, the second skin on a darker disc.
    /// </summary>
    public static IEnumerable<(string name, Func<Canvas> draw)> ItemsAndSkins()
    {
        yield return ("Art/Common/Item/Item_9001", () => Tile(Rgba.Hex("#8A5A2C"), Shield));
        yield return ("Art/Common/Item/Item_9002", () => Tile(Rgba.Hex("#C04080"), Potion));
        yield return ("Art/Common/Item/Item_9003", () => Tile(Rgba.Hex("#4080C0"), Drop));
        yield return ("Art/Common/Item/Item_9004", () => Tile(Rgba.Hex("#608040"), Cross));
        var heroes = new (string id, Rgba colour, Action<Canvas, Pose, bool> bug, float scale)[]
        {
            ("1001", Rgba.Hex("#D8482C"), Heroes.Ant, 0.85f),
            ("1002", Rgba.Hex("#5CC24A"), Heroes.Cricket, 0.9f),
            ("1003", Rgba.Hex("#3D66DA"), Heroes.Beetle, 0.95f),
            ("1004", Rgba.Hex("#F5C52C"), Heroes.Hornet, 0.9f),
        };
        foreach (var h in heroes)
        {
            yield return (FOLDER + "SkinIcon_" + h.id + "01", () => Portrait(h.colour, h.bug, h.scale));
            yield return (FOLDER + "SkinIcon_" + h.id + "02", () => Portrait(h.colour.Shade(0.6f), h.bug, h.scale));
        }
    }

    private static Canvas Centred()
    {
        var c = new Canvas(SIZE, SIZE);
        c.Reset(new Vector2(SIZE / 2f, SIZE / 2f));
        return c;
    }

    /// <summary>The hero on a disc of its colour inside a light ring.</summary>
    private static Canvas Portrait(Rgba colour, Action<Canvas, Pose, bool> bug, float scale, float dx = 0f)
    {
        var c = Centred();
        c.Circle(0, 0, 46, Rgba.Hex("#F4EEDC"));
        c.Circle(0, 0, 42, colour.Shade(0.45f));
        c.Circle(0, 4, 34, colour.Shade(0.7f).WithA(0.7f));
        c.Push();
        c.Translate(dx, -30);
        c.Scale(scale, scale);
        bug(c, new Pose { Squash = 1 }, false);
        c.Pop();
        return c;
    }

    /// <summary>A rounded tile with a lighter rim and the symbol over its shadow.</summary>
    private static Canvas Tile(Rgba colour, Action<Canvas, Rgba> symbol)
    {
        var c = Centred();
        RoundRect(c, 46, 12, colour.Shade(0.55f));
        RoundRect(c, 42, 10, colour);
        c.Push();
        c.Translate(2, -3);
        symbol(c, Shadow);
        c.Pop();
        symbol(c, Glyph);
        return c;
    }

    private static void RoundRect(Canvas c, float half, float r, Rgba col) =>
        c.Shape((x, y) =>
        {
            float dx = MathF.Max(MathF.Abs(x) - (half - r), 0), dy = MathF.Max(MathF.Abs(y) - (half - r), 0);
            return dx * dx + dy * dy <= r * r;
        }, -half, -half, half, half, col);

    // Ant's bite: two curved fangs.
    private static void Jaws(Canvas c, Rgba g)
    {
        c.Polygon(g, -30, 26, -12, 30, -4, 4, -6, -32, -20, -6);
        c.Polygon(g, 30, 26, 12, 30, 4, 4, 6, -32, 20, -6);
    }

    // Ant Charge: an arrow with speed lines.
    private static void Charge(Canvas c, Rgba g)
    {
        c.Polygon(g, -4, 18, 28, 0, -4, -18, -4, -8, -14, -8, -14, 8, -4, 8);
        c.Capsule(-32, 14, -20, 14, 3, g);
        c.Capsule(-36, 0, -22, 0, 3, g);
        c.Capsule(-32, -14, -20, -14, 3, g);
    }

    // Cricket's kick: a bent leg and an impact star.
    private static void Kick(Canvas c, Rgba g)
    {
        c.Capsule(-24, -22, -2, 20, 6, g);
        c.Capsule(-2, 20, 12, -10, 5, g);
        Heroes.Star(c, 22, -14, 14, g);
    }

    // Chirp Shock: sound waves from a point.
    private static void Waves(Canvas c, Rgba g)
    {
        c.Circle(-22, 0, 7, g);
        foreach (float r in new[] { 18f, 30f, 42f })
            c.Shape((x, y) => { float d = Sq(x + 22) + Sq(y); return d >= (r - 4) * (r - 4) && d <= r * r && MathF.Abs(y) < (x + 22) * 1.1f; }, -22, -r, r - 22, r, g);
    }

    // Beetle's horn.
    private static void Horn(Canvas c, Rgba g)
    {
        c.Shape((x, y) => Sq(x + 30) + Sq(y + 34) <= 62 * 62 && Sq(x + 40) + Sq(y + 34) > 56 * 56 && y > -30 && x > -26, -26, -30, 32, 28, g);
        c.Polygon(g, -30, -30, 10, -30, -6, -14);
    }

    // Shell Dive: a dome shell over a downward arrow.
    private static void ShellDive(Canvas c, Rgba g)
    {
        c.Shape((x, y) => y >= 2 && Sq(x / 30f) + Sq((y - 2) / 26f) <= 1, -30, 2, 30, 28, g);
        c.Polygon(g, -8, -2, 8, -2, 8, -18, 18, -18, 0, -34, -18, -18, -8, -18);
    }

    // Hornet's sting: a long point.
    private static void Sting(Canvas c, Rgba g)
    {
        c.Polygon(g, -26, 22, -12, 28, 30, -30);
        c.Ellipse(-22, 24, 12, 8, g);
    }

    // Sting Leap: a high arc ending in an arrow head.
    private static void Leap(Canvas c, Rgba g)
    {
        c.Shape((x, y) => { float d = Sq(x) + Sq(y + 30); return d >= 30 * 30 && d <= 38 * 38 && y > -22 && x < 20; }, -38, -22, 20, 8, g);
        c.Polygon(g, 16, -4, 36, -6, 28, -26);
        c.Circle(-28, -24, 6, g);
    }

    // Spider Claw: three slashes.
    private static void Claws(Canvas c, Rgba g)
    {
        for (int i = -1; i <= 1; i++)
            c.Polygon(g, -24 + i * 14, 28, -18 + i * 14, 30, 22 + i * 14, -30, 16 + i * 14, -26);
    }

    // Web Field: spokes and rings.
    private static void Web(Canvas c, Rgba g)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            c.Capsule(0, 0, MathF.Cos(a) * 34, MathF.Sin(a) * 34, 2f, g);
        }
        c.Ring(0, 0, 10, 13, g);
        c.Ring(0, 0, 21, 24, g);
        c.Ring(0, 0, 31, 34, g);
    }

    // Speed Potion: a round flask with a neck.
    private static void Potion(Canvas c, Rgba g)
    {
        c.Circle(0, -10, 22, g);
        c.Capsule(0, 12, 0, 26, 8, g);
        c.Capsule(-12, 30, 12, 30, 4, g);
    }

    // Snap Trap: a jaw of teeth.
    private static void Trap(Canvas c, Rgba g)
    {
        c.Capsule(-32, -18, 32, -18, 5, g);
        for (int i = 0; i < 5; i++)
            c.Polygon(g, -30 + i * 13, -14, -17 + i * 13, -14, -23.5f + i * 13, 10);
        c.Shape((x, y) => { float d = Sq(x) + Sq(y + 18); return d >= 30 * 30 && d <= 35 * 35 && y > -18; }, -35, -18, 35, 18, g);
    }

    // Pebble Shot: three stones in flight.
    private static void Pebbles(Canvas c, Rgba g)
    {
        c.Ellipse(16, 12, 14, 11, g);
        c.Ellipse(-12, -4, 11, 9, g);
        c.Ellipse(-28, -22, 8, 7, g);
    }

    // Charged Dash: a lightning bolt.
    private static void Bolt(Canvas c, Rgba g) => c.Polygon(g, 8, 36, -20, -2, -2, -2, -10, -36, 22, 6, 4, 6);

    // Swift: two chevrons.
    private static void Swift(Canvas c, Rgba g)
    {
        c.Polygon(g, -28, 24, -8, 0, -28, -24, -18, -24, 2, 0, -18, 24);
        c.Polygon(g, -2, 24, 18, 0, -2, -24, 8, -24, 28, 0, 8, 24);
    }

    // Sturdy: a shield.
    private static void Shield(Canvas c, Rgba g) =>
        c.Shape((x, y) => y <= 28 && (y >= 0 ? MathF.Abs(x) <= 26 : Sq(x / 26f) + Sq(y / 34f) <= 1), -26, -34, 26, 28, g);

    // Fury: a flame of three tongues.
    private static void Flame(Canvas c, Rgba g)
    {
        c.Circle(0, -16, 20, g);
        c.Polygon(g, -20, -12, -18, 16, -8, 2, 0, 36, 8, 2, 18, 16, 20, -12);
    }

    // Focus: a target.
    private static void Target(Canvas c, Rgba g)
    {
        c.Ring(0, 0, 24, 31, g);
        c.Ring(0, 0, 10, 16, g);
        c.Circle(0, 0, 5, g);
    }

    // Leech: a drop.
    private static void Drop(Canvas c, Rgba g)
    {
        c.Circle(0, -10, 22, g);
        c.Polygon(g, -19, -1, 0, 34, 19, -1);
    }

    // Revival: a cross.
    private static void Cross(Canvas c, Rgba g)
    {
        c.Capsule(0, -28, 0, 28, 9, g);
        c.Capsule(-28, 0, 28, 0, 9, g);
    }

    private static float Sq(float v) => v * v;
}
