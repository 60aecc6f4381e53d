using Teezooka.Platform.Content;

namespace Teezooka.Platform;

/// <summary>The running load of a scene: its progress (0 to 1) and whether it has been activated.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        SceneName = name;
    }

    public int BuildIndex { get; }
    public string SceneName { get; }

    /// <summary>0 when asked for, 0.9 once the scene is ready to replace the current one, 1 when activated.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    internal int Stage;
    internal EntityTemplate? Template;
}
