using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Brigade.Platform.Core;

namespace Brigade.Platform.Device;

/// <summary>
/// A small store of named integers, floats and strings that survives restarts (player preferences).
/// It lives in <c>&lt;data folder&gt;/keyvalues.json</c>, is loaded on first use after
/// <see cref="Application.Configure"/>, and is written atomically by <see cref="Save"/>. Changes not saved
/// explicitly are written at the next frame and when the process exits, so nothing set is lost.
/// A key holds one kind of value; reading it as another kind gives the default.
/// A damaged store file is reported, moved aside as <c>keyvalues.json.damaged-&lt;timestamp&gt;</c> and
/// replaced by an empty store. A store file that exists but cannot be read is never overwritten: the store
/// works in memory, and the first save after it reads again keeps its values under the changes made meanwhile.
/// </summary>
public static class KeyValueStore
{
    static KeyValueStore() => ResetRegistry.Register(Reset);

    public const string FileName = "keyvalues.json";

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _dirty;
    private static bool _flushPosted;
    private static int _generation;
    private static bool _exitHooked;

    // While the store file exists but could not be read: it is never overwritten, and what changed in
    // memory is remembered so a later successful read can take the stored values under the changes.
    private static bool _unreadable;
    private static bool _unreadableReported;
    private static bool _clearedWhileUnreadable;
    private static readonly HashSet<string> ChangedWhileUnreadable = new(StringComparer.Ordinal);

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var entry) ? entry.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var entry) ? entry.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var entry) ? entry.Text! : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0, value));
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return Entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (Entries.Remove(key) || _unreadable) MarkChanged(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Entries.Count == 0 && !_unreadable) return;
            Entries.Clear();
            if (_unreadable)
            {
                _clearedWhileUnreadable = true;
                ChangedWhileUnreadable.Clear();
            }
            MarkDirty();
        }
    }

    /// <summary>Writes unsaved changes now. A failed write is logged and retried by the next save.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (_path is null || !_dirty) return;
            if (_unreadable && !RetryUnreadable(_path)) return;
            try
            {
                AtomicFile.WriteAllBytes(_path, Serialize());
                _dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("key-value store cannot be written to '" + _path + "': " + ex.Message);
            }
        }
    }

    /// <summary>Forgets the loaded store without saving; the next use loads it again.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Entries.Clear();
            _path = null;
            _dirty = false;
            _flushPosted = false;
            _generation++;
            _unreadable = false;
            _unreadableReported = false;
            _clearedWhileUnreadable = false;
            ChangedWhileUnreadable.Clear();
        }
    }

    private static bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return Entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (Entries.TryGetValue(key, out var old) && old == entry) return;
            Entries[key] = entry;
            MarkChanged(key);
        }
    }

    private static void MarkChanged(string key)
    {
        if (_unreadable) ChangedWhileUnreadable.Add(key);
        MarkDirty();
    }

    private static void MarkDirty()
    {
        _dirty = true;
        if (_flushPosted) return;
        _flushPosted = true;
        var generation = _generation;
        MainThreadQueue.Post(() =>
        {
            lock (Gate)
            {
                // A reset in between means this flush belongs to a store that is gone.
                if (generation != _generation) return;
                _flushPosted = false;
            }

            Save();
        });
    }

    private static void EnsureLoaded()
    {
        if (_path is not null) return;
        if (!Application.isConfigured)
        {
            throw new InvalidOperationException("the key-value store is used before Application.Configure");
        }

        var path = Path.Combine(Application.persistentDataPath, FileName);
        _path = path;
        if (!_exitHooked)
        {
            _exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Save();
        }

        RemoveUnfinishedSaves(path);
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: keep the file and work in memory; a save reads it again first.
            Log.Error("key-value store '" + path + "' cannot be read: " + ex.Message + "; working in memory, the file is kept");
            _unreadable = true;
            return;
        }

        var problem = Deserialize(bytes, Entries);
        if (problem is not null) ReplaceDamaged(path, problem);
    }

    /// <summary>The temporary files of saves cut short by a killed process: never the store, so they go.</summary>
    private static void RemoveUnfinishedSaves(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var temp in Directory.GetFiles(folder, Path.GetFileName(path) + ".tmp-*")) AtomicFile.TryDelete(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next start: a stray temporary file is never read.
        }
    }

    /// <summary>
    /// Before saving over a store file that could not be read: reads it again and puts its values under the
    /// changes made since. False (nothing may be written) while it still cannot be read.
    /// </summary>
    private static bool RetryUnreadable(string path)
    {
        var stored = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!_unreadableReported)
                {
                    _unreadableReported = true;
                    Log.Error("key-value store '" + path + "' still cannot be read (" + ex.Message + "); changes stay in memory and the file is not overwritten");
                }
                return false;
            }

            var problem = Deserialize(bytes, stored);
            if (problem is not null)
            {
                // It reads now but is damaged: set aside as at load, and the changes made meanwhile are what is kept.
                stored.Clear();
                MoveAside(path, problem);
            }
        }

        if (!_clearedWhileUnreadable)
        {
            foreach (var (key, entry) in stored)
            {
                if (!ChangedWhileUnreadable.Contains(key)) Entries[key] = entry;
            }
        }

        _unreadable = false;
        _clearedWhileUnreadable = false;
        ChangedWhileUnreadable.Clear();
        return true;
    }

    private static void ReplaceDamaged(string path, string problem)
    {
        Entries.Clear();
        MoveAside(path, problem);
    }

    /// <summary>Moves a damaged store file aside and writes the entries in its place; reports what happened.</summary>
    private static void MoveAside(string path, string problem)
    {
        var aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n;
        }

        string outcome;
        var moved = false;
        try
        {
            File.Move(path, aside);
            moved = true;
            AtomicFile.WriteAllBytes(path, Serialize());
            outcome = "moved aside to '" + aside + "' and replaced by " + (Entries.Count == 0 ? "an empty store" : "the values set since");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            outcome = moved
                ? "moved aside to '" + aside + "'; the new store cannot be written yet (" + ex.Message + ")"
                : "could not be moved aside (" + ex.Message + "); starting with an empty store";
        }

        Log.Error("key-value store '" + path + "' is damaged (" + problem + "); " + outcome);
    }

    /// <summary>Fills the entries from the stored document; returns what is wrong with it, or null.</summary>
    private static string? Deserialize(byte[] bytes, Dictionary<string, Entry> into)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (Section(root, "int", Kind.Int, into) is { } intProblem) return intProblem;
            if (Section(root, "float", Kind.Float, into) is { } floatProblem) return floatProblem;
            return Section(root, "string", Kind.String, into);
        }
        catch (JsonException ex)
        {
            return "not valid JSON at line " + ((ex.LineNumber ?? 0) + 1) + ", column " + ((ex.BytePositionInLine ?? 0) + 1);
        }
        catch (InvalidOperationException)
        {
            // The JSON reader checks a name's or a text's UTF-8 only when it is read out.
            return "a key or a text is not valid UTF-8";
        }
    }

    private static string? Section(JsonElement root, string name, Kind kind, Dictionary<string, Entry> into)
    {
        if (!root.TryGetProperty(name, out var section)) return null;
        if (section.ValueKind != JsonValueKind.Object) return "\"" + name + "\" is not an object";
        foreach (var property in section.EnumerateObject())
        {
            var value = property.Value;
            Entry? entry = kind switch
            {
                Kind.Int when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) => new Entry(Kind.Int, i, 0, null),
                Kind.Float when ReadFloat(value) is { } f => new Entry(Kind.Float, 0, f, null),
                Kind.String when value.ValueKind == JsonValueKind.String => new Entry(Kind.String, 0, 0, value.GetString()),
                _ => null,
            };
            if (entry is null) return "the " + name + " value of a key has the wrong type";
            into[property.Name] = entry.Value;
        }

        return null;
    }

    // Non-finite floats are kept as the strings "NaN", "Infinity" and "-Infinity": JSON numbers cannot hold them.
    private static float? ReadFloat(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f)) return f;
        if (value.ValueKind != JsonValueKind.String) return null;
        return value.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => null,
        };
    }

    private static ReadOnlySpan<byte> Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var kind in (ReadOnlySpan<Kind>)[Kind.Int, Kind.Float, Kind.String])
            {
                writer.WriteStartObject(kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" });
                foreach (var (key, entry) in Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
                {
                    if (entry.Kind != kind) continue;
                    switch (kind)
                    {
                        case Kind.Int:
                            writer.WriteNumber(key, entry.Int);
                            break;
                        case Kind.Float when float.IsFinite(entry.Float):
                            writer.WriteNumber(key, entry.Float);
                            break;
                        case Kind.Float:
                            writer.WriteString(key, float.IsNaN(entry.Float) ? "NaN" : entry.Float > 0 ? "Infinity" : "-Infinity");
                            break;
                        default:
                            writer.WriteString(key, entry.Text);
                            break;
                    }
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.WrittenSpan;
    }
}
