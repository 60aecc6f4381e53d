using System.Numerics;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.Tweens;

namespace Teezooka.Game;

/// <summary>
/// The flash of an explosion: each time its entity is spawned, a bright ball grows from <see cref="startSize"/> to
/// <see cref="endSize"/> across over <see cref="duration"/> seconds while it fades out, then hides. It draws on no
/// random number, so the flash leaves the game's random sequence as it is.
/// </summary>
public sealed class BlastFlash() : BlastFade(0.15f)
{
    public MeshRenderer? ball;
    public float startSize = 1f;
    public float endSize = 3f;

    private float alpha = -1;

    protected override void OnEnable()
    {
        if (ball is not null && alpha < 0) alpha = ball.color.A;
        base.OnEnable();
    }

    protected override void Apply(float k)
    {
        if (ball is null) return;
        float size = startSize + (endSize - startSize) * Easing.Evaluate(Ease.OutQuad, k);
        ball.Transform.LocalScale = new Vector3(size);
        ball.color = ball.color with { A = MathF.Max(alpha, 0) * (1f - k) * (1f - k) };
        ball.visible = k < 1f;
    }
}
