namespace Teezooka.Platform.Audio;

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
