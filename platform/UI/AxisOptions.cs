namespace Teezooka.Platform.UI;

/// <summary>Which stick axes a <see cref="Joystick"/> reports.</summary>
public enum AxisOptions { Both, Horizontal, Vertical }
