using Teezooka.Platform.Content;

namespace Teezooka.Platform;

/// <summary>
/// Opens scenes by build index. A load runs over the following frames (reading and checking the file,
/// then readying it) and, a frame after it is ready, replaces every loaded scene at the end of that frame: all entities
/// are destroyed except those marked to survive scene loads, and the new scene's entities are created.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<SceneLoad> loads = [];

    internal SceneManager(Runtime runtime) => this.runtime = runtime;

    /// <summary>The scene new entities belong to; null before the first scene is opened.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Raised after a scene's entities have been created and before any of their OnCreate runs.</summary>
    public event Action<Scene, IReadOnlyList<Entity>>? SceneCreating;

    /// <summary>Raised once a scene has been activated.</summary>
    public event Action<Scene>? SceneActivated;

    public int SceneCount => runtime.Content.BuildScenes.Count;

    /// <summary>Opens a scene at once, replacing every loaded scene (used by hosts for the first scene).</summary>
    public void LoadNow(int buildIndex)
    {
        using var entered = runtime.Enter();
        var load = new SceneLoad(buildIndex, NameOf(buildIndex)) { Template = runtime.Content.LoadScene(NameOf(buildIndex)) };
        Activate(load);
    }

    /// <summary>Starts loading a scene in the background; it replaces every loaded scene once ready.</summary>
    public SceneLoad LoadAsync(int buildIndex)
    {
        var load = new SceneLoad(buildIndex, NameOf(buildIndex));
        loads.Add(load);
        return load;
    }

    private string NameOf(int buildIndex)
    {
        // Scene numbers come from content (a hand-over's next scene, a hook's argument): a wrong one is a content error.
        if (runtime.Content.CheckBuildIndex(buildIndex) is { } problem)
            throw new ContentException($"Scenes/build.json: {problem}.");
        return runtime.Content.BuildScenes[buildIndex];
    }

    /// <summary>End of frame: advances each running load by one stage; the first ready one is activated.</summary>
    internal void EndFrame()
    {
        if (loads.Count == 0) return;
        SceneLoad? ready = null;
        foreach (var load in loads)
        {
            switch (load.Stage)
            {
                case 0:
                    // Reading and checking the file (cached after the first time).
                    load.Template = runtime.Content.LoadScene(load.SceneName);
                    load.Progress = 0.45f;
                    load.Stage = 1;
                    break;
                case 1:
                    load.Progress = 0.9f;
                    load.Stage = 2;
                    break;
                case 2:
                    // Ready a frame ago: the loader has shown the full bar; switch now.
                    ready ??= load;
                    break;
            }
        }
        if (ready is null) return;
        // Replacing the scene ends every other load that was started from it.
        loads.Clear();
        Activate(ready);
    }

    private void Activate(SceneLoad load)
    {
        var template = load.Template!;
        // Repeated until a pass finds nothing: an OnDisable or OnDestroyed may create entities as it goes.
        for (bool destroyed = true; destroyed;)
        {
            destroyed = false;
            foreach (var e in runtime.Entities.ToArray())
            {
                if (e.IsDestroyed || e.Transform.Parent is not null || e.SurvivesSceneLoad) continue;
                runtime.DestroyNow(e);
                destroyed = true;
            }
            runtime.PurgeDestroyed();
        }
        if (ActiveScene is not null) ActiveScene.IsLoaded = false;
        // What is held now was pressed for the scene that went: the new one waits for a fresh press.
        runtime.Input.ForgetHeld();
        runtime.UI.ForgetPress();
        var scene = new Scene(load.BuildIndex, load.SceneName, runtime.LastEntitySerial);
        ActiveScene = scene;
        template.Instantiate(runtime, null, roots =>
        {
            foreach (var r in roots) r.Scene = scene;
            SceneCreating?.Invoke(scene, roots);
        });
        load.Progress = 1f;
        load.IsDone = true;
        SceneActivated?.Invoke(scene);
    }
}
