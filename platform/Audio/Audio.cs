namespace Teezooka.Platform;

/// <summary>A sound made of mono samples (-1 to 1).</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>A request to the window host to play a clip.</summary>
public readonly record struct PlayRequest(AudioSource Source, AudioClip Clip, float Pitch, float Volume, double StartRealTime);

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

/// <summary>
/// Plays a clip. Playing is tracked in real time from the clip's length and pitch, so is-playing answers
/// the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component, IUpdatable
{
    public string? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool playOnStart;

    private double startAt = double.NaN;
    private double endAt = double.NaN;
    private bool requested;

    /// <summary>True from a play's start until the clip has played through at its pitch.</summary>
    public bool IsPlaying
    {
        get
        {
            double now = Runtime.Clock.RealTime;
            return !double.IsNaN(startAt) && now + 1e-9 >= startAt && now < endAt;
        }
    }

    /// <summary>True while a delayed play is waiting to start.</summary>
    public bool IsScheduled => !double.IsNaN(startAt) && Runtime.Clock.RealTime < startAt;

    protected override void OnStart()
    {
        if (playOnStart) Play();
    }

    public void Play() => PlayDelayed(0);

    /// <summary>Starts playing after <paramref name="realSeconds"/> of real time.</summary>
    public void PlayDelayed(float realSeconds)
    {
        var c = clip is null ? null : Runtime.Audio.Find(clip);
        double now = Runtime.Clock.RealTime;
        startAt = now + MathF.Max(0, realSeconds);
        float len = c is null ? 0 : c.Length / MathF.Max(0.01f, pitch);
        endAt = startAt + len;
        requested = false;
        if (realSeconds <= 0) SendRequest(c);
    }

    public void Stop()
    {
        startAt = endAt = double.NaN;
        requested = true;
    }

    public void OnUpdate()
    {
        if (!requested && !double.IsNaN(startAt) && Runtime.Clock.RealTime + 1e-9 >= startAt)
            SendRequest(clip is null ? null : Runtime.Audio.Find(clip));
    }

    private void SendRequest(AudioClip? c)
    {
        requested = true;
        if (c is not null) Runtime.Audio.Request(new PlayRequest(this, c, pitch, volume, startAt));
    }
}
