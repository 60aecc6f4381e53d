/*
 * Pairs a pointer event's kind with its position, immutable and compared by value.
 */
using System.Numerics;

namespace Teezooka.Platform.Input;

public readonly record struct PointerInput(PointerEventKind Kind, Vector2 Position);
