/*
 * Defines an integer store by string key and a dictionary-backed version whose values last only as
 * long as the instance.
 */
namespace Quorbel.Engine;

/// <summary>Integers by string key, kept across runs (on the desktop by <c>Quorbel.Desktop.FilePreferencesStore</c>).</summary>
public interface IPreferencesStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    bool HasKey(string key);
}

public sealed class MemoryPreferencesStore : IPreferencesStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    /// <summary>
    /// A missing key yields defaultValue without storing it, so HasKey stays false until SetInt.
    /// </summary>
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
}
