using System.Text.Json.Nodes;

namespace Teezooka.Tests.Cameras;

/// <summary>
/// A content folder of its own: the game's content with level template 1 replaced by the turned course of
/// <c>Fixtures/turned-course.json</c> (up the course, a 90° turn to the right, across, and a second one back down: a
/// switchback, with the finish out of sight from the start), or a real level with a straight route or none. Deleted on
/// dispose (dispose the world on it first).
/// </summary>
public sealed class TurnedCourse : IDisposable
{
    /// <summary>The route's corners, in the fixture's world.</summary>
    public static readonly System.Numerics.Vector3[] Route = [new(-1.5f, 0, 5), new(0, 0, 16), new(12, 0, 16), new(12, 0, 5)];

    private TurnedCourse(Action<string> dress)
    {
        Root = Path.Combine(Path.GetTempPath(), "teezooka-turned-" + Guid.NewGuid().ToString("N"));
        string from = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(Root, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        dress(Path.Combine(Root, "Levels"));
    }

    public string Root { get; }

    /// <summary>The game's content with the turned course as level 1.</summary>
    public static TurnedCourse Fixture() => new(levels =>
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Cameras", "Fixtures", "turned-course.json"), Path.Combine(levels, "Level 1.json"), overwrite: true));

    /// <summary>
    /// The game's content with level <paramref name="level"/> given a route straight from the ball to the finish line,
    /// or (<paramref name="route"/> false) with none at all.
    /// </summary>
    public static TurnedCourse StraightRoute(int level, bool route = true) => new(levels =>
    {
        string path = Path.Combine(levels, $"Level {level}.json");
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        var entities = doc["entities"]!.AsArray();
        JsonArray Flat(string component)
        {
            var e = entities.First(x => x!["components"]!.AsArray().Any(c => (string?)c!["type"] == component))!;
            var p = e["position"]!.AsArray();
            return [(float)p[0]!, 0f, (float)p[2]!];
        }
        var rootComponents = entities[0]!["components"]!.AsArray();
        foreach (var c in rootComponents.Where(c => (string?)c!["type"] == "CourseRoute").ToList()) rootComponents.Remove(c);
        if (route) rootComponents.Add(new JsonObject { ["type"] = "CourseRoute", ["points"] = new JsonArray(Flat("GolfBall"), Flat("FinishLine")) });
        File.WriteAllText(path, doc.ToJsonString());
    });

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
