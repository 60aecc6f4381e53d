using System.Numerics;
using System.Reflection;
using Teezooka.Platform.Content;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

namespace Teezooka.Platform;

/// <summary>Everything a runtime needs from its host: where content and data live and which services to use.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The content folder (scenes, templates). Defaults to "content" beside the program.</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The folder for the store and the local service logs. Null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Assemblies whose component classes content files may name (the platform's own is always included).</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    /// <summary>
    /// A content library to share instead of reading the content folder afresh (the root and component assemblies
    /// above are then not used): for runtimes that play the same content side by side, such as a planner's trials.
    /// </summary>
    public ContentLibrary? Content { get; init; }

    public ILog? Log { get; init; }
    public IAnalyticsClient? Analytics { get; init; }
    public IPublisherSdk? Publisher { get; init; }
    public IKeyValueStore? Store { get; init; }
    public ISocialSdk? Social { get; init; }
    public ILocalNotifications? Notifications { get; init; }

    /// <summary>The level records to keep instead of the data folder's <c>records.json</c>.</summary>
    public LevelRecords? Records { get; init; }

    /// <summary>The wall clock the local notifications are due by (the system's unless a test gives one).</summary>
    public TimeProvider? WallClock { get; init; }

    /// <summary>The operating system the game believes it runs on (services behave per platform).</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>Screen size in pixels at start.</summary>
    public Vector2 ScreenSize { get; init; } = new(540, 960);

    /// <summary>
    /// Whether <see cref="Runtime.CollectGarbage"/> forces a collection (the game's scene loads ask for one). A
    /// runtime that shares its process with others running side by side (a planner's trials, a verifier's levels)
    /// leaves it off: a forced collection stops every thread of the process, theirs and a window's frame thread
    /// too, and the others' garbage is none of its business.
    /// </summary>
    public bool ForcesCollections { get; init; } = true;
}
