using System.Numerics;
using System.Runtime.InteropServices;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Particles;

namespace Teezooka.Desktop;

/// <summary>
/// A frame's particles as the discs the window draws, in the order they are drawn: one run for each effect with
/// particles to show, in the effects' order, each run in its effect's order. A run is marked wide when one of its
/// discs is wider on the screen than a point sprite may be; that effect is then drawn another way. Holds no window
/// resources; allocates nothing once its arrays have grown.
/// </summary>
internal sealed class DiscList
{
    /// <summary>One disc as the vertex buffer holds it: its centre in Raylib's space, its diameter in world units and its colour's bytes, red first.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Disc
    {
        public Vector3 Centre;
        public float Diameter;
        public uint Colour;
    }

    /// <summary>The discs of one effect: <see cref="Count"/> from <see cref="Start"/> on, for the effect at <see cref="Effect"/> in the list drawn.</summary>
    public readonly record struct Run(int Effect, int Start, int Count, bool Wide);

    /// <summary>
    /// What decides a disc's width on the screen: the eye and the way it looks (in the game's space), whether the
    /// view is orthographic, the pixels a world unit spans at one unit in front of the eye, and the widest point.
    /// </summary>
    public readonly record struct View(Vector3 Eye, Vector3 Forward, bool Orthographic, float PixelsPerUnit, float MaxDiameter);

    private Disc[] discs = [];
    private Run[] runs = [];
    private int discCount, runCount;

    public ReadOnlySpan<Disc> Discs => discs.AsSpan(0, discCount);

    public ReadOnlySpan<Run> Runs => runs.AsSpan(0, runCount);

    public void Clear() => discCount = runCount = 0;

    /// <summary>Adds the particles of the effect at <paramref name="effect"/> that show as a run of their own, if any show.</summary>
    public void Add(int effect, ReadOnlySpan<Particle> particles, in View view)
    {
        if (discs.Length < discCount + particles.Length) Array.Resize(ref discs, Math.Max(discCount + particles.Length, discs.Length * 2));
        int start = discCount;
        bool wide = false;
        foreach (ref readonly var p in particles)
        {
            if (!Shows(p)) continue;
            if (!wide)
            {
                float depth = view.Orthographic ? 1f : Vector3.Dot(p.Position - view.Eye, view.Forward);
                // A disc behind the eye is not drawn whatever its size.
                wide = depth > 0 && p.Size * view.PixelsPerUnit > view.MaxDiameter * depth;
            }
            discs[discCount++] = new Disc { Centre = RaylibConvert.ToRaylib(p.Position), Diameter = p.Size, Colour = Packed(p.Color) };
        }
        if (discCount == start) return;
        if (runCount == runs.Length) Array.Resize(ref runs, Math.Max(8, runs.Length * 2));
        runs[runCount++] = new Run(effect, start, discCount - start, wide);
    }

    /// <summary>Whether a particle shows at all: alive, of some size and not wholly clear.</summary>
    public static bool Shows(in Particle p) => p.Alive && p.Size > 0 && p.Color.A > 0;

    /// <summary>A colour's bytes in one word as the vertex buffer holds them: red in the lowest byte, alpha in the highest.</summary>
    public static uint Packed(Color c)
    {
        var rc = RaylibConvert.ToRaylib(c);
        return rc.R | (uint)rc.G << 8 | (uint)rc.B << 16 | (uint)rc.A << 24;
    }
}
