using System.Globalization;
using System.Text;
using System.Text.Json;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Prefs;

/// <summary>
/// The key-value store of integers, floats and texts. The game never saves by hand: the runtime
/// calls <see cref="SaveIfChanged"/> at the end of every frame and at quit. A save writes a
/// temporary file, flushes it to disk and renames it over the old one, so a crash leaves either the
/// old or the new state. A file that does not parse is moved aside under a dated name and the game
/// starts from defaults.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>File name of the store inside the user's data directory.</summary>
    public const string DefaultFileName = "prefs.json";

    private const string FormatTag = "tolvane-prefs-1";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private readonly object _gate = new();
    private bool _dirty;
    private bool _saveDisabled;
    private bool _saveFailing;

    private PreferenceStore(string? path, EngineLog log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>Path of the backing file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Saves completed since this store was opened.</summary>
    public int SaveCount { get; private set; }

    public static PreferenceStore InMemory(EngineLog? log = null) => new(null, log ?? new EngineLog());

    /// <summary>Opens (or starts) the store kept in <paramref name="path"/>. Never throws for a bad file.</summary>
    public static PreferenceStore Open(string path, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new PreferenceStore(Path.GetFullPath(path), log);
        store.Load();
        return store;
    }

    /// <summary>Opens the store kept as <see cref="DefaultFileName"/> in <paramref name="dataDirectory"/>.</summary>
    public static PreferenceStore OpenInDirectory(string dataDirectory, EngineLog log) =>
        Open(Path.Combine(dataDirectory, DefaultFileName), log);

    /// <summary>False when the file could not be read nor moved aside: this session plays from defaults and never writes it.</summary>
    public bool SavingEnabled => !_saveDisabled;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == EntryKind.Int ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == EntryKind.Float ? e.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == EntryKind.String ? e.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(EntryKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(EntryKind.Float, 0, value, null));

    /// <summary>Stores a text; one with a lone surrogate (a pair cut in two) is refused, as the file could not hold it.</summary>
    public void SetString(string key, string value)
    {
        value ??= string.Empty;
        CheckText(value, key, nameof(value));
        Set(key, new Entry(EntryKind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_entries.Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count > 0)
            {
                _entries.Clear();
                _dirty = true;
            }
        }
    }

    /// <summary>Keys in no particular order (tools and tests).</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries.Keys];
            }
        }
    }

    /// <summary>Writes the store when something changed since the last save.</summary>
    public void SaveIfChanged()
    {
        if (!_dirty)
        {
            return;
        }

        Save();
    }

    /// <summary>Writes the store now (atomic replace).</summary>
    public void Save()
    {
        string text;
        lock (_gate)
        {
            if (FilePath is null || _saveDisabled)
            {
                _dirty = false;
                SaveCount++;
                return;
            }

            text = Serialize();
            _dirty = false;
        }

        try
        {
            var directory = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(directory);
            var temporary = FilePath + ".tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            // rename(2) replaces the old file in one step: a reader sees the old or the new file, never a mix.
            File.Move(temporary, FilePath, overwrite: true);
            SaveCount++;
            if (_saveFailing)
            {
                _saveFailing = false;
                _log.Info($"Preferences saved to '{FilePath}' again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the changes in memory and try again at the end of the next frame; one message per failing spell.
            lock (_gate)
            {
                _dirty = true;
            }

            if (!_saveFailing)
            {
                _saveFailing = true;
                _log.Error($"Could not save preferences to '{FilePath}': {e.Message}");
            }
        }
    }

    private static void CheckText(string text, string key, string name)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                throw new ArgumentException($"`{name}` of key '{key}' is not valid text: a lone surrogate at index {i}.", name);
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckText(key, key, nameof(key));
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old) && old.Equals(entry))
            {
                return;
            }

            _entries[key] = entry;
            _dirty = true;
        }
    }

    private string Serialize()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatTag);
            writer.WriteStartObject("entries");
            foreach (var (key, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (e.Kind)
                {
                    case EntryKind.Int:
                        writer.WriteNumber("i", e.Int);
                        break;
                    case EntryKind.Float:
                        // Round-trip text, so a float reads back bit for bit.
                        writer.WriteString("f", e.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("s", e.Text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void Load()
    {
        var path = FilePath!;
        // A temporary file left by a crash mid-save is the unfinished newer copy: drop it.
        TryDelete(path + ".tmp");
        if (!File.Exists(path))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveDisabled = true;
            _log.Error($"Preferences in '{path}' could not be read ({e.Message}); playing from defaults without saving.");
            return;
        }

        try
        {
            // Parsing the bytes (not decoded text) also rejects invalid UTF-8.
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.GetString() != FormatTag ||
                !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("not a preference file");
            }

            foreach (var property in entries.EnumerateObject())
            {
                var value = property.Value;
                if (value.TryGetProperty("i", out var i))
                {
                    _entries[property.Name] = new Entry(EntryKind.Int, i.GetInt32(), 0f, null);
                }
                else if (value.TryGetProperty("f", out var f))
                {
                    _entries[property.Name] = new Entry(EntryKind.Float, 0, float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null);
                }
                else if (value.TryGetProperty("s", out var s))
                {
                    _entries[property.Name] = new Entry(EntryKind.String, 0, 0f, s.GetString() ?? string.Empty);
                }
                else
                {
                    throw new FormatException($"entry '{property.Name}' has no value");
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            _entries.Clear();
            try
            {
                var aside = MoveAside(path);
                _log.Warning($"Preferences in '{path}' could not be read ({e.Message}); kept the file as '{aside}' and started from defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // Never overwrite the only copy: this session plays from defaults and saves nothing.
                _saveDisabled = true;
                _log.Error($"Preferences in '{path}' could not be read ({e.Message}) nor moved aside ({moveError.Message}); playing from defaults without saving.");
            }
        }
    }

    /// <summary>Renames a bad file to "NAME.corrupt-YYYYMMDD-HHMMSS" (UTC), adding "-2", "-3"... when taken; never overwrites.</summary>
    private static string MoveAside(string path)
    {
        var stem = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (var n = 1; ; n++)
        {
            var aside = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(aside))
            {
                continue;
            }

            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && n < 100)
            {
                // Taken between the check and the move: try the next name.
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless; the next save replaces it.
        }
    }

    private enum EntryKind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(EntryKind Kind, int Int, float Float, string? Text);
}
