using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

public enum TutorialType
{
    ChopLog = 0,
    UnlockWall = 1,
    KillZombie = 2,
    RebuildWall = 3,
}

/// <summary>The saved tutorial record: parallel lists of step types and completion flags.</summary>
public sealed class TutorialData
{
    public List<TutorialType> TypeList = [];

    public List<bool> IsCompletedList = [];
}

/// <summary>The scene's tutorial; here its record, its start and the area gate.</summary>
public sealed class TutorialManager : Behaviour
{
    public const string tutorialDataKey = "tutorialDataKey";

    private static readonly RuntimeLocal<TutorialManager> s_instance = new();

    public static TutorialManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>Optional object that closes the tutorial area.</summary>
    public SceneObject? TutorialAreaGate { get; set; }

    public TutorialData? TutorialData { get; private set; }

    /// <summary>The template of the bobbing arrow that points at the next thing to do.</summary>
    public Prefab? ArrowTemplate { get; set; }

    /// <summary>The arrow now shown, or null.</summary>
    public SceneObject? tutoArrowObj { get; set; }

    /// <summary>Destroys the arrow now shown, if any.</summary>
    public void DestroyArrowObj()
    {
        if (tutoArrowObj != null)
        {
            Destroy(tutoArrowObj);
        }

        tutoArrowObj = null;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>Times <see cref="Initialize"/> ran in this scene.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>Loads the record (a fresh one when none is stored); steps come with the tutorial's own step.</summary>
    public void Initialize()
    {
        IsInitialized = true;
        InitializeCount++;
        if (DataManager.MapLevel > 0)
        {
            return;
        }

        TutorialData = JSONDataHelper.LoadData<TutorialData>(tutorialDataKey);
        if (TutorialData is null)
        {
            TutorialData = new TutorialData();
            foreach (var type in new[] { TutorialType.ChopLog, TutorialType.UnlockWall, TutorialType.KillZombie })
            {
                TutorialData.TypeList.Add(type);
                TutorialData.IsCompletedList.Add(false);
            }

            JSONDataHelper.SaveData(TutorialData, tutorialDataKey);
        }
    }

    /// <summary>The flag of the first entry of <paramref name="type"/>; false when the record has none.</summary>
    public bool IsCurrentTutoCompleted(TutorialType type)
    {
        var data = TutorialData ?? JSONDataHelper.LoadData<TutorialData>(tutorialDataKey);
        if (data is null)
        {
            return false;
        }

        var index = data.TypeList.IndexOf(type);
        return index >= 0 && index < data.IsCompletedList.Count && data.IsCompletedList[index];
    }

    public void SetActiveGate(bool isActive) => TutorialAreaGate?.SetActive(isActive);

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
    }
}
