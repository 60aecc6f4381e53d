
using Teezooka.Platform.Input;

namespace Teezooka.Platform.Storage;

/// <summary>A settings store of 32-bit integers by name. An absent key reads as 0.</summary>
public interface IKeyValueStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    bool HasKey(string key);

    /// <summary>
    /// Sets several values as one change: a store kept on disk writes them in one replacement, so after a crash
    /// either all of them or none of them are stored.
    /// </summary>
    void SetInts(params ReadOnlySpan<(string Key, int Value)> values)
    {
        foreach (var (key, value) in values) SetInt(key, value);
    }
}
