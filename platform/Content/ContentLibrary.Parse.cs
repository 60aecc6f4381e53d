/*
 * Turns the JSON of one scene or template into an EntityTemplate, and refuses content that breaks
 * a rule with a ContentException saying where the fault lies. Parse drives it: entities are read
 * from the files into one list, parents are linked by id, and nesting is checked. Component types
 * are then settled for the whole list before any field is planned, because a reference may point
 * at an entity that comes later. Entities are addressed by their position in that list and
 * components by their position within the entity, so neither order may change once linking has
 * begun. Placement and count checks run between the two passes, and the check of pooled clones
 * runs last.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Pools;

namespace Teezooka.Platform.Content;

public sealed partial class ContentLibrary
{
    /// <summary>
    /// Several files are treated as pieces of one whole: they share one set of ids and one entity
    /// limit, and a parent or reference may cross from one file to another. At least one path is
    /// needed, since the template's source name is built from files[0]. The isScene flag only
    /// affects CheckPlacement.
    /// </summary>
    private EntityTemplate Parse(string path, string[] files, bool isScene)
    {
        var defs = new List<EntityDef>();
        // Keeps each definition beside its component JSON, because the components are read twice:
        // once for their types and once for their fields.
        var raw = new List<(EntityDef Def, JsonElement Components)>();
        var docs = new List<JsonDocument>();
        int? par = null;
        string? layout = null;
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
                // Registered before any check can throw, so the finally block disposes the
                // document on failure as well as on success.
                docs.Add(doc);
                JsonChecks.CheckDocument(rel, doc.RootElement);
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("entities", out var list) || list.ValueKind != JsonValueKind.Array)
                    throw new ContentException($"{rel}: expected an object with an \"entities\" list.");
                // Compares the running total over the files read so far plus this file's whole
                // list, so an oversized list is refused before any of its entities is parsed.
                if (raw.Count + list.GetArrayLength() > MaxEntities)
                    throw new ContentException($"{rel}: more than {MaxEntities} entities in {path}; that is more than a scene or template may hold.");
                foreach (var el in list.EnumerateArray()) raw.Add(ParseEntity(rel, el));
                // The first file that gives a value decides, in the order of the files array. Once
                // par is set, ParsePar is not called for later files; layout on the next line
                // works the same way.
                par ??= ParsePar(rel, doc.RootElement);
                layout ??= ParseLayout(rel, doc.RootElement);
            }
            defs.AddRange(raw.Select(static r => r.Def));
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < defs.Count; i++)
            {
                // Ids are compared ordinally, so "Door" and "door" are two different entities. A
                // duplicate has to be refused because parents and references find their target by
                // id alone.
                if (!index.TryAdd(defs[i].Id, i))
                    throw new ContentException($"{defs[i].File}: {defs[i].Describe()}: the id \"{Excerpt.Of(defs[i].Id)}\" is used twice in {path}.");
            }
            foreach (var d in defs)
            {
                if (d.ParentId is null) continue;
                // The index is already complete here, so a child may be listed before its parent
                // or in another file.
                if (!index.TryGetValue(d.ParentId, out int p))
                    throw new ContentException($"{d.File}: {d.Describe()}, field 'parent': no entity with id \"{Excerpt.Of(d.ParentId)}\".");
                d.ParentIndex = p;
            }
            // Needs the ParentIndex values set just above.
            CheckNesting(defs);
            // First pass: component types, so references can find components on any entity.
            foreach (var (d, comps) in raw) d.Components = [.. ParseComponentTypes(d, comps)];
            foreach (var d in defs) CheckPlacement(d, isScene);
            // Needs the component types but no field values, which is why it can run before the
            // second pass.
            CheckCounts(defs, path);
            var resolver = new RefResolver(defs, index);
            foreach (var (d, comps) in raw)
            {
                // ParseComponentTypes adds exactly one definition per array element or throws, so
                // the k-th JSON element always belongs to d.Components[k].
                int k = 0;
                foreach (var c in comps.EnumerateArray())
                {
                    ParseFields(d, d.Components[k], c, resolver);
                    k++;
                }
            }
            // Must follow the field pass, because it reads preload, capacity and template from the
            // planned values.
            CheckPooledClones(defs, path);
            // A single file is named by its own relative path; several are named by the folder of
            // the first one, with a slash at the end.
            return new EntityTemplate(path, files.Length == 1 ? Relative(files[0]) : Relative(Path.GetDirectoryName(files[0])!) + "/", [.. defs]) { Par = par, Layout = layout };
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
        // The kind is tested first because TryGetInt32 throws on an element that is not a number.
        // A fraction such as 2.5 makes it return false and ends in the same error.
        if (el.ValueKind != JsonValueKind.Number || !el.TryGetInt32(out int par) || par < 1 || par > MaxPar)
            throw new ContentException($"{rel}: \"par\" must be a whole number of shots from 1 to {MaxPar}.");
        return par;
    }

    /// <summary>Longest name a file's <c>layout</c> may give.</summary>
    public const int MaxLayoutLength = 32;

    /// <summary>
    /// A level template's <c>"layout"</c>, the name of its course's shape ("straight", "switchback", ...): lower-case
    /// letters, digits and hyphens, at most <see cref="MaxLayoutLength"/> long, or absent.
    /// </summary>
    private static string? ParseLayout(string rel, JsonElement root)
    {
        if (!root.TryGetProperty("layout", out var el)) return null;
        // Anything but a string becomes null here, so a wrong kind, an empty name and a bad
        // character all share the one error below.
        string? name = el.ValueKind == JsonValueKind.String ? el.GetString() : null;
        if (string.IsNullOrEmpty(name) || name.Length > MaxLayoutLength || !name.All(static c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-'))
            throw new ContentException($"{rel}: \"layout\" must be a name of lower-case letters, digits and hyphens, at most {MaxLayoutLength} long.");
        return name;
    }

    /// <summary>
    /// Parent loops, nesting depth and the scale down each chain of parents, in one pass over the entities:
    /// each entity is visited once, however deep the chains are.
    /// </summary>
    private static void CheckNesting(List<EntityDef> defs)
    {
        const int inProgress = -1;
        // Holds 0 for an entity not yet visited, inProgress for one on the chain being walked, and
        // otherwise its finished level, where a root is 1.
        var depth = new int[defs.Count];
        var scale = new float[defs.Count];
        var chain = new List<int>();
        for (int i = 0; i < defs.Count; i++)
        {
            if (depth[i] != 0) continue;
            chain.Clear();
            int x = i;
            // Climbs from entity i towards its root, and stops above the root (a negative index),
            // at an entity finished by an earlier walk, or at one already on this chain.
            while (x >= 0 && depth[x] == 0)
            {
                depth[x] = inProgress;
                chain.Add(x);
                x = defs[x].ParentIndex;
            }
            // Every entity still marked in progress is on this chain: meeting one again is a loop.
            if (x >= 0 && depth[x] == inProgress)
                throw new ContentException($"{defs[x].File}: {defs[x].Describe()}, field 'parent': the parents form a loop.");
            // When the climb ended at a finished ancestor, its stored level and scale are the
            // starting point, so that part of the tree is not walked again.
            int level = x < 0 ? 0 : depth[x];
            float s = x < 0 ? 1f : scale[x];
            // Goes back from the topmost entity down to i, so every parent is finished before its
            // child. For C under B under A, a walk from C gathers C, B, A and then gives A level
            // 1, B level 2 and C level 3.
            for (int j = chain.Count - 1; j >= 0; j--)
            {
                var d = defs[chain[j]];
                depth[chain[j]] = ++level;
                if (level > MaxNesting)
                    throw new ContentException($"{d.File}: {d.Describe()}, field 'parent': entities are nested more than {MaxNesting} deep.");
                // Takes the largest axis without its sign, which gives an upper bound whatever the
                // rotations are. A parent scaled (2, 1, 1) with a child scaled (1, -3, 1) gives 2
                // * 3 = 6 for the child.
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
        // Id and name are read ahead of the loop so that every field error can name the entity,
        // wherever "id" stands in the object. Without a string name, the id serves as the name.
        string id = el.TryGetProperty("id", out var idEl) && idEl.ValueKind == JsonValueKind.String ? idEl.GetString()! : "";
        string name = el.TryGetProperty("name", out var nEl) && nEl.ValueKind == JsonValueKind.String ? nEl.GetString()! : id;
        if (id.Length == 0) throw new ContentException($"{file}: entity '{Excerpt.Of(name)}': every entity needs a non-empty string \"id\".");
        string where = $"{file}: entity '{Excerpt.Of(name)}' (id {Excerpt.Quoted(id)})";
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
                    // Leading '#' characters are dropped, so "#door" and "door" name the same
                    // parent. A JSON null is refused: a root entity leaves the field out.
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
                    // Bounds the entity's own scale only; CheckNesting later bounds the product
                    // with its parents' scales. Negative scales are allowed.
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
            // The document is disposed when this block ends, so the empty list must be cloned to
            // stay readable by both component passes.
            using var empty = JsonDocument.Parse("[]");
            comps = empty.RootElement.Clone();
        }
        var def = new EntityDef { Id = id, Name = name, File = file, ParentId = parent, Layer = layer, Active = active, Position = pos, Euler = rot, Scale = scale };
        return (def, comps);
    }

    /// <summary>
    /// Settles only the class of each component, in file order. The other properties wait for
    /// ParseFields, when references can be resolved.
    /// </summary>
    private List<ComponentDef> ParseComponentTypes(EntityDef d, JsonElement comps)
    {
        var list = new List<ComponentDef>();
        foreach (var c in comps.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tEl) || tEl.ValueKind != JsonValueKind.String)
                throw new ContentException($"{d.File}: {d.Describe()}: every component needs a \"type\" naming its class.");
            string typeName = tEl.GetString()!;
            var type = types.Find(typeName)
                ?? throw new ContentException($"{d.File}: {d.Describe()}, field 'type': unknown component type {Excerpt.Quoted(typeName)}.");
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
                // Climbs from the component's class to just below Component, so one component can
                // count against its own class and also against limited base classes. With a base
                // limited to 10, six of one subclass and five of another are refused at the
                // eleventh, though neither subclass is over its own limit.
                for (var t = c.Type; t is not null && t != typeof(Component); t = t.BaseType)
                {
                    var limit = LimitOf(t);
                    // A base class without a limit of its own is not counted; the component's own
                    // class always is, against MaxComponentsOfAKind if it declares none.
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
        // Kept as a long because preload times template size can exceed the int range.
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
                        // A null template does not match this pattern, so each stays 0 and the
                        // pool adds nothing to the total.
                        case (nameof(ObjectPool.template), EntityTemplate t): each = t.EntityCount; break;
                    }
                }
                // A positive capacity caps the preload. With preload 20, capacity 8 and a template
                // of 3 entities, the pool adds 8 * 3 = 24.
                entities += (long)(capacity > 0 ? Math.Min(preload, capacity) : preload) * each;
                if (entities > MaxEntities)
                    throw new ContentException($"{d.File}: {d.Describe()}, component ObjectPool, field 'preload': with the clones its pools preload, {path} has more than {MaxEntities} entities; that is more than a scene or template may hold.");
            }
        }
    }

    /// <summary>
    /// Shared by every library instance. Classes without a limit are remembered too, as null, so
    /// their attributes are not looked up again.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ContentLimitAttribute?> limits = new();

    /// <summary>
    /// With inherit set to false, a limit belongs to the class that declares it. CheckCounts climbs
    /// the base classes itself, so a subclass must not report its base's limit as its own.
    /// </summary>
    private static ContentLimitAttribute? LimitOf(Type t) => limits.GetOrAdd(t, static t => t.GetCustomAttribute<ContentLimitAttribute>(inherit: false));

    /// <summary>
    /// Checks what a component demands of its entity. It needs the entity's full component list,
    /// because a required component may be listed after the one that needs it.
    /// </summary>
    private static void CheckPlacement(EntityDef d, bool isScene)
    {
        foreach (var c in d.Components)
        {
            if (c.Type.GetCustomAttribute<SceneRootAttribute>() is not null && (!isScene || d.ParentId is not null))
                throw new ContentException($"{d.File}: {d.Describe()}, component {c.Type.Name}: it keeps its entity across scene loads, which only an entity without a parent can do; put it on a root entity of a scene{(isScene ? "" : ", not in a template")}.");
            foreach (var need in c.Type.GetCustomAttributes<RequiresComponentAttribute>(inherit: true))
            {
                // A subclass of the required type satisfies the requirement too.
                if (d.Components.Any(o => need.Type.IsAssignableFrom(o.Type))) continue;
                throw new ContentException($"{d.File}: {d.Describe()}, component {c.Type.Name}: it works on a {need.Type.Name} of its own entity; add one to the entity.");
            }
        }
    }

    /// <summary>
    /// Plans the values of one component by matching each JSON property to a field of its class.
    /// Nothing is assigned to a component here: the results are collected in cd.Fields.
    /// </summary>
    private void ParseFields(EntityDef d, ComponentDef cd, JsonElement c, RefResolver resolver)
    {
        var fields = types.FieldsOf(cd.Type);
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in c.EnumerateObject())
        {
            if (prop.Name == "type") continue;
            string where = $"{d.File}: {d.Describe()}, component {cd.Type.Name}, field '{Excerpt.Of(prop.Name)}'";
            // "enabled" normally switches the component itself, but a class with a settable field
            // of that name receives the value as an ordinary field.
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
        // Null was already refused above for required fields, so a name in given is enough to show
        // that the reference has a target.
        foreach (var fi in types.RequiredReferencesOf(cd.Type))
        {
            if (given.Contains(fi.Name)) continue;
            throw new ContentException($"{d.File}: {d.Describe()}, component {cd.Type.Name}, field '{fi.Name}': missing; {cd.Type.Name} cannot run without it (a reference such as \"#id\" or \"#id/Type\").");
        }
    }

    /// <summary>The bounds a field declares for its value (<see cref="ContentRangeAttribute"/>, <see cref="SceneIndexAttribute"/>).</summary>
    private void CheckLimits(ICustomAttributeProvider member, ValuePlan plan, string where)
    {
        // Serves both fields and hook method parameters, hence the general attribute provider.
        // Null and plans that are not constants pass without a check.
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
                // Both bounds are inclusive and each axis of a vector must fit: with a range of 0
                // to 1, the vector (0.5, 1, 2) is refused because of the 2.
                if (attr is ContentRangeAttribute range && (v < range.Min || v > range.Max))
                    throw new ContentException($"{where}: expected {(numbers.Length > 1 ? "values" : "a value")} from {range.Min} to {range.Max}, found {v}.");
                // CheckBuildIndex gives null for an acceptable index, and otherwise the text of
                // the problem.
                if (attr is SceneIndexAttribute && CheckBuildIndex((int)v) is { } problem)
                    throw new ContentException($"{where}: {problem}.");
            }
        }
    }
}
