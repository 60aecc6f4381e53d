using System.Numerics;
using Raylib_cs;

namespace Teezooka.Desktop;

/// <summary>
/// Smooths jagged edges after the picture is drawn, where the edge strips (<see cref="EdgeShader"/>) cannot be
/// built: the 3D world is drawn into a texture the size of the framebuffer, and that texture is copied to the screen
/// through a fast approximate anti-aliasing filter that blends along the edges it finds in the picture's brightness.
/// On a software renderer the second picture alone (its flush and copy) costs about a third of the frame, which is
/// why it is the fallback. The UI is drawn straight to the screen afterwards and stays sharp.
/// Needs an open window; main thread only.
/// </summary>
public sealed unsafe class FxaaPass : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;

        const float ReduceMin = 1.0 / 128.0;
        const float ReduceMul = 1.0 / 8.0;
        const float SpanMax = 8.0;
        const vec3 Luma = vec3(0.299, 0.587, 0.114);

        vec3 at(ivec2 p, ivec2 last) { return texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb; }

        void main()
        {
            vec2 uv = fragTexCoord;
            // The edge test reads whole texels without filtering, which a software renderer does far faster;
            // most of the picture is flat and stops there.
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 p = ivec2(floor(uv / texelSize));
            vec3 m = at(p, last);
            float lNW = dot(at(p + ivec2(-1, -1), last), Luma), lNE = dot(at(p + ivec2(1, -1), last), Luma);
            float lSW = dot(at(p + ivec2(-1, 1), last), Luma), lSE = dot(at(p + ivec2(1, 1), last), Luma);
            float lM = dot(m, Luma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // Flat areas are copied as they are.
            if (lMax - lMin < max(0.0312, lMax * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * ReduceMul, ReduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * texelSize;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = dot(b, Luma);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int texelSizeLoc;
    private RenderTexture2D target;
    private int width, height;

    public FxaaPass()
    {
        shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        texelSizeLoc = Raylib.GetShaderLocation(shader, "texelSize");
    }

    /// <summary>Whether the filter compiled; without it the world is drawn straight to the screen.</summary>
    public bool Ready => shader.Id != 0 && Raylib.IsShaderValid(shader);

    /// <summary>Starts drawing the world into the texture, of <paramref name="w"/> × <paramref name="h"/> framebuffer pixels.</summary>
    public bool Begin(int w, int h)
    {
        if (!Ready || w <= 0 || h <= 0) return false;
        if (w != width || h != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            width = w;
            height = h;
        }
        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>Ends the world and copies it to the screen through the filter, covering the window.</summary>
    public void EndAndPresent(float pixelsPerUnit)
    {
        Raylib.EndTextureMode();
        var texel = new Vector2(1f / width, 1f / height);
        Raylib.SetShaderValue(shader, texelSizeLoc, &texel, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        // Render textures are stored bottom-up; a negative source height draws them the right way round.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height),
            new Rectangle(0, 0, width / pixelsPerUnit, height / pixelsPerUnit), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(shader);
    }
}
