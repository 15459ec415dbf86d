namespace Hullabrig.Platform;

/// <summary>
/// A persistent key-value store of integers, floats and strings. A key holds one value of one kind; a get
/// of another kind, or of a missing key, answers the default. Changes reach storage only at <see cref="Save"/>.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
}

/// <summary>The values of a preference store, shared by the in-memory and the file store.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    /// <summary>How many times <see cref="Save"/> was called: tests read it to see when the game flushes.</summary>
    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) { Forget(key); ints[key] = value; }
    public void SetFloat(string key, float value) { Forget(key); floats[key] = value; }
    public void SetString(string key, string value) { Forget(key); strings[key] = value ?? ""; }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);
    public void DeleteKey(string key) => Forget(key);

    public void DeleteAll()
    {
        ints.Clear();
        floats.Clear();
        strings.Clear();
    }

    public void Save()
    {
        SaveCount++;
        Flush();
    }

    protected virtual void Flush() { }

    void Forget(string key)
    {
        ints.Remove(key);
        floats.Remove(key);
        strings.Remove(key);
    }
}
