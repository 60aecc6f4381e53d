namespace Teezooka.Platform;

/// <summary>Called every frame after routines and tweens have run.</summary>
public interface ILateUpdatable { void OnLateUpdate(); }
