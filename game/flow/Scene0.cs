using Teezooka.Platform;
using Teezooka.Platform.Content;

namespace Teezooka.Game;

/// <summary>The boot scene's hand-over: half a second after it is told to, the loader switches scene.</summary>
public sealed class Scene0 : Component
{
    public LoadingSceneBar loadingSceneBar = null!;
    [SceneIndex] public int nextSceneNumber;

    /// <summary>Bound in the boot scene to the publisher SDK's ready hook.</summary>
    public void loadNextScene() => StartRoutine(delayNextScene());

    private IEnumerator<Wait> delayNextScene()
    {
        yield return Wait.ForSeconds(0.5f);
        loadingSceneBar.StartRoutine(loadingSceneBar.LoadSceneAsync(nextSceneNumber));
    }
}
