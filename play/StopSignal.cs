using System.Runtime.InteropServices;

namespace Teezooka.Play;

/// <summary>
/// Ctrl+C (SIGINT) and a polite kill (SIGTERM, SIGHUP) end the run between two frames instead of ending the process
/// where it stands, so a run stopped this way still finishes as any other: its recording gets its end line, its
/// state file is written, its window remembers its place. A second signal while the first waits is left to the
/// system's default (the process ends at once). One per run, on the thread that runs the frames.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private volatile bool requested;

    public StopSignal()
    {
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP])
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException) { }
        }
    }

    /// <summary>A stop was asked for; the run ends before its next frame.</summary>
    public bool Requested => requested;

    private void OnSignal(PosixSignalContext context)
    {
        if (requested) return;
        requested = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
