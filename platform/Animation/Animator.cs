namespace Teezooka.Platform.Animation;

/// <summary>
/// An animation controller's parameters: floats, bools and triggers, set by id. The window host reads them
/// to pose the figure; a trigger stays set until something consumes it.
/// </summary>
public sealed class Animator : Component
{
    private static readonly Dictionary<int, string> KnownNames = [];
    private readonly Dictionary<int, float> floats = [];
    private readonly Dictionary<int, bool> bools = [];
    private readonly HashSet<int> triggers = [];

    /// <summary>The id of a parameter name (32-bit FNV-1a of its UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name)
        {
            h ^= ch;
            h *= 16777619;
        }
        lock (KnownNames) KnownNames[(int)h] = name;
        return (int)h;
    }

    public static string? NameOf(int id)
    {
        lock (KnownNames) return KnownNames.GetValueOrDefault(id);
    }

    /// <summary>Counts triggers fired, so a view can react to each one even if it does not consume them.</summary>
    public int TriggerCount { get; private set; }

    public void SetFloat(int id, float value) => floats[id] = value;
    public void SetBool(int id, bool value) => bools[id] = value;

    public void SetTrigger(int id)
    {
        triggers.Add(id);
        TriggerCount++;
    }

    public void ResetTrigger(int id) => triggers.Remove(id);

    public float GetFloat(int id) => floats.GetValueOrDefault(id);
    public bool GetBool(int id) => bools.GetValueOrDefault(id);
    public bool IsTriggerSet(int id) => triggers.Contains(id);

    /// <summary>Clears a set trigger and tells whether it was set.</summary>
    public bool ConsumeTrigger(int id) => triggers.Remove(id);
}
