using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Teezooka.Desktop;

/// <summary>
/// The lit shader with a geometry stage that smooths the world's stepped edges as the world is drawn, with no
/// second picture and no pass over the whole screen: a solid mesh drawn through it again gives, for each edge of
/// its faces that turn towards the view, a strip two pixels wide along that edge, lit like the surface and blended
/// over what lies beyond the edge by how much of each pixel the surface covers. A curved shape gives only the
/// faces that turn away from the view, round its outline; a flat one gives all its faces.
/// On a software renderer this costs a small fraction of a filter over the whole picture, whose render target,
/// flush and copy alone take a third of the frame there. Needs an open window with OpenGL 3.3; main thread only.
/// </summary>
public sealed unsafe class EdgeShader : IDisposable
{
    private const string GeometrySource = """
        #version 330
        layout(triangles) in;
        layout(triangle_strip, max_vertices = 12) out;
        in vec3 gsPosition[];
        in vec2 gsTexCoord[];
        in vec4 gsColor[];
        in vec3 gsNormal[];
        in vec3 gsObjPosition[];
        in vec3 gsObjNormal[];
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 objPosition;
        out vec3 objNormal;
        noperspective out float edgeDistance;
        uniform mat4 matNormal;
        uniform vec2 viewportSize;
        uniform vec3 viewPosition;
        uniform int edgeRule;
        uniform float facing;
        // How far the strip reaches beyond the edge, in pixels.
        const float Reach = 1.0;
        // A curved surface's outline runs where its normals turn this close to square with the view.
        const float Outline = 0.3;

        void corner(int a, int b, float t, vec2 offset, float d)
        {
            vec4 p = mix(gl_in[a].gl_Position, gl_in[b].gl_Position, t);
            fragPosition = mix(gsPosition[a], gsPosition[b], t);
            fragTexCoord = mix(gsTexCoord[a], gsTexCoord[b], t);
            fragColor = mix(gsColor[a], gsColor[b], t);
            fragNormal = mix(gsNormal[a], gsNormal[b], t);
            objPosition = mix(gsObjPosition[a], gsObjPosition[b], t);
            objNormal = mix(gsObjNormal[a], gsObjNormal[b], t);
            gl_Position = vec4(p.xy + offset * p.w, p.zw);
            edgeDistance = d;
            EmitVertex();
        }

        // Narrows [t0, t1] along the edge to where f (a plane's distance, linear along the edge) is not negative.
        bool keep(float fa, float fb, inout float t0, inout float t1)
        {
            if (fa < 0.0 && fb < 0.0) return false;
            if (fa < 0.0) t0 = max(t0, fa / (fa - fb));
            else if (fb < 0.0) t1 = min(t1, fa / (fa - fb));
            return t0 < t1;
        }

        // A strip along the edge from a to b, on its outer side (away from the face).
        void strip(int a, int b)
        {
            vec4 pa = gl_in[a].gl_Position, pb = gl_in[b].gl_Position;
            // Only the part of the edge on the screen (with a margin) and in front of the near plane: a strip a pixel
            // wide reaching far off the screen is lost when the rasteriser clips it.
            float t0 = 0.0, t1 = 1.0;
            float m = 1.05;
            if (!keep(pa.z + pa.w, pb.z + pb.w, t0, t1) || !keep(m * pa.w - pa.x, m * pb.w - pb.x, t0, t1)
                || !keep(m * pa.w + pa.x, m * pb.w + pb.x, t0, t1) || !keep(m * pa.w - pa.y, m * pb.w - pb.y, t0, t1)
                || !keep(m * pa.w + pa.y, m * pb.w + pb.y, t0, t1))
                return;
            vec4 qa = mix(pa, pb, t0), qb = mix(pa, pb, t1);
            if (qa.w <= 0.0 || qb.w <= 0.0) return;
            vec2 halfSize = 0.5 * viewportSize;
            vec2 along = qb.xy / qb.w * halfSize - qa.xy / qa.w * halfSize;
            float len = length(along);
            if (len < 0.01) return;
            // A face turned towards the view winds anticlockwise on the screen (clockwise when mirrored), so its outside is to the right.
            vec2 offset = vec2(along.y, -along.x) * facing / len * Reach / halfSize;
            corner(a, b, t0, vec2(0.0), 0.0);
            corner(a, b, t0, offset, Reach);
            corner(a, b, t1, vec2(0.0), 0.0);
            corner(a, b, t1, offset, Reach);
            EndPrimitive();
        }

        vec3 toEye(int a, int b) { return viewPosition - 0.5 * (gsPosition[a] + gsPosition[b]); }

        // A box's edge steps where the face beyond it turns away (its outline), and where it meets another face
        // turned towards the view (drawn from one of the two). A face's diagonal is no edge.
        bool boxEdge(int a, int b)
        {
            vec3 oa = gsObjPosition[a], ob = gsObjPosition[b], face = abs(gsObjNormal[a]);
            for (int k = 0; k < 3; k++)
            {
                if (face[k] > 0.5 || abs(oa[k] - ob[k]) > 1e-4) continue;
                vec3 beyond = vec3(0.0);
                beyond[k] = sign(oa[k]);
                vec3 n = mat3(matNormal) * beyond;
                if (dot(n, toEye(a, b)) <= 0.0) return true;
                int own = face.x > 0.5 ? 0 : face.y > 0.5 ? 1 : 2;
                return own < k;
            }
            return false;
        }

        // A curved surface steps along its outline; a flat end of it (a cylinder's cap) along its rim.
        bool curvedEdge(int a, int b)
        {
            vec3 na = normalize(gsNormal[a]), nb = normalize(gsNormal[b]);
            if (dot(na, nb) > 0.9999 && dot(na, normalize(gsNormal[3 - a - b])) > 0.9999)
                return length(gsObjPosition[a].xz) > 0.49 && length(gsObjPosition[b].xz) > 0.49;
            return abs(dot(na, normalize(viewPosition - gsPosition[a]))) < Outline && abs(dot(nb, normalize(viewPosition - gsPosition[b]))) < Outline;
        }

        void edge(int a, int b)
        {
            if (edgeRule == 1 ? boxEdge(a, b) : edgeRule == 2 ? curvedEdge(a, b) : true) strip(a, b);
        }

        void main()
        {
            vec3 p0 = gsPosition[0], p1 = gsPosition[1], p2 = gsPosition[2];
            vec3 n = cross(p1 - p0, p2 - p0);
            if (dot(n, viewPosition - (p0 + p1 + p2) / 3.0) * facing <= 0.0) return;
            edge(0, 1);
            edge(1, 2);
            edge(2, 0);
        }
        """;

    /// <summary>Which of a mesh's edges step on the screen: every edge, a box's, or a curved shape's outline.</summary>
    public enum Rule { Every = 0, Box = 1, Curved = 2 }

    private const int VertexShaderType = 0x8B31, GeometryShaderType = 0x8DD9, FragmentShaderType = 0x8B30, LinkStatus = 0x8B82;

    private readonly int viewportLoc, ruleLoc, facingLoc;
    // As last set: most meshes in a row share them, so each is set only when it changes. The rule starts as the
    // program's zero; the mirroring is set by the constructor.
    private Rule lastRule = Rule.Every;
    private bool mirrored = true;

    /// <summary>Builds the program; <see cref="Ready"/> is false where the driver or the platform cannot.</summary>
    public EdgeShader()
    {
        Shader = Link();
        if (!Ready) return;
        viewportLoc = Raylib.GetShaderLocation(Shader, "viewportSize");
        ruleLoc = Raylib.GetShaderLocation(Shader, "edgeRule");
        facingLoc = Raylib.GetShaderLocation(Shader, "facing");
        SetMirrored(false);
    }

    public Shader Shader { get; }

    /// <summary>Whether the program was built; without it the world's edges are smoothed by the filter pass.</summary>
    public bool Ready => Shader.Id != 0;

    /// <summary>The size in pixels of the picture being drawn into.</summary>
    public void SetViewport(Vector2 size) => Raylib.SetShaderValue(Shader, viewportLoc, &size, ShaderUniformDataType.Vec2);

    /// <summary>Which edges of the mesh drawn next step on the screen.</summary>
    public void SetRule(Rule rule)
    {
        if (rule == lastRule) return;
        lastRule = rule;
        int value = (int)rule;
        Raylib.SetShaderValue(Shader, ruleLoc, &value, ShaderUniformDataType.Int);
    }

    /// <summary>Whether the mesh drawn next is mirrored by its scale, which turns its faces' winding round.</summary>
    public void SetMirrored(bool on)
    {
        if (on == mirrored) return;
        mirrored = on;
        float value = on ? -1f : 1f;
        Raylib.SetShaderValue(Shader, facingLoc, &value, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The lit shader's program with the geometry stage between its stages. Raylib links vertex and fragment stages
    /// only: it links the lit shader as it is (binding the attributes to the places its meshes use and letting its
    /// stages go), then the three stages here are attached to that program and it is linked again, and the uniforms
    /// Raylib looked up are looked up again.
    /// </summary>
    private static Shader Link()
    {
        if (!Gl.Available) return default;
        var shader = Raylib.LoadShaderFromMemory(LitShader.VertexSource, LitShader.FragmentSource);
        // A program that did not build comes back as Raylib's default one, which must not be touched.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader)) return default;
        string vertex = "#version 330\n#define fragPosition gsPosition\n#define fragTexCoord gsTexCoord\n#define fragColor gsColor\n"
            + "#define fragNormal gsNormal\n#define objPosition gsObjPosition\n#define objNormal gsObjNormal\n" + AfterVersion(LitShader.VertexSource);
        string fragment = "#version 330\n#define EDGES\n" + AfterVersion(LitShader.FragmentSource);
        uint[] stages = [Compile(vertex, VertexShaderType), Compile(GeometrySource, GeometryShaderType), Compile(fragment, FragmentShaderType)];
        int linked = 0;
        if (stages.All(static s => s != 0))
        {
            foreach (uint s in stages) Gl.AttachShader(shader.Id, s);
            Gl.LinkProgram(shader.Id);
            foreach (uint s in stages) Gl.DetachShader(shader.Id, s);
            Gl.GetProgramiv(shader.Id, LinkStatus, &linked);
        }
        foreach (uint s in stages)
            if (s != 0) Gl.DeleteShader(s);
        if (linked == 0)
        {
            Raylib.UnloadShader(shader);
            return default;
        }
        (ShaderLocationIndex Index, string Name)[] uniforms =
        [
            (ShaderLocationIndex.MatrixMvp, "mvp"), (ShaderLocationIndex.MatrixView, "matView"),
            (ShaderLocationIndex.MatrixProjection, "matProjection"), (ShaderLocationIndex.MatrixModel, "matModel"),
            (ShaderLocationIndex.MatrixNormal, "matNormal"), (ShaderLocationIndex.ColorDiffuse, "colDiffuse"),
            (ShaderLocationIndex.MapAlbedo, "texture0"), (ShaderLocationIndex.MapMetalness, "texture1"),
            (ShaderLocationIndex.MapNormal, "texture2"),
        ];
        foreach (var (index, name) in uniforms) shader.Locs[(int)index] = Raylib.GetShaderLocation(shader, name);
        return shader;
    }

    private static uint Compile(string source, int type)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* p = bytes) return Rlgl.CompileShader((sbyte*)p, type);
    }

    private static string AfterVersion(string source) => source[(source.IndexOf('\n') + 1)..];

    public void Dispose()
    {
        if (Ready) Raylib.UnloadShader(Shader);
    }

    /// <summary>The few OpenGL calls Raylib does not make for us, from the system's OpenGL library.</summary>
    private static class Gl
    {
        public static readonly bool Available = Load();
        public static delegate* unmanaged<uint, uint, void> AttachShader;
        public static delegate* unmanaged<uint, uint, void> DetachShader;
        public static delegate* unmanaged<uint, void> LinkProgram;
        public static delegate* unmanaged<uint, void> DeleteShader;
        public static delegate* unmanaged<uint, int, int*, void> GetProgramiv;

        private static bool Load()
        {
            // Elsewhere these later entry points are not exported by the system library but asked of the driver.
            if (!OperatingSystem.IsLinux()) return false;
            nint gl = NativeLibraries.OpenGl();
            if (gl == 0) return false;
            nint attach = NativeLibraries.Export(gl, "glAttachShader"), detach = NativeLibraries.Export(gl, "glDetachShader");
            nint link = NativeLibraries.Export(gl, "glLinkProgram"), delete = NativeLibraries.Export(gl, "glDeleteShader");
            nint get = NativeLibraries.Export(gl, "glGetProgramiv");
            if (attach == 0 || detach == 0 || link == 0 || delete == 0 || get == 0) return false;
            AttachShader = (delegate* unmanaged<uint, uint, void>)attach;
            DetachShader = (delegate* unmanaged<uint, uint, void>)detach;
            LinkProgram = (delegate* unmanaged<uint, void>)link;
            DeleteShader = (delegate* unmanaged<uint, void>)delete;
            GetProgramiv = (delegate* unmanaged<uint, int, int*, void>)get;
            return true;
        }
    }
}
