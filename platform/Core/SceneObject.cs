namespace Teezooka.Platform;

/// <summary>
/// Base of everything a scene owns. Once destroyed, an object stays destroyed; every reference the
/// game keeps to a scene object is tested with <see cref="Live.IsAlive"/>, which reads a destroyed
/// object as empty.
/// </summary>
public abstract class SceneObject
{
    /// <summary>True once the destruction has been committed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destruction has been asked for and will be committed at the end of this frame.</summary>
    public bool IsDestroying { get; internal set; }
}
