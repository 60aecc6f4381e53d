namespace Teezooka.Platform.Storage;

/// <summary>A store that lives only as long as the process.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public int GetInt(string key) => values.GetValueOrDefault(key);
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
}
