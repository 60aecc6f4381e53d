namespace Teezooka.Platform.Audio;

/// <summary>The clips the game knows, and the play requests the window host drains every frame.</summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly List<PlayRequest> requests = [];

    public void Register(AudioClip clip) => clips[clip.Name] = clip;
    public AudioClip? Find(string name) => clips.GetValueOrDefault(name);

    /// <summary>Plays started since the host last took them (a delayed play appears once it is due).</summary>
    public IReadOnlyList<PlayRequest> PendingPlays => requests;

    public void ClearPendingPlays() => requests.Clear();

    internal void Request(PlayRequest r) => requests.Add(r);
}
