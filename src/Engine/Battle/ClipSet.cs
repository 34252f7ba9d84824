using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.UI;

namespace Engine.Battle;

/// <summary>One named clip of a sprite model: a row of frames of the sheet played over a duration.</summary>
public sealed class ClipData
{
    public ClipData(string name, int row, int frames, float duration)
    {
        Name = name;
        Row = row;
        Frames = Math.Max(1, frames);
        Duration = Math.Max(0f, duration);
    }

    public string Name { get; }

    /// <summary>The sheet row holding the clip's frames, left to right.</summary>
    public int Row { get; }

    public int Frames { get; }

    /// <summary>Seconds one pass of the clip lasts at speed 1.</summary>
    public float Duration { get; }

    /// <summary>The frame shown <paramref name="time"/> seconds into the clip (the last one once it is over).</summary>
    public int FrameAt(float time)
    {
        if (Duration <= 0f || time >= Duration)
            return Frames - 1;
        if (time <= 0f)
            return 0;
        return Math.Min(Frames - 1, (int)(time / Duration * Frames));
    }
}

/// <summary>
/// A sprite model in place of a skeleton: the sheet, its frame size, the point of a frame that
/// stands on the ground, the named clips and the named attachment points (effects ride on these;
/// a point comes as "F_" + name for front-facing clips and "B_" + name for back-facing ones).
/// Read from JSON:
/// <code>
/// { "sheet": "War/Ant.sheet", "frameWidth": 96, "frameHeight": 96, "pixelsPerUnit": 64,
///   "pivot": [48, 90], "clips": [ { "name": "F_idle", "row": 0, "frames": 4, "duration": 0.8 } ],
///   "points": { "F_head": [10, 50] },
///   "follow": { "F_skill": [ { "name": "R_glow", "effect": "Effect/Haste", "at": [0, 20] } ] } }
/// </code>
/// Pivot and points are pixels: the pivot from the frame's top left, points from the pivot with y up.
/// "follow" lists the effects a model shows only while one of its clips plays, by clip; a variant
/// whose name begins with "L_" shows only while the model is mirrored, "R_" only while it is not.
/// "motions" lists clips that move the whole picture rather than change its frame (played by a
/// <see cref="MotionAnimator"/>), each with its length and keys of [time, x, y, z] in model units:
/// <c>"motions": { "rise": { "duration": 0.3, "keys": [[0, 0, 0, 0], [0.3, 0, 0.9, 0]] } }</c>.
/// </summary>
public sealed class ClipSet
{
    private readonly Dictionary<string, ClipData> byName = new Dictionary<string, ClipData>(StringComparer.Ordinal);
    private readonly List<ClipData> clips = new List<ClipData>();
    private readonly List<(string Name, Vector2 Pixels)> points = new List<(string, Vector2)>();
    private readonly List<FollowEffectData> follow = new List<FollowEffectData>();
    private readonly List<MotionClip> motions = new List<MotionClip>();

    public ClipSet(string name, Sprite sheet, int frameWidth, int frameHeight, float pixelsPerUnit, Vector2 pivot)
    {
        Name = name;
        Sheet = sheet;
        FrameWidth = Math.Max(1, frameWidth);
        FrameHeight = Math.Max(1, frameHeight);
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        Pivot = pivot;
    }

    public string Name { get; }

    public Sprite Sheet { get; }

    public int FrameWidth { get; }

    public int FrameHeight { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The pixel of a frame (from its top left) that stands on the model's position.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The clips in the order of the data; the first is the model's default.</summary>
    public IReadOnlyList<ClipData> Clips => clips;

    public IReadOnlyList<(string Name, Vector2 Pixels)> Points => points;

    public ClipData FindClip(string name) => name != null && byName.TryGetValue(name, out var c) ? c : null;

    /// <summary>Adds a clip; a second clip of the same name replaces the first.</summary>
    public void AddClip(ClipData clip)
    {
        if (byName.TryGetValue(clip.Name, out var old))
            clips[clips.IndexOf(old)] = clip;
        else
            clips.Add(clip);
        byName[clip.Name] = clip;
    }

    public void AddPoint(string name, Vector2 pixels) => points.Add((name, pixels));

    /// <summary>The effects shown while a clip plays, in the order the model lists them.</summary>
    public IReadOnlyList<FollowEffectData> FollowEffects => follow;

    public void AddFollowEffect(FollowEffectData effect) => follow.Add(effect);

    /// <summary>The clips that move the whole picture, in the order of the data.</summary>
    public IReadOnlyList<MotionClip> Motions => motions;

    public void AddMotion(MotionClip motion) => motions.Add(motion);

    /// <summary>The attachment point in model units (x to the right, y up, from the pivot).</summary>
    public bool TryGetPoint(string name, out Vector2 units)
    {
        foreach (var (n, p) in points)
        {
            if (n == name)
            {
                units = p / PixelsPerUnit;
                return true;
            }
        }
        units = default;
        return false;
    }

    /// <summary>The texture coordinates of frame <paramref name="frame"/> of <paramref name="clip"/>.</summary>
    public void FrameUv(ClipData clip, int frame, out Vector2 uvMin, out Vector2 uvMax)
    {
        var tex = Sheet?.Texture;
        float tw = tex?.Width ?? FrameWidth, th = tex?.Height ?? FrameHeight;
        if (Sheet == null || Sheet.IsPlaceholder)
        {
            uvMin = Vector2.Zero;
            uvMax = Vector2.One;
            return;
        }
        float x = Sheet.X + frame * FrameWidth, y = Sheet.Y + clip.Row * FrameHeight;
        uvMin = new Vector2(x / tw, y / th);
        uvMax = new Vector2((x + FrameWidth) / tw, (y + FrameHeight) / th);
    }

    /// <summary>Reads a model description; the sheet is looked up through <paramref name="sprites"/>. Throws <see cref="FormatException"/> on bad data.</summary>
    public static ClipSet Parse(string name, string json, Func<string, Sprite> sprites)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            string sheetPath = root.TryGetProperty("sheet", out var sh) ? sh.GetString() : name;
            int fw = root.GetProperty("frameWidth").GetInt32();
            int fh = root.GetProperty("frameHeight").GetInt32();
            if (fw <= 0 || fh <= 0)
                throw new FormatException("frame size " + fw + "x" + fh);
            float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
            var pivot = root.TryGetProperty("pivot", out var pv) ? new Vector2(pv[0].GetSingle(), pv[1].GetSingle()) : new Vector2(fw * 0.5f, fh);
            var set = new ClipSet(name, sprites(sheetPath), fw, fh, ppu, pivot);
            foreach (var c in root.GetProperty("clips").EnumerateArray())
            {
                string clipName = c.GetProperty("name").GetString();
                if (string.IsNullOrEmpty(clipName))
                    throw new FormatException("a clip without a name");
                set.AddClip(new ClipData(clipName, c.GetProperty("row").GetInt32(), c.GetProperty("frames").GetInt32(), c.GetProperty("duration").GetSingle()));
            }
            if (root.TryGetProperty("points", out var pts))
            {
                foreach (var pt in pts.EnumerateObject())
                    set.AddPoint(pt.Name, new Vector2(pt.Value[0].GetSingle(), pt.Value[1].GetSingle()));
            }
            if (root.TryGetProperty("follow", out var fol))
            {
                foreach (var clip in fol.EnumerateObject())
                {
                    foreach (var e in clip.Value.EnumerateArray())
                    {
                        string effectName = e.GetProperty("name").GetString();
                        string res = e.GetProperty("effect").GetString();
                        if (string.IsNullOrEmpty(effectName) || string.IsNullOrEmpty(res))
                            throw new FormatException("a follow effect of " + clip.Name + " without a name or an effect");
                        var at = e.TryGetProperty("at", out var a) ? new Vector2(a[0].GetSingle(), a[1].GetSingle()) : Vector2.Zero;
                        set.AddFollowEffect(new FollowEffectData(clip.Name, effectName, res, at / set.PixelsPerUnit));
                    }
                }
            }
            if (root.TryGetProperty("motions", out var mot))
            {
                foreach (var m in mot.EnumerateObject())
                {
                    var keys = new List<Vector4>();
                    foreach (var k in m.Value.GetProperty("keys").EnumerateArray())
                        keys.Add(new Vector4(k[0].GetSingle(), k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle()));
                    set.AddMotion(new MotionClip(m.Name, m.Value.GetProperty("duration").GetSingle(), keys.ToArray()));
                }
            }
            return set;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
        {
            throw new FormatException("sprite model " + name + ": " + ex.Message, ex);
        }
    }
}

/// <summary>
/// An effect a model shows while its clip <paramref name="Clip"/> plays: the variant's name (its
/// side from an "L_" or "R_" in front), the effect model and where it stands, in model units from
/// the pivot (x to the right, y up).
/// </summary>
public sealed record FollowEffectData(string Clip, string Name, string Effect, Vector2 Position);

/// <summary>
/// A clip that moves a whole picture: its length in seconds and keys of (time, x, y, z), the offset
/// in model units at that time, in time order. Between keys the offset is blended linearly; before
/// the first and after the last it stays at that key.
/// </summary>
public sealed class MotionClip
{
    private readonly Vector4[] keys;

    public MotionClip(string name, float duration, Vector4[] keys)
    {
        Name = name;
        Duration = duration;
        this.keys = keys ?? Array.Empty<Vector4>();
    }

    public string Name { get; }

    public float Duration { get; }

    public IReadOnlyList<Vector4> Keys => keys;

    /// <summary>The offset at <paramref name="time"/> seconds into the clip.</summary>
    public Vector3 OffsetAt(float time)
    {
        if (keys.Length == 0)
            return Vector3.Zero;
        if (time <= keys[0].X)
            return new Vector3(keys[0].Y, keys[0].Z, keys[0].W);
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (time < b.X)
            {
                var a = keys[i - 1];
                float t = b.X > a.X ? (time - a.X) / (b.X - a.X) : 1f;
                return new Vector3(a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
            }
        }
        var last = keys[^1];
        return new Vector3(last.Y, last.Z, last.W);
    }
}


/// <summary>
/// Sprite models by resource path ("War/Ant" reads "War/Ant.json" from the content folder), loaded
/// once per world. A missing or broken model is logged once and gives null. Main thread only.
/// </summary>
public sealed class ClipSetLibrary
{
    private static readonly ConditionalWeakTable<World, ClipSetLibrary> PerWorld = new ConditionalWeakTable<World, ClipSetLibrary>();
    private readonly Dictionary<string, ClipSet> cache = new Dictionary<string, ClipSet>(StringComparer.Ordinal);
    private readonly World world;

    private ClipSetLibrary(World world)
    {
        this.world = world;
    }

    public static ClipSetLibrary Of(World world) => PerWorld.GetValue(world, w => new ClipSetLibrary(w));

    public ClipSet Load(string path)
    {
        if (string.IsNullOrEmpty(path) || path == "-1")
            return null;
        if (cache.TryGetValue(path, out var set))
            return set;
        cache[path] = set = Read(path);
        return set;
    }

    private ClipSet Read(string path)
    {
        FirstLoads.Asset();
        var ui = UIResources.Of(world);
        // Model names come from the battle tables: only a plain path under the content folder is read.
        if (!BuiltinResources.IsSafeRelativePath(path))
        {
            PlatformLog.Error("sprite model name refused, not a path under the content folder: " + path);
            return null;
        }
        string file = BuiltinResources.ResolveUnder(ui.ContentFolder, path + ".json");
        if (file == null || !File.Exists(file))
        {
            PlatformLog.Warning("sprite model not found: " + path);
            return null;
        }
        try
        {
            return ClipSet.Parse(path, File.ReadAllText(file), ui.Sprites.Load);
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error("sprite model could not be read: " + path + " (" + ex.Message + ")");
            return null;
        }
    }
}
