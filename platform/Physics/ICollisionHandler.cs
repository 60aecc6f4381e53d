namespace Teezooka.Platform.Physics;

/// <summary>
/// Receives contacts between solid colliders beginning and ending, after the physics step in which they
/// did. Contacts of a character controller count as well: what it walks into and what it stands on.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionBegin(Collision collision);
    void OnCollisionEnd(Collision collision);
}
