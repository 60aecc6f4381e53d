namespace Teezooka.Platform.Physics;

/// <summary>
/// Receives trigger volumes being entered and left. Delivered after the physics step in which the overlap
/// began or ended, to the components on the trigger's entity and on the entity of the collider that moved
/// in (and on their rigid bodies' entities where those differ). An overlap is entered once; it is left
/// when the volumes separate or one of them is switched off, and entering again counts again.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other) { }
}
