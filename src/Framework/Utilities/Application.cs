namespace Veltrix.Utilities;

/// <summary>
/// The application's directories, copied from the engine runtime before its first scene
/// (<see cref="CacheRuntimeValues"/>) so worker threads can read them without touching the engine.
/// Kept per engine runtime: a worker sees the values of the runtime that started it.
/// </summary>
public static class Application
{
    private static readonly RuntimeScoped<Paths> s_paths = new(() => new Paths());

    /// <summary>The folder of the game's own files.</summary>
    public static string? DataPath
    {
        get => s_paths.Current.DataPath;
        set => s_paths.Current.DataPath = value;
    }

    /// <summary>The writable per-user directory (saves, patches, caches that must survive).</summary>
    public static string? PersistentDataPath
    {
        get => s_paths.Current.PersistentDataPath;
        set => s_paths.Current.PersistentDataPath = value;
    }

    public static string? TemporaryCachePath
    {
        get => s_paths.Current.TemporaryCachePath;
        set => s_paths.Current.TemporaryCachePath = value;
    }

    /// <summary>The folder of files shipped beside the executable.</summary>
    public static string? StreamingAssetsPath
    {
        get => s_paths.Current.StreamingAssetsPath;
        set => s_paths.Current.StreamingAssetsPath = value;
    }

    /// <summary>Running without graphics (the headless host).</summary>
    public static bool IsBatchMode
    {
        get => s_paths.Current.IsBatchMode;
        set => s_paths.Current.IsBatchMode = value;
    }

    /// <summary>Copies the current engine runtime's directories (main thread, before the first scene).</summary>
    public static void CacheRuntimeValues()
    {
        var info = Tolvane.Engine.Core.Runtime.Current.Application;
        DataPath = info.DataPath;
        PersistentDataPath = info.PersistentDataPath;
        TemporaryCachePath = info.TemporaryCachePath;
        StreamingAssetsPath = info.StreamingAssetsPath;
    }

    private sealed class Paths
    {
        private volatile string? _dataPath;
        private volatile string? _persistentDataPath;
        private volatile string? _temporaryCachePath;
        private volatile string? _streamingAssetsPath;
        private volatile bool _isBatchMode;

        public string? DataPath { get => _dataPath; set => _dataPath = value; }

        public string? PersistentDataPath { get => _persistentDataPath; set => _persistentDataPath = value; }

        public string? TemporaryCachePath { get => _temporaryCachePath; set => _temporaryCachePath = value; }

        public string? StreamingAssetsPath { get => _streamingAssetsPath; set => _streamingAssetsPath = value; }

        public bool IsBatchMode { get => _isBatchMode; set => _isBatchMode = value; }
    }
}
