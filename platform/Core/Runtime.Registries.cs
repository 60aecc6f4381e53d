using Teezooka.Platform.Particles;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Rendering;

namespace Teezooka.Platform;

// Lists of components that the hosts and services look up every frame, kept as components are attached and
// destroyed, so that no frame has to walk every entity to find them. Each lists live and destroyed-later
// components in attachment order, active or not: readers check activity.
public sealed partial class Runtime
{
    internal readonly List<Camera> CameraList = [];
    internal readonly List<MeshRenderer> RendererList = [];
    private readonly List<FigureRenderer> figureList = [];
    private readonly List<ParticleEffect> particleList = [];
    private readonly List<DirectionalLight> lightList = [];
    private readonly List<Rigidbody> bodyList = [];
    private readonly List<CharacterController> controllerList = [];
    private readonly List<WorldText> worldTextList = [];

    /// <summary>Every attached world label, active or not.</summary>
    public ListView<WorldText> WorldTexts => new(worldTextList);

    /// <summary>Every created mesh renderer, active or not (the view checks activity).</summary>
    public ListView<MeshRenderer> Renderers => new(RendererList);

    public ListView<Camera> Cameras => new(CameraList);

    /// <summary>Every attached figure, active or not.</summary>
    public ListView<FigureRenderer> Figures => new(figureList);

    /// <summary>Every attached particle effect, active or not.</summary>
    public ListView<ParticleEffect> ParticleEffects => new(particleList);

    /// <summary>Every attached rigid body, active or not.</summary>
    public ListView<Rigidbody> Rigidbodies => new(bodyList);

    /// <summary>Every attached character controller, active or not.</summary>
    public ListView<CharacterController> CharacterControllers => new(controllerList);

    /// <summary>The first active directional light, or null.</summary>
    public DirectionalLight? Light
    {
        get
        {
            foreach (var l in lightList)
                if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    private void Register(Component c)
    {
        switch (c)
        {
            // Known from attachment on, so that any OnCreate in the same file can find the main camera.
            case Camera cam: CameraList.Add(cam); break;
            case FigureRenderer f: figureList.Add(f); break;
            case ParticleEffect p: particleList.Add(p); break;
            case DirectionalLight l: lightList.Add(l); break;
            case Rigidbody b: bodyList.Add(b); break;
            case CharacterController cc: controllerList.Add(cc); break;
            case WorldText w: worldTextList.Add(w); break;
        }
    }

    private void Unregister(Component c)
    {
        switch (c)
        {
            case Camera cam: CameraList.Remove(cam); break;
            case FigureRenderer f: figureList.Remove(f); break;
            case ParticleEffect p: particleList.Remove(p); break;
            case DirectionalLight l: lightList.Remove(l); break;
            case Rigidbody b: bodyList.Remove(b); break;
            case CharacterController cc: controllerList.Remove(cc); break;
            case WorldText w: worldTextList.Remove(w); break;
        }
    }
}
