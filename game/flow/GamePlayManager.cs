using Teezooka.Platform;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// Decides once per level that the level has started, been won or been lost, and announces each moment
/// exactly once through its hook. Holds the kill height and the walking joystick.
/// </summary>
public sealed class GamePlayManager : Component
{
    /// <summary>This runtime's instance; empty once its entity has been destroyed.</summary>
    public static GamePlayManager? Instance => Singleton.Get<GamePlayManager>();

    public bool hasGameStarted;
    public bool hasLevelLost;
    public bool hasWonLevel;
    public EventHook levelStartEvent = new();
    public EventHook levelWonEvent = new();
    public EventHook levelLostEvent = new();

    /// <summary>The moment the win is decided (the ball over the line), before the won hook's delay: the win's own beat.</summary>
    public EventHook finishCrossedEvent = new();
    public bool hasCrossedFinish;
    public Joystick? joystickZQ;
    public float killBoxHeight = -50f;

    protected override void OnCreate()
    {
        Singleton.Claim(this);
        Runtime.Clock.TargetFrameRate = 60;
        Runtime.Input.MultiTouchEnabled = false;
    }

    /// <summary>Fires the start hook, once per level.</summary>
    public void StartGame()
    {
        if (hasGameStarted) return;
        hasGameStarted = true;
        levelStartEvent.Invoke();
    }

    /// <summary>
    /// Starts the delayed win (announcing the start first if nothing has), unless the level is already won or lost. From here on a loss is no longer
    /// possible (<see cref="hasCrossedFinish"/>), so a ball or character falling during the win delay cannot
    /// end the level a second time.
    /// </summary>
    public void levelWon()
    {
        if (hasWonLevel || hasLevelLost) return;
        StartGame();
        bool first = !hasCrossedFinish;
        hasCrossedFinish = true;
        StartRoutine(delayWin());
        if (first) finishCrossedEvent.Invoke();
    }

    private IEnumerator<Wait> delayWin()
    {
        yield return Wait.ForSeconds(0.5f);
        yield return Wait.ForSeconds(1f);
        if (hasWonLevel) yield break;
        hasWonLevel = true;
        levelWonEvent.Invoke();
        Runtime.Log.Info("Won");
    }

    /// <summary>
    /// Fires the lost hook once per level, unless the ball has crossed the finish. A level that ends before any
    /// press started it (an obstacle knocking the ball off, say) is announced as started first, so every
    /// outcome in the logs follows its start.
    /// </summary>
    public void levelLost()
    {
        if (hasCrossedFinish || hasLevelLost) return;
        StartGame();
        hasLevelLost = true;
        levelLostEvent.Invoke();
    }
}
