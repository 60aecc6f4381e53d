using System.Text.Json;

namespace Teezooka.Platform.Content;

public sealed partial class ContentLibrary
{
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
}
