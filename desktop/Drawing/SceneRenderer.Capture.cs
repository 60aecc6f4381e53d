using System.Numerics;
using Raylib_cs;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Paint;
using Teezooka.Platform.Rendering;

namespace Teezooka.Desktop;

// The renderer's draw list as data, for the window benchmark's bare loop, which replays it straight through
// Raylib so that the comparison measures the game's own machinery and nothing else.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Fills <paramref name="into"/> with the meshes the next frame would draw, in drawing order (opaque meshes,
    /// figure parts, then see-through meshes far to near). The meshes and textures stay owned by this renderer.
    /// </summary>
    public void CaptureMeshes(Runtime runtime, List<MeshDraw> into)
    {
        into.Clear();
        var camera = runtime.MainCamera;
        if (camera is null) return;
        eye = camera.Transform.Position;
        contrast.SetSky(camera.backgroundColor, camera.horizonColor);
        seeThrough.Clear();
        foreach (var r in runtime.Rendering.Renderers)
        {
            if (!r.visible || !r.IsActiveAndEnabled || r.color.A <= 0) continue;
            if (r.color.A < 1f) seeThrough.Add(r);
            else Capture(r, into, EdgeRule(r.shape));
        }
        foreach (var f in runtime.Rendering.Figures)
        {
            if (!f.IsActiveAndEnabled || !f.visible || !poses.TryGetValue(f, out var pose)) continue;
            int n = pose.Build(f, parts);
            var world = f.Transform.LocalToWorld;
            for (int i = 0; i < n; i++)
                into.Add(new MeshDraw(meshes.Shape(parts[i].Shape), default, false, false, RaylibConvert.ToRaylib(parts[i].Color),
                    RaylibConvert.ModelMatrix(parts[i].Local * world), false, EdgeRule(parts[i].Shape)));
        }
        seeThrough.Sort(farthestFirst);
        foreach (var r in seeThrough) Capture(r, into, null);
    }

    private void Capture(MeshRenderer r, List<MeshDraw> into, EdgeShader.Rule? edges)
    {
        Texture2D texture = default;
        Mesh mesh = default;
        bool painted = r.Entity.GetComponent<PaintTarget>() is { } target && paint.TryGet(target, out mesh, out texture);
        if (!painted && !meshes.TryGet(r, out mesh)) return;
        bool textured = painted || (r.textureName is { } name && Textures.TryGet(name, out texture));
        var world = r.Transform.LocalToWorld;
        into.Add(new MeshDraw(mesh, texture, textured, painted, RaylibConvert.ToRaylib(contrast.Apply(r.color)),
            RaylibConvert.ModelMatrix(world), world.GetDeterminant() < 0, edges));
    }
}
