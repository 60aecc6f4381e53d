using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>Loads a scene by build index in the background, showing a panel and filling a progress bar.</summary>
public sealed class LoadingSceneBar : Component
{
    public Entity? loadingScenePanel;
    public UIImage? loadingBar;

    /// <summary>Starts loading the scene <paramref name="sceneId"/> on this loader.</summary>
    public void LoadScene([SceneIndex] int sceneId) => StartRoutine(LoadSceneAsync(sceneId));

    /// <summary>The loading routine; the caller starts it on this component so it lives as long as the loader.</summary>
    public IEnumerator<Wait> LoadSceneAsync(int sceneId)
    {
        var load = Runtime.Scenes.LoadAsync(sceneId);
        loadingScenePanel?.SetActive(true);
        Runtime.CollectGarbage();
        while (!load.IsDone)
        {
            if (loadingBar.IsAlive()) loadingBar.FillAmount = BarFill(load.Progress);
            yield return Wait.Frame;
        }
    }

    /// <summary>Progress divided by 0.9 and clamped to 0..1: the load is ready (and the bar full) at 0.9.</summary>
    public static float BarFill(float progress) => MathX.Clamp01(progress / 0.9f);
}
