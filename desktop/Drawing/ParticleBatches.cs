using System.Numerics;
using Raylib_cs;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Particles;
using Teezooka.Platform.Rendering;

namespace Teezooka.Desktop;

/// <summary>
/// Draws particle effects as soft discs facing the camera, one draw per effect: each effect's live particles are
/// written as quads into a mesh of its own on the CPU, uploaded in one go and drawn with one call, instead of
/// a dozen calls into the window library for every particle. The meshes are kept and reused from frame to frame
/// (the n-th effect drawn uses the n-th mesh), growing when an effect has more particles than its mesh holds.
/// Needs an open window; main thread only; allocates nothing per frame once its meshes have grown.
/// </summary>
public sealed unsafe class ParticleBatches : IDisposable
{
    /// <summary>Quads one mesh can hold at most: its corners are numbered with 16-bit indices.</summary>
    public const int MaxQuads = ushort.MaxValue / 4;

    /// <summary>
    /// The disc worked out for each pixel from its place in the quad: the same fall-off the disc texture holds (solid to
    /// 35% of the radius, then fading to nothing at the rim), without a texture read, which a software renderer
    /// makes dear when ten thousand particles cover the screen.
    /// </summary>
    private const string DiscSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;

        void main()
        {
            float r = 2.0 * length(fragTexCoord - vec2(0.5));
            finalColor = vec4(fragColor.rgb, fragColor.a * (1.0 - clamp((r - 0.35) / 0.65, 0.0, 1.0)));
        }
        """;

    private readonly List<Batch> batches = [];
    private readonly Material material;

    /// <param name="texture">The disc as a texture, drawn with when the disc's shader does not compile.</param>
    public ParticleBatches(Texture2D texture)
    {
        material = Raylib.LoadMaterialDefault();
        var disc = Raylib.LoadShaderFromMemory(null, DiscSource);
        if (disc.Id != 0 && disc.Id != Rlgl.GetShaderIdDefault() && Raylib.IsShaderValid(disc)) material.Shader = disc;
        else material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
    }

    /// <summary>Draws were made in the last call to <see cref="Draw"/>: one for each effect with particles to show.</summary>
    public int LastDraws { get; private set; }

    /// <summary>Draws every active effect's live particles; call inside 3D mode.</summary>
    public void Draw(ListView<ParticleEffect> effects, Camera camera)
    {
        LastDraws = 0;
        if (effects.Count == 0) return;
        var right = RaylibConvert.ToRaylib(camera.Transform.Right);
        var up = RaylibConvert.ToRaylib(camera.Transform.Up);
        // They test depth but do not write it, so they never cut into each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            if (!effect.IsActiveAndEnabled || effect.AliveCount == 0) continue;
            var particles = effect.Particles;
            int start = 0;
            while (start < particles.Length)
            {
                if (LastDraws == batches.Count) batches.Add(new Batch());
                var batch = batches[LastDraws];
                int quads = batch.Fill(particles, ref start, right, up);
                if (quads == 0) break;
                batch.Draw(quads, material);
                LastDraws++;
            }
        }
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        foreach (var b in batches) b.Dispose();
        batches.Clear();
        // The disc texture belongs to the caller: take it out before the material (and the disc's shader) goes.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        Raylib.UnloadMaterial(material);
    }

    /// <summary>
    /// The quads a mesh holding <paramref name="capacity"/> grows to when <paramref name="quads"/> must fit: at least
    /// twice as many, so that an effect whose particles come a few a frame makes a new mesh only now and then.
    /// </summary>
    internal static int Grown(int capacity, int quads) => Math.Min(MaxQuads, Math.Max(quads, Math.Max(64, capacity * 2)));

    /// <summary>One mesh of quads: corners, disc coordinates and colours, with the indices of two triangles a quad.</summary>
    private sealed class Batch : IDisposable
    {
        private Mesh mesh;
        private int capacity;

        /// <summary>Writes the particles from <paramref name="start"/> on into the mesh, as many as it can hold; returns how many.</summary>
        public int Fill(ReadOnlySpan<Particle> particles, ref int start, Vector3 right, Vector3 up)
        {
            int wanted = 0;
            for (int i = start; i < particles.Length; i++)
                if (Shows(particles[i])) wanted++;
            if (wanted == 0)
            {
                start = particles.Length;
                return 0;
            }
            Reserve(Math.Min(wanted, MaxQuads));
            var v = (Vector3*)mesh.Vertices;
            var c = (uint*)mesh.Colors;
            int n = 0;
            for (; start < particles.Length && n < capacity; start++)
            {
                ref readonly var p = ref particles[start];
                if (!Shows(p)) continue;
                var centre = RaylibConvert.ToRaylib(p.Position);
                var r = right * (p.Size / 2f);
                var u = up * (p.Size / 2f);
                var rc = RaylibConvert.ToRaylib(p.Color);
                uint colour = rc.R | (uint)rc.G << 8 | (uint)rc.B << 16 | (uint)rc.A << 24;
                int k = n * 4;
                v[k] = centre - r + u;
                v[k + 1] = centre - r - u;
                v[k + 2] = centre + r - u;
                v[k + 3] = centre + r + u;
                c[k] = c[k + 1] = c[k + 2] = c[k + 3] = colour;
                n++;
            }
            return n;
        }

        private static bool Shows(in Particle p) => p.Alive && p.Size > 0 && p.Color.A > 0;

        public void Draw(int quads, Material material)
        {
            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, quads * 4 * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, quads * 4 * 4, 0);
            var part = mesh;
            part.TriangleCount = quads * 2;
            Raylib.DrawMesh(part, material, Matrix4x4.Identity);
        }

        private void Reserve(int quads)
        {
            if (quads <= capacity) return;
            int grown = Grown(capacity, quads);
            Dispose();
            capacity = grown;
            int corners = capacity * 4;
            mesh = new Mesh(corners, capacity * 2)
            {
                Vertices = (float*)Raylib.MemAlloc((uint)(corners * 3 * sizeof(float))),
                TexCoords = (float*)Raylib.MemAlloc((uint)(corners * 2 * sizeof(float))),
                Colors = (byte*)Raylib.MemAlloc((uint)(corners * 4)),
                Indices = (ushort*)Raylib.MemAlloc((uint)(capacity * 6 * sizeof(ushort))),
            };
            var uv = (Vector2*)mesh.TexCoords;
            for (int q = 0; q < capacity; q++)
            {
                int k = q * 4;
                uv[k] = new Vector2(0, 0);
                uv[k + 1] = new Vector2(0, 1);
                uv[k + 2] = new Vector2(1, 1);
                uv[k + 3] = new Vector2(1, 0);
                var ix = mesh.Indices + q * 6;
                ix[0] = (ushort)k;
                ix[1] = (ushort)(k + 1);
                ix[2] = (ushort)(k + 2);
                ix[3] = (ushort)k;
                ix[4] = (ushort)(k + 2);
                ix[5] = (ushort)(k + 3);
            }
            Raylib.UploadMesh(ref mesh, true);
        }

        public void Dispose()
        {
            if (capacity == 0) return;
            Raylib.UnloadMesh(mesh);
            mesh = default;
            capacity = 0;
        }
    }
}
