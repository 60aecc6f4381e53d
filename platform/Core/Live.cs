namespace Teezooka.Platform;

/// <summary>The one test for "does this reference still point at something".</summary>
public static class Live
{
    /// <summary>False for null and for an object whose destruction has been committed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this SceneObject? obj) =>
        obj is not null && !obj.IsDestroyed;

    /// <summary>The object itself while it is alive, otherwise null: for class-wide singletons.</summary>
    public static T? OrNull<T>(this T? obj) where T : SceneObject => obj.IsAlive() ? obj : null;
}
