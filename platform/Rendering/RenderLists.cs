namespace Teezooka.Platform.Rendering;

/// <summary>
/// What a window draws, kept as components come and go: the cameras, mesh renderers, figures, lights and world
/// labels, each in attachment order (mesh renderers from their creation on), active or not.
/// </summary>
public sealed class RenderLists : IComponentListener
{
    private readonly List<Camera> cameras = [];
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<FigureRenderer> figures = [];
    private readonly List<DirectionalLight> lights = [];
    private readonly List<WorldText> worldTexts = [];

    internal RenderLists() { }

    public ListView<Camera> Cameras => new(cameras);

    /// <summary>Every created mesh renderer, active or not (the view checks activity).</summary>
    public ListView<MeshRenderer> Renderers => new(renderers);

    /// <summary>Every attached figure, active or not.</summary>
    public ListView<FigureRenderer> Figures => new(figures);

    /// <summary>Every attached world label, active or not.</summary>
    public ListView<WorldText> WorldTexts => new(worldTexts);

    /// <summary>The first active directional light, or null.</summary>
    public DirectionalLight? Light
    {
        get
        {
            foreach (var l in lights)
                if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>The enabled camera marked main, or the first enabled camera; null when there is none.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var cam in cameras)
            {
                if (!cam.IsActiveAndEnabled) continue;
                if (cam.isMain) return cam;
                first ??= cam;
            }
            return first;
        }
    }

    public void OnAttached(Component component)
    {
        switch (component)
        {
            // Known from attachment on, so that any OnCreate in the same file can find the main camera.
            case Camera cam: cameras.Add(cam); break;
            case FigureRenderer f: figures.Add(f); break;
            case DirectionalLight l: lights.Add(l); break;
            case WorldText w: worldTexts.Add(w); break;
        }
    }

    public void OnDetached(Component component)
    {
        switch (component)
        {
            case Camera cam: cameras.Remove(cam); break;
            case FigureRenderer f: figures.Remove(f); break;
            case DirectionalLight l: lights.Remove(l); break;
            case WorldText w: worldTexts.Remove(w); break;
            case MeshRenderer r: renderers.Remove(r); break;
        }
    }

    // A mesh renderer is listed from its creation: the order it draws in.
    public void OnCreated(Component component)
    {
        if (component is MeshRenderer r) renderers.Add(r);
    }
}
