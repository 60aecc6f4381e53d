using System.Numerics;
using Raylib_cs;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Particles;
using Teezooka.Platform.Rendering;

namespace Teezooka.Desktop;

/// <summary>
/// Draws particle effects as soft discs facing the camera, one draw per effect. Where the system's OpenGL library
/// draws wide points, every disc of the frame is written into one vertex buffer on the CPU, uploaded in one go, and
/// each effect's run of it is drawn as point sprites with one call (<see cref="PointSprites"/>): a software renderer
/// sets up one corner a disc and shades the square round it. An effect with a disc wider on the screen than a point
/// may be, and every effect where points are not to be had, is drawn the older way: its discs are written into a
/// mesh of its own, one triangle round each disc, uploaded in one go and drawn with one call. The meshes are kept
/// and reused from frame to frame (the n-th effect drawn that way uses the n-th mesh), growing when an effect has
/// more particles than its mesh holds. Either way the discs are drawn in the effects' order, each effect's in its
/// own order, blended over what is behind them and hidden by what is in front, without writing depth.
/// Needs an open window; main thread only; allocates nothing per frame once its buffers have grown.
/// </summary>
public sealed unsafe class ParticleBatches : IDisposable
{
    /// <summary>Particles one mesh holds at most.</summary>
    public const int MaxParticles = ushort.MaxValue / 3;

    /// <summary>
    /// The triangle round the unit disc (its sides touch the rim), in the camera's right and up, with its disc
    /// coordinates: the disc fills the middle of the 0–1 square, and the triangle's tips lie outside it, where the
    /// disc is clear.
    /// </summary>
    private static readonly Vector2[] Tips = [new(0, 2), new(-1.7320508f, -1), new(1.7320508f, -1)];

    /// <summary>
    /// The disc worked out for each pixel from its disc coordinates: the same fall-off the disc texture holds (solid to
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
    private PointSprites? points;
    private bool pointsTried;
    private readonly DiscList discs = new();

    /// <param name="texture">
    /// The disc as a texture, drawn with when the disc's shader does not compile; its edges are clear, and it is
    /// set to repeat them past its sides, where the triangle's tips reach.
    /// </param>
    public ParticleBatches(Texture2D texture)
    {
        material = Raylib.LoadMaterialDefault();
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var disc = Raylib.LoadShaderFromMemory(null, DiscSource);
        if (disc.Id != 0 && disc.Id != Rlgl.GetShaderIdDefault() && Raylib.IsShaderValid(disc)) material.Shader = disc;
        else material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
    }

    /// <summary>Whether point sprites are to be had here.</summary>
    public bool CanDrawPoints => Points() is not null;

    /// <summary>
    /// The point sprites, made when first wanted rather than while the window opens: the game's start waits for no
    /// shader of theirs.
    /// </summary>
    private PointSprites? Points()
    {
        if (!pointsTried) points = PointSprites.TryCreate();
        pointsTried = true;
        return points;
    }

    /// <summary>Whether discs are drawn as point sprites where they can be (the default), else as triangles.</summary>
    public bool UsePoints { get; set; } = true;

    /// <summary>Draws were made in the last call to <see cref="Draw"/>: one for each effect with particles to show.</summary>
    public int LastDraws { get; private set; }

    /// <summary>Draws every active effect's live particles; call inside 3D mode.</summary>
    public void Draw(ListView<ParticleEffect> effects, Camera camera)
    {
        LastDraws = 0;
        if (!AnyShown(effects)) return;
        var right = RaylibConvert.ToRaylib(camera.Transform.Right);
        var up = RaylibConvert.ToRaylib(camera.Transform.Up);
        // They test depth but do not write it, so they never cut into each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (UsePoints && Points() is { } sprites) DrawPoints(sprites, effects, camera, right, up);
        else
        {
            for (int e = 0; e < effects.Count; e++)
                if (Shown(effects[e])) DrawTriangles(effects[e].Particles, right, up);
        }
        Rlgl.EnableDepthMask();
    }

    private static bool Shown(ParticleEffect effect) => effect.IsActiveAndEnabled && effect.AliveCount > 0;

    private static bool AnyShown(ListView<ParticleEffect> effects)
    {
        for (int e = 0; e < effects.Count; e++)
            if (Shown(effects[e])) return true;
        return false;
    }

    private void DrawPoints(PointSprites points, ListView<ParticleEffect> effects, Camera camera, Vector3 right, Vector3 up)
    {
        float pixelsPerUnit = points.PixelsPerUnit(out var viewport);
        var view = new DiscList.View(camera.Transform.Position, camera.Transform.Forward, camera.orthographic, pixelsPerUnit, points.MaxDiameter);
        discs.Clear();
        for (int e = 0; e < effects.Count; e++)
            if (Shown(effects[e])) discs.Add(e, effects[e].Particles, view);
        points.Upload(discs.Discs);
        bool begun = false;
        foreach (var run in discs.Runs)
        {
            if (run.Wide)
            {
                if (begun) points.End();
                begun = false;
                DrawTriangles(effects[run.Effect].Particles, right, up);
                continue;
            }
            if (!begun) points.Begin(pixelsPerUnit, viewport);
            begun = true;
            points.Draw(run.Start, run.Count);
            LastDraws++;
        }
        if (begun) points.End();
    }

    private void DrawTriangles(ReadOnlySpan<Particle> particles, Vector3 right, Vector3 up)
    {
        int start = 0;
        while (start < particles.Length)
        {
            if (LastDraws == batches.Count) batches.Add(new Batch());
            var batch = batches[LastDraws];
            int shown = batch.Fill(particles, ref start, right, up);
            if (shown == 0) break;
            batch.Draw(shown, material);
            LastDraws++;
        }
    }

    public void Dispose()
    {
        points?.Dispose();
        foreach (var b in batches) b.Dispose();
        batches.Clear();
        // The disc texture belongs to the caller: take it out before the material (and the disc's shader) goes.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        Raylib.UnloadMaterial(material);
    }

    /// <summary>
    /// The particles a mesh holding <paramref name="capacity"/> grows to when <paramref name="particles"/> must fit: at
    /// least twice as many, so that an effect whose particles come a few a frame makes a new mesh only now and then.
    /// </summary>
    internal static int Grown(int capacity, int particles) => Math.Min(MaxParticles, Math.Max(particles, Math.Max(64, capacity * 2)));

    /// <summary>One mesh of triangles, one a particle: corners, disc coordinates and colours.</summary>
    private sealed class Batch : IDisposable
    {
        private Mesh mesh;
        private int capacity;

        /// <summary>Writes the particles from <paramref name="start"/> on into the mesh, as many as it can hold; returns how many.</summary>
        public int Fill(ReadOnlySpan<Particle> particles, ref int start, Vector3 right, Vector3 up)
        {
            int wanted = 0;
            for (int i = start; i < particles.Length; i++)
                if (DiscList.Shows(particles[i])) wanted++;
            if (wanted == 0)
            {
                start = particles.Length;
                return 0;
            }
            Reserve(Math.Min(wanted, MaxParticles));
            var v = (Vector3*)mesh.Vertices;
            var c = (uint*)mesh.Colors;
            int n = 0;
            for (; start < particles.Length && n < capacity; start++)
            {
                ref readonly var p = ref particles[start];
                if (!DiscList.Shows(p)) continue;
                var centre = RaylibConvert.ToRaylib(p.Position);
                var r = right * (p.Size / 2f);
                var u = up * (p.Size / 2f);
                uint colour = DiscList.Packed(p.Color);
                int k = n * 3;
                v[k] = centre + r * Tips[0].X + u * Tips[0].Y;
                v[k + 1] = centre + r * Tips[1].X + u * Tips[1].Y;
                v[k + 2] = centre + r * Tips[2].X + u * Tips[2].Y;
                c[k] = c[k + 1] = c[k + 2] = colour;
                n++;
            }
            return n;
        }

        public void Draw(int shown, Material material)
        {
            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, shown * 3 * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, shown * 3 * 4, 0);
            // Without indices the window library draws as many corners as the mesh says it has.
            var part = mesh;
            part.VertexCount = shown * 3;
            part.TriangleCount = shown;
            Raylib.DrawMesh(part, material, Matrix4x4.Identity);
        }

        private void Reserve(int particles)
        {
            if (particles <= capacity) return;
            int grown = Grown(capacity, particles);
            Dispose();
            capacity = grown;
            int corners = capacity * 3;
            mesh = new Mesh(corners, capacity)
            {
                Vertices = (float*)Raylib.MemAlloc((uint)(corners * 3 * sizeof(float))),
                TexCoords = (float*)Raylib.MemAlloc((uint)(corners * 2 * sizeof(float))),
                Colors = (byte*)Raylib.MemAlloc((uint)(corners * 4)),
            };
            var uv = (Vector2*)mesh.TexCoords;
            for (int k = 0; k < corners; k++) uv[k] = new Vector2(0.5f + 0.5f * Tips[k % 3].X, 0.5f - 0.5f * Tips[k % 3].Y);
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
