using System.Text.Json.Nodes;
using Teezooka.Platform.Content;
using Teezooka.Platform.Particles;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Rendering;

namespace Teezooka.Bench;

/// <summary>
/// A copy of the content folder whose level 11 is filled up to every content limit, in the worst place: by the
/// ball, where the character walks and the camera looks. On top of the level's own pieces it gets kinematic
/// rotating bars up to the rigid-body limit, stacked static boxes and trigger volumes (eight on an entity) up to the
/// collider limit, spinning spheres up to the mesh limit, the most particle effects playing the largest bursts, the most
/// spinning decorations and labels of other kinds, and bare entities up to the entity limit. The folder goes away
/// on dispose.
/// </summary>
public sealed class LevelAtLimits : IDisposable
{
    public const int Level = 11;

    public LevelAtLimits()
    {
        string real = Path.Combine(AppContext.BaseDirectory, "content");
        Root = Path.Combine(Path.GetTempPath(), "teezooka-bench-limits-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in Directory.GetDirectories(real, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(Root, Path.GetRelativePath(real, dir)));
        foreach (var file in Directory.GetFiles(real, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(Root, Path.GetRelativePath(real, file)));
        string level = Path.Combine(Root, "Levels", $"Level {Level}.json");
        var doc = JsonNode.Parse(File.ReadAllText(level))!.AsObject();
        Fill(doc["entities"]!.AsArray());
        File.WriteAllText(level, doc.ToJsonString());
    }

    /// <summary>The content folder holding the filled level.</summary>
    public string Root { get; }

    /// <summary>What the filled level holds, for the benchmark's line.</summary>
    public string Summary { get; private set; } = "";

    private void Fill(JsonArray entities)
    {
        var ball = entities.First(static e => Has(e!, "GolfBall"))!;
        var at = ball["position"]!.DeepClone().AsArray();
        int Count(string type) => entities.Sum(e => Components(e!).Count(c => (string?)c!["type"] == type));
        int colliders = entities.Sum(static e => Components(e!).Count(static c => ((string?)c!["type"])!.EndsWith("Collider", StringComparison.Ordinal)));
        int serial = 0;
        void Add(JsonArray components, JsonArray? scale = null)
        {
            var e = new JsonObject { ["id"] = $"limit{serial++}", ["parent"] = "level", ["position"] = at.DeepClone(), ["components"] = components };
            if (scale is not null) e["scale"] = scale;
            entities.Add(e);
        }

        int bars = Rigidbody.MaxPerScene - Count("Rigidbody");
        for (int i = 0; i < bars; i++)
            Add(Parse("""[{ "type": "MeshRenderer", "shape": "Box" }, { "type": "BoxCollider" }, { "type": "Rigidbody", "isKinematic": true, "useGravity": false }, { "type": "RotateRigidbody", "rotationSpeed": 60 }]"""), Parse("[4.9, 0.35, 0.35]"));
        colliders += bars;
        int boxes = (Collider.MaxPerScene - colliders) / 2;
        for (int i = 0; i < boxes; i++) Add(Parse("""[{ "type": "BoxCollider" }]"""), Parse("[0.5, 0.5, 0.5]"));
        int triggers = Collider.MaxPerScene - colliders - boxes;
        for (int i = 0; i < triggers; i += ContentLibrary.MaxCollidersPerEntity)
        {
            var list = new JsonArray();
            for (int k = 0; k < Math.Min(ContentLibrary.MaxCollidersPerEntity, triggers - i); k++) list.Add(ParseObject("""{ "type": "SphereCollider", "isTrigger": true, "radius": 0.6 }"""));
            Add(list);
        }
        int meshes = MeshRenderer.MaxPerScene - Count("MeshRenderer");
        for (int i = 0; i < meshes; i++) Add(Parse("""[{ "type": "MeshRenderer", "shape": "Sphere" }, { "type": "RandomRotate" }]"""));
        int effects = ParticleEffect.MaxPerScene - Count("ParticleEffect");
        for (int i = 0; i < effects; i++) Add(Parse($$"""[{ "type": "ParticleEffect", "count": {{ParticleEffect.MaxCount}}, "lifetimeMin": 5, "lifetimeMax": 5, "playOnEnable": true }]"""));
        int labels = WorldText.MaxPerScene - Count("WorldText");
        for (int i = 0; i < labels; i++) Add(Parse("""[{ "type": "WorldText", "text": "limit" }]"""));
        int rest = ContentLibrary.MaxEntities - entities.Count;
        for (int i = 0; i < rest; i++) Add([]);
        Summary = $"{entities.Count} entities, {Count("Rigidbody")} rigid bodies ({bars} of them rotating bars), {Collider.MaxPerScene} colliders ({triggers} of them triggers), "
                  + $"{Count("MeshRenderer")} meshes, {Count("ParticleEffect")} particle effects of {ParticleEffect.MaxCount}, {Count("WorldText")} labels, all by the ball";
    }

    private static bool Has(JsonNode entity, string type) => Components(entity).Any(c => (string?)c!["type"] == type);

    private static JsonArray Components(JsonNode entity) => entity["components"] as JsonArray ?? [];

    private static JsonArray Parse(string json) => JsonNode.Parse(json)!.AsArray();

    private static JsonObject ParseObject(string json) => JsonNode.Parse(json)!.AsObject();

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
