using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>Reports each level's start, failure and completion to the publisher's SDK, numbered at least 1.</summary>
public sealed class CV_Analytics : Component
{
    private int LevelNumber;

    public void GA_startedLevel() => Runtime.Publisher.LevelStarted(Number());
    public void GA_failedLevel() => Runtime.Publisher.LevelFailed(Number());
    public void GA_CompletedLevel() => Runtime.Publisher.LevelCompleted(Number());

    private long Number()
    {
        int n = Singleton.Get<GameManager>(Runtime)!.LevelNumber;
        LevelNumber = n > 1 ? n : 1;
        return LevelNumber;
    }
}
