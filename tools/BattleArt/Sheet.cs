/*
 * Collects the clips, points, follow effects and motions of one sprite model, then draws and
 * describes them in a single pass. The chained calls only fill lists; no drawing happens until
 * Write runs each clip's callback once per frame. Write copies the frames into one picture, saves
 * it as a PNG, and builds a JSON text that gives the grid, timings and positions needed to find
 * them again. The same text is written beside the picture and once more for each alias, so list
 * contents and their order must be complete before Write is called.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace BattleArt;

/// <summary>One clip: its name, frame count, seconds, and how frame i of n is drawn (origin on the pivot, y up).</summary>
internal sealed record Clip(string Name, int Frames, float Duration, Action<Canvas, int, int> Draw);

/// <summary>A sprite model: a sheet with one row per clip, and the description the client reads.</summary>
internal sealed class Sheet
{
    public Sheet(string path, int frameW, int frameH, Vector2 pivot, float pixelsPerUnit = 64f)
    {
        Path = path;
        FrameW = frameW;
        FrameH = frameH;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Path { get; }
    public int FrameW { get; }
    public int FrameH { get; }
    /// <summary>
    /// Used twice by Write: as the origin handed to each frame's canvas and as the "pivot" in the
    /// JSON, so the drawing and its description agree.
    /// </summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public List<Clip> Clips { get; } = new();
    public List<(string Name, Vector2 At)> Points { get; } = new();
    public List<(string Clip, string Name, string Effect, Vector2 At)> FollowEffects { get; } = new();
    public List<(string Name, float Duration, Vector4[] Keys)> Motions { get; } = new();

    /// <summary>Further model paths described by this sheet (skins and names the data uses), sharing its picture.</summary>
    public List<string> Aliases { get; } = new();

    public Sheet Alias(params string[] paths)
    {
        Aliases.AddRange(paths);
        return this;
    }

    /// <summary>
    /// The order of calls fixes the layout: the first clip added becomes row 0, the next row 1, and
    /// Write puts that index in the JSON.
    /// </summary>
    public Sheet Add(string name, int frames, float duration, Action<Canvas, int, int> draw)
    {
        Clips.Add(new Clip(name, frames, duration, draw));
        return this;
    }

    public Sheet Point(string name, float x, float y)
    {
        Points.Add((name, new Vector2(x, y)));
        return this;
    }

    /// <summary>An effect the model shows only while <paramref name="clip"/> plays ("L_"/"R_" names: one side only).</summary>
    public Sheet Follow(string clip, string name, string effect, float x, float y)
    {
        FollowEffects.Add((clip, name, effect, new Vector2(x, y)));
        return this;
    }

    /// <summary>A motion clip that moves the whole picture: keys of (time, x, y, z) in model units.</summary>
    public Sheet Motion(string name, float duration, params Vector4[] keys)
    {
        // The array is kept as passed, so a caller that hands over its own array and changes it
        // before Write changes the output.
        Motions.Add((name, duration, keys));
        return this;
    }

    public void Write(string content)
    {
        // The longest clip sets the sheet's width and shorter rows leave their right-hand cells
        // undrawn. Clips of 8 and 4 frames at 64x64 give a 512x128 sheet. Max throws on an empty
        // list, so at least one clip is required.
        int cols = Clips.Max(c => c.Frames);
        var sheet = new Canvas(cols * FrameW, Clips.Count * FrameH);
        for (int r = 0; r < Clips.Count; r++)
        {
            var clip = Clips[r];
            for (int i = 0; i < clip.Frames; i++)
            {
                // Each frame gets a canvas of its own, so nothing drawn for one frame carries over
                // into the next.
                var frame = new Canvas(FrameW, FrameH);
                frame.Reset(Pivot);
                clip.Draw(frame, i, clip.Frames);
                // Column is the frame and row is the clip: with 64x64 frames, frame 3 of the
                // second clip lands at (192, 64).
                sheet.Blit(frame, i * FrameW, r * FrameH);
            }
        }
        // The property Path hides the System.IO class of that name here, hence the full
        // qualification. Model paths use '/', also inside the JSON; only the file name takes the
        // platform's separator.
        string file = System.IO.Path.Combine(content, Path.Replace('/', System.IO.Path.DirectorySeparatorChar));
        sheet.SavePng(file + ".png");
        // Keeps '.' as the decimal mark. Under a culture that writes 0.5 as 0,5 the JSON arrays
        // would gain extra elements.
        var inv = CultureInfo.InvariantCulture;
        var json = new StringBuilder();
        json.Append("{\n");
        json.Append($"  \"sheet\": \"{Path}\",\n  \"frameWidth\": {FrameW},\n  \"frameHeight\": {FrameH},\n");
        json.Append(string.Format(inv, "  \"pixelsPerUnit\": {0},\n  \"pivot\": [{1}, {2}],\n", PixelsPerUnit, Pivot.X, Pivot.Y));
        json.Append("  \"clips\": [\n");
        for (int r = 0; r < Clips.Count; r++)
        {
            var c = Clips[r];
            json.Append(string.Format(inv, "    {{ \"name\": \"{0}\", \"row\": {1}, \"frames\": {2}, \"duration\": {3} }}{4}\n", c.Name, r, c.Frames, c.Duration, r + 1 < Clips.Count ? "," : ""));
        }
        json.Append("  ],\n  \"points\": {");
        for (int p = 0; p < Points.Count; p++)
            json.Append(string.Format(inv, "{0}\n    \"{1}\": [{2}, {3}]", p == 0 ? "" : ",", Points[p].Name, Points[p].At.X, Points[p].At.Y));
        // With no points this closes the brace at once, giving an empty object; the key itself is
        // still written.
        json.Append(Points.Count > 0 ? "\n  }" : "}");
        // Unlike "points", the "follow" and "motions" keys are left out when empty. Each section
        // starts with its own comma, so leaving one out keeps the JSON valid.
        if (FollowEffects.Count > 0)
        {
            json.Append(",\n  \"follow\": {");
            // Groups effects by clip so that each clip name is a key only once, even when its
            // effects were added apart: a, b, a gives "a" with two entries and "b" with one.
            var clips = FollowEffects.Select(f => f.Clip).Distinct().ToList();
            for (int c = 0; c < clips.Count; c++)
            {
                json.Append(c == 0 ? "\n" : ",\n").Append($"    \"{clips[c]}\": [");
                var list = FollowEffects.Where(f => f.Clip == clips[c]).ToList();
                for (int e = 0; e < list.Count; e++)
                    json.Append(string.Format(inv, "{0}\n      {{ \"name\": \"{1}\", \"effect\": \"{2}\", \"at\": [{3}, {4}] }}", e == 0 ? "" : ",", list[e].Name, list[e].Effect, list[e].At.X, list[e].At.Y));
                json.Append("\n    ]");
            }
            json.Append("\n  }");
        }
        if (Motions.Count > 0)
        {
            json.Append(",\n  \"motions\": {");
            for (int m = 0; m < Motions.Count; m++)
            {
                var (name, duration, keys) = Motions[m];
                json.Append(string.Format(inv, "{0}\n    \"{1}\": {{ \"duration\": {2}, \"keys\": [", m == 0 ? "" : ",", name, duration));
                // X is the key's time and Y, Z, W are its x, y, z, written in that order.
                for (int k = 0; k < keys.Length; k++)
                    json.Append(string.Format(inv, "{0}[{1}, {2}, {3}, {4}]", k == 0 ? "" : ", ", keys[k].X, keys[k].Y, keys[k].Z, keys[k].W));
                json.Append("] }");
            }
            json.Append("\n  }");
        }
        json.Append("\n}\n");
        File.WriteAllText(file + ".json", json.ToString());
        // An alias gets only a JSON file. Its "sheet" entry still holds this sheet's Path, which
        // is how the picture is shared.
        foreach (string alias in Aliases)
        {
            string aliasFile = System.IO.Path.Combine(content, alias.Replace('/', System.IO.Path.DirectorySeparatorChar) + ".json");
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(aliasFile));
            File.WriteAllText(aliasFile, json.ToString());
        }
        Console.WriteLine($"{Path}: {Clips.Count} clips, {sheet.W}x{sheet.H}");
    }
}
