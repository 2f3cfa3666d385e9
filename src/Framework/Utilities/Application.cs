namespace Tolvane.Framework.Utilities;

/// <summary>
/// The application's directories, copied from the engine once before the first scene
/// (<see cref="CacheRuntimeValues"/>) so worker threads can read them without touching the engine.
/// </summary>
public static class Application
{
    private static volatile string? s_dataPath;
    private static volatile string? s_persistentDataPath;
    private static volatile string? s_temporaryCachePath;
    private static volatile string? s_streamingAssetsPath;
    private static volatile bool s_isBatchMode;

    /// <summary>The folder of the game's own files.</summary>
    public static string? DataPath
    {
        get => s_dataPath;
        set => s_dataPath = value;
    }

    /// <summary>The writable per-user directory (saves, patches, caches that must survive).</summary>
    public static string? PersistentDataPath
    {
        get => s_persistentDataPath;
        set => s_persistentDataPath = value;
    }

    public static string? TemporaryCachePath
    {
        get => s_temporaryCachePath;
        set => s_temporaryCachePath = value;
    }

    /// <summary>The folder of files shipped beside the executable.</summary>
    public static string? StreamingAssetsPath
    {
        get => s_streamingAssetsPath;
        set => s_streamingAssetsPath = value;
    }

    /// <summary>Running without graphics (the headless host).</summary>
    public static bool IsBatchMode
    {
        get => s_isBatchMode;
        set => s_isBatchMode = value;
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
}
