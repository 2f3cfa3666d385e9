/*
 * Covers three small tools inside a hosted game: touch reporting, game events and single-instance
 * components. Each test builds its own GameHost and loads a scene that holds the component. The
 * touch tests inject pointer input and then step the host, because the manager reports a change on
 * the step after the injection. Listeners are attached after loading, once the instance exists,
 * and before the first injection so that no event is missed.
 */
using System.Numerics;
using DwelmTools;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Game.Foundation;
using TouchPhase = DwelmTools.TouchPhase;

namespace Tolvane.Game.Tests.ToolSet;

public sealed class ToolSetTests
{
    [Fact]
    public void A_touch_held_still_moves_with_zero_deltas_and_ends_once()
    {
        var game = new GameHost();
        game.Host.LoadScene(_ => new SceneObject("Touch").AddComponent<TouchManager>());
        var input = game.Runtime.GetSystem<InputSystem>();
        var manager = TouchManager.Instance!;
        // One list for all three events, so their order can be checked and not just their number.
        var seen = new List<(string Kind, TouchInput Touch)>();
        manager.onTouchBegan += t => seen.Add(("began", t));
        manager.onTouchMoved += t => seen.Add(("moved", t));
        manager.onTouchEnded += t => seen.Add(("ended", t));
        var taps = 0;
        manager.OnTouch += () => taps++;
        game.Host.Step();

        input.InjectPointerDown(new Vector2(100, 200));
        game.Host.Step();
        input.InjectPointerMove(new Vector2(130, 200));
        game.Host.Step();
        // Two steps without new input: a finger that rests still reports a move on each step.
        game.Host.Step(2);
        input.InjectPointerUp(new Vector2(130, 200));
        game.Host.Step();
        // Further steps after the release must add no second end.
        game.Host.Step(3);

        Assert.Equal(["began", "moved", "moved", "moved", "ended"], seen.Select(s => s.Kind));
        Assert.Equal(1, taps);
        Assert.Equal(new Vector2(30, 0), seen[1].Touch.DeltaScreenPosition);
        // The delta is measured from the step before, not from the first point, so it falls back
        // to zero as soon as the pointer rests.
        Assert.Equal(Vector2.Zero, seen[2].Touch.DeltaScreenPosition);
        Assert.Equal(Vector2.Zero, seen[3].Touch.DeltaScreenPosition);
        // The first point stays where the touch began, through all later moves.
        Assert.Equal(new Vector2(100, 200), seen[3].Touch.FirstScreenPosition);
        Assert.Equal(TouchPhase.NotActive, manager.Touch.Phase);
    }

    [Fact]
    public void A_new_touch_sets_its_first_and_current_points_and_keeps_the_last_deltas()
    {
        var game = new GameHost();
        game.Host.LoadScene(_ => new SceneObject("Touch").AddComponent<TouchManager>());
        var input = game.Runtime.GetSystem<InputSystem>();
        var manager = TouchManager.Instance!;
        var began = new List<TouchInput>();
        manager.onTouchBegan += began.Add;
        game.Host.Step();

        input.InjectPointerDown(new Vector2(100, 200));
        game.Host.Step();
        input.InjectPointerMove(new Vector2(130, 190));
        game.Host.Step();
        // Released right after the move with no resting step in between, so no zero delta replaces
        // the last one.
        input.InjectPointerUp(new Vector2(130, 190));
        game.Host.Step(2);
        input.InjectPointerDown(new Vector2(40, 50));
        game.Host.Step();

        Assert.Equal(2, began.Count);
        var second = began[1];
        Assert.Equal(new Vector2(40, 50), second.FirstScreenPosition);
        Assert.Equal(new Vector2(40, 50), second.ScreenPosition);
        // The deltas still come from the first touch, 130 - 100 and 190 - 200. A listener to the
        // start of a touch must not take them for movement of the new one.
        Assert.Equal(new Vector2(30, -10), second.DeltaScreenPosition);
    }

    [Fact]
    public void An_inactive_touch_manager_reads_and_reports_nothing()
    {
        var game = new GameHost();
        game.Host.LoadScene(_ => new SceneObject("Touch").AddComponent<TouchManager>());
        var manager = TouchManager.Instance!;
        // Switched off before any input arrives, so neither the event nor the stored touch may
        // change.
        manager.isActive = false;
        var raised = 0;
        manager.onTouchBegan += _ => raised++;
        game.Runtime.GetSystem<InputSystem>().InjectPointerDown(new Vector2(1, 1));
        game.Host.Step(2);
        Assert.Equal(0, raised);
        Assert.Equal(TouchPhase.NotActive, manager.Touch.Phase);
    }

    [Fact]
    public void A_game_event_calls_its_listeners_from_the_last_registered()
    {
        var game = new GameHost();
        var gameEvent = new GameEvent();
        var calls = new List<string>();
        game.Host.LoadScene(_ =>
        {
            foreach (var name in new[] { "A", "B" })
            {
                var listener = new SceneObject(name).AddComponent<GameEventListener>();
                listener.Event = gameEvent;
                listener.Response += () => calls.Add(name);
            }
        });
        gameEvent.Raise();
        // A was created first and B second; the event walks its listeners backwards.
        Assert.Equal(["B", "A"], calls);
        // Switching the object off takes B's listener out of the event, so the next raise adds
        // only one more "A" to the same list.
        EngineObject.FindObjectsOfType<GameEventListener>().Single(l => l.Name == "B").SceneObject.SetActive(false);
        gameEvent.Raise();
        Assert.Equal(["B", "A", "A"], calls);
    }

    /// <summary>
    /// The smallest possible single-instance component; the counter shows how often Init ran.
    /// </summary>
    private sealed class Service : MonoSingleton<Service>
    {
        public int Inits { get; private set; }

        public override void Init() => Inits++;
    }

    [Fact]
    public void A_second_single_instance_logs_and_removes_its_component()
    {
        var game = new GameHost();
        game.Host.LoadScene(_ =>
        {
            new SceneObject("First").AddComponent<Service>();
            new SceneObject("Second").AddComponent<Service>();
        });
        game.Host.Step();
        var first = Service.Instance!;
        Assert.Equal("First", first.Name);
        Assert.Equal(1, first.Inits);
        Assert.True(first.SceneObject.KeptAcrossLoads);
        Assert.Contains(game.Errors, e => e == "Another instance of Service is already exist! Destroying self...");
        // Single would throw if the object were gone, so this also proves that the duplicate loses
        // only its component and its object stays in the scene.
        var second = game.Runtime.Roots.Single(r => r.Name == "Second");
        Assert.Null(second.GetComponent<Service>());
    }
}
