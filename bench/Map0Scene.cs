using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Prefs;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Platform.Desktop;
using Veltrix.Services;

namespace Tolvane.Bench;

/// <summary>The loads the map-0 cases run: what is out of the pools on top of the bare scene.</summary>
public enum Map0Load
{
    Empty,
    FullPools,
    FullPoolsInView,
    Items100,
    Items700,
    Items2000,
    Zombies50,
    Zombies100,
    Zombies200,
    Zombies400,
}

/// <summary>
/// The real game scene on a fresh save, headless, with the desktop platform and the framework as
/// the window has them, stepped past the intro and, for a load, past its filling and landing.
/// </summary>
public sealed class Map0Scene
{
    private Map0Scene(HeadlessHost host, FullPools? load)
    {
        Host = host;
        Load = load;
    }

    public HeadlessHost Host { get; }

    public FullPools? Load { get; }

    public static Map0Scene Start(Map0Load load)
    {
        var log = new EngineLog { EchoToConsole = false };
        var host = new HeadlessHost(new RuntimeOptions
        {
            Seed = 7,
            DataDirectory = Path.Combine(Path.GetTempPath(), "tolvane-bench", Guid.NewGuid().ToString("N")),
            Preferences = PreferenceStore.InMemory(log),
            UrlOpener = new RecordingUrlOpener(),
            Log = log,
        });
        host.Runtime.MakeCurrent(processWide: true);
        DesktopPlatform.Install(host.Runtime);
        GameIconArt.Register(host.Runtime.GetSystem<UISystem>().Icons);
        FrameworkStartup.Attach(host.Runtime);
        host.Runtime.AddScene(GameScene.Definition);
        host.Runtime.LoadSceneNow(0);
        host.Step();

        FullPools? pools = load switch
        {
            Map0Load.Empty => null,
            Map0Load.FullPools => FullPools.Add(),
            Map0Load.FullPoolsInView => FullPools.Add(inView: true),
            Map0Load.Items100 => FullPools.Add(0, 0, 100, fire: false),
            Map0Load.Items700 => FullPools.Add(0, 0, 700, fire: false),
            Map0Load.Items2000 => FullPools.Add(0, 0, 2000, fire: false),
            Map0Load.Zombies50 => FullPools.Add(50, 0, 0, fire: false),
            Map0Load.Zombies100 => FullPools.Add(100, 0, 0, fire: false),
            Map0Load.Zombies200 => FullPools.Add(200, 0, 0, fire: false),
            Map0Load.Zombies400 => FullPools.Add(400, 0, 0, fire: false),
            _ => throw new ArgumentOutOfRangeException(nameof(load), load, null),
        };

        var player = ActorManager.Instance!.Player!;
        if (!host.StepUntil(() => player.Transform.Parent is null, 3000))
        {
            throw new InvalidOperationException("The survivor never left the car.");
        }

        // Ten seconds for the load to land: items fly and settle, zombies reach the survivor.
        host.StepSeconds(10f);
        return new Map0Scene(host, pools);
    }

    /// <summary>One frame of 1/60 s.</summary>
    public void Frame()
    {
        Host.Runtime.MakeCurrent();
        Host.Runtime.Frame(1f / 60f);
    }

    /// <summary>What is out now: zombies, projectiles in flight, items lying.</summary>
    public string Counts()
    {
        var actors = ActorManager.Instance!;
        var bullets = BulletObjectPolling.Instance!;
        var inFlight = 0;
        foreach (var b in bullets.Transform.SceneObject.GetComponentsInChildren<Bullet>(includeInactive: true))
        {
            inFlight += b.SceneObject.ActiveInHierarchy ? 1 : 0;
        }

        return $"{actors.allAIs.Count} zombies, {inFlight} projectiles in flight, {FullPools.LyingItems()} items lying, {Tolvane.Engine.Physics.PhysicsWorld.Current.PairCount} pairs touching";
    }
}
