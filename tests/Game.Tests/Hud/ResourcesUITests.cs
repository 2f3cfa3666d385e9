/*
 * Tests how stored and changing resource counts reach the HUD, and how the wave countdown runs.
 * The panel tests load a WorldScene with the game's HUD added, then change resources or report
 * collections and look at the rows and floating texts. Starting counts go through Preferences and
 * so must be written before the load. The countdown tests put a CountDownTimer in the scene and
 * step the host while watching its text; a small recording spawner notes when and with what amount
 * the timer calls it.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.Hud;

/// <summary>The resource panel of the game's HUD, the floating "+n" text and the wave countdown.</summary>
public sealed class ResourcesUITests
{
    /// <summary>
    /// Inactive objects are searched too, so the panel is found even while it is hidden.
    /// </summary>
    private static ResourcesUI Panel(WorldScene scene) => Engine.Core.EngineObject.FindObjectOfType<ResourcesUI>(includeInactive: true)!;

    /// <summary>
    /// Stores the given counts under the resources' own keys between creating the scene and loading
    /// it. Resources left out keep whatever the new scene starts with, which the tests below rely
    /// on being 0 for scrap.
    /// </summary>
    private static WorldScene WithHud(params (CollectableObjectType Kind, int Amount)[] counts)
    {
        var scene = new WorldScene { Extra = _ => GameHud.Build() };
        foreach (var (kind, amount) in counts)
        {
            Preferences.SetInt(GameResourceAssets.KeyOf(kind), amount);
        }

        return scene.Load();
    }

    /// <summary>
    /// Sibling order decides the drawing order, so the ammunition row must be the last child. The
    /// other six are compared in order as well, which fixes the panel's layout.
    /// </summary>
    [Fact]
    public void One_row_per_resource_named_after_its_key_with_the_ammunition_row_drawn_last()
    {
        var scene = WithHud();
        var panel = Panel(scene);
        Assert.Equal(7, panel.resourceUIAmountGroups.Count);
        var names = panel.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        Assert.Equal("ammoAmountKeyGroup", names[^1]);
        Assert.Equal(
            ["timberAmountKeyGroup", "scrapAmountKeyGroup", "logAmountKeyGroup", "ironAmountKeyGroup", "cottonAmountKeyGroup", "clothAmountKeyGroup"],
            names[..^1]);
        Assert.Empty(scene.Game.Errors);
    }

    /// <summary>
    /// Short form cuts off after one decimal instead of rounding: 1999 gives 1.9K, not 2.0K. At 0
    /// the row is hidden, but its text is still written as "0".
    /// </summary>
    [Theory]
    [InlineData(0, "0", false)]
    [InlineData(1, "1", true)]
    [InlineData(999, "999", true)]
    [InlineData(1234, "1.2K", true)]
    [InlineData(1999, "1.9K", true)]
    [InlineData(2500000, "2.5M", true)]
    public void A_row_shows_its_count_in_short_form_only_above_0(int count, string text, bool shown)
    {
        var scene = WithHud((CollectableObjectType.Log, count));
        var row = Panel(scene).resourceUIAmountGroups.Single(r => r.ResourceData!.CollectableObjectType == CollectableObjectType.Log);
        Assert.Equal(text, row.resourceAmountText!.Content);
        Assert.Equal(shown, row.SceneObject.ActiveSelf);
        Assert.Equal(GameIcons.Logs, row.resourceImage!.Icon);
    }

    [Fact]
    public void A_row_appears_with_the_first_unit_and_goes_with_the_last()
    {
        var scene = WithHud();
        var scrap = ResourceManager.Instance!.GetResource(CollectableObjectType.Scrap)!;
        var row = Panel(scene).resourceUIAmountGroups.Single(r => r.ResourceData == scrap);
        Assert.False(row.SceneObject.ActiveSelf);
        // No frame is stepped between setting the amount and checking the row, so the row has to
        // react to the change itself and not to a later update.
        scrap.ResourceAmount = 1;
        Assert.True(row.SceneObject.ActiveSelf);
        Assert.Equal("1", row.resourceAmountText!.Content);
        scrap.ResourceAmount = 0;
        Assert.False(row.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Several_collections_within_0_2_s_show_one_floating_text()
    {
        var scene = WithHud();
        var panel = Panel(scene);
        // A minimal template: the text component sits on a child and is handed to
        // ResourceCollectText through its field.
        panel.ResourceCollectTextTemplate = Prefab.Of("CollectText", root =>
        {
            root.AddComponent<RectTransform>();
            var text = new SceneObject("Amount");
            text.Transform.SetParent(root.Transform, keepWorldPose: false);
            text.AddComponent<RectTransform>();
            var collect = root.AddComponent<ResourceCollectText>();
            collect.ResourceAmountText = text.AddComponent<Text>();
        });
        var item = ResourcesObjectPooling.Instance!.GetObjectFromPool(CollectableObjectType.Log)!.GetComponent<CollectableObject>()!;
        scene.Game.Host.StepSeconds(0.5f);
        // Five collections, two frames apart, all fall within 0.2 s of the first. Only that one
        // creates a text, and it keeps reading "+1": the later ones are neither shown nor added
        // up.
        for (var i = 0; i < 5; i++)
        {
            panel.OnResourceCollect(item);
            scene.Game.Host.Step(2);
        }

        var texts = panel.GetComponentsInChildren<ResourceCollectText>(includeInactive: true);
        Assert.Single(texts);
        Assert.Equal("+1", texts[0].ResourceAmountText!.Content);
        scene.Game.Host.StepSeconds(0.2f);
        panel.OnResourceCollect(item);
        Assert.Equal(2, panel.GetComponentsInChildren<ResourceCollectText>(includeInactive: true).Count);
        // After its time the first text is switched off but its object still exists, which is why
        // the list taken earlier can be used to check it.
        scene.Game.Host.StepSeconds(1.1f);
        Assert.False(texts[0].SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Records the game time and amount of each spawn call. The timer is given no reference to it;
    /// the timer's object is merely a child of the one carrying this component.
    /// </summary>
    private sealed class Spawner : Behaviour, ICountDownSpawner
    {
        public List<(double Time, int Amount)> Spawns { get; } = [];

        public void SpawnAI(int amount) => Spawns.Add((Runtime.Current.Clock.GameTime, amount));
    }

    /// <summary>
    /// The text changes at 1, 2 and 3 seconds, and the spawn follows at 4, so "00:00" stays visible
    /// for a full second. The amount depends on the zone: 5 in zone 0 and 10 in zone 1.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 10)]
    public void A_countdown_of_3_reads_each_second_down_to_00_00_then_spawns_a_second_later(int zone, int expectedAmount)
    {
        Spawner? spawner = null;
        CountDownTimer? timer = null;
        var scene = new WorldScene
        {
            Extra = w =>
            {
                spawner = w.AddComponent<Spawner>();
                var label = new SceneObject("Timer");
                label.Transform.SetParent(w.Transform, keepWorldPose: false);
                timer = label.AddComponent<CountDownTimer>();
                timer.TimerText = label.AddComponent<Text>();
                timer.CountDownAmount = 3;
            },
        };
        // The zone is set before the load so that the scene already starts in it.
        DataManager.ZoneLevel = zone;
        scene.Load();
        timer!.SetTimerText();
        Assert.Equal("00:03", timer.TimerText!.Content);

        var start = scene.Game.Runtime.Clock.GameTime;
        timer.ExecuteCountDownTimer();
        var seen = new List<string> { timer.TimerText.Content };
        // A second start during a running countdown must change nothing; a restart or a parallel
        // run would show up as repeated texts or a second spawn.
        timer.ExecuteCountDownTimer();
        // Steps to the next text change or spawn, giving up after 200 steps without either, so a
        // stuck timer ends the loop and fails the comparison below instead of hanging.
        while (spawner!.Spawns.Count == 0 && scene.Game.Host.StepUntil(() => timer.TimerText.Content != seen[^1] || spawner.Spawns.Count > 0, 200))
        {
            if (timer.TimerText.Content != seen[^1])
            {
                seen.Add(timer.TimerText.Content);
            }
        }

        Assert.Equal(["00:03", "00:02", "00:01", "00:00"], seen);
        var (time, amount) = Assert.Single(spawner.Spawns);
        Assert.Equal(expectedAmount, amount);
        // The upper margin of 0.05 s allows for whole frames, since the timer can act only when a
        // frame runs.
        Assert.InRange(time - start, 4.0, 4.05);
        Assert.False(timer.SceneObject.ActiveSelf);
        Assert.False(timer.isCountingDown);

        // Hidden, it ignores a new start.
        timer.ExecuteCountDownTimer();
        Assert.False(timer.isCountingDown);
    }

    /// <summary>
    /// Writes the text without starting a countdown: 30 seconds fill the minutes with "00" and need
    /// no carry.
    /// </summary>
    [Fact]
    public void The_timer_text_writes_minutes_and_seconds_as_two_digits()
    {
        var scene = new WorldScene().Load();
        var timer = new SceneObject("Timer").AddComponent<CountDownTimer>();
        timer.TimerText = timer.SceneObject.AddComponent<Text>();
        timer.CountDownAmount = 30;
        timer.SetTimerText();
        Assert.Equal("00:30", timer.TimerText.Content);
        Assert.Empty(scene.Game.Errors);
    }
}
