namespace Teezooka.Platform.Physics;

// The rigid bodies and character controllers attached to entities, active or not, in attachment order (a
// window draws their shadows).
public sealed partial class PhysicsWorld : IComponentListener
{
    private readonly List<Rigidbody> attachedBodies = [];
    private readonly List<CharacterController> attachedControllers = [];

    /// <summary>Every attached rigid body, active or not.</summary>
    public ListView<Rigidbody> Rigidbodies => new(attachedBodies);

    /// <summary>Every attached character controller, active or not.</summary>
    public ListView<CharacterController> CharacterControllers => new(attachedControllers);

    void IComponentListener.OnAttached(Component component)
    {
        switch (component)
        {
            case Rigidbody b: attachedBodies.Add(b); break;
            case CharacterController cc: attachedControllers.Add(cc); break;
        }
    }

    void IComponentListener.OnDetached(Component component)
    {
        switch (component)
        {
            case Rigidbody b: attachedBodies.Remove(b); break;
            case CharacterController cc: attachedControllers.Remove(cc); break;
        }
    }
}
