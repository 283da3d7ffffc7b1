/*
 * Reads and writes integer settings by key; the dictionary-backed store loses them with its
 * instance.
 */
namespace Mirel.Engine;

/// A persistent store of whole-number settings.
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
}

public sealed class MemorySettingsStore : ISettingsStore
{
    readonly Dictionary<string, int> values = new();
    /// <summary>
    /// Only a missing key yields the default: a stored 0 comes back as 0.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
}
