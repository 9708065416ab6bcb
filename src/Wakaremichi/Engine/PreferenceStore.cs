using System.Runtime.InteropServices;

namespace Wakaremichi.Engine;

/// <summary>A key-value store of 32-bit integers. Writes stay in memory until Flush.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    bool HasKey(string key);

    /// <summary>Makes every write so far durable, all at once or not at all. A failure is told by Status, never thrown.</summary>
    void Flush();

    IEnumerable<string> Keys { get; }

    void DeleteKey(string key);

    SaveStatus Status { get; }
}

/// <summary>An in-memory store; Durable is what a flush has made permanent.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    // Since the last flush: whether a key was added or deleted, and the keys given another value.
    // A flush copies only those into Durable, which comes out just as a copy of everything would:
    // the same entries, in the same order.
    private bool keysChanged = true;
    private readonly List<string> changed = new();

    /// <summary>What the last flush made permanent; read it, never change it.</summary>
    public Dictionary<string, int> Durable { get; } = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out bool existed);
        if (!existed)
        {
            keysChanged = true;
        }
        else if (slot != value && !keysChanged)
        {
            changed.Add(key);
        }
        slot = value;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public IEnumerable<string> Keys => values.Keys;

    public void DeleteKey(string key) => keysChanged |= values.Remove(key);

    public SaveStatus Status { get; } = new();

    public void Flush()
    {
        FlushCount++;
        Status.Saved();
        if (keysChanged)
        {
            Durable.Clear();
            foreach (var kv in values)
            {
                Durable[kv.Key] = kv.Value;
            }
        }
        else
        {
            foreach (string key in changed)
            {
                Durable[key] = values[key];
            }
        }
        changed.Clear();
        keysChanged = false;
    }
}
