namespace Teezooka.Desktop;

/// <summary>The first gamepad's presses this frame that the pause panel listens to.</summary>
public readonly record struct PadPresses(bool Start, bool Up, bool Down, bool Confirm);
