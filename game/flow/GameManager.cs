using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// Runs one level in the game scene: creates the level template chosen by the stored progress, shows the
/// level number and fades the overlay in; on a win stores the advanced progress and reloads after a fade
/// to half black; on a loss reloads without touching the store.
/// </summary>
public sealed class GameManager : Component
{
    public const string LevelPathPrefix = "Levels/Level ";
    public const string CurrentLevelKey = "currentLevel";
    public const string LevelPathNumberKey = "levelPathNumber";
    public const int DefaultMaxLevelNumber = 50;

    /// <summary>This runtime's instance; empty once its entity has been destroyed.</summary>
    public static GameManager? Instance => Singleton.Get<GameManager>();

    public int maxLevelNumber = DefaultMaxLevelNumber;
    public bool isTestingSpawnLevel;
    public bool spawnLevel;
    public int LevelNumber;
    public int levelPathNumber;
    public bool gameStarted;
    public bool gameOver;
    public bool gameWin;
    [Serialized] private bool hasHitRestart;
    public UIText currentLevelText = null!;
    public float nextLevelLoadDelay;
    [Serialized] private bool spawnedLevel;
    [NotSerialized] public Entity? levelParent;
    public UIImage blackFade = null!;
    public LoadingSceneBar loadingSceneBar = null!;

    public bool HasHitRestart => hasHitRestart;

    /// <summary>This level is a template from the level map played as practice: its win leaves the progress alone.</summary>
    [NotSerialized] public bool isPractice;

    protected override void OnCreate() => Singleton.Claim(this);

    protected override void OnStart()
    {
        Runtime.Analytics.Initialize();
        Runtime.Input.MultiTouchEnabled = false;
        Runtime.KeepScreenAwake = true;
        SpawnNewLevel();
        Runtime.Clock.TimeScale = 1f;
        fadeInLevel();
    }

    private void SpawnNewLevel()
    {
        if (spawnedLevel) return;
        gameWin = false;
        hasHitRestart = false;
        var store = Runtime.Store;
        if (!isTestingSpawnLevel)
        {
            LevelNumber = store.GetInt(CurrentLevelKey);
            levelPathNumber = store.GetInt(LevelPathNumberKey);
            if (levelPathNumber > maxLevelNumber)
            {
                // The templates start again from the first and the stored number is set back. Winning the last
                // template stores the one after it, so that value is the loop itself; any higher one did not come
                // from play and is said once (the store then holds 0).
                if (levelPathNumber > maxLevelNumber + 1L)
                    Runtime.Log.Error($"The stored next level template, {levelPathNumber}, is past the last one ({maxLevelNumber}); the levels go on from template 1 and the store now holds 0 for it.");
                store.SetInt(LevelPathNumberKey, 0);
                levelPathNumber = store.GetInt(LevelPathNumberKey);
            }
            if (levelPathNumber <= 0) levelPathNumber = 1;
            // A template chosen on the level map is played as practice: the progress stays where it is.
            if (Runtime.Records.PracticeTemplate is { } practice && practice >= 1 && practice <= maxLevelNumber)
            {
                isPractice = true;
                levelPathNumber = practice;
            }
            levelParent = CreateLevel(levelPathNumber);
        }
        // The player is on the level after the ones won, the number the analytics and the publisher use too.
        // Worked out in 64 bits: the level after int.MaxValue levels won is 2147483648, not a negative number.
        currentLevelText.text = ((long)LevelNumber + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (isTestingSpawnLevel && spawnLevel)
        {
            levelParent = CreateLevel(levelPathNumber);
            currentLevelText.text = levelPathNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        spawnedLevel = true;
    }

    private Entity? CreateLevel(int number)
    {
        string path = LevelPathPrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A missing level template is a broken install, refused like any other content error.
        return Runtime.Instantiate(Runtime.Content.RequireTemplate(path));
    }

    private void fadeInLevel()
    {
        blackFade.Entity.SetActive(true);
        Runtime.Tweens.Alpha(blackFade, 0f, 0.3f).OnComplete(hideOverlay);
    }

    private void hideOverlay() => blackFade.Entity.SetActive(false);

    private void fadeToNewLevel()
    {
        blackFade.Entity.SetActive(true);
        Runtime.Tweens.Alpha(blackFade, 0.5f, 0.3f).OnComplete(LoadLevel);
    }

    /// <summary>Marks the level as started, unless it has already started or ended.</summary>
    public void StartGame()
    {
        if (gameStarted || gameOver || gameWin) return;
        gameStarted = true;
    }

    /// <summary>The level was won: stores the advanced progress at once, then reloads after the delay and a fade.</summary>
    public void NextLevel()
    {
        // A practice win goes to the records only; the next load is the level the player is on.
        if (isPractice) Runtime.Records.PracticeTemplate = null;
        else incrementLevelNumber();
        gameWin = true;
        StartRoutine(delayFadeToNextLevel());
    }

    /// <summary>The level was lost: reloads after the delay, with no fade and no change to the store.</summary>
    public void LostGame()
    {
        gameOver = true;
        StartRoutine(startToRestartLevel());
    }

    /// <summary>Same as <see cref="LostGame"/>.</summary>
    public void loose() => LostGame();

    /// <summary>Sets the win and reloads after the delay and fade, without storing progress.</summary>
    public void LevelWon()
    {
        gameWin = true;
        StartRoutine(delayFadeToNextLevel());
    }

    private void incrementLevelNumber()
    {
        // One replacement on disk for both, so a crash can never keep the new count with the old template.
        // The count stops at the largest number the store holds rather than wrapping to a negative one; the
        // templates go on advancing.
        int won = LevelNumber == int.MaxValue ? int.MaxValue : LevelNumber + 1;
        Runtime.Store.SetInts((CurrentLevelKey, won), (LevelPathNumberKey, levelPathNumber + 1));
    }

    private IEnumerator<Wait> startToRestartLevel()
    {
        yield return Wait.ForSeconds(nextLevelLoadDelay);
        LoadLevel();
    }

    private IEnumerator<Wait> delayFadeToNextLevel()
    {
        yield return Wait.ForSeconds(nextLevelLoadDelay);
        fadeToNewLevel();
    }

    /// <summary>Clears pools and tweens and reloads the game scene; only the first call reloads.</summary>
    public void LoadLevel()
    {
        Runtime.Clock.TimeScale = 1f;
        if (hasHitRestart) return;
        hasHitRestart = true;
        despawnAll();
        int index = Runtime.Scenes.ActiveScene!.BuildIndex;
        loadingSceneBar.StartRoutine(loadingSceneBar.LoadSceneAsync(index));
    }

    private void despawnAll()
    {
        Runtime.Pools.DespawnAll();
        Runtime.Tweens.KillAll(complete: true);
    }

    // Level events reach analytics through the bridges; these stay for bindings that name them.
    public void analytics_LevelStart() { }
    public void analytics_LevelComplete() { }
    public void analytics_LevelLost() { }
}
