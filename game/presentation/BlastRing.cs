using System.Numerics;
using Teezooka.Platform.Content;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.Tweens;

namespace Teezooka.Game;

/// <summary>
/// The shock ring of an explosion: each time its entity is spawned, a flat ring on its renderer grows from
/// <see cref="startRadius"/> to <see cref="endRadius"/> over <see cref="duration"/> seconds (out-quad) while it
/// fades out, then hides.
/// </summary>
public sealed class BlastRing() : BlastFade(0.35f)
{
    public MeshRenderer? ring;
    public float startRadius = 0.4f;
    public float endRadius = 3f;
    [ContentRange(0, 1)] public float startAlpha = 0.85f;

    protected override void OnCreate()
    {
        if (ring is not null) PreviewMeshes.Ring(ring, 0.8f);
    }

    protected override void Apply(float k)
    {
        if (ring is null) return;
        float e = Easing.Evaluate(Ease.OutQuad, k);
        float r = startRadius + (endRadius - startRadius) * e;
        ring.Transform.LocalScale = new Vector3(r, 1, r);
        ring.color = ring.color with { A = startAlpha * (1f - k) };
        ring.visible = k < 1f;
    }
}
