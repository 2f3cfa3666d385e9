using Tolvane.Engine.Core;

namespace Tolvane.Game.Screens;

/// <summary>The follow-up steps after the main ones; here their saved flags (set = stored 1).</summary>
public sealed class TutorialController : Behaviour
{
    public static bool isRebuildTutoCompleted
    {
        get => Preferences.GetInt("isrebuildTutoKey", 0) == 1;
        set => Preferences.SetInt("isrebuildTutoKey", value ? 1 : 0);
    }

    public static bool isTimberFacTuto
    {
        get => Preferences.GetInt("isTimberFacTutoKey", 0) == 1;
        set => Preferences.SetInt("isTimberFacTutoKey", value ? 1 : 0);
    }

    public static bool isTimberInputThrow
    {
        get => Preferences.GetInt("isTimberInputThrowKey", 0) == 1;
        set => Preferences.SetInt("isTimberInputThrowKey", value ? 1 : 0);
    }

    public static bool isTimberGather
    {
        get => Preferences.GetInt("isTimberGatherKey", 0) == 1;
        set => Preferences.SetInt("isTimberGatherKey", value ? 1 : 0);
    }

    public static bool isSecondZombie
    {
        get => Preferences.GetInt("isSecondZombieKey", 0) == 1;
        set => Preferences.SetInt("isSecondZombieKey", value ? 1 : 0);
    }
}
