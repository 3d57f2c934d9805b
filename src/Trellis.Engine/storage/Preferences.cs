using System.Globalization;
using System.Text.Json;

namespace Trellis.Engine;

/// <summary>Stored preferences: strings, integers and floats by key, kept in one JSON file with an explicit save.</summary>
public static class Preferences
{
    private static readonly object Gate = new();
    private static Dictionary<string, object> s_values = new(StringComparer.Ordinal);
    private static string? s_path;
    // Changes made and changes on disk: a save marks only what it wrote as saved, so a value set while the file
    // is being written stays due for the next save.
    private static long s_changes;
    private static long s_savedChanges;
    private static bool Dirty => s_changes != s_savedChanges;

    /// <summary>The file the preferences are saved to; null until <see cref="Open"/> (then nothing is saved).</summary>
    public static string? FilePath => s_path;

    /// <summary>Loads the preferences of <paramref name="path"/>. A file that does not parse is moved aside and
    /// reported; the run goes on with empty preferences.</summary>
    public static void Open(string? path)
    {
        lock (Gate)
        {
            s_path = path;
            s_values = new(StringComparer.Ordinal);
            s_savedChanges = s_changes;
            if (path == null) return;
            AtomicFile.RemoveStaleTemporaries(path);
            if (!File.Exists(path)) return;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not a JSON object");
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    var value = Read(p.Value);
                    if (value != null) s_values[p.Name] = value;
                }
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                string kept;
                try
                {
                    File.Move(path, aside, overwrite: true);
                    kept = $"it was moved to '{aside}'";
                }
                catch (Exception m) when (m is IOException or UnauthorizedAccessException)
                {
                    kept = $"it could not be moved aside to '{aside}' ({m.Message}), so the next save replaces it";
                }
                s_values.Clear();
                Log.Error($"Preferences file '{path}' could not be read ({e.Message}); {kept} and the run goes on with empty preferences");
            }
        }
    }

    private static object? Read(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number when e.TryGetInt32(out var i) && !e.GetRawText().AsSpan().ContainsAny(".eE") => i,
        JsonValueKind.Number => (float)e.GetDouble(),
        _ => null,
    };

    public static bool HasKey(string key)
    {
        lock (Gate) return s_values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
            if (s_values.Remove(key)) s_changes++;
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            s_values.Clear();
            s_changes++;
        }
    }

    public static IReadOnlyList<string> Keys
    {
        get { lock (Gate) return s_values.Keys.ToList(); }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return s_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return s_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        lock (Gate) return s_values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            // An unchanged value leaves nothing to save, so a start that changes nothing writes nothing.
            if (s_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            s_values[key] = value;
            s_changes++;
        }
    }

    /// <summary>Writes the preferences: temporary file, flush, rename over the old one.</summary>
    public static void Save()
    {
        string? path;
        byte[] bytes;
        long taken;
        lock (Gate)
        {
            path = s_path;
            if (path == null) return;
            taken = s_changes;
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                foreach (var (key, value) in s_values)
                {
                    switch (value)
                    {
                        case string s: w.WriteString(key, s); break;
                        case int i: w.WriteNumber(key, i); break;
                        // A float keeps a decimal point so it reads back as a float.
                        case float f:
                            var text = f.ToString("R", CultureInfo.InvariantCulture);
                            if (!text.AsSpan().ContainsAny(".E")) text += ".0";
                            w.WritePropertyName(key);
                            w.WriteRawValue(text);
                            break;
                    }
                }
                w.WriteEndObject();
            }
            bytes = buffer.ToArray();
        }
        AtomicFile.WriteAllBytes(path, bytes);
        // Only once written: a failed save leaves the values to be saved by the next one.
        lock (Gate) s_savedChanges = Math.Max(s_savedChanges, taken);
    }

    /// <summary>Whether a value changed since the last save.</summary>
    public static bool HasUnsavedChanges
    {
        get { lock (Gate) return Dirty; }
    }

    /// <summary>Saves; false with the reason (naming the file) when the file cannot be written.</summary>
    public static bool TrySave(out string? error)
    {
        try
        {
            Save();
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Most causes name the file already; the rest get it added.
            error = s_path != null && e.Message.Contains(s_path, StringComparison.Ordinal) ? e.Message : $"'{s_path}': {e.Message}";
            return false;
        }
    }

    private static int s_savePosted;

    /// <summary>Saves in the next frame's queue step, once for every change asked for until then: many records made
    /// in one frame share one write. Without a running engine it saves at once.</summary>
    public static void SaveSoon()
    {
        var main = MainThreadContext.Find();
        if (main == null)
        {
            Save();
            return;
        }
        if (Interlocked.Exchange(ref s_savePosted, 1) == 1) return;
        main.Post(() =>
        {
            Volatile.Write(ref s_savePosted, 0);
            SaveIfChanged();
        });
    }

    /// <summary>Saves when something changed since the last save (used on a clean quit); a file that cannot be
    /// written is reported in the log, so quitting never fails on it.</summary>
    public static void SaveIfChanged()
    {
        bool dirty;
        lock (Gate) dirty = Dirty;
        if (dirty && !TrySave(out var error)) Log.Error("preferences not saved: " + error);
    }
}
