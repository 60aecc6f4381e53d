namespace Teezooka.Platform;

/// <summary>Called every frame, after physics and the start of new components.</summary>
public interface IUpdatable { void OnUpdate(); }
