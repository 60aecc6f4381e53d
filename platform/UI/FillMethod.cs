namespace Teezooka.Platform.UI;

/// <summary>How an image is filled when <see cref="UIImage.filled"/> is on.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }
