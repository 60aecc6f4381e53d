using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Teezooka.Desktop;

/// <summary>
/// Soft discs drawn as point sprites: one corner a disc, which the renderer widens into a square on the screen as
/// wide as the disc. A software renderer sets up one corner instead of a triangle's three and shades the square
/// instead of the larger triangle round the disc, which is what many small discs cost. The disc's fall-off is worked
/// out from the pixel's distance to the disc's centre, so a disc whose centre lies just off the picture still shows
/// its part inside: its corner is moved to the picture's edge, where the renderer keeps it. Every disc of a frame
/// goes into one vertex buffer, uploaded in one go; then one draw call draws a run of them. The window library draws
/// no points, so the draw call and the point-size switch come from the system's OpenGL library, on the context the
/// window library made current. Needs an open window; main thread only.
/// </summary>
internal sealed unsafe class PointSprites : IDisposable
{
    private const int GlPoints = 0x0000, GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int GlViewport = 0x0BA2, GlPointSizeRange = 0x0B12, GlProgramPointSize = 0x8642;

    /// <summary>
    /// The disc texture's fall-off: solid to 35% of the radius, then fading to nothing at the rim, that is an alpha of
    /// (1 - r) / 0.65 (r the distance from the centre over the radius) up to 1. The vertex works out once what each
    /// pixel would divide by.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec4 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 viewport;
        uniform float pixelsPerUnit;
        flat out vec4 fragColor;
        flat out vec3 disc;

        void main()
        {
            vec4 p = mvp * vec4(vertexPosition.xyz, 1.0);
            float diameter = vertexPosition.w * pixelsPerUnit / p.w;
            // The centre in the framebuffer's pixels, and what a pixel's distance from it is multiplied by.
            disc = vec3(viewport.xy + (p.xy / p.w * 0.5 + 0.5) * viewport.zw, 2.0 / (0.65 * diameter));
            gl_Position = vec4(clamp(p.xy, -p.ww, p.ww), p.zw);
            gl_PointSize = diameter;
            fragColor = vertexColor;
        }
        """;

    private const string FragmentSource = """
        #version 330
        flat in vec4 fragColor;
        flat in vec3 disc;
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(fragColor.rgb, fragColor.a * clamp(1.0 / 0.65 - length(gl_FragCoord.xy - disc.xy) * disc.z, 0.0, 1.0));
        }
        """;

    private readonly Gl gl;
    private readonly Shader shader;
    private readonly int mvpLoc, viewportLoc, pixelsPerUnitLoc;
    private uint vao, vbo;
    private int capacity;

    private PointSprites(Gl gl, Shader shader, float maxDiameter)
    {
        this.gl = gl;
        this.shader = shader;
        MaxDiameter = maxDiameter;
        mvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        viewportLoc = Raylib.GetShaderLocation(shader, "viewport");
        pixelsPerUnitLoc = Raylib.GetShaderLocation(shader, "pixelsPerUnit");
    }

    /// <summary>The point sprites, or null where the system's OpenGL library, wide points or the shader are not to be had.</summary>
    public static PointSprites? TryCreate()
    {
        if (Gl.Load() is not { } gl) return null;
        float* range = stackalloc float[2] { 0, 0 };
        gl.GetFloatv(GlPointSizeRange, range);
        if (!(range[1] >= 2f)) return null;
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader)) return null;
        return new PointSprites(gl, shader, range[1]);
    }

    /// <summary>The widest point the renderer draws, in pixels; a disc wider on the screen must be drawn some other way.</summary>
    public float MaxDiameter { get; }

    /// <summary>
    /// The pixels a world unit spans at one unit in front of the eye (at any depth with an orthographic camera) in
    /// what is being drawn to, and that viewport; call inside 3D mode.
    /// </summary>
    public float PixelsPerUnit(out Vector4 viewport)
    {
        int* v = stackalloc int[4];
        gl.GetIntegerv(GlViewport, v);
        viewport = new Vector4(v[0], v[1], v[2], v[3]);
        return Rlgl.GetMatrixProjection().M22 * v[3] / 2f;
    }

    /// <summary>Puts the frame's discs into the vertex buffer, which grows to hold them.</summary>
    public void Upload(ReadOnlySpan<DiscList.Disc> discs)
    {
        if (discs.Length == 0) return;
        Reserve(discs.Length);
        fixed (DiscList.Disc* d = discs) Rlgl.UpdateVertexBuffer(vbo, d, discs.Length * sizeof(DiscList.Disc), 0);
    }

    /// <summary>Readies the shader and the buffer for <see cref="Draw"/>; call inside 3D mode, after <see cref="Upload"/>.</summary>
    public void Begin(float pixelsPerUnit, Vector4 viewport)
    {
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLoc, mvp);
        Rlgl.SetUniform(viewportLoc, &viewport, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(pixelsPerUnitLoc, &pixelsPerUnit, (int)ShaderUniformDataType.Float, 1);
        gl.Enable(GlProgramPointSize);
        Rlgl.EnableVertexArray(vao);
    }

    /// <summary>Draws <paramref name="count"/> uploaded discs from <paramref name="start"/> on, in one call.</summary>
    public void Draw(int start, int count) => gl.DrawArrays(GlPoints, start, count);

    public void End()
    {
        Rlgl.DisableVertexArray();
        gl.Disable(GlProgramPointSize);
        Rlgl.DisableShader();
    }

    private void Reserve(int discs)
    {
        if (discs <= capacity) return;
        int grown = Math.Max(discs, Math.Max(1024, capacity * 2));
        Release();
        capacity = grown;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(DiscList.Disc), true);
        // Raylib's shaders take the position at 0 and the colour at 3; the diameter rides in the position's w.
        Rlgl.SetVertexAttribute(0, 4, GlFloat, false, sizeof(DiscList.Disc), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, sizeof(DiscList.Disc), 4 * sizeof(float));
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
    }

    private void Release()
    {
        if (capacity == 0) return;
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexArray(vao);
        capacity = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(shader);
    }

    /// <summary>The few OpenGL entry points the window library does not pass on, all there since OpenGL 1.1.</summary>
    private sealed class Gl
    {
        public delegate* unmanaged<int, int, int, void> DrawArrays;
        public delegate* unmanaged<int, void> Enable;
        public delegate* unmanaged<int, void> Disable;
        public delegate* unmanaged<int, int*, void> GetIntegerv;
        public delegate* unmanaged<int, float*, void> GetFloatv;

        public static Gl? Load()
        {
            nint lib = NativeLibraries.OpenGl();
            if (lib == 0) return null;
            nint Export(string name) => NativeLibraries.Export(lib, name);
            var gl = new Gl
            {
                DrawArrays = (delegate* unmanaged<int, int, int, void>)Export("glDrawArrays"),
                Enable = (delegate* unmanaged<int, void>)Export("glEnable"),
                Disable = (delegate* unmanaged<int, void>)Export("glDisable"),
                GetIntegerv = (delegate* unmanaged<int, int*, void>)Export("glGetIntegerv"),
                GetFloatv = (delegate* unmanaged<int, float*, void>)Export("glGetFloatv"),
            };
            return gl.DrawArrays == null || gl.Enable == null || gl.Disable == null || gl.GetIntegerv == null || gl.GetFloatv == null ? null : gl;
        }
    }
}
