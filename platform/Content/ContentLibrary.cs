using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Content;

/// <summary>
/// Loads and checks the content folder's files: the scene build list, scenes and templates. A file is
/// parsed and every name in it resolved once; the checked result is cached and instantiated as often as
/// needed.
/// </summary>
/// <remarks>
/// File shape: <c>{ "par": N, "layout": "name", "entities": [ { "id", "name", "parent", "layer", "active", "position", "rotation",
/// "scale", "components": [ { "type": "ClassName", "field": value, ... } ] } ] }</c>. A reference is
/// <c>"#id"</c> (an entity, its transform or its first component of the field's type) or
/// <c>"#id/Type"</c>; a hook is a list of <c>"#id/Type.Method"</c>; a template field is a resource path.
/// A scene is <c>Scenes/Name.json</c> or every file of the folder <c>Scenes/Name/</c>, in name order.
/// </remarks>
public sealed partial class ContentLibrary
{
    /// <summary>Largest content file read; anything bigger is refused before it is read.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Most entities in one scene or template, with the clones its pools preload.</summary>
    public const int MaxEntities = 2_000;

    /// <summary>Most components of any one class in one scene or template, unless the class says fewer (<see cref="ContentLimitAttribute"/>).</summary>
    public const int MaxComponentsOfAKind = 256;

    /// <summary>Most colliders on one entity: each is a volume of its own that the physics tests against everything near it.</summary>
    public const int MaxCollidersPerEntity = 8;

    /// <summary>Deepest chain of parents in one scene or template.</summary>
    public const int MaxNesting = 64;

    /// <summary>Largest magnitude of any number a file gives a float or vector field or a position: what the running game accepts.</summary>
    public const float MaxMagnitude = MathX.MaxMagnitude;

    /// <summary>Largest scale on any axis, for an entity's own scale and for the product down its parents.</summary>
    public const float MaxScale = 10_000f;

    private readonly ComponentTypes types;
    private readonly Dictionary<string, EntityTemplate> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EntityTemplate> scenes = new(StringComparer.Ordinal);
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);

    // Runtimes that play the same content may share one library (the automatic player's trials do), from several threads.
    private readonly Lock gate = new();
    private string[]? buildScenes;

    public ContentLibrary(string root, ComponentTypes types)
    {
        Root = PathLinks.Resolve(Path.GetFullPath(root));
        this.types = types;
    }

    public string Root { get; }
    public ComponentTypes Types => types;

    /// <summary>Scene names by build index, from <c>Scenes/build.json</c> (<c>{ "scenes": ["Boot", "Game"] }</c>).</summary>
    public IReadOnlyList<string> BuildScenes
    {
        get
        {
            lock (gate) return buildScenes ??= ReadBuildList();
        }
    }

    /// <summary>
    /// The template at a resource path such as "Levels/Level 7", or null when no such file exists.
    /// Throws <see cref="ContentException"/> for a path that leaves the content folder or a bad file.
    /// </summary>
    public EntityTemplate? LoadTemplate(string resourcePath)
    {
        lock (gate) return LoadTemplateLocked(resourcePath);
    }

    private EntityTemplate? LoadTemplateLocked(string resourcePath)
    {
        string file = ResolveResourceFile(resourcePath);
        if (templates.TryGetValue(resourcePath, out var cached)) return cached;
        if (!Path.Exists(file)) return null;
        if (!loading.Add(resourcePath))
            throw new ContentException($"{Relative(file)}: the template refers to itself through its own fields.");
        try
        {
            var t = Parse(resourcePath, [file], isScene: false);
            if (t.RootCount != 1)
                throw new ContentException($"{Relative(file)}: a template needs exactly one root entity, this one has {t.RootCount}.");
            templates[resourcePath] = t;
            return t;
        }
        finally
        {
            loading.Remove(resourcePath);
        }
    }

    /// <summary>
    /// The template at a resource path that the game cannot go on without (a level template): a missing one
    /// means the installed content is incomplete, and is a <see cref="ContentException"/> naming the path.
    /// </summary>
    public EntityTemplate RequireTemplate(string resourcePath) =>
        LoadTemplate(resourcePath)
        ?? throw new ContentException($"{resourcePath}.json is missing from the content folder {Root}: the game's files are incomplete; reinstall the game.");

    /// <summary>The checked scene by name. Throws <see cref="ContentException"/> when it is missing or bad.</summary>
    public EntityTemplate LoadScene(string sceneName)
    {
        lock (gate) return LoadSceneLocked(sceneName);
    }

    private EntityTemplate LoadSceneLocked(string sceneName)
    {
        if (scenes.TryGetValue(sceneName, out var cached)) return cached;
        CheckRelativePath(sceneName, "scene name");
        string file = Path.Combine(Root, "Scenes", sceneName + ".json");
        string folder = Path.Combine(Root, "Scenes", sceneName);
        string[] files;
        if (Path.Exists(file)) files = [file];
        else if (Directory.Exists(folder))
        {
            try
            {
                files = [.. Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal)];
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ContentException($"Scenes/{sceneName}/: the scene folder cannot be read ({ex.Message}).");
            }
        }
        else
        {
            string name = Excerpt.Of(sceneName);
            throw new ContentException($"Scenes/{name}: no scene file ({name}.json) or scene folder ({name}/) in {Root}.");
        }
        if (files.Length == 0) throw new ContentException($"Scenes/{sceneName}/: the scene folder has no .json files.");
        var t = Parse(sceneName, files, isScene: true);
        scenes[sceneName] = t;
        return t;
    }
}
