using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>Developer switches of the level choice, set in the scene.</summary>
public record struct TestModeStruct(bool IsTest, int LevelIndex, bool DontLoadLevel);

/// <summary>Chooses the level template of this play and instantiates it.</summary>
public sealed class LevelManager : Behaviour
{
    private static readonly RuntimeSlot<LevelManager> s_instance = new();

    /// <summary>Level templates, one per map, in map order; each has a <see cref="Level"/> root.</summary>
    public List<Prefab> Levels { get; } = [];

    public static LevelManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>The level of this play, or null when none was loaded.</summary>
    public Level? CurrentLevel { get; private set; }

    public TestModeStruct TestMode { get; set; }

    /// <summary>The map index: maps finished modulo the number of templates (0 without a manager or templates).</summary>
    public static int MapIndex
    {
        get
        {
            var count = Instance?.Levels.Count ?? 0;
            return count == 0 ? 0 : Math.Abs(DataManager.MapLevel % count);
        }
    }

    /// <summary>
    /// Chooses and instantiates the template: none with <c>DontLoadLevel</c>; in test mode
    /// <c>LevelIndex</c> (0 taken as 1), also stored as the map count; otherwise the level number
    /// modulo the template count. An empty list or an index outside it is a configuration error:
    /// it is logged and no level is loaded.
    /// </summary>
    public void Initialize()
    {
        if (TestMode.DontLoadLevel)
        {
            return;
        }

        if (Levels.Count == 0)
        {
            Runtime.Current.Log.Error("LevelManager has no level templates in `Levels`; no level is loaded.");
            return;
        }

        int index;
        if (TestMode.IsTest)
        {
            index = TestMode.LevelIndex == 0 ? 1 : TestMode.LevelIndex;
            if (index < 0 || index >= Levels.Count)
            {
                Runtime.Current.Log.Error($"LevelManager test index {index} lies outside `Levels` (0..{Levels.Count - 1}); no level is loaded.");
                return;
            }

            DataManager.MapLevel = index;
        }
        else
        {
            index = DataManager.CurrentLevel % Levels.Count;
            if (index < 0)
            {
                Runtime.Current.Log.Error($"The stored level number {DataManager.CurrentLevel} is negative; no level is loaded.");
                return;
            }
        }

        var root = Instantiate(Levels[index]);
        CurrentLevel = root.GetComponent<Level>();
        if (CurrentLevel is null)
        {
            Runtime.Current.Log.Error($"Level template '{Levels[index].Name}' has no Level on its root.");
        }
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(this);
            return;
        }

        Instance = this;
        Initialize();
    }
}
