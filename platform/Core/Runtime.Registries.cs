namespace Teezooka.Platform;

// Lists of components that the hosts and services look up every frame.
public sealed partial class Runtime
{
    internal readonly List<Camera> CameraList = [];
    internal readonly List<MeshRenderer> RendererList = [];

    /// <summary>Every created mesh renderer, active or not (the view checks activity).</summary>
    public ListView<MeshRenderer> Renderers => new(RendererList);

    public ListView<Camera> Cameras => new(CameraList);

    /// <summary>The first active directional light, or null.</summary>
    public DirectionalLight? Light => FindFirst<DirectionalLight>();
}
