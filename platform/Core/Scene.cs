namespace Teezooka.Platform;

/// <summary>A loaded scene: its build index, name and the root entities created from its file.</summary>
public sealed class Scene
{
    internal Scene(int buildIndex, string name, long serialBase)
    {
        BuildIndex = buildIndex;
        Name = name;
        SerialBase = serialBase;
    }

    /// <summary>
    /// The creation number of the last entity made before this scene's: an entity of the scene counted from here is
    /// numbered the same in every runtime that opens the scene the same way, whatever that runtime did before.
    /// </summary>
    internal long SerialBase { get; }

    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
