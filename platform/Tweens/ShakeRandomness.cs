namespace Teezooka.Platform.Tweens;

/// <summary>
/// How freely a shake picks its next point. Every point heads roughly back across the rest position;
/// <see cref="Full"/> turns that heading by up to the whole randomness and gives each point a random length
/// between half and all of the current strength; <see cref="Harmonic"/> turns it by a quarter of the
/// randomness and keeps every length at the current strength, for an even, regular wobble.
/// </summary>
public enum ShakeRandomness { Full, Harmonic }
