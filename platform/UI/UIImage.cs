using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Tweens;

namespace Teezooka.Platform.UI;

/// <summary>
/// A coloured (optionally sprite-textured) rectangle. As a fill, only the part given by
/// <see cref="FillAmount"/> is drawn. It catches the pointer when <see cref="raycastTarget"/> is on.
/// </summary>
public sealed class UIImage : Component, IHasAlpha
{
    public Color color = Color.White;

    /// <summary>The sprite's name; the window host draws built-in sprites ("circle", "ring", "crosshair", ...) or a plain rectangle.</summary>
    public string? sprite;

    public bool filled;
    public FillMethod fillMethod = FillMethod.Horizontal;
    [Serialized] private float fillAmount = 1f;
    public bool raycastTarget = true;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = MathX.Clamp01(value);
    }

    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }
}
