using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// A frame's textured quads, written straight into one vertex array and sent to the driver in one upload,
/// then drawn a run at a time. raylib's own batch takes a call per vertex attribute from managed code (a
/// dozen a quad) and a draw call per change of texture; this takes none until the frame ends, and its
/// shader reads up to <see cref="MaxUnits"/> textures at once, each quad naming its own, so a run is the
/// quads in a row that share a clip rectangle and fit in one set of bound textures. Each draw call costs
/// a software driver about as much as a dozen quads.
/// <para>
/// Where the driver cannot build that shader, raylib's default one draws a run per texture; where it has
/// no vertex arrays, the quads go through raylib's calls at the end. The picture is the same every way.
/// </para>
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads one upload holds: indices are 16-bit, four vertices a quad.</summary>
    public const int Capacity = 65536 / 4;
    /// <summary>Textures one draw call reads.</summary>
    public const int MaxUnits = 8;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector2 position;
        public Vector2 uv;
        public uint colour;
        /// <summary>The texture unit of the quad's texture, in its run.</summary>
        public float unit;
    }

    private struct Run
    {
        public int first, count;
        public int clip;
        public int units;
    }

    private const int FloatType = 0x1406, UnsignedByteType = 0x1401;

    private Vertex* vertices;
    private Run[] runs = new Run[256];
    // The textures each run binds, MaxUnits a run.
    private uint[] runTextures = new uint[256 * MaxUnits];
    private int runCount;
    private int quads;
    // Clip rectangles of this frame in window pixels (y down); index 0 is none.
    private (int x, int y, int w, int h)[] clips = new (int, int, int, int)[64];
    private int clipCount = 1;
    private int clip;
    private readonly uint vao, vbo, ebo;
    private readonly uint shader;
    private readonly bool ownShader;
    private readonly int units = 1;
    private readonly int mvpLocation, colourLocation, samplerLocation;
    private readonly uint[] bound = new uint[MaxUnits];
    private int frameQuads, frameDrawCalls;

    /// <summary>Quads and draw calls of the last frame sent, for the statistics.</summary>
    public int lastQuads { get; private set; }
    public int lastDrawCalls { get; private set; }
    /// <summary>False where the driver has no vertex arrays and raylib's calls draw the quads.</summary>
    public bool OwnBuffers => vao != 0;
    /// <summary>Textures a draw call reads: <see cref="MaxUnits"/> with the batch's own shader, else one.</summary>
    public int Units => units;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in float vertexUnit;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out int fragUnit;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragUnit = int(vertexUnit + 0.5);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The level of detail comes from derivatives taken outside the branch, so each texture is read with
    // the level its own quad needs, as one texture a call would read it.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in int fragUnit;
        uniform sampler2D pages[8];
        out vec4 finalColor;
        void main()
        {
            vec2 dx = dFdx(fragTexCoord);
            vec2 dy = dFdy(fragTexCoord);
            vec4 texel;
            switch (fragUnit)
            {
                case 0: texel = textureGrad(pages[0], fragTexCoord, dx, dy); break;
                case 1: texel = textureGrad(pages[1], fragTexCoord, dx, dy); break;
                case 2: texel = textureGrad(pages[2], fragTexCoord, dx, dy); break;
                case 3: texel = textureGrad(pages[3], fragTexCoord, dx, dy); break;
                case 4: texel = textureGrad(pages[4], fragTexCoord, dx, dy); break;
                case 5: texel = textureGrad(pages[5], fragTexCoord, dx, dy); break;
                case 6: texel = textureGrad(pages[6], fragTexCoord, dx, dy); break;
                default: texel = textureGrad(pages[7], fragTexCoord, dx, dy); break;
            }
            finalColor = texel * fragColor;
        }
        """;

    /// <param name="ownShader">False draws with raylib's default shader, a texture a call.</param>
    public QuadBatch(bool ownShader = true)
    {
        vertices = (Vertex*)NativeMemory.AllocZeroed((nuint)(Capacity * 4 * sizeof(Vertex)));
        vao = Rlgl.LoadVertexArray();
        if (vao == 0) return;
        shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        mvpLocation = locs[(int)ShaderLocationIndex.MatrixMvp];
        colourLocation = locs[(int)ShaderLocationIndex.ColorDiffuse];
        samplerLocation = locs[(int)ShaderLocationIndex.MapAlbedo];
        int position = locs[(int)ShaderLocationIndex.VertexPosition], uv = locs[(int)ShaderLocationIndex.VertexTexcoord01];
        int colour = locs[(int)ShaderLocationIndex.VertexColor], unit = -1;
        if (ownShader && LoadShader() is { } own)
        {
            (shader, this.ownShader, units) = (own, true, MaxUnits);
            mvpLocation = Uniform(own, "mvp");
            colourLocation = -1;
            samplerLocation = Uniform(own, "pages");
            position = Attribute(own, "vertexPosition");
            uv = Attribute(own, "vertexTexCoord");
            colour = Attribute(own, "vertexColor");
            unit = Attribute(own, "vertexUnit");
        }
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, Capacity * 4 * sizeof(Vertex), true);
        SetAttribute(position, 2, FloatType, false, 0);
        SetAttribute(uv, 2, FloatType, false, 8);
        SetAttribute(colour, 4, UnsignedByteType, true, 16);
        SetAttribute(unit, 1, FloatType, false, 20);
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

    /// <summary>The batch's shader, or null where the driver cannot build it (raylib then hands back its default one).</summary>
    private static uint? LoadShader()
    {
        var vs = Encoding.UTF8.GetBytes(VertexShader + "\0");
        var fs = Encoding.UTF8.GetBytes(FragmentShader + "\0");
        uint id;
        fixed (byte* v = vs, f = fs) id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        if (id == 0 || id == Rlgl.GetShaderIdDefault()) return null;
        if (Uniform(id, "pages") < 0 || Attribute(id, "vertexUnit") < 0)
        {
            Rlgl.UnloadShaderProgram(id);
            return null;
        }
        return id;
    }

    private static int Uniform(uint program, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(program, (sbyte*)p);
    }

    private static int Attribute(uint program, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationAttrib(program, (sbyte*)p);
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
        var v = Next(texture, out var unit);
        var colour = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
        v[0] = new Vertex { position = tl, uv = new Vector2(u0, v0), colour = colour, unit = unit };
        v[1] = new Vertex { position = bl, uv = new Vector2(u0, v1), colour = colour, unit = unit };
        v[2] = new Vertex { position = br, uv = new Vector2(u1, v1), colour = colour, unit = unit };
        v[3] = new Vertex { position = tr, uv = new Vector2(u1, v0), colour = colour, unit = unit };
    }

    /// <summary>One triangle, as a quad whose last two corners are the same.</summary>
    public void AddTriangle(uint texture, Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, Color colour)
    {
        var v = Next(texture, out var unit);
        var packed = (uint)(colour.R | colour.G << 8 | colour.B << 16 | colour.A << 24);
        v[0] = new Vertex { position = a, uv = ua, colour = packed, unit = unit };
        v[1] = new Vertex { position = b, uv = ub, colour = packed, unit = unit };
        v[2] = new Vertex { position = c, uv = uc, colour = packed, unit = unit };
        v[3] = v[2];
    }

    /// <summary>Room for one more quad, in a run that binds its texture; the texture's unit in that run.</summary>
    private Vertex* Next(uint texture, out float unit)
    {
        if (quads == Capacity) Send();
        var u = -1;
        if (runCount > 0 && runs[runCount - 1].clip == clip)
        {
            ref var run = ref runs[runCount - 1];
            var bind = (runCount - 1) * MaxUnits;
            for (var k = 0; k < run.units; k++)
                if (runTextures[bind + k] == texture) { u = k; break; }
            if (u < 0 && run.units < units)
            {
                u = run.units++;
                runTextures[bind + u] = texture;
            }
        }
        if (u < 0)
        {
            if (runCount == runs.Length)
            {
                Array.Resize(ref runs, 2 * runs.Length);
                Array.Resize(ref runTextures, runs.Length * MaxUnits);
            }
            runs[runCount] = new Run { first = quads, clip = clip, units = 1 };
            runTextures[runCount * MaxUnits] = texture;
            runCount++;
            u = 0;
        }
        runs[runCount - 1].count++;
        unit = u;
        return vertices + 4 * quads++;
    }

    /// <summary>Draws the frame's quads so far (the end of the frame) and starts again empty.</summary>
    public void Flush()
    {
        Send();
        lastQuads = frameQuads;
        lastDrawCalls = frameDrawCalls;
        frameQuads = frameDrawCalls = 0;
        clipCount = 1;
        clip = 0;
    }

    /// <summary>Draws the quads so far, mid-frame, keeping the frame's clip rectangles and counts.</summary>
    public void Submit() => Send();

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
        var slots = stackalloc int[MaxUnits];
        for (var k = 0; k < MaxUnits; k++) slots[k] = k;
        if (samplerLocation >= 0) Rlgl.SetUniform(samplerLocation, slots, (int)ShaderUniformDataType.Int, units);
        Array.Clear(bound);
        var current = 0;
        var height = Raylib.GetRenderHeight();
        for (var i = 0; i < runCount; i++)
        {
            ref readonly var run = ref runs[i];
            if (run.count == 0) continue;
            if (run.clip != current) ApplyScissor(current = run.clip, height);
            for (var k = 0; k < run.units; k++)
            {
                var texture = runTextures[i * MaxUnits + k];
                if (bound[k] == texture) continue;
                Rlgl.ActiveTextureSlot(k);
                Rlgl.EnableTexture(texture);
                bound[k] = texture;
            }
            Rlgl.DrawVertexArrayElements(run.first * 6, run.count * 6, null);
        }
        if (current != 0) Rlgl.DisableScissorTest();
        for (var k = MaxUnits - 1; k >= 0; k--)
        {
            if (bound[k] == 0) continue;
            Rlgl.ActiveTextureSlot(k);
            Rlgl.DisableTexture();
        }
        // raylib expects the first unit active.
        Rlgl.ActiveTextureSlot(0);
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
            for (var q = run.first; q < run.first + run.count; q++)
            {
                // Begin before SetTexture: a change of draw mode starts a draw call with the default texture.
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(runTextures[i * MaxUnits + (int)vertices[4 * q].unit]);
                for (var k = 0; k < 4; k++)
                {
                    ref readonly var v = ref vertices[4 * q + k];
                    Rlgl.Color4ub((byte)v.colour, (byte)(v.colour >> 8), (byte)(v.colour >> 16), (byte)(v.colour >> 24));
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(v.position.X, v.position.Y);
                }
                Rlgl.End();
            }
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
            if (ownShader) Rlgl.UnloadShaderProgram(shader);
        }
        NativeMemory.Free(vertices);
        vertices = null;
    }
}
