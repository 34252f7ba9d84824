using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Quads written into one reused array of vertices laid out as rlgl lays out its own (position,
/// texture coordinate, colour), handed to the device with one upload a flush and drawn with one
/// call a run of one texture, through a fixed buffer of quad indices. Handing each corner to rlgl
/// on its own costs a call into the native library for every coordinate, and rlgl copies them
/// once more into its batch; here the corners are written straight into the array the device reads.
/// What rlgl's batch holds is drawn first, and its state is left as it expects: its own vertex
/// array, shader and texture are bound again at its next draw.
/// </summary>
internal sealed unsafe class VertexBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    internal struct Vertex
    {
        public float X, Y, Z;
        public float U, V;
        public byte R, G, B, A;
    }

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    // Indices are 16 bits wide (what rlgl's element draw reads), so a buffer holds at most 16,384 quads.
    public const int MostQuads = 16384;

    private struct Run
    {
        public uint Texture;
        public int First;
        public int Count;
    }

    private readonly Vertex[] vertices;
    // Room for a busy frame's runs from the start: growing it mid-battle, at a frame with more texture
    // switches than any before, was the only allocation left in a steady drawn frame.
    private Run[] runs = new Run[512];
    private int runCount;
    private int quads;
    private uint vao, vbo, ebo;
    private bool loaded;
    private uint shaderId;
    private int* shaderLocs;

    public VertexBatch(int capacity)
    {
        if (capacity < 1 || capacity > MostQuads)
            throw new ArgumentOutOfRangeException(nameof(capacity));
        Capacity = capacity;
        vertices = new Vertex[capacity * 4];
    }

    /// <summary>Quads the buffer holds; more in one flush are drawn in several uploads.</summary>
    public int Capacity { get; }

    /// <summary>Quads waiting to be drawn.</summary>
    public int Pending => quads;

    /// <summary>Uploads and draw calls handed to the device so far (diagnostics).</summary>
    public int Uploads { get; private set; }

    public int DrawCalls { get; private set; }

    /// <summary>The shader rlgl draws with now; the next flush draws with it too. Flush before changing it.</summary>
    public void UseShader(uint id, int* locs)
    {
        shaderId = id;
        shaderLocs = locs;
    }

    /// <summary>The next quads sample this texture.</summary>
    public void Texture(uint id)
    {
        if (runCount > 0 && runs[runCount - 1].Texture == id)
            return;
        if (runCount > 0 && runs[runCount - 1].Count == 0)
        {
            runs[runCount - 1].Texture = id;
            return;
        }
        if (runCount == runs.Length)
            Array.Resize(ref runs, runs.Length * 2);
        runs[runCount++] = new Run { Texture = id, First = quads };
    }

    /// <summary>Room for one more quad's four corners, in the order rlgl takes a quad's corners.</summary>
    public Span<Vertex> Quad()
    {
        if (quads == Capacity)
        {
            uint texture = runs[runCount - 1].Texture;
            Flush();
            Texture(texture);
        }
        runs[runCount - 1].Count++;
        var span = vertices.AsSpan(quads * 4, 4);
        quads++;
        return span;
    }

    public void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color32 color)
    {
        // The depth rlgl gives a flat quad near the start of its batch; nothing tests depth.
        const float Depth = -1f + 1f / 20000f;
        var v = Quad();
        Set(ref v[0], p0.X, p0.Y, Depth, uv0, color);
        Set(ref v[1], p1.X, p1.Y, Depth, uv1, color);
        Set(ref v[2], p2.X, p2.Y, Depth, uv2, color);
        Set(ref v[3], p3.X, p3.Y, Depth, uv3, color);
    }

    /// <summary>A triangle in space, drawn as rlgl draws it: a quad whose last corner repeats the third.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        var v = Quad();
        Set(ref v[0], a.X, a.Y, a.Z, uvA, color);
        Set(ref v[1], b.X, b.Y, b.Z, uvB, color);
        Set(ref v[2], c.X, c.Y, c.Z, uvC, color);
        v[3] = v[2];
    }

    private static void Set(ref Vertex v, float x, float y, float z, Vector2 uv, Color32 c)
    {
        v.X = x;
        v.Y = y;
        v.Z = z;
        v.U = uv.X;
        v.V = uv.Y;
        v.R = c.R;
        v.G = c.G;
        v.B = c.B;
        v.A = c.A;
    }

    /// <summary>Draws what is queued with the current shader and the current model-view and projection, after what rlgl's batch holds.</summary>
    public void Flush()
    {
        if (quads == 0)
        {
            runCount = 0;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (!loaded)
            Load();
        Rlgl.EnableVertexArray(vao);
        fixed (Vertex* p = vertices)
            Rlgl.UpdateVertexBuffer(vbo, p, quads * 4 * sizeof(Vertex), 0);
        Uploads++;
        uint shader = shaderId != 0 ? shaderId : Rlgl.GetShaderIdDefault();
        int* locs = shaderId != 0 ? shaderLocs : Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        // As rlgl sets them before each of its draws.
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        for (int i = 0; i < runCount; i++)
        {
            ref var run = ref runs[i];
            if (run.Count == 0)
                continue;
            Rlgl.EnableTexture(run.Texture);
            Rlgl.DrawVertexArrayElements(run.First * 6, run.Count * 6, null);
            DrawCalls++;
        }
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        quads = 0;
        runCount = 0;
    }

    private void Load()
    {
        loaded = true;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, Capacity * 4 * sizeof(Vertex), true);
        int* locs = Rlgl.GetShaderLocsDefault();
        uint position = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        uint texcoord = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
        uint colour = (uint)locs[(int)ShaderLocationIndex.VertexColor];
        Rlgl.SetVertexAttribute(position, 3, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(texcoord, 2, GlFloat, false, sizeof(Vertex), 12);
        Rlgl.EnableVertexAttribute(texcoord);
        Rlgl.SetVertexAttribute(colour, 4, GlUnsignedByte, true, sizeof(Vertex), 20);
        Rlgl.EnableVertexAttribute(colour);
        // Two triangles a quad, corners 0-1-2 and 0-2-3, as rlgl cuts its quads.
        var indices = new ushort[Capacity * 6];
        for (int q = 0; q < Capacity; q++)
        {
            ushort k = (ushort)(q * 4);
            indices[q * 6] = k;
            indices[q * 6 + 1] = (ushort)(k + 1);
            indices[q * 6 + 2] = (ushort)(k + 2);
            indices[q * 6 + 3] = k;
            indices[q * 6 + 4] = (ushort)(k + 2);
            indices[q * 6 + 5] = (ushort)(k + 3);
        }
        fixed (ushort* p = indices)
            ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (!loaded)
            return;
        loaded = false;
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Rlgl.UnloadVertexArray(vao);
    }
}
