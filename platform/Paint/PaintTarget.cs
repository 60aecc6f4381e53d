namespace Teezooka.Platform;

/// <summary>A surface that can carry paint: a texture kept over its entity's mesh.</summary>
public sealed class PaintTarget : Component
{
}
