using Tolvane.Engine.Prefs;

namespace Tolvane.Engine.Core;

/// <summary>Static view of the current runtime's application values.</summary>
public static class Application
{
    private static ApplicationInfo A => Runtime.Current.Application;

    public static string DataDirectory => A.DataDirectory;

    public static string PersistentDataPath => A.PersistentDataPath;

    public static string TemporaryCachePath => A.TemporaryCachePath;

    public static string DataPath => A.DataPath;

    public static string StreamingAssetsPath => A.StreamingAssetsPath;

    public static string Identifier => A.Identifier;

    public static string Version => A.Version;

    public static bool IsPlaying => Runtime.CurrentOrNull is { HasShutDown: false };

    public static bool IsEditor => false;

    /// <summary>Whether the screen may dim while playing (the host honours it where it can).</summary>
    public static bool KeepScreenAwake { get; set; }

    public static void Quit() => Runtime.Current.Quit();

    public static void OpenUrl(string url) => A.UrlOpener.Open(url);
}

/// <summary>Static view of the current runtime's preference store.</summary>
public static class Preferences
{
    private static PreferenceStore P => Runtime.Current.Prefs;

    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);

    /// <summary>An int within <paramref name="min"/>..<paramref name="max"/>; anything else stored reads as the default, logged once per key.</summary>
    public static int GetInt(string key, int defaultValue, int min, int max) => P.GetInt(key, defaultValue, min, max);

    /// <summary>A float within <paramref name="min"/>..<paramref name="max"/>; anything else stored (NaN included) reads as the default, logged once per key.</summary>
    public static float GetFloat(string key, float defaultValue, float min, float max) => P.GetFloat(key, defaultValue, min, max);

    public static void SetInt(string key, int value) => P.SetInt(key, value);

    public static void SetFloat(string key, float value) => P.SetFloat(key, value);

    public static void SetString(string key, string value) => P.SetString(key, value);

    public static bool HasKey(string key) => P.HasKey(key);

    public static void DeleteKey(string key) => P.DeleteKey(key);

    public static void DeleteAll() => P.DeleteAll();
}

/// <summary>Static access to scene loading.</summary>
public static class SceneManager
{
    /// <summary>Loads scene <paramref name="index"/> at the end of this frame.</summary>
    public static void LoadScene(int index) => Runtime.Current.RequestSceneLoad(index);

    public static int ActiveSceneIndex => Runtime.Current.ActiveSceneIndex;
}

/// <summary>Static view of the game's one random source.</summary>
public static class Rng
{
    private static GameRandom R => Runtime.Current.Random;

    /// <summary>An integer in [min, max).</summary>
    public static int Range(int min, int max) => R.Range(min, max);

    /// <summary>A float in [min, max], both included.</summary>
    public static float Range(float min, float max) => R.Range(min, max);

    public static float Value => R.NextFloat();

    public static System.Numerics.Vector2 InsideUnitCircle => R.InsideUnitCircle();

    public static System.Numerics.Vector3 InsideUnitSphere => R.InsideUnitSphere();

    public static System.Numerics.Vector3 OnUnitSphere => R.OnUnitSphere();
}
