namespace Teezooka.Game;

/// <summary>
/// The game's physics layers, one definition for the code, the level generator and the checks of the content's
/// layers (a content file writes an entity's layer as its number: the tests hold those numbers to these). The masks
/// are built here: the components that need one take it as their default, and content leaves it out.
/// </summary>
public static class Layers
{
    /// <summary>The course: floors, walls, obstacles.</summary>
    public const int Default = 0;

    /// <summary>Trigger volumes (the finish, gates, coins), left out of the aim's ray so a shot goes through them.</summary>
    public const int Trigger = 2;

    /// <summary>The character.</summary>
    public const int Player = 8;

    /// <summary>The ball.</summary>
    public const int Ball = 9;

    /// <summary>What the aim's ray stops on and an explosion pushes: the course and the ball (513).</summary>
    public const int AimMask = 1 << Default | 1 << Ball;

    /// <summary>The mask of the given layers.</summary>
    public static int Mask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int layer in layers) mask |= 1 << layer;
        return mask;
    }
}
