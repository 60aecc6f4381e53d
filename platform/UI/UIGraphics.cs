using System.Numerics;

namespace Teezooka.Platform;

/// <summary>How an image is filled when <see cref="UIImage.filled"/> is on.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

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

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A text label. <see cref="color"/> is its vertex colour (what alpha fades change); <see cref="FaceColor"/>
/// is the glyph-face tint, as bytes, multiplied in when drawn.
/// </summary>
public sealed class UIText : Component, IHasAlpha, ITextLabel
{
    public string text = "";
    public float fontSize = 64;

    /// <summary>
    /// Above 0, a line too wide for the label's rectangle is drawn smaller so that it fits, down to this size
    /// (canvas units, as <see cref="fontSize"/>); a line that fits keeps <see cref="fontSize"/>. 0: never shrinks.
    /// </summary>
    public float minFontSize;

    public Color color = Color.White;
    public TextAlign alignment = TextAlign.Center;
    public bool raycastTarget;

    /// <summary>An outline drawn around the glyphs, in canvas units (0 for none).</summary>
    public float outlineWidth;
    public Color outlineColor = Color.Black;

    public Color32 FaceColor { get; set; } = new(255, 255, 255, 255);

    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }
}

/// <summary>What the UI reports to a pointer handler.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition, Canvas? Canvas);

/// <summary>Receives pointer presses on its entity's rectangle (or a child's that has no handler of its own).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

/// <summary>Receives pointer movement while the press that began on its entity is held.</summary>
public interface IDragHandler { void OnDrag(PointerEvent e); }

/// <summary>Receives the release of a press that began on its entity.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

/// <summary>Turns pointer events on its rectangle into event hooks bound in content files.</summary>
public sealed class UIPointerTrigger : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public EventHook pointerDown = new();
    public EventHook drag = new();
    public EventHook pointerUp = new();

    public void OnPointerDown(PointerEvent e) => pointerDown.Invoke();
    public void OnDrag(PointerEvent e) => drag.Invoke();
    public void OnPointerUp(PointerEvent e) => pointerUp.Invoke();
}
