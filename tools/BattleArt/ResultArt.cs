/*
 * Draws the icons of the result screens and derives the skins' display models from the hero
 * sheets. Write hands each finished icon to the save callback, but writes the model JSON files
 * itself. It expects War/<hero>.json to exist already under the content folder, so the sheets must
 * be written first. The icons go through Icon, which flips the canvas, so the coordinates here and
 * in Star and Bug have negative y at the top.
 */
namespace BattleArt;

/// <summary>
/// The placeholder pictures of the battle's result screens: cup, honour, level and medal icons, the
/// play-again and leave marks, and the display models of the skins (each the hero's battle sheet under the skin's model name).
/// </summary>
internal static class ResultArt
{
    /// <summary>
    /// save takes a path with forward slashes and no extension. A missing War file or a missing
    /// property in it ends the method with an exception, after the icons have been saved.
    /// </summary>
    public static void Write(string content, Action<string, Canvas> save)
    {
        save("Art/BattleIcon/cup", Icon((c, r) =>
        {
            var gold = Rgba.Hex("#F2C230");
            c.Polygon(gold, -18, -22, 18, -22, 12, 4, -12, 4);
            c.Ring(-18, -10, 6, 10, gold);
            c.Ring(18, -10, 6, 10, gold);
            c.Capsule(0, 4, 0, 16, 4, gold.Shade(0.85f));
            c.Polygon(gold.Shade(0.7f), -14, 16, 14, 16, 16, 24, -16, 24);
            c.Polygon(Rgba.White.WithA(0.45f), -12, -19, -6, -19, -6, 0, -9, 0);
        }));
        save("Art/BattleIcon/honor", Icon((c, r) =>
        {
            c.Polygon(Rgba.Hex("#8050C0"), -24, -26, 24, -26, 24, 2, 0, 28, -24, 2);
            c.Polygon(Rgba.Hex("#B58CF0"), -18, -20, 18, -20, 18, 0, 0, 20, -18, 0);
        }));
        save("Art/BattleIcon/level", Icon((c, r) => Star(c, 28, 12, Rgba.Hex("#4C8CE8"))));
        save("Art/BattleIcon/medal", Icon((c, r) =>
        {
            c.Polygon(Rgba.Hex("#D04040"), -14, -30, -2, -30, 6, -4, -6, -4);
            c.Polygon(Rgba.Hex("#3A70D0"), 14, -30, 2, -30, -6, -4, 6, -4);
            c.Circle(0, 10, 19, Rgba.Hex("#C89420"));
            c.Circle(0, 10, 15, Rgba.Hex("#F2C230"));
            Star(c, 10, 4.5f, Rgba.Hex("#FFF3B0"), 0, 10);
        }));
        save("Art/BattleIcon/greenbug", Icon((c, r) => Bug(c, Rgba.Hex("#3CC850"))));
        save("Art/BattleIcon/redbug", Icon((c, r) => Bug(c, Rgba.Hex("#E04038"))));

        // A skin's display model is its hero's battle sheet standing idle: the sheet's frame layout
        // and its idle clips, nothing of the battle's points or effects.
        Directory.CreateDirectory(Path.Combine(content, "Model"));
        // These names must match the War sheets, and the two skins per hero match the aliases such
        // as War/Ant_1 that Program gives those sheets.
        foreach (string hero in new[] { "Ant", "Cricket", "Beetle", "Hornet" })
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "War", hero + ".json")));
            var r = doc.RootElement;
            // This query is lazy and reads from doc, so it has to be consumed while doc is open;
            // the string.Join below does that. Clips keep the order of the source, and a clip name
            // that is absent is simply left out.
            var clips = r.GetProperty("clips").EnumerateArray()
                .Where(c => c.GetProperty("name").GetString() is "F_idle" or "F_victory")
                .Select(c => "    " + c.GetRawText());
            // The values are copied as raw JSON text, so numbers, the pivot and the clips keep
            // their exact form and no culture-dependent formatting gets in.
            string model = "{\n  \"sheet\": \"War/" + hero + "\",\n"
                + "  \"frameWidth\": " + r.GetProperty("frameWidth").GetRawText() + ",\n"
                + "  \"frameHeight\": " + r.GetProperty("frameHeight").GetRawText() + ",\n"
                + "  \"pixelsPerUnit\": " + r.GetProperty("pixelsPerUnit").GetRawText() + ",\n"
                + "  \"pivot\": " + r.GetProperty("pivot").GetRawText() + ",\n"
                + "  \"clips\": [\n" + string.Join(",\n", clips) + "\n  ]\n}\n";
            // Both skins receive the same text; only the file name differs. Existing files are
            // overwritten.
            for (int skin = 1; skin <= 2; skin++)
            {
                File.WriteAllText(Path.Combine(content, "Model", hero + "_" + skin + ".json"), model);
                Console.WriteLine("Model/" + hero + "_" + skin + ": " + hero + " sheet, idle");
            }
        }
    }

    /// <summary>A 64-pixel icon drawn with y down (the canvas's y runs up).</summary>
    private static Canvas Icon(Action<Canvas, float> draw) => Props.Decal(64, (c, r) =>
    {
        // The flip must come before the drawing, as it affects only what follows.
        c.Scale(1, -1);
        draw(c, r);
    });

    /// <summary>
    /// Ten corners alternate between the outer and inner radius in steps of 36 degrees. The first
    /// angle, -π/2, points up because y runs down here: with an outer radius of 28 the first corner
    /// is (0, -28). The array holds x and y in turn, hence 20 numbers.
    /// </summary>
    private static void Star(Canvas c, float outer, float inner, Rgba colour, float cx = 0, float cy = 0)
    {
        var xy = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? outer : inner;
            xy[i * 2] = cx + MathF.Cos(a) * rr;
            xy[i * 2 + 1] = cy + MathF.Sin(a) * rr;
        }
        c.Polygon(colour, xy);
    }

    /// <summary>
    /// The legs are drawn first so that the body covers their inner ends, and s mirrors them to
    /// both sides.
    /// </summary>
    private static void Bug(Canvas c, Rgba body)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            c.Capsule(s * 8, -4, s * 24, -14, 2, Rgba.Black.WithA(0.8f));
            c.Capsule(s * 8, 4, s * 25, 6, 2, Rgba.Black.WithA(0.8f));
            c.Capsule(s * 8, 12, s * 22, 24, 2, Rgba.Black.WithA(0.8f));
        }
        // The darker ellipse is 3 pixels larger in each radius than the one drawn over it, which
        // leaves an even rim.
        c.Ellipse(0, 6, 15, 19, body.Shade(0.7f));
        c.Ellipse(0, 6, 12, 16, body);
        c.Circle(0, -17, 9, body.Shade(0.6f));
        c.Capsule(0, -8, 0, 22, 1.2f, body.Shade(0.5f));
    }
}
