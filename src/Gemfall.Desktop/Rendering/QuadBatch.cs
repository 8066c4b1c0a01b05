using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// A frame's textured quads, written straight into one vertex array and sent to the driver in one upload,
/// then drawn a run at a time: a run is the quads in a row that share a texture and a clip rectangle.
/// raylib's own batch takes a call per vertex attribute from managed code (a dozen a quad); this takes
/// none until the frame ends. Where the driver has no vertex arrays, the quads go through raylib's calls
/// at the end instead, so the picture is the same either way.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads one upload holds: indices are 16-bit, four vertices a quad.</summary>
    public const int Capacity = 65536 / 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector2 position;
        public Vector2 uv;
        public uint colour;
    }

    private struct Run
    {
        public uint texture;
        public int first, count;
        public int clip;
    }

    private const int FloatType = 0x1406, UnsignedByteType = 0x1401;

    private Vertex* vertices;
    private Run[] runs = new Run[1024];
    private int runCount;
    private int quads;
    // Clip rectangles of this frame in window pixels (y down); index 0 is none.
    private (int x, int y, int w, int h)[] clips = new (int, int, int, int)[64];
    private int clipCount = 1;
    private int clip;
    private readonly uint vao, vbo, ebo;
    private readonly uint shader;
    private readonly int mvpLocation, colourLocation, samplerLocation;

    /// <summary>Quads and draw calls of the last frame sent, for the statistics.</summary>
    public int lastQuads { get; private set; }
    public int lastDrawCalls { get; private set; }
    /// <summary>False where the driver has no vertex arrays and raylib's calls draw the quads.</summary>
    public bool OwnBuffers => vao != 0;

    public QuadBatch()
    {
        vertices = (Vertex*)NativeMemory.AllocZeroed((nuint)(Capacity * 4 * sizeof(Vertex)));
        vao = Rlgl.LoadVertexArray();
        if (vao == 0) return;
        shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        mvpLocation = locs[(int)ShaderLocationIndex.MatrixMvp];
        colourLocation = locs[(int)ShaderLocationIndex.ColorDiffuse];
        samplerLocation = locs[(int)ShaderLocationIndex.MapAlbedo];
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, Capacity * 4 * sizeof(Vertex), true);
        SetAttribute(locs[(int)ShaderLocationIndex.VertexPosition], 2, FloatType, false, 0);
        SetAttribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, FloatType, false, 8);
        SetAttribute(locs[(int)ShaderLocationIndex.VertexColor], 4, UnsignedByteType, true, 16);
        var indices = new ushort[Capacity * 6];
        for (var q = 0; q < Capacity; q++)
        {
            var v = (ushort)(4 * q);
            indices[6 * q] = v; indices[6 * q + 1] = (ushort)(v + 1); indices[6 * q + 2] = (ushort)(v + 2);
            indices[6 * q + 3] = v; indices[6 * q + 4] = (ushort)(v + 2); indices[6 * q + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    private static void SetAttribute(int location, int components, int type, bool normalised, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, components, type, normalised, sizeof(Vertex), offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>Clips what follows to a window rectangle (y down), or to nothing with null.</summary>
    public void Clip((int x, int y, int w, int h)? rect)
    {
        if (rect is not { } r)
        {
            clip = 0;
            return;
        }
        if (clipCount == clips.Length) Array.Resize(ref clips, 2 * clips.Length);
        clips[clipCount] = r;
        clip = clipCount++;
    }

    /// <summary>A quad by its window corners (y down) and texture rectangle; the colour is premultiplied.</summary>
    public void Add(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, Color c)
    {
        var v = Next(texture);
        var colour = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
        v[0] = new Vertex { position = tl, uv = new Vector2(u0, v0), colour = colour };
        v[1] = new Vertex { position = bl, uv = new Vector2(u0, v1), colour = colour };
        v[2] = new Vertex { position = br, uv = new Vector2(u1, v1), colour = colour };
        v[3] = new Vertex { position = tr, uv = new Vector2(u1, v0), colour = colour };
    }

    /// <summary>One triangle, as a quad whose last two corners are the same.</summary>
    public void AddTriangle(uint texture, Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, Color colour)
    {
        var v = Next(texture);
        var packed = (uint)(colour.R | colour.G << 8 | colour.B << 16 | colour.A << 24);
        v[0] = new Vertex { position = a, uv = ua, colour = packed };
        v[1] = new Vertex { position = b, uv = ub, colour = packed };
        v[2] = new Vertex { position = c, uv = uc, colour = packed };
        v[3] = v[2];
    }

    private Vertex* Next(uint texture)
    {
        if (quads == Capacity) Send();
        if (runCount == 0 || runs[runCount - 1].texture != texture || runs[runCount - 1].clip != clip)
        {
            if (runCount == runs.Length) Array.Resize(ref runs, 2 * runs.Length);
            runs[runCount++] = new Run { texture = texture, first = quads, clip = clip };
        }
        runs[runCount - 1].count++;
        return vertices + 4 * quads++;
    }

    /// <summary>Draws the frame's quads so far (the end of the frame, or a full buffer) and starts again empty.</summary>
    public void Flush()
    {
        Send();
        lastQuads = frameQuads;
        lastDrawCalls = frameDrawCalls;
        frameQuads = frameDrawCalls = 0;
        clipCount = 1;
        clip = 0;
    }

    private int frameQuads, frameDrawCalls;

    private void Send()
    {
        if (quads > 0)
        {
            if (vao != 0) SendOwn();
            else SendThroughRaylib();
        }
        frameQuads += quads;
        frameDrawCalls += runCount;
        // A run cut by a full buffer goes on as a new one in the next.
        quads = 0;
        runCount = 0;
    }

    private void SendOwn()
    {
        // Whatever raylib has batched goes first, so the order of drawing holds.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableVertexArray(vao);
        Rlgl.UpdateVertexBuffer(vbo, vertices, quads * 4 * sizeof(Vertex), 0);
        Rlgl.EnableShader(shader);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(mvpLocation, mvp);
        var white = new Vector4(1, 1, 1, 1);
        if (colourLocation >= 0) Rlgl.SetUniform(colourLocation, &white, (int)ShaderUniformDataType.Vec4, 1);
        var unit = 0;
        if (samplerLocation >= 0) Rlgl.SetUniform(samplerLocation, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        var current = 0;
        var height = Raylib.GetRenderHeight();
        for (var i = 0; i < runCount; i++)
        {
            ref readonly var run = ref runs[i];
            if (run.count == 0) continue;
            if (run.clip != current) ApplyScissor(current = run.clip, height);
            Rlgl.EnableTexture(run.texture);
            Rlgl.DrawVertexArrayElements(run.first * 6, run.count * 6, null);
        }
        if (current != 0) Rlgl.DisableScissorTest();
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();

    }

    private void ApplyScissor(int index, int renderHeight)
    {
        if (index == 0)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        var (x, y, w, h) = clips[index];
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, renderHeight - (y + h), w, h);
    }

    /// <summary>The same quads through raylib's per-vertex calls, for a driver without vertex arrays.</summary>
    private void SendThroughRaylib()
    {
        var current = 0;
        for (var i = 0; i < runCount; i++)
        {
            ref readonly var run = ref runs[i];
            if (run.clip != current)
            {
                current = run.clip;
                if (current == 0) Raylib.EndScissorMode();
                else Raylib.BeginScissorMode(clips[current].x, clips[current].y, clips[current].w, clips[current].h);
            }
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(run.texture);
            for (var q = run.first; q < run.first + run.count; q++)
                for (var k = 0; k < 4; k++)
                {
                    ref readonly var v = ref vertices[4 * q + k];
                    Rlgl.Color4ub((byte)v.colour, (byte)(v.colour >> 8), (byte)(v.colour >> 16), (byte)(v.colour >> 24));
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(v.position.X, v.position.Y);
                }
            Rlgl.End();
        }
        if (current != 0) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        if (vertices == null) return;
        if (vao != 0)
        {
            Rlgl.UnloadVertexArray(vao);
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexBuffer(ebo);
        }
        NativeMemory.Free(vertices);
        vertices = null;
    }
}
