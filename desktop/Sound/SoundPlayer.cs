using Raylib_cs;
using Teezooka.Platform.Audio;
using Teezooka.Platform.Services;

namespace Teezooka.Desktop;

/// <summary>
/// Plays the runtime's sound requests through the audio device. Each clip is loaded the first time it is
/// asked for, with a few voices so that quick repeats overlap instead of cutting each other off. Without a
/// sound device every request is taken and dropped, and the log says so once.
/// </summary>
public sealed unsafe class SoundPlayer : IDisposable
{
    private const int VoicesPerClip = 4;
    private readonly Dictionary<AudioClip, Voices> loaded = [];

    private sealed class Voices
    {
        public Sound Main;
        public readonly Sound[] Aliases = new Sound[VoicesPerClip - 1];
        public int Next;

        public Sound Take()
        {
            int i = Next;
            Next = (Next + 1) % VoicesPerClip;
            return i == 0 ? Main : Aliases[i - 1];
        }
    }

    /// <param name="opening">The device being opened already (<see cref="StartOpening"/>); without it, it is opened here.</param>
    public SoundPlayer(ILog log, Task<bool>? opening = null)
    {
        IsReady = opening?.GetAwaiter().GetResult() ?? OpenDevice();
        if (!IsReady) log.Info("teezooka: no sound device could be opened; the game plays silently.");
    }

    /// <summary>
    /// Starts opening the sound device on another thread, for a window that opens meanwhile (the constructor waits
    /// for it); null where the device opens in the constructor, on the thread that plays: on Linux only, since
    /// elsewhere the sound library sets the opening thread up for the system's audio (COM on Windows).
    /// </summary>
    public static Task<bool>? StartOpening() =>
        OperatingSystem.IsLinux() ? Task.Factory.StartNew(OpenDevice, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default) : null;

    /// <summary>Closes a device <see cref="StartOpening"/> opened for a window that then could not open.</summary>
    public static void Abandon(Task<bool>? opening)
    {
        if (opening?.GetAwaiter().GetResult() == true) Raylib.CloseAudioDevice();
    }

    private static bool OpenDevice()
    {
        // Without a device both the sound library and the window library complain at length; their messages
        // are held back and replaced by the player's one line.
        AlsaQuiet.Install();
        NativeLog.Hold();
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        NativeLog.Release(say: ready);
        return ready;
    }

    public bool IsReady { get; }

    /// <summary>Sound off: requests are taken and dropped, as without a device.</summary>
    public bool Muted { get; set; }

    /// <summary>The music loop plays while the sound is on.</summary>
    public bool MusicOn { get; set; }

    /// <summary>How loud the music plays: quiet, under the game's own sounds.</summary>
    public const float MusicVolume = 0.3f;

    private Sound? music;

    /// <summary>Plays what the game asked for since the last frame and clears the requests; starts the music loop again when it has ended.</summary>
    public void PlayPending(AudioSystem audio)
    {
        KeepMusic(audio);
        var plays = audio.PendingPlays;
        if (IsReady && !Muted)
        {
            for (int i = 0; i < plays.Count; i++)
            {
                var p = plays[i];
                var sound = Load(p.Clip).Take();
                Raylib.SetSoundVolume(sound, Math.Clamp(p.Volume, 0f, 1f));
                Raylib.SetSoundPitch(sound, Math.Clamp(p.Pitch, 0.05f, 8f));
                Raylib.PlaySound(sound);
            }
        }
        audio.ClearPendingPlays();
    }

    private void KeepMusic(AudioSystem audio)
    {
        if (!IsReady) return;
        bool want = MusicOn && !Muted;
        if (music is { } m)
        {
            bool playing = Raylib.IsSoundPlaying(m);
            if (!want && playing) Raylib.StopSound(m);
            else if (want && !playing) Raylib.PlaySound(m);
            return;
        }
        if (!want || audio.Find(SoundBank.Music) is not { } clip) return;
        var s = Load(clip).Main;
        Raylib.SetSoundVolume(s, MusicVolume);
        music = s;
        Raylib.PlaySound(s);
    }

    private Voices Load(AudioClip clip)
    {
        if (loaded.TryGetValue(clip, out var v)) return v;
        var bytes = WaveFile.Encode(clip);
        Wave wave;
        fixed (byte* p = bytes)
        fixed (byte* ext = ".wav\0"u8)
            wave = Raylib.LoadWaveFromMemory((sbyte*)ext, p, bytes.Length);
        v = new Voices { Main = Raylib.LoadSoundFromWave(wave) };
        Raylib.UnloadWave(wave);
        for (int i = 0; i < v.Aliases.Length; i++) v.Aliases[i] = Raylib.LoadSoundAlias(v.Main);
        loaded.Add(clip, v);
        return v;
    }

    public void Dispose()
    {
        foreach (var (_, v) in loaded)
        {
            foreach (var a in v.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(v.Main);
        }
        loaded.Clear();
        if (IsReady) Raylib.CloseAudioDevice();
    }
}
