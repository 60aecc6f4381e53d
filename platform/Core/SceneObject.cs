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

/// <summary>The one test for "does this reference still point at something".</summary>
public static class Live
{
    /// <summary>False for null and for an object whose destruction has been committed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this SceneObject? obj) =>
        obj is not null && !obj.IsDestroyed;

    /// <summary>The object itself while it is alive, otherwise null: for class-wide singletons.</summary>
    public static T? OrNull<T>(this T? obj) where T : SceneObject => obj.IsAlive() ? obj : null;
}
