using System.Numerics;

namespace Teezooka.Platform.UI;

/// <summary>What the UI reports to a pointer handler.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition, Canvas? Canvas);
