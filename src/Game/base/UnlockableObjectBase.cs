using Tolvane.Engine.Core;

namespace Tolvane.Game.Base;

/// <summary>How the looks of earlier levels behave when a level is reached.</summary>
public enum LevelUpgradeBehaviour
{
    PreviousLevelDissappear = 0,
    PreviousLevelStay = 1,
}

/// <summary>
/// Base of every buildable object: level looks and pay spots over the stored level of its data
/// asset. This holds what the game flow needs; payment and the pay spots build on it.
/// </summary>
public class UnlockableObjectBase : Behaviour
{
    public bool IsUnlockTextEnable { get; set; }

    public UnlockableObjectData? ObjectData { get; set; }

    public UnlockableObjectBase? NextStepUnlockableBuilding { get; set; }

    public LevelUpgradeBehaviour LevelUpgradeBehaviour { get; set; }

    /// <summary>Raised when the object is first built.</summary>
    public event Action? OnUpdateObjectUnlock;

    /// <summary>Look objects; entry i is shown for level i.</summary>
    public List<SceneObject> Levels { get; } = [];

    public int ZoneIndex { get; set; }

    public string UnlockableObjectName { get; set; } = string.Empty;

    /// <summary>Joins the registry's started list, then shows its looks.</summary>
    protected override void Start()
    {
        UnlockableObjectManager.Instance?.AllActiveUnlockableBaseList.Add(this);
        Initialize();
    }

    public virtual void SetZoneIndex()
    {
    }

    public virtual void Initialize() => ActivateLevelObject(false);

    /// <summary>Hides every look, then shows the current level's (or all up to it); a locked object shows none.</summary>
    public virtual void ActivateLevelObject(bool withScaleAnim)
    {
        foreach (var look in Levels)
        {
            look.SetActive(false);
        }

        if (ObjectData is null || !ObjectData.IsUnlock)
        {
            return;
        }

        var level = Math.Max(0, ObjectData.Level);
        for (var i = 0; i < Levels.Count; i++)
        {
            var show = LevelUpgradeBehaviour == LevelUpgradeBehaviour.PreviousLevelStay ? i <= level : i == level;
            if (show)
            {
                Levels[i].SetActive(true);
            }
        }
    }

    public virtual void CompletePayment()
    {
    }

    protected void RaiseObjectUnlock() => OnUpdateObjectUnlock?.Invoke();
}
