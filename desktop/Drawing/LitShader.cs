using System.Numerics;
using Raylib_cs;

namespace Teezooka.Desktop;

/// <summary>
/// Ambient plus Lambert lighting from one directional light, with the mesh colour, vertex colours and a texture
/// multiplied in, or a paint texture laid over them. A face seen from behind (a mesh drawn from both sides) is lit on the side that faces the viewer.
/// Needs an open window.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 objPosition;
        out vec3 objNormal;
        void main()
        {
            objPosition = vertexPosition;
            objNormal = vertexNormal;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 objPosition;
        in vec3 objNormal;
        uniform sampler2D texture0;
        uniform vec3 boxSize;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform int paintOverlay;
        out vec4 finalColor;
        #ifdef EDGES
        noperspective in float edgeDistance;
        #endif
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (dot(n, viewPosition - fragPosition) < 0.0) n = -n;
            float lambert = max(dot(n, -lightDirection), 0.0);
            vec4 base;
            if (paintOverlay == 1)
            {
                // The texture is paint, premultiplied: laid over the surface's own colour where it covers it.
                vec4 paint = texture(texture0, fragTexCoord);
                vec4 own = colDiffuse * fragColor;
                base = vec4(own.rgb * (1.0 - paint.a) + paint.rgb, own.a);
            }
            else base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            // A box (its size given) is shaded so that its shape reads: a darker rim along every edge of each face,
            // its sides darker toward the bottom, so that a floor's edge and its thickness show against the next, and the
            // whole of it a shade darker the lower it stands.
            float shade = 1.0;
            if (boxSize.x > 0.0)
            {
                vec3 an = abs(objNormal);
                vec3 toEdge = (0.5 - abs(objPosition)) * boxSize;
                float rim = an.x > 0.5 ? min(toEdge.y, toEdge.z) : an.y > 0.5 ? min(toEdge.x, toEdge.z) : min(toEdge.x, toEdge.y);
                shade = mix(0.55, 1.0, smoothstep(0.0, 0.22, rim));
                if (an.y < 0.5)
                {
                    shade *= mix(0.72, 1.0, clamp(objPosition.y + 0.5, 0.0, 1.0));
                    // A floor's sides (a slab flatter than it is wide) are darker still: the far wall of a gap or a
                    // step down reads as a drop, not as more floor.
                    if (boxSize.y < 0.5 * min(boxSize.x, boxSize.z)) shade *= 0.5;
                }
                // Lower floors a little darker, higher ones a little lighter: a step down reads as one.
                shade *= clamp(1.0 + 0.04 * fragPosition.y, 0.8, 1.1);
            }
            finalColor = vec4(base.rgb * (ambientColor + lightColor * lambert) * shade, base.a);
            #ifdef EDGES
            // An edge strip fades out over the pixel beyond the edge: a line a pixel wide along it, as much of
            // each pixel as that line covers.
            finalColor.a *= clamp(1.0 - edgeDistance, 0.0, 1.0);
            #endif
        }
        """;

    /// <summary>Where a program's own uniforms are.</summary>
    private readonly record struct Uniforms(Shader Shader, int LightDirection, int LightColor, int Ambient, int View, int PaintOverlay, int BoxSize)
    {
        public static Uniforms Of(Shader s) => new(s, Raylib.GetShaderLocation(s, "lightDirection"), Raylib.GetShaderLocation(s, "lightColor"),
            Raylib.GetShaderLocation(s, "ambientColor"), Raylib.GetShaderLocation(s, "viewPosition"),
            Raylib.GetShaderLocation(s, "paintOverlay"), Raylib.GetShaderLocation(s, "boxSize"));
    }

    private readonly Uniforms main;
    private readonly Uniforms? edges;
    private Uniforms active;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException("The lighting shader did not compile; the OpenGL 3.3 driver may be missing.");
        main = active = Uniforms.Of(Shader);
        Edges = new EdgeShader();
        if (Edges.Ready) edges = Uniforms.Of(Edges.Shader);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        WhiteTexture = Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    /// <summary>The same lighting drawing the edge strips that smooth the world's outlines (see <see cref="EdgeShader"/>).</summary>
    public EdgeShader Edges { get; }

    /// <summary>Whether meshes are drawn as their edge strips (between <see cref="BeginEdges"/> and <see cref="EndEdges"/>).</summary>
    public bool DrawingEdges { get; private set; }

    /// <summary>Draws meshes as their edge strips from now on, into a picture <paramref name="viewport"/> pixels in size; needs <see cref="EdgeShader.Ready"/>.</summary>
    public void BeginEdges(Vector2 viewport)
    {
        if (edges is not { } e) throw new InvalidOperationException("The edge shader did not build.");
        Edges.SetViewport(viewport);
        active = e;
        Material.Shader = e.Shader;
        DrawingEdges = true;
    }

    /// <summary>Draws meshes whole again.</summary>
    public void EndEdges()
    {
        active = main;
        Material.Shader = Shader;
        DrawingEdges = false;
    }

    /// <summary>Raylib's 1×1 white texture, used when a mesh has none.</summary>
    public Texture2D WhiteTexture { get; }

    public Shader Shader { get; }

    /// <summary>The material meshes are drawn with; its albedo colour and texture are set per draw.</summary>
    public Material Material;

    /// <summary>
    /// Sets the light for the frame; all vectors in Raylib's space. Light and ambient are scaled down together
    /// when they would overexpose an upward face, so the ground shows its own colour, and walls turned away
    /// from the light fall off from it instead of everything washing out to the same bright.
    /// </summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient, Vector3 viewPosition)
    {
        direction = Vector3.Normalize(direction);
        var ground = ambient + color * MathF.Max(0, -direction.Y);
        float exposure = 1f / MathF.Max(1f, MathF.Max(ground.X, MathF.Max(ground.Y, ground.Z)));
        SetLight(main, direction, color * exposure, ambient * exposure, viewPosition);
        if (edges is { } e) SetLight(e, direction, color * exposure, ambient * exposure, viewPosition);
    }

    private static void SetLight(in Uniforms u, Vector3 direction, Vector3 color, Vector3 ambient, Vector3 viewPosition)
    {
        Set(u.Shader, u.LightDirection, direction);
        Set(u.Shader, u.LightColor, color);
        Set(u.Shader, u.Ambient, ambient);
        Set(u.Shader, u.View, viewPosition);
    }

    private static void Set(Shader shader, int loc, Vector3 value) => Raylib.SetShaderValue(shader, loc, &value, ShaderUniformDataType.Vec3);

    public void SetColor(Raylib_cs.Color color) => Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

    /// <summary>Whether the texture is paint laid over the mesh colour (premultiplied) rather than multiplied into it.</summary>
    public void SetPaintOverlay(bool on)
    {
        int value = on ? 1 : 0;
        Raylib.SetShaderValue(active.Shader, active.PaintOverlay, &value, ShaderUniformDataType.Int);
    }

    /// <summary>The size in world units of the box drawn next (its edges and sides shaded), or zero for any other mesh.</summary>
    public void SetBoxSize(Vector3 size) => Set(active.Shader, active.BoxSize, size);

    public void SetTexture(Texture2D texture) => Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;

    public void Dispose()
    {
        // The material owns the shader and frees it with itself; Raylib's default texture is never freed.
        EndEdges();
        SetTexture(WhiteTexture);
        Raylib.UnloadMaterial(Material);
        Edges.Dispose();
    }
}
