namespace Teezooka.Platform.Audio;

/// <summary>A request to the window host to play a clip.</summary>
public readonly record struct PlayRequest(AudioSource Source, AudioClip Clip, float Pitch, float Volume, double StartRealTime);
