using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Teezooka.Platform;

/// <summary>
/// Loads and checks the content folder's files: the scene build list, scenes and templates. A file is
/// parsed and every name in it resolved once; the checked result is cached and instantiated as often as
/// needed.
/// </summary>
/// <remarks>
/// File shape: <c>{ "par": N, "entities": [ { "id", "name", "parent", "layer", "active", "position", "rotation",
/// "scale", "components": [ { "type": "ClassName", "field": value, ... } ] } ] }</c>. A reference is
/// <c>"#id"</c> (an entity, its transform or its first component of the field's type) or
/// <c>"#id/Type"</c>; a hook is a list of <c>"#id/Type.Method"</c>; a template field is a resource path.
/// A scene is <c>Scenes/Name.json</c> or every file of the folder <c>Scenes/Name/</c>, in name order.
/// </remarks>
public sealed class ContentLibrary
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

    /// <summary>The full path of a resource file; a path that would leave the content folder is refused.</summary>
    public string ResolveResourceFile(string resourcePath)
    {
        CheckRelativePath(resourcePath, "resource path");
        string full = Path.GetFullPath(Path.Combine(Root, resourcePath + ".json"));
        if (!IsInside(full))
            throw new ContentException($"The resource path \"{Excerpt.Of(resourcePath)}\" leaves the content folder; use a path inside it such as \"Levels/Level 1\".");
        return full;
    }

    private bool IsInside(string fullPath)
    {
        string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(rootWithSep, StringComparison.Ordinal);
    }

    private static void CheckRelativePath(string path, string what)
    {
        bool bad = string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains(':')
                   || path.Split('/').Any(static s => s is ".." or "." or "") || path.Any(static c => char.IsControl(c) || char.IsSurrogate(c));
        if (bad)
            throw new ContentException($"The {what} \"{Excerpt.Of(path)}\" is not a plain path inside the content folder (no leading '/', no '..', no '\\', no ':').");
    }

    /// <summary>
    /// The bytes of a content file, without a UTF-8 byte-order mark. The file must be a readable file of sane size
    /// inside the content folder once every symbolic link on its way is followed (a link pointing outside is
    /// refused like a path with ".."). A pipe or a device in its place is refused before it is opened, since opening
    /// or reading one can wait for ever; where the file's kind cannot be asked, such files still show no size, as an
    /// empty one does, and are refused as one.
    /// </summary>
    private ReadOnlyMemory<byte> ReadContentFile(string file)
    {
        string rel = Relative(file);
        string real;
        try
        {
            real = PathLinks.Resolve(file);
        }
        catch (IOException ex)
        {
            throw new ContentException($"{rel}: its symbolic links cannot be followed ({ex.Message}).");
        }
        if (!IsInside(real))
            throw new ContentException($"{rel}: it is a link to {real}, outside the content folder; content files must be inside {Root}.");
        if (Directory.Exists(real))
            throw new ContentException($"{rel}: this is a folder, not a file; put the JSON file itself there.");
        if (RealStoreFileSystem.SpecialKind(real) is { } kind)
            throw new ContentException($"{rel}: it is {kind}, not a regular file; put the JSON file itself there.");
        try
        {
            long length = new FileInfo(real).Length;
            if (length > MaxFileBytes)
                throw new ContentException($"{rel}: the file has {length} bytes; content files are at most {MaxFileBytes} bytes.");
            if (length == 0)
                throw new ContentException($"{rel}: the file is empty (or is a pipe or a device); put the JSON file itself there.");
            var bytes = new byte[length];
            using (var stream = new FileStream(real, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
                stream.ReadExactly(bytes);
            int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            return bytes.AsMemory(start);
        }
        catch (EndOfStreamException)
        {
            throw new ContentException($"{rel}: the file became shorter while it was read; load the game again once the content is in place.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{rel}: the file cannot be read ({ex.Message}); check that it exists and that the game may read it.");
        }
    }

    private string[] ReadBuildList()
    {
        string file = Path.Combine(Root, "Scenes", "build.json");
        if (!Path.Exists(file)) throw new ContentException($"Scenes/build.json is missing from {Root}: it lists the scenes by build index.");
        var bytes = ReadContentFile(file);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            JsonChecks.CheckDocument("Scenes/build.json", doc.RootElement);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var arr) || arr.ValueKind != JsonValueKind.Array)
                throw new ContentException("Scenes/build.json: expected { \"scenes\": [\"Boot\", \"Game\"] }.");
            var names = new List<string>();
            foreach (var e in arr.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String)
                    throw new ContentException("Scenes/build.json: every scene must be a name in quotes, such as \"Boot\".");
                string name = e.GetString()!;
                CheckRelativePath(name, "scene name in Scenes/build.json");
                names.Add(name);
            }
            return [.. names];
        }
        catch (JsonException ex)
        {
            throw new ContentException($"Scenes/build.json: {NotJson(ex)}.");
        }
    }

    /// <summary>
    /// Where a file stops being JSON. The parser's own text quotes the rest of a broken token, which in a cut or
    /// damaged file can be the rest of the file, and counts from zero; this gives the place alone.
    /// </summary>
    private static string NotJson(JsonException ex) =>
        ex.LineNumber is { } line && ex.BytePositionInLine is { } at
            ? $"not valid JSON: it breaks at line {line + 1}, character {at + 1}"
            : "not valid JSON";

    /// <summary>Null for a build index that Scenes/build.json lists, otherwise what is wrong with it.</summary>
    public string? CheckBuildIndex(int index)
    {
        var names = BuildScenes;
        if (index >= 0 && index < names.Count) return null;
        return names.Count == 0
            ? $"there is no scene with build index {index}: Scenes/build.json lists none"
            : $"there is no scene with build index {index}: Scenes/build.json lists {names.Count} ({string.Join(", ", names.Select(static (n, i) => $"{i} {n}"))})";
    }

    private string Relative(string file) => Path.GetRelativePath(Root, file).Replace('\\', '/');

    // ---- parsing ----

    private EntityTemplate Parse(string path, string[] files, bool isScene)
    {
        var defs = new List<EntityDef>();
        var raw = new List<(EntityDef Def, JsonElement Components)>();
        var docs = new List<JsonDocument>();
        int? par = null;
        try
        {
            foreach (var file in files)
            {
                string rel = Relative(file);
                var bytes = ReadContentFile(file);
                JsonDocument doc;
                try
                {
                    doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                }
                catch (JsonException ex)
                {
                    throw new ContentException($"{rel}: {NotJson(ex)}.");
                }
                docs.Add(doc);
                JsonChecks.CheckDocument(rel, doc.RootElement);
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("entities", out var list) || list.ValueKind != JsonValueKind.Array)
                    throw new ContentException($"{rel}: expected an object with an \"entities\" list.");
                if (raw.Count + list.GetArrayLength() > MaxEntities)
                    throw new ContentException($"{rel}: more than {MaxEntities} entities in {path}; that is more than a scene or template may hold.");
                foreach (var el in list.EnumerateArray()) raw.Add(ParseEntity(rel, el));
                par ??= ParsePar(rel, doc.RootElement);
            }
            defs.AddRange(raw.Select(static r => r.Def));
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < defs.Count; i++)
            {
                if (!index.TryAdd(defs[i].Id, i))
                    throw new ContentException($"{defs[i].File}: {defs[i].Describe()}: the id \"{Excerpt.Of(defs[i].Id)}\" is used twice in {path}.");
            }
            foreach (var d in defs)
            {
                if (d.ParentId is null) continue;
                if (!index.TryGetValue(d.ParentId, out int p))
                    throw new ContentException($"{d.File}: {d.Describe()}, field 'parent': no entity with id \"{Excerpt.Of(d.ParentId)}\".");
                d.ParentIndex = p;
            }
            CheckNesting(defs);
            // First pass: component types, so references can find components on any entity.
            foreach (var (d, comps) in raw) d.Components = [.. ParseComponentTypes(d, comps)];
            foreach (var d in defs) CheckPlacement(d, isScene);
            CheckCounts(defs, path);
            var resolver = new RefResolver(defs, index);
            foreach (var (d, comps) in raw)
            {
                int k = 0;
                foreach (var c in comps.EnumerateArray())
                {
                    ParseFields(d, d.Components[k], c, resolver);
                    k++;
                }
            }
            CheckPooledClones(defs, path);
            return new EntityTemplate(path, files.Length == 1 ? Relative(files[0]) : Relative(Path.GetDirectoryName(files[0])!) + "/", [.. defs]) { Par = par };
        }
        finally
        {
            foreach (var d in docs) d.Dispose();
        }
    }

    /// <summary>Most shots a file's <c>par</c> may give.</summary>
    public const int MaxPar = 99;

    /// <summary>A level template's <c>"par"</c>, the shots it is won in: a whole number from 1 to <see cref="MaxPar"/>, or absent.</summary>
    private static int? ParsePar(string rel, JsonElement root)
    {
        if (!root.TryGetProperty("par", out var el)) return null;
        if (el.ValueKind != JsonValueKind.Number || !el.TryGetInt32(out int par) || par < 1 || par > MaxPar)
            throw new ContentException($"{rel}: \"par\" must be a whole number of shots from 1 to {MaxPar}.");
        return par;
    }

    /// <summary>
    /// Parent loops, nesting depth and the scale down each chain of parents, in one pass over the entities:
    /// each entity is visited once, however deep the chains are.
    /// </summary>
    private static void CheckNesting(List<EntityDef> defs)
    {
        const int inProgress = -1;
        var depth = new int[defs.Count];
        var scale = new float[defs.Count];
        var chain = new List<int>();
        for (int i = 0; i < defs.Count; i++)
        {
            if (depth[i] != 0) continue;
            chain.Clear();
            int x = i;
            while (x >= 0 && depth[x] == 0)
            {
                depth[x] = inProgress;
                chain.Add(x);
                x = defs[x].ParentIndex;
            }
            // Every entity still marked in progress is on this chain: meeting one again is a loop.
            if (x >= 0 && depth[x] == inProgress)
                throw new ContentException($"{defs[x].File}: {defs[x].Describe()}, field 'parent': the parents form a loop.");
            int level = x < 0 ? 0 : depth[x];
            float s = x < 0 ? 1f : scale[x];
            for (int j = chain.Count - 1; j >= 0; j--)
            {
                var d = defs[chain[j]];
                depth[chain[j]] = ++level;
                if (level > MaxNesting)
                    throw new ContentException($"{d.File}: {d.Describe()}, field 'parent': entities are nested more than {MaxNesting} deep.");
                s *= MathF.Max(MathF.Abs(d.Scale.X), MathF.Max(MathF.Abs(d.Scale.Y), MathF.Abs(d.Scale.Z)));
                scale[chain[j]] = s;
                if (s > MaxScale)
                    throw new ContentException($"{d.File}: {d.Describe()}, field 'scale': with its parents' scales it is more than {MaxScale} times its size; the physics cannot hold bodies that large.");
            }
        }
    }

    private static (EntityDef, JsonElement) ParseEntity(string file, JsonElement el)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: every entry of \"entities\" must be an object.");
        string id = el.TryGetProperty("id", out var idEl) && idEl.ValueKind == JsonValueKind.String ? idEl.GetString()! : "";
        string name = el.TryGetProperty("name", out var nEl) && nEl.ValueKind == JsonValueKind.String ? nEl.GetString()! : id;
        if (id.Length == 0) throw new ContentException($"{file}: entity '{Excerpt.Of(name)}': every entity needs a non-empty string \"id\".");
        string where = $"{file}: entity '{Excerpt.Of(name)}' (id \"{Excerpt.Of(id)}\")";
        string? parent = null;
        int layer = 0;
        bool active = true;
        Vector3 pos = Vector3.Zero, rot = Vector3.Zero, scale = Vector3.One;
        JsonElement comps = default;
        bool hasComps = false;
        foreach (var prop in el.EnumerateObject())
        {
            string field = $"{where}, field '{Excerpt.Of(prop.Name)}'";
            switch (prop.Name)
            {
                case "id" or "name": break;
                case "parent":
                    parent = prop.Value.ValueKind == JsonValueKind.String ? prop.Value.GetString()!.TrimStart('#')
                        : throw new ContentException($"{field}: expected the parent's id as a string.");
                    break;
                case "layer":
                    layer = prop.Value.ValueKind == JsonValueKind.Number && prop.Value.TryGetInt32(out int l) && l is >= 0 and < 32 ? l
                        : throw new ContentException($"{field}: expected a whole number from 0 to 31.");
                    break;
                case "active":
                    active = prop.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? prop.Value.GetBoolean()
                        : throw new ContentException($"{field}: expected true or false.");
                    break;
                case "position": pos = ReadVector3(prop.Value, field); break;
                case "rotation": rot = ReadVector3(prop.Value, field); break;
                case "scale":
                    scale = ReadVector3(prop.Value, field);
                    if (MathF.Abs(scale.X) > MaxScale || MathF.Abs(scale.Y) > MaxScale || MathF.Abs(scale.Z) > MaxScale)
                        throw new ContentException($"{field}: expected scales from -{MaxScale} to {MaxScale}; the physics cannot hold bodies that large.");
                    break;
                case "components":
                    if (prop.Value.ValueKind != JsonValueKind.Array) throw new ContentException($"{field}: expected a list of components.");
                    comps = prop.Value.Clone();
                    hasComps = true;
                    break;
                default:
                    throw new ContentException($"{field}: unknown entity field (known: id, name, parent, layer, active, position, rotation, scale, components).");
            }
        }
        if (!hasComps)
        {
            using var empty = JsonDocument.Parse("[]");
            comps = empty.RootElement.Clone();
        }
        var def = new EntityDef { Id = id, Name = name, File = file, ParentId = parent, Layer = layer, Active = active, Position = pos, Euler = rot, Scale = scale };
        return (def, comps);
    }

    private List<ComponentDef> ParseComponentTypes(EntityDef d, JsonElement comps)
    {
        var list = new List<ComponentDef>();
        foreach (var c in comps.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tEl) || tEl.ValueKind != JsonValueKind.String)
                throw new ContentException($"{d.File}: {d.Describe()}: every component needs a \"type\" naming its class.");
            string typeName = tEl.GetString()!;
            var type = types.Find(typeName)
                ?? throw new ContentException($"{d.File}: {d.Describe()}, field 'type': unknown component type \"{Excerpt.Of(typeName)}\".");
            list.Add(new ComponentDef(type));
        }
        return list;
    }

    /// <summary>
    /// How many components of each kind the file holds, against what the game can run in a frame: colliders per
    /// entity, and components of one class (or of a limited base class such as <see cref="Collider"/>) per scene or
    /// template. Checked before any field is read, so an oversized file costs little to refuse.
    /// </summary>
    private static void CheckCounts(List<EntityDef> defs, string path)
    {
        var counts = new Dictionary<Type, int>();
        foreach (var d in defs)
        {
            int colliders = 0;
            foreach (var c in d.Components)
            {
                if (typeof(Collider).IsAssignableFrom(c.Type) && ++colliders > MaxCollidersPerEntity)
                    throw new ContentException($"{d.File}: {d.Describe()}, component {c.Type.Name}: more than {MaxCollidersPerEntity} colliders on one entity; each one is tested against everything near it on every physics step. Put the volumes on entities of their own.");
                for (var t = c.Type; t is not null && t != typeof(Component); t = t.BaseType)
                {
                    var limit = LimitOf(t);
                    if (limit is null && t != c.Type) continue;
                    int n = counts[t] = counts.GetValueOrDefault(t) + 1;
                    int most = limit?.Most ?? MaxComponentsOfAKind;
                    if (n <= most) continue;
                    string why = limit is not null ? $"; {limit.Cost}" : "";
                    string kind = t == c.Type ? t.Name : $"{t.Name} ({c.Type.Name} is one)";
                    throw new ContentException($"{d.File}: {d.Describe()}, component {c.Type.Name}: more than {most} {kind} components in {path}{why}.");
                }
            }
        }
    }

    /// <summary>The clones that pools preload count as entities of the scene or template: they are created with it.</summary>
    private static void CheckPooledClones(List<EntityDef> defs, string path)
    {
        long entities = defs.Count;
        foreach (var d in defs)
        {
            foreach (var c in d.Components)
            {
                if (c.Type != typeof(ObjectPool)) continue;
                int preload = 0, capacity = 0, each = 0;
                foreach (var f in c.Fields)
                {
                    if (f.Value is not ConstPlan { Value: var v }) continue;
                    switch (f.Field.Name, v)
                    {
                        case (nameof(ObjectPool.preload), int n): preload = n; break;
                        case (nameof(ObjectPool.capacity), int n): capacity = n; break;
                        case (nameof(ObjectPool.template), EntityTemplate t): each = t.EntityCount; break;
                    }
                }
                entities += (long)(capacity > 0 ? Math.Min(preload, capacity) : preload) * each;
                if (entities > MaxEntities)
                    throw new ContentException($"{d.File}: {d.Describe()}, component ObjectPool, field 'preload': with the clones its pools preload, {path} has more than {MaxEntities} entities; that is more than a scene or template may hold.");
            }
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ContentLimitAttribute?> limits = new();

    private static ContentLimitAttribute? LimitOf(Type t) => limits.GetOrAdd(t, static t => t.GetCustomAttribute<ContentLimitAttribute>(inherit: false));

    private static void CheckPlacement(EntityDef d, bool isScene)
    {
        foreach (var c in d.Components)
        {
            if (c.Type.GetCustomAttribute<SceneRootAttribute>() is not null && (!isScene || d.ParentId is not null))
                throw new ContentException($"{d.File}: {d.Describe()}, component {c.Type.Name}: it keeps its entity across scene loads, which only an entity without a parent can do; put it on a root entity of a scene{(isScene ? "" : ", not in a template")}.");
            foreach (var need in c.Type.GetCustomAttributes<RequiresComponentAttribute>(inherit: true))
            {
                if (d.Components.Any(o => need.Type.IsAssignableFrom(o.Type))) continue;
                throw new ContentException($"{d.File}: {d.Describe()}, component {c.Type.Name}: it works on a {need.Type.Name} of its own entity; add one to the entity.");
            }
        }
    }

    private void ParseFields(EntityDef d, ComponentDef cd, JsonElement c, RefResolver resolver)
    {
        var fields = types.FieldsOf(cd.Type);
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in c.EnumerateObject())
        {
            if (prop.Name == "type") continue;
            string where = $"{d.File}: {d.Describe()}, component {cd.Type.Name}, field '{Excerpt.Of(prop.Name)}'";
            if (prop.Name == "enabled" && !fields.ContainsKey("enabled"))
            {
                cd.Enabled = prop.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                    ? prop.Value.GetBoolean()
                    : throw new ContentException($"{where}: expected true or false.");
                continue;
            }
            if (!fields.TryGetValue(prop.Name, out var fi))
                throw new ContentException($"{where}: {cd.Type.Name} has no such field.");
            if (prop.Value.ValueKind == JsonValueKind.Null && types.IsRequired(fi))
                throw new ContentException($"{where}: {cd.Type.Name} cannot run without it; give it a value instead of null.");
            var plan = PlanValue(fi.FieldType, prop.Value, where, resolver);
            CheckLimits(fi, plan, where);
            cd.Fields.Add(new FieldPlan(fi, plan));
            given.Add(prop.Name);
        }
        foreach (var fi in types.RequiredReferencesOf(cd.Type))
        {
            if (given.Contains(fi.Name)) continue;
            throw new ContentException($"{d.File}: {d.Describe()}, component {cd.Type.Name}, field '{fi.Name}': missing; {cd.Type.Name} cannot run without it (a reference such as \"#id\" or \"#id/Type\").");
        }
    }

    /// <summary>The bounds a field declares for its value (<see cref="ContentRangeAttribute"/>, <see cref="SceneIndexAttribute"/>).</summary>
    private void CheckLimits(ICustomAttributeProvider member, ValuePlan plan, string where)
    {
        if (plan is not ConstPlan { Value: { } value }) return;
        double[] numbers = value switch
        {
            int i => [i],
            float f => [f],
            double d => [d],
            Vector2 v2 => [v2.X, v2.Y],
            Vector3 v3 => [v3.X, v3.Y, v3.Z],
            _ => [],
        };
        if (numbers.Length == 0) return;
        foreach (var attr in member.GetCustomAttributes(inherit: true))
        {
            foreach (double v in numbers)
            {
                if (attr is ContentRangeAttribute range && (v < range.Min || v > range.Max))
                    throw new ContentException($"{where}: expected {(numbers.Length > 1 ? "values" : "a value")} from {range.Min} to {range.Max}, found {v}.");
                if (attr is SceneIndexAttribute && CheckBuildIndex((int)v) is { } problem)
                    throw new ContentException($"{where}: {problem}.");
            }
        }
    }

    private ValuePlan PlanValue(Type type, JsonElement v, string where, RefResolver resolver)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return v.ValueKind == JsonValueKind.Null ? new ConstPlan(null) : PlanValue(underlying, v, where, resolver);
        if (v.ValueKind == JsonValueKind.Null && !type.IsValueType) return new ConstPlan(null);

        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstPlan(v.GetBoolean())
                : throw new ContentException($"{where}: expected true or false.");
        if (type == typeof(int))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? new ConstPlan(i)
                : throw new ContentException($"{where}: expected a whole number that fits 32 bits.");
        if (type == typeof(long))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) ? new ConstPlan(l)
                : throw new ContentException($"{where}: expected a whole number.");
        if (type == typeof(float))
            return new ConstPlan(ReadFloat(v, where));
        if (type == typeof(double))
            return new ConstPlan(ReadNumber(v, where));
        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? new ConstPlan(v.GetString()) : throw new ContentException($"{where}: expected a string.");
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var ev) && Enum.IsDefined(type, ev!))
                return new ConstPlan(ev);
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && Enum.IsDefined(type, Enum.ToObject(type, n)))
                return new ConstPlan(Enum.ToObject(type, n));
            throw new ContentException($"{where}: expected one of {string.Join(", ", Enum.GetNames(type))}.");
        }
        if (type == typeof(Vector2))
        {
            var f = ReadFloats(v, 2, 2, where);
            return new ConstPlan(new Vector2(f[0], f[1]));
        }
        if (type == typeof(Vector3)) return new ConstPlan(ReadVector3(v, where));
        if (type == typeof(Quaternion)) return new ConstPlan(MathX.Euler(ReadVector3(v, where)));
        if (type == typeof(Color)) return new ConstPlan(ReadColor(v, where));
        if (type == typeof(EventHook)) return PlanHook(v, where, resolver);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(EventHook<>))
            return PlanValueHook(type.GetGenericArguments()[0], v, where, resolver);
        if (type == typeof(EntityTemplate))
        {
            if (v.ValueKind != JsonValueKind.String) throw new ContentException($"{where}: expected a template's resource path such as \"Templates/Bullet\".");
            string p = v.GetString()!;
            EntityTemplate? t;
            try { t = LoadTemplate(p); }
            catch (ContentException ex) { throw new ContentException($"{where}: the template \"{Excerpt.Of(p)}\" cannot be loaded: {ex.Message}"); }
            return new ConstPlan(t ?? throw new ContentException($"{where}: no template at \"{Excerpt.Of(p)}\" (expected the file {Excerpt.Of(p)}.json in the content folder)."));
        }
        if (type == typeof(Entity) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && !type.IsGenericType))
            return resolver.Plan(type, v, where);
        if (type.IsArray && type.GetArrayRank() == 1)
            return PlanList(type.GetElementType()!, v, where, resolver, asList: false);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return PlanList(type.GetGenericArguments()[0], v, where, resolver, asList: true);
        throw new ContentException($"{where}: fields of type {type.Name} cannot be set from a file.");
    }

    private ArrayPlan PlanList(Type element, JsonElement v, string where, RefResolver resolver, bool asList)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: expected a list.");
        var items = new List<ValuePlan>();
        int i = 0;
        foreach (var x in v.EnumerateArray()) items.Add(PlanValue(element, x, $"{where}[{i++}]", resolver));
        return new ArrayPlan(element, [.. items], asList);
    }

    private HookPlan PlanHook(JsonElement v, string where, RefResolver resolver)
    {
        var targets = new List<(int, int, MethodInfo Method, object? Arg)>();
        IEnumerable<JsonElement> items = v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : [v];
        foreach (var item in items)
        {
            if (item.ValueKind != JsonValueKind.String) throw new ContentException($"{where}: expected \"#id/Type.Method\" targets.");
            var target = resolver.PlanMethod(item.GetString()!, where);
            if (target.Arg is not null) CheckLimits(target.Method.GetParameters()[0], new ConstPlan(target.Arg), $"{where}: the argument of \"{Excerpt.Of(item.GetString()!)}\"");
            targets.Add(target);
        }
        return new HookPlan([.. targets]);
    }

    private static ValueHookPlan PlanValueHook(Type argument, JsonElement v, string where, RefResolver resolver)
    {
        var targets = new List<(int, int, MethodInfo)>();
        IEnumerable<JsonElement> items = v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : [v];
        foreach (var item in items)
        {
            if (item.ValueKind != JsonValueKind.String) throw new ContentException($"{where}: expected \"#id/Type.Method\" targets.");
            targets.Add(resolver.PlanValueMethod(item.GetString()!, argument, where));
        }
        return new ValueHookPlan(argument, [.. targets]);
    }

    private static float ReadFloat(JsonElement v, string where) => (float)ReadNumber(v, where);

    private static double ReadNumber(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new ContentException($"{where}: expected a finite number.");
        if (Math.Abs(d) > MaxMagnitude)
            throw new ContentException($"{where}: expected a number from -{MaxMagnitude} to {MaxMagnitude}, found {d}.");
        return d;
    }

    private static float[] ReadFloats(JsonElement v, int min, int max, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: expected a list of {min} numbers.");
        var list = new List<float>();
        foreach (var x in v.EnumerateArray()) list.Add(ReadFloat(x, where));
        if (list.Count < min || list.Count > max)
            throw new ContentException($"{where}: expected {(min == max ? $"{min}" : $"{min} to {max}")} numbers, found {list.Count}.");
        return [.. list];
    }

    private static Vector3 ReadVector3(JsonElement v, string where)
    {
        var f = ReadFloats(v, 3, 3, where);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static Color ReadColor(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!.TrimStart('#');
            if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint hex))
            {
                if (s.Length == 6) hex = (hex << 8) | 0xFF;
                return new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }
            throw new ContentException($"{where}: expected a colour as \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a].");
        }
        var f = ReadFloats(v, 3, 4, where);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>Resolves "#id" and "#id/Type" references within one file (or one scene folder).</summary>
    private sealed class RefResolver(List<EntityDef> defs, Dictionary<string, int> index)
    {
        public ValuePlan Plan(Type fieldType, JsonElement v, string where)
        {
            if (v.ValueKind != JsonValueKind.String || !v.GetString()!.StartsWith('#'))
                throw new ContentException($"{where}: expected a reference such as \"#id\" or \"#id/Type\".");
            string text = v.GetString()!;
            string body = text[1..];
            int slash = body.IndexOf('/');
            string id = slash < 0 ? body : body[..slash];
            string? typeName = slash < 0 ? null : body[(slash + 1)..];
            if (!index.TryGetValue(id, out int e))
                throw new ContentException($"{where}: the reference \"{Excerpt.Of(text)}\" points at nothing: no entity with id \"{Excerpt.Of(id)}\".");
            if (typeName is null)
            {
                if (fieldType == typeof(Entity)) return new EntityRefPlan(e);
                if (fieldType == typeof(Transform)) return new TransformRefPlan(e);
            }
            var comps = defs[e].Components;
            for (int k = 0; k < comps.Length; k++)
            {
                bool nameOk = typeName is null || comps[k].Type.Name == typeName;
                if (nameOk && fieldType.IsAssignableFrom(comps[k].Type)) return new ComponentRefPlan(e, k);
            }
            string want = Excerpt.Of(typeName ?? fieldType.Name);
            throw new ContentException($"{where}: the reference \"{Excerpt.Of(text)}\" points at nothing: {defs[e].Describe()} has no {want} component{(typeName is not null && typeName != fieldType.Name ? $" usable as {fieldType.Name}" : "")}.");
        }

        public (int, int, MethodInfo Method, object? Arg) PlanMethod(string text, string where)
        {
            // "#id/Type.Method" or "#id/Type.Method(argument)" with one number, true/false or "text" argument.
            string call = text;
            string? argText = null;
            if (text.EndsWith(')') && text.IndexOf('(') is int open and > 0)
            {
                argText = text[(open + 1)..^1].Trim();
                call = text[..open];
            }
            var (e, k, method) = FindHookComponent(call, text, where, "\"#id/Type.Method\" or \"#id/Type.Method(argument)\"");
            var type = defs[e].Components[k].Type;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            if (argText is null)
            {
                var mi = type.GetMethod(method, flags, Type.EmptyTypes);
                if (mi is null || mi.ReturnType != typeof(void))
                    throw new ContentException($"{where}: the hook target \"{Excerpt.Of(text)}\" points at nothing: {type.Name} has no method {Excerpt.Of(method)}() without arguments.");
                return (e, k, mi, null);
            }
            foreach (var mi in type.GetMethods(flags))
            {
                if (mi.Name != method || mi.ReturnType != typeof(void)) continue;
                var ps = mi.GetParameters();
                if (ps.Length != 1) continue;
                if (TryParseArgument(argText, ps[0].ParameterType, out object? arg)) return (e, k, mi, arg);
            }
            throw new ContentException($"{where}: the hook target \"{Excerpt.Of(text)}\" points at nothing: {type.Name} has no method {Excerpt.Of(method)} taking one argument like {Excerpt.Of(argText)}.");
        }

        /// <summary>"#id/Type.Method" naming a method that takes one value of type <paramref name="argument"/>.</summary>
        public (int, int, MethodInfo) PlanValueMethod(string text, Type argument, string where)
        {
            string form = $"\"#id/Type.Method\" (this hook passes a {argument.Name} to the method)";
            if (text.Contains('('))
                throw new ContentException($"{where}: the hook target \"{Excerpt.Of(text)}\" is not of the form {form}.");
            var (e, k, method) = FindHookComponent(text, text, where, form);
            var type = defs[e].Components[k].Type;
            var mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [argument]);
            if (mi is null || mi.ReturnType != typeof(void))
                throw new ContentException($"{where}: the hook target \"{Excerpt.Of(text)}\" points at nothing: {type.Name} has no method {Excerpt.Of(method)}({argument.Name}).");
            return (e, k, mi);
        }

        /// <summary>
        /// The entity and component that <paramref name="call"/> ("#id/Type.Method", written as <paramref name="text"/>
        /// in the file) names, and the method's name; the first component of that type on the entity.
        /// </summary>
        private (int Entity, int Component, string Method) FindHookComponent(string call, string text, string where, string form)
        {
            int dot = call.LastIndexOf('.');
            int slash = call.IndexOf('/');
            if (!call.StartsWith('#') || slash < 0 || dot < slash)
                throw new ContentException($"{where}: the hook target \"{Excerpt.Of(text)}\" is not of the form {form}.");
            string id = call[1..slash];
            string typeName = call[(slash + 1)..dot];
            if (!index.TryGetValue(id, out int e))
                throw new ContentException($"{where}: the hook target \"{Excerpt.Of(text)}\" points at nothing: no entity with id \"{Excerpt.Of(id)}\".");
            var comps = defs[e].Components;
            for (int k = 0; k < comps.Length; k++)
                if (comps[k].Type.Name == typeName) return (e, k, call[(dot + 1)..]);
            throw new ContentException($"{where}: the hook target \"{Excerpt.Of(text)}\" points at nothing: {defs[e].Describe()} has no {Excerpt.Of(typeName)} component.");
        }

        private static bool TryParseArgument(string text, Type type, out object? value)
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            value = null;
            if (type == typeof(int) && int.TryParse(text, System.Globalization.NumberStyles.Integer, inv, out int i)) value = i;
            else if (type == typeof(float) && float.TryParse(text, System.Globalization.NumberStyles.Float, inv, out float f) && float.IsFinite(f)) value = f;
            else if (type == typeof(bool) && text is "true" or "false") value = text == "true";
            else if (type == typeof(string) && text.Length >= 2 && text[0] == '"' && text[^1] == '"') value = text[1..^1];
            return value is not null;
        }
    }
}
