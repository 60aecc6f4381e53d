using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>Holds a scene-set reference to the touch-input object; it does nothing while the game runs.</summary>
public sealed class UseMouseInEditor : Component
{
    public Entity? touchInput;
}
