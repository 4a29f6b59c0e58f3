/*
 * Holds preferences in memory as a dictionary of strings, ints and floats, and mirrors them to a
 * JSON file in which each key maps to a small object whose one-letter property tells the value's
 * kind. The constructor reads the file once; after that, getters and setters touch only the
 * dictionary, and setters raise a dirty flag. Changes reach the disk when Save runs with that flag
 * up. The static class forwards to one shared store, which it creates on first use.
 */
using System.Globalization;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// Player preferences kept in one JSON file; saved through <see cref="AtomicFile"/>, so a crash mid-write
/// leaves the previous file intact.
/// </summary>
public sealed class PlayerPrefsStore
{
    public const string FileName = "playerprefs.json";

    /// <summary>
    /// The runtime type of the boxed value is the entry's kind: getters test it and Write switches
    /// on it, so a new kind needs a branch in Load and in Write too. Keys are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);
    private bool m_Dirty;

    public PlayerPrefsStore(string folder)
    {
        path = Path.Combine(folder, FileName);
        Load();
    }

    public string path { get; }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            // Valid JSON with another root, such as an array, takes the same path as a damaged
            // file.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file holds " + doc.RootElement.ValueKind + ", not an object of values");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                // The tag decides the type, not the look of the number: {"f": 3} loads as a float
                // and {"i": 3} as an int. {"i": 3.5} fails TryGetInt32, finds no "f" and rejects
                // the whole file.
                if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("s", out var s) && s.ValueKind == JsonValueKind.String) m_Values[p.Name] = s.GetString()!;
                else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("i", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int iv)) m_Values[p.Name] = iv;
                else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("f", out var f) && f.ValueKind == JsonValueKind.Number) m_Values[p.Name] = (float)f.GetDouble();
                else throw new JsonException("\"" + p.Name + "\" holds no string, whole number or number the store keeps");
            }
        }
        catch (Exception e)
        {
            // Loading is all or nothing: with {"a":{"i":1},"b":5}, "a" is already stored when "b"
            // throws, and is dropped here.
            m_Values.Clear();
            Debug.LogWarning("player preferences unreadable, starting empty: " + path + ": " + e.Message + KeepAside());
        }
    }

    /// <summary>Moves a damaged file aside, so the next save does not destroy what a user may recover.</summary>
    private string KeepAside()
    {
        // The stamp counts whole seconds, so a second damaged file within the same second replaces
        // the first.
        string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            return " (kept as " + Path.GetFileName(aside) + ")";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return " (could not keep it aside: " + e.Message + ")";
        }
    }

    public bool HasKey(string key) => m_Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // Removing an absent key leaves the flag alone and so causes no write.
        if (m_Values.Remove(key)) m_Dirty = true;
    }

    public void DeleteAll()
    {
        m_Values.Clear();
        m_Dirty = true;
    }

    /// <summary>
    /// A value of another kind counts as missing: after SetInt("a", 3), GetFloat("a") gives the
    /// default, not 3.
    /// </summary>
    public string GetString(string key, string defaultValue = "") => m_Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => m_Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => m_Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetString(string key, string value) { m_Values[key] = value ?? ""; m_Dirty = true; }
    public void SetInt(string key, int value) { m_Values[key] = value; m_Dirty = true; }
    public void SetFloat(string key, float value) { m_Values[key] = value; m_Dirty = true; }

    /// <summary>
    /// Writes the file when anything changed since the last save. A write that fails (a full disk, a folder in
    /// the way) is one warning: the values stay in memory and the next save tries again.
    /// </summary>
    public bool Save()
    {
        if (!m_Dirty) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, Write);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("player preferences not saved: " + path + ": " + e.Message);
            return false;
        }
        // Reached only once the write has succeeded; after a failure the flag stays up, which is
        // what makes the next Save try again.
        m_Dirty = false;
        return true;
    }

    private void Write(Stream fs)
    {
        // Disposing the writer flushes its buffered JSON into the stream before this method
        // returns to AtomicFile.
        using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        foreach (var kv in m_Values)
        {
            w.WriteStartObject(kv.Key);
            switch (kv.Value)
            {
                case string s: w.WriteString("s", s); break;
                case int i: w.WriteNumber("i", i); break;
                // Going through the shortest round-trip text keeps the file readable: 0.1f is
                // written as 0.1, where plain widening to double would give 0.10000000149011612.
                // Load's cast to float restores the same value.
                case float f: w.WriteNumber("f", double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }
}

/// <summary>Player preferences of the writable data folder (saved on <see cref="Save"/> and when the program quits).</summary>
public static class PlayerPrefs
{
    private static PlayerPrefsStore? s_Store;

    /// <summary>The store in use, made on first use over <see cref="Application.persistentDataPath"/>.</summary>
    public static PlayerPrefsStore store
    {
        get => s_Store ??= new PlayerPrefsStore(Application.persistentDataPath);
        set => s_Store = value;
    }

    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    public static string GetString(string key) => store.GetString(key);
    public static string GetString(string key, string defaultValue) => store.GetString(key, defaultValue);
    public static int GetInt(string key) => store.GetInt(key);
    public static int GetInt(string key, int defaultValue) => store.GetInt(key, defaultValue);
    public static float GetFloat(string key) => store.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);

    public static void Save()
    {
        // With no store made yet there is nothing to save, so this does not create one and read
        // the file just to quit.
        s_Store?.Save();
    }

    /// <summary>Drops the store; the next use reads the file again.</summary>
    internal static void Reset() => s_Store = null;
}
