namespace Teezooka.Platform;

/// <summary>Called before every fixed physics step (0.02 s of scaled time by default).</summary>
public interface IPhysicsStep { void OnPhysicsStep(); }
