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

    /// <summary>Largest file read as a save; a real one is a few kilobytes, so anything bigger is not ours.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private const string FormatTag = "tolvane-prefs-1";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private readonly object _gate = new();

    // One save at a time: the framework may save from a worker thread while the main thread saves
    // at the end of its frame, and both write the same temporary file.
    private readonly object _saveGate = new();
    private bool _dirty;
    private bool _saveDisabled;
    private bool _saveFailing;
    private readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);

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

    /// <summary>
    /// An int that must lie within <paramref name="min"/>..<paramref name="max"/>: a stored value
    /// outside it, or stored as another type, reads as <paramref name="defaultValue"/> and is logged
    /// once per key (the stored value is left as it is).
    /// </summary>
    public int GetInt(string key, int defaultValue, int min, int max)
    {
        lock (_gate)
        {
            var found = _entries.TryGetValue(key, out var e);
            return !found ? defaultValue
                : e.Kind == EntryKind.Int && e.Int >= min && e.Int <= max ? e.Int
                : OutOfBounds(key, e, defaultValue, string.Create(CultureInfo.InvariantCulture, $"{min}..{max}"), defaultValue.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A float that must be a number within <paramref name="min"/>..<paramref name="max"/>; otherwise as <see cref="GetInt(string, int, int, int)"/>.</summary>
    public float GetFloat(string key, float defaultValue, float min, float max)
    {
        lock (_gate)
        {
            // NaN fails both comparisons, so it is out of every range.
            var found = _entries.TryGetValue(key, out var e);
            return !found ? defaultValue
                : e.Kind == EntryKind.Float && e.Float >= min && e.Float <= max ? e.Float
                : OutOfBounds(key, e, defaultValue, $"{Text(min)}..{Text(max)}", Text(defaultValue));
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
        lock (_saveGate)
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
                if (Directory.Exists(temporary))
                {
                    ClearTemporary(temporary);
                }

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

                // A half-written copy only takes the space a full disk lacks.
                if (File.Exists(FilePath + ".tmp"))
                {
                    ClearTemporary(FilePath + ".tmp");
                }

                if (!_saveFailing)
                {
                    _saveFailing = true;
                    _log.Error($"Could not save preferences to '{FilePath}': {e.Message}");
                }
            }
        }
    }

    private static string Text(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Logs the first out-of-bounds read of <paramref name="key"/> and answers the default.</summary>
    private T OutOfBounds<T>(string key, Entry stored, T defaultValue, string range, string defaultText)
    {
        if (_warnedKeys.Add(key))
        {
            var value = stored.Kind switch
            {
                EntryKind.Int => stored.Int.ToString(CultureInfo.InvariantCulture),
                EntryKind.Float => Text(stored.Float),
                _ => "a text",
            };
            _log.Warning($"Saved value '{key}' is {value}, not within {range}; playing with the default {defaultText}.");
        }

        return defaultValue;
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
            _warnedKeys.Remove(key);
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

    /// <summary>
    /// What stands at <paramref name="path"/> when it is neither a regular file nor nothing ("a
    /// directory", "a pipe, socket or device"); null for a file or a free name. Never blocks.
    /// </summary>
    public static string? DescribeNonFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path))
        {
            return "a directory";
        }

        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var stream = SaveFile.OpenForReading(path);
            return null;
        }
        catch (NotAFileException)
        {
            return "a pipe, socket or device";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable, but a file: opening reports it.
            return null;
        }
    }

    private void Load()
    {
        var path = FilePath!;
        ClearTemporary(path + ".tmp");
        if (Directory.Exists(path))
        {
            RefuseNonFile(path, "a directory");
            return;
        }

        if (!File.Exists(path))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = SaveFile.ReadAll(path, MaxFileBytes);
        }
        catch (NotAFileException)
        {
            RefuseNonFile(path, "a pipe, socket or device");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveDisabled = true;
            _log.Error($"Preferences in '{path}' could not be read ({e.Message}); playing from defaults without saving.");
            return;
        }

        try
        {
            if (bytes.Length > MaxFileBytes)
            {
                throw new FormatException($"larger than {MaxFileBytes} bytes");
            }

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

    /// <summary>Never writes over what is there: the player (or a tool) must move it.</summary>
    private void RefuseNonFile(string path, string what)
    {
        _saveDisabled = true;
        _log.Error($"Preferences in '{path}' cannot be used: it is {what}, not a file; playing from defaults without saving.");
    }

    /// <summary>
    /// Clears the temporary save's name. A file there is a save cut short (the unfinished newer
    /// copy): it is dropped. A directory there would block every save: it is renamed aside.
    /// </summary>
    private void ClearTemporary(string temporary)
    {
        try
        {
            if (Directory.Exists(temporary))
            {
                var aside = MoveAside(temporary, "stale");
                _log.Warning($"A directory stood where preferences are saved first ('{temporary}'); moved it to '{aside}'.");
            }
            else
            {
                File.Delete(temporary);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save that follows reports it if the name is still blocked.
        }
    }

    /// <summary>Renames a bad file or directory to "NAME.TAG-YYYYMMDD-HHMMSS" (UTC), adding "-2", "-3"... when taken; never overwrites.</summary>
    private static string MoveAside(string path, string tag = "corrupt")
    {
        var stem = $"{path}.{tag}-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        var isDirectory = Directory.Exists(path);
        for (var n = 1; ; n++)
        {
            var aside = n == 1 ? stem : $"{stem}-{n}";
            if (Path.Exists(aside))
            {
                continue;
            }

            try
            {
                if (isDirectory)
                {
                    Directory.Move(path, aside);
                }
                else
                {
                    File.Move(path, aside, overwrite: false);
                }

                return aside;
            }
            catch (IOException) when (Path.Exists(aside) && n < 100)
            {
                // Taken between the check and the move: try the next name.
            }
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
