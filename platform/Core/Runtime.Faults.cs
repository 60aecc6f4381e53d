using Teezooka.Platform.Content;
using Teezooka.Platform.Tweens;
using Teezooka.Platform.Physics;

namespace Teezooka.Platform;

// The frame's one rule for a callback that throws. A throw is a fault of the component (or routine, tween,
// hook listener) that threw, not of the frame: every place that calls game code catches it and hands it here,
// which logs it once for that source and phase, with the entity and the component, and the frame goes on
// with the next callback. A routine that threw has ended; a tween that threw is dropped (its completion does
// not run again); a component keeps getting its callbacks, so one that throws every frame is reported once.
public sealed partial class Runtime
{
    private readonly HashSet<(object?, FramePhase)> faulted = [];

    /// <summary>Callbacks that threw so far (each source and phase is logged only the first time).</summary>
    public int FaultCount { get; private set; }

    /// <summary>
    /// Reports a callback that threw. <paramref name="source"/> is what the code belongs to: a component, or the
    /// delegate, transform or entity the callback came from (its component or entity is found from it).
    /// </summary>
    internal void Fault(Exception exception, FramePhase phase, object? source)
    {
        // Content the game cannot run with (a level template missing from the install) is no component's
        // fault and cannot be played around: it ends the run with the content error, as at start.
        if (exception is ContentException) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(exception);
        FaultCount++;
        var component = ComponentOf(source);
        object? key = component ?? (object?)EntityOf(source) ?? (source as Delegate)?.Method ?? source;
        if (!faulted.Add((key, phase))) return;
        string where = component is not null
            ? $"{component.GetType().Name} on '{component.Entity?.Name}'"
            : EntityOf(source) is { } entity ? $"'{entity.Name}'"
            : source is Delegate d ? $"{d.Method.DeclaringType?.Name}.{d.Method.Name}"
            : "a callback";
        string at = FirstFrame(exception);
        Log.Error($"{where} threw in {Describe(phase)}: {exception.GetType().Name}: {exception.Message}{at}. The frame went on; further throws from it there are not reported.");
    }

    private static Component? ComponentOf(object? source) => source switch
    {
        Component c => c,
        Delegate d => d.Target as Component,
        _ => null,
    };

    private static Entity? EntityOf(object? source) => source switch
    {
        Component c => c.Entity,
        Entity e => e,
        Transform t => t.Entity,
        Delegate { Target: Component c } => c.Entity,
        _ => null,
    };

    private static string FirstFrame(Exception e)
    {
        var trace = e.StackTrace;
        if (string.IsNullOrEmpty(trace)) return "";
        int end = trace.IndexOf('\n');
        return " (" + (end < 0 ? trace : trace[..end]).Trim() + ")";
    }

    private static string Describe(FramePhase phase) => phase switch
    {
        FramePhase.Input => "the input phase",
        FramePhase.PhysicsStep => "a physics step",
        FramePhase.Trigger => "a trigger callback",
        FramePhase.Collision => "a collision callback",
        FramePhase.Start => "its start",
        FramePhase.Update => "its update",
        FramePhase.Routine => "a routine",
        FramePhase.Tween => "a tween callback",
        FramePhase.LateUpdate => "its late update",
        FramePhase.Create => "its creation",
        FramePhase.Enable => "being enabled",
        FramePhase.Disable => "being disabled",
        FramePhase.Destroy => "its destruction",
        FramePhase.Hook => "an event hook",
        FramePhase.Application => "an application event",
        _ => "a service callback",
    };
}
