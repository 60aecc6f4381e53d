/*
 * Names the operating system a host tells the game it runs on.
 */
namespace Teezooka.Platform;

/// <summary>
/// Desktop comes first, so it is the zero (default) value.
/// </summary>
public enum RuntimePlatform { Desktop, Android, IOS }
