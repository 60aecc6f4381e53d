namespace Teezooka.Platform.Tweens;

/// <summary>How a repeated tween plays its next round: from the start again, or backwards.</summary>
public enum LoopType { Restart, Yoyo }
