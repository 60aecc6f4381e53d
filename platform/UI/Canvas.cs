using System.Numerics;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;

namespace Teezooka.Platform.UI;

/// <summary>
/// The root of a screen-space UI layer. Its world units are screen pixels (origin bottom-left, y up); its
/// children are laid out in canvas units, which are screen pixels divided by <see cref="ScaleFactor"/>.
/// The scale factor follows the screen so that the reference resolution fills it: the width and the height
/// ratios are blended by <see cref="matchWidthOrHeight"/> (0 width, 1 height) on a logarithmic scale.
/// </summary>
public sealed class Canvas : Component, ILateUpdatable
{
    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight = 0.5f;
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a camera-space canvas.</summary>
    public Camera? worldCamera;

    /// <summary>Canvases with a higher order are drawn later, over the others, and get the pointer first.</summary>
    public int sortingOrder;

    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The camera screen points are converted through: the canvas camera in camera mode, none otherwise.</summary>
    public Camera? ConversionCamera => renderMode == CanvasRenderMode.ScreenSpaceCamera ? worldCamera : null;

    protected override void OnCreate() => Refresh();

    private Vector2 laidOutScreen = new(float.NaN);
    private Vector2 laidOutReference;
    private float laidOutMatch = float.NaN;
    private int laidOutStamp = -1;
    private int laidOutVersion = -1;

    /// <summary>Lays out again only when the screen, the canvas's settings, its transform or a rectangle changed.</summary>
    public void OnLateUpdate()
    {
        if (Runtime.Screen.Size == laidOutScreen && referenceResolution == laidOutReference && matchWidthOrHeight == laidOutMatch
            && Runtime.UI.LayoutStamp == laidOutStamp && Transform.Version == laidOutVersion) return;
        Refresh();
    }

    /// <summary>Fits the canvas to the current screen size.</summary>
    public void Refresh()
    {
        var screen = Runtime.Screen.Size;
        float lw = MathF.Log2(MathF.Max(1, screen.X) / referenceResolution.X);
        float lh = MathF.Log2(MathF.Max(1, screen.Y) / referenceResolution.Y);
        ScaleFactor = MathF.Pow(2, MathX.Lerp(lw, lh, MathX.Clamp01(matchWidthOrHeight)));
        Transform.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1);
        Transform.LocalPosition = new Vector3(screen.X / 2f, screen.Y / 2f, 0);
        Transform.LocalRotation = Quaternion.Identity;
        var rect = GetComponent<UIRect>();
        if (rect is not null)
        {
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
            rect.pivot = new Vector2(0.5f, 0.5f);
            rect.sizeDelta = screen / ScaleFactor;
        }
        Runtime.UI.Layout(this);
        laidOutScreen = screen;
        laidOutReference = referenceResolution;
        laidOutMatch = matchWidthOrHeight;
        laidOutStamp = Runtime.UI.LayoutStamp;
        laidOutVersion = Transform.Version;
    }
}
