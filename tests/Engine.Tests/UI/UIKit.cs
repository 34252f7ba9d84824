/*
 * Supports the UI tests with a headless world, generated PNG files and throwaway folders. UIKit
 * builds the canvas and event system once, and its Node and Widget helpers hang objects under that
 * canvas. The pointer helpers write the input state and then run a frame, so a test can assert on
 * the outcome as soon as they return. UIKit and TempFolder own what they create and must be
 * disposed.
 */
using System.IO.Compression;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with a 1136 x 640 canvas (one design unit per pixel) and an event system.</summary>
internal sealed class UIKit : IDisposable
{
    private readonly TestHost host;

    public UIKit(string contentFolder = null)
    {
        host = new TestHost();
        if (contentFolder != null)
            UIResources.Of(World).ContentFolder = contentFolder;
        var canvasObj = new GameObject("UIRoot", World);
        Canvas = canvasObj.AddComponent<Canvas>();
        EventSystemObject = new GameObject("EventSystem", World);
        Events = EventSystemObject.AddComponent<EventSystem>();
    }

    public World World => host.World;

    public EngineHost Host => host.Host;

    public Canvas Canvas { get; }

    public GameObject EventSystemObject { get; }

    public EventSystem Events { get; }

    /// <summary>
    /// The cast throws if the host runs on any other renderer.
    /// </summary>
    public NullRenderer Renderer => (NullRenderer)Host.Backend.Renderer;

    public Transform Root => Canvas.Transform;

    /// <summary>A node anchored at a point of its parent (default the centre) with a pivot, position and size.</summary>
    public RectTransform Node(string name, Transform parent = null, Vector2? anchor = null, Vector2? pivot = null,
        Vector2 position = default, Vector2? size = null)
    {
        var obj = new GameObject(name, World);
        obj.Transform.SetParent(parent ?? Root, false);
        var rt = obj.AddComponent<RectTransform>();
        // Vector2 values other than default cannot be default arguments in C#, so null stands for
        // the centre and for 100 x 100 here.
        rt.SetPlacement(anchor ?? new Vector2(0.5f), pivot ?? new Vector2(0.5f), position, size ?? new Vector2(100, 100));
        return rt;
    }

    /// <summary>
    /// The node gets its RectTransform and placement before T is added.
    /// </summary>
    public T Widget<T>(string name, Transform parent = null, Vector2 position = default, Vector2? size = null) where T : Component, new()
    {
        var rt = Node(name, parent, position: position, size: size);
        return rt.GameObject.AddComponent<T>();
    }

    /// <summary>Places every node as the next frame would.</summary>
    public void Layout() => Canvas.UpdateLayout(1136, 640, Renderer.Glyphs);

    /// <summary>
    /// Each frame is passed a thirtieth of a second, so time-based behaviour advances by count / 30
    /// seconds.
    /// </summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
            Host.RunFrame(1f / 30f);
    }

    /// <summary>Window point of a design point given from the canvas's top left.</summary>
    public static Vector2 At(float x, float y) => new(x, y);

    /// <summary>
    /// Leaves the pressed state alone: after Down this is a drag, otherwise a hover.
    /// </summary>
    public void PointerTo(Vector2 p)
    {
        World.Input.PointerPosition = p;
        Frame();
    }

    /// <summary>
    /// Position and press are both set before the frame runs, so the press is seen at p and not at
    /// the previous position.
    /// </summary>
    public void Down(Vector2 p)
    {
        World.Input.PointerPosition = p;
        World.Input.SetPointer(true);
        Frame();
    }

    public void Up(Vector2 p)
    {
        World.Input.PointerPosition = p;
        World.Input.SetPointer(false);
        Frame();
    }

    /// <summary>
    /// Press and release fall in two separate frames, so the event system can see both.
    /// </summary>
    public void Click(Vector2 p)
    {
        Down(p);
        Up(p);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/>, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Down(from);
        // With five steps the pointer stops at 0.2, 0.4, 0.6, 0.8 and 1 of the way, so it is
        // already at the end when released. The float cast avoids integer division, which would
        // give 0 until the last step.
        for (int i = 1; i <= steps; i++)
            PointerTo(Vector2.Lerp(from, to, i / (float)steps));
        Up(to);
    }

    public void Dispose() => host.Dispose();
}

/// <summary>Writes small RGBA PNG files for sprite tests.</summary>
internal static class PngWriter
{
    public static void Write(string path, int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter type byte; 0 means the pixels are stored
            // unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var p = pixel(x, y);
                raw.WriteByte(p.R);
                raw.WriteByte(p.G);
                raw.WriteByte(p.B);
                raw.WriteByte(p.A);
            }
        }
        var z = new MemoryStream();
        // The stream must be closed before z is read, since closing writes the last block and the
        // checksum; the final argument keeps z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true))
            raw.WriteTo(zs);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        using var f = File.Create(path);
        f.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel, then colour type 6, RGBA. The last three bytes stay 0: standard
        // compression and filtering, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", z.ToArray());
        Chunk(f, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data, hence the joined
    /// array. The type must be four ASCII characters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var td = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, td);
        data.CopyTo(td, 4);
        s.Write(td);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(td));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires, with the reflected polynomial and both the start value and
    /// the result inverted.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID keeps folders of parallel tests apart. System.IO.Path is spelled out because
        // the Path property hides it in this class.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ui-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// The relative path may name subfolders, which are created; an existing file is overwritten.
    /// Returns the full path.
    /// </summary>
    public string Write(string relative, string text)
    {
        string full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full));
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>
    /// A folder that cannot be deleted because of an IOException, such as a file still in use, is
    /// left behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
