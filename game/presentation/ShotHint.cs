using System.Numerics;
using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>
/// The hint on show: where the automatic player would stand and where it would aim for its next shot from the level
/// as it stood when it was asked, and the path the ball would take. Whoever planned the hint hands it over with
/// <see cref="Show"/> on the main thread; it stays until the next shot is fired or the level ends, and a level won
/// after it earns at most one star (<see cref="LevelScore.hinted"/>).
/// </summary>
public sealed class ShotHint : Component, IUpdatable
{
    /// <summary>This runtime's instance; empty once its entity has been destroyed.</summary>
    public static ShotHint? Instance => Singleton.Get<ShotHint>();

    [NotSerialized] public bool shown;
    [NotSerialized] public Vector3 stand;
    [NotSerialized] public Vector3 aim;

    /// <summary>The ball's path in world space, from where it lies to where it would stop (or cross the finish).</summary>
    [NotSerialized] public IReadOnlyList<Vector3> path = [];

    /// <summary>The shots fired when the hint was shown: the next one puts it away.</summary>
    [NotSerialized] private int shotsAtShow;

    /// <summary>What to say in place of the hint (none found in time, nothing to hint): null when there is nothing to say.</summary>
    [NotSerialized] public string? message;

    protected override void OnCreate() => Singleton.Claim(this);

    public void Show(Vector3 standAt, Vector3 aimAt, IReadOnlyList<Vector3> ballPath)
    {
        stand = standAt;
        aim = aimAt;
        path = ballPath;
        shown = true;
        message = null;
        shotsAtShow = Shots;
        if (Singleton.Get<LevelScore>(Runtime) is { } score) score.hinted = true;
    }

    public void Say(string text)
    {
        shown = false;
        message = text;
    }

    public void Hide()
    {
        shown = false;
        message = null;
    }

    private int Shots => Runtime.FindFirst<PlayerShoot>()?.shotCount ?? 0;

    public void OnUpdate()
    {
        if (shown && Shots != shotsAtShow) Hide();
    }
}
