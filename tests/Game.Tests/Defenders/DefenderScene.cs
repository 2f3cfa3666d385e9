using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Tests.Playthrough;

namespace Tolvane.Game.Tests.Defenders;

/// <summary>Map 0 with zone 1 open (the base's buildings offered), and what the defender tests need around it.</summary>
internal static class DefenderScene
{
    public static Dictionary<string, int> Zone1(params (string Name, int Level)[] built)
    {
        var levels = new Dictionary<string, int> { ["Zone1Opener"] = 0, ["LumberjackHome"] = 0, ["TimberFactory"] = 0 };
        foreach (var (name, level) in built)
        {
            levels[name] = level;
        }

        return levels;
    }

    /// <summary>Stored counts of resources for the save.</summary>
    public static Action Counts(params (CollectableObjectType Kind, int Amount)[] counts) => () =>
    {
        foreach (var (kind, amount) in counts)
        {
            Preferences.SetInt(GameResourceAssets.KeyOf(kind), amount);
        }
    };

    /// <summary>
    /// A zombie from the manager's pool born at <paramref name="position"/>, counted among the live
    /// ones as a spawn would count it, with <paramref name="health"/>; steps past its birth.
    /// </summary>
    public static AIActor Drop(GameHost game, Vector3 position, int health)
    {
        var manager = ActorManager.Instance!;
        var zombie = manager.GetAIFromPool();
        zombie.Transform.Position = position;
        zombie.Initialize();
        zombie.maxHealth = health;
        zombie.health = health;
        zombie.GetComponent<AIMovement>()!.Initialize(false);
        manager.CurrentZombieList.Add(zombie);
        game.Host.StepSeconds(ZombieAnimator.BornSeconds + 0.1f);
        return zombie;
    }

    /// <summary>Sends every zombie the scene spawned back to its pool, so only dropped ones are about.</summary>
    public static void ClearZombies(GameHost game)
    {
        ActorManager.Instance!.CloseSpawnAreas();
        game.Host.Step();
    }

    public static PlayDriver Driver(GameHost game) => new(game);
}
