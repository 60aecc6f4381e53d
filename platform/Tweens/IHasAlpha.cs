namespace Teezooka.Platform.Tweens;

/// <summary>Something whose alpha a tween can animate (UI images and text labels).</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}
