using System.Numerics;

namespace Teezooka.Platform;

public readonly record struct PointerInput(PointerEventKind Kind, Vector2 Position);
