using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>
/// Reports each level's start, failure and completion to the publisher's SDK, numbered at least 1; a template played
/// again from the level map is practice, not a level of the progress, and is not reported.
/// </summary>
public sealed class CV_Analytics : Component
{
    private int LevelNumber;

    public void GA_startedLevel()
    {
        if (!Practice) Runtime.Publisher.LevelStarted(Number());
    }

    public void GA_failedLevel()
    {
        if (!Practice) Runtime.Publisher.LevelFailed(Number());
    }

    public void GA_CompletedLevel()
    {
        if (!Practice) Runtime.Publisher.LevelCompleted(Number());
    }

    private bool Practice => Singleton.Get<GameManager>(Runtime)?.isPractice ?? false;

    private long Number()
    {
        int n = Singleton.Get<GameManager>(Runtime)!.LevelNumber;
        LevelNumber = n > 1 ? n : 1;
        return LevelNumber;
    }
}
