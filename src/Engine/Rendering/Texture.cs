namespace Engine;

/// <summary>
/// A picture the renderer can draw: a PNG from the content folder or a render texture. The backend
/// uploads it on first use and keeps its own handle; headless runs only know its size. Main thread only.
/// </summary>
public abstract class Texture
{
    public int Width { get; protected set; }

    public int Height { get; protected set; }

    /// <summary>The backend's own handle, set by the backend that uploaded the texture.</summary>
    internal object Native;
}

/// <summary>A picture file (PNG), uploaded when first drawn.</summary>
public sealed class ImageTexture : Texture
{
    public ImageTexture(string filePath, int width, int height)
    {
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    /// <summary>The file to load; null for the built-in placeholder (a coloured checker).</summary>
    public string FilePath { get; }

    public bool IsPlaceholder => FilePath == null;

    /// <summary>Set by the window's renderer once loaded: every pixel is opaque.</summary>
    public bool Opaque { get; internal set; }

    /// <summary>
    /// Set by the window's renderer once loaded: the part of the picture (in texture coordinates) outside
    /// which every drawn pixel is fully transparent, bilinear sampling and the texture's wrapping
    /// included; null when that is the whole picture or unknown.
    /// </summary>
    internal TextureRegion? Visible { get; set; }

    /// <summary>
    /// Set by the window's renderer once loaded, for a picture not opaque throughout: a part (in
    /// texture coordinates) where every pixel drawn with the picture at full alpha is opaque, bilinear
    /// sampling included; null where it has none worth using.
    /// </summary>
    internal TextureRegion? OpaqueInside { get; set; }

    /// <summary>Reads the size from a PNG header; false when the bytes are not a PNG.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> header, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (header.Length < 24 || !header[..8].SequenceEqual(signature) || header[12] != 'I' || header[13] != 'H')
            return false;
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        return width > 0 && height > 0 && width <= 16384 && height <= 16384;
    }
}

/// <summary>A texture the renderer draws into (a camera's output); take them from a <see cref="RenderTexturePool"/>.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), "render texture size " + width + "x" + height);
        Width = width;
        Height = height;
    }

    /// <summary>How many times something was drawn into it (tests and diagnostics).</summary>
    public int RenderCount { get; internal set; }

    /// <summary>True once returned to the pool; a released texture must not be drawn into.</summary>
    public bool Released { get; internal set; }

    /// <summary>
    /// Cleared to an opaque colour, with its alpha kept whole while drawn into (a picture composed over
    /// an opaque backdrop), so it is drawn as an opaque picture.
    /// </summary>
    public bool Opaque { get; set; }
}

/// <summary>Reuses render textures by size so cameras that come and go do not churn GPU memory. Main thread only.</summary>
public sealed class RenderTexturePool
{
    private readonly List<RenderTexture> free = new List<RenderTexture>();

    public int FreeCount => free.Count;

    public int CreatedCount { get; private set; }

    public RenderTexture Get(int width, int height)
    {
        for (int i = 0; i < free.Count; i++)
        {
            var t = free[i];
            if (t.Width == width && t.Height == height)
            {
                free.RemoveAt(i);
                t.Released = false;
                return t;
            }
        }
        CreatedCount++;
        return new RenderTexture(width, height);
    }

    public void Release(RenderTexture texture)
    {
        if (texture == null || texture.Released)
            return;
        texture.Released = true;
        texture.Opaque = false;
        free.Add(texture);
    }
}

/// <summary>A rectangle of texture coordinates; <see cref="Empty"/> when the picture is transparent throughout.</summary>
internal readonly record struct TextureRegion(float U0, float V0, float U1, float V1)
{
    public bool Empty => U0 >= U1 || V0 >= V1;
}
