using System.Text.Json;

namespace Teezooka.Tests.Support;

/// <summary>
/// A content folder of its own for one test: the given scenes as <c>Scenes/NAME.json</c>, listed in
/// <c>Scenes/build.json</c> in the order given. Deleted on dispose (dispose the world on it first).
/// </summary>
public sealed class SceneFolder : IDisposable
{
    public SceneFolder(params (string Name, string Json)[] scenes)
    {
        Root = Path.Combine(Path.GetTempPath(), "teezooka-scenes-" + Guid.NewGuid().ToString("N"));
        string dir = Path.Combine(Root, "Scenes");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "build.json"), JsonSerializer.Serialize(new { scenes = scenes.Select(static s => s.Name) }));
        foreach (var (name, json) in scenes) File.WriteAllText(Path.Combine(dir, name + ".json"), json);
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
