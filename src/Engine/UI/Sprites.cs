using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine.UI;

/// <summary>A region of a texture with optional slicing borders (left, bottom, right, top) in pixels.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, float x, float y, float width, float height, Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Border = border;
    }

    public string Name { get; }

    public string name => Name;

    public Texture Texture { get; }

    /// <summary>Top-left corner of the region in the texture, pixels.</summary>
    public float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>Slicing borders: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    public bool IsPlaceholder => Texture is ImageTexture { IsPlaceholder: true };

    public Vector2 UvMin => new(X / Texture.Width, Y / Texture.Height);

    public Vector2 UvMax => new((X + Width) / Texture.Width, (Y + Height) / Texture.Height);
}

/// <summary>
/// Sprites by resource path ("Art/Common/Currency/gold") from the content folder: "&lt;path&gt;.png", with
/// optional slicing borders in "&lt;path&gt;.png.json" ({"border":[left,bottom,right,top]}). A missing
/// picture gives a visible placeholder and one warning per path. Main thread only.
/// </summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Sprite> cache = new Dictionary<string, Sprite>(StringComparer.Ordinal);
    private readonly Func<string> contentFolder;
    private Sprite placeholder;

    public SpriteLibrary(Func<string> contentFolder)
    {
        this.contentFolder = contentFolder;
    }

    public int WarningCount { get; private set; }

    public Sprite Placeholder => placeholder ??= new Sprite("(missing)", new ImageTexture(null, 32, 32), 0, 0, 32, 32);

    /// <summary>The sprite at the path; the placeholder when it cannot be found or read. Never null.</summary>
    public Sprite Load(string path)
    {
        if (string.IsNullOrEmpty(path))
            return Placeholder;
        if (cache.TryGetValue(path, out var s))
            return s;
        s = Read(path) ?? Placeholder;
        cache[path] = s;
        return s;
    }

    // Paths asked for with TryLoad and not found under the content folder, so a row naming a picture
    // that is not there (asked for again at every refresh) builds no path and asks the disk nothing;
    // forgotten when the content folder changes. Past the bound, further misses are not kept.
    private readonly HashSet<string> missing = new HashSet<string>(StringComparer.Ordinal);
    private string missingUnder;
    private const int MaxKeptMisses = 1024;

    /// <summary>The sprite when it exists, else null (and no warning).</summary>
    public Sprite TryLoad(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (cache.TryGetValue(path, out var s))
            return s.IsPlaceholder ? null : s;
        string root = contentFolder();
        if (!string.Equals(root, missingUnder, StringComparison.Ordinal))
        {
            missing.Clear();
            missingUnder = root;
        }
        if (missing.Contains(path))
            return null;
        string file = Resolve(path);
        if (file != null && File.Exists(file))
            return Load(path);
        if (missing.Count < MaxKeptMisses)
            missing.Add(path);
        return null;
    }

    private string Resolve(string path)
    {
        string root = contentFolder();
        if (root == null)
            return null;
        // Resource paths come from templates and tables: keep them inside the content folder.
        string rel = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? path : path + ".png";
        string full = Path.GetFullPath(Path.Combine(root, rel));
        string rootFull = Path.GetFullPath(root);
        if (!rootFull.EndsWith(Path.DirectorySeparatorChar))
            rootFull += Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }

    private Sprite Read(string path)
    {
        FirstLoads.Asset();
        if (!BuiltinResources.IsSafeRelativePath(path))
        {
            PlatformLog.Error("sprite name refused, not a path under the content folder: " + path);
            return null;
        }
        string file = Resolve(path);
        if (file == null || !File.Exists(file))
        {
            Warn("sprite not found: " + path);
            return null;
        }
        try
        {
            Span<byte> header = stackalloc byte[24];
            using (var f = File.OpenRead(file))
            {
                if (f.ReadAtLeast(header, 24, false) < 24 || !ImageTexture.TryReadPngSize(header, out _, out _))
                {
                    Warn("sprite is not a PNG picture: " + path);
                    return null;
                }
            }
            ImageTexture.TryReadPngSize(header, out int w, out int h);
            var border = Vector4.Zero;
            string meta = file + ".json";
            if (File.Exists(meta))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(meta));
                if (doc.RootElement.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                    border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            }
            return new Sprite(path, new ImageTexture(file, w, h), 0, 0, w, h, border);
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            Warn("sprite could not be read: " + path + " (" + ex.Message + ")");
            return null;
        }
    }

    private void Warn(string message)
    {
        WarningCount++;
        PlatformLog.Warning(message);
    }
}

/// <summary>
/// The UI services of one world: sprites, window templates and render textures, found from the
/// content folder of the host. Main thread only.
/// </summary>
public sealed class UIResources
{
    private static readonly ConditionalWeakTable<World, UIResources> PerWorld = new ConditionalWeakTable<World, UIResources>();
    private string contentFolder;
    private TemplateLoader templates;

    public UIResources()
    {
        Sprites = new SpriteLibrary(() => ContentFolder);
    }

    public static UIResources Of(World world) => PerWorld.GetValue(world, _ => new UIResources());

    /// <summary>The content folder; by default the host's.</summary>
    public string ContentFolder
    {
        get => contentFolder ?? EngineHost.Current?.Options.ContentFolder;
        set => contentFolder = value;
    }

    public SpriteLibrary Sprites { get; }

    public RenderTexturePool RenderTextures { get; } = new RenderTexturePool();

    public TemplateLoader Templates
    {
        get => templates ??= new TemplateLoader(TemplateLoader.FolderSource(() => ContentFolder), new ComponentRegistry());
        set => templates = value;
    }
}
