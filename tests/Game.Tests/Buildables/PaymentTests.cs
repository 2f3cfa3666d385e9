/*
 * Runs payments on pay spots frame by frame and compares stored amounts, prices, levels and bubble
 * state with what is expected. Each test builds a PayScene, loads it and advances it through the
 * host's step calls, so the timing checks rest on 60 frames per second. Throws are not observed
 * directly: a drop in a resource's amount stands for them. The second spot lies 10 units from the
 * first, so a player who stays put after finishing a level does not start paying for the next one.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using static Tolvane.Game.Foundation.CollectableObjectType;

namespace Tolvane.Game.Tests.Buildables;

public sealed class PaymentTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Level -1 means nothing is bought yet, and the remaining amounts belong to the level after
    /// the expected one. In the first case 5 - 3 = 2 Log and 5 - 2 = 3 Scrap are left, the level
    /// becomes 0, and the 5 Log still owed come from the second price list.
    /// </summary>
    public static TheoryData<PayCase> Cases => new()
    {
        new("last entry first", [[(Log, 3), (Scrap, 2)], [(Log, 5)]], [(Log, 5), (Scrap, 5)], null, false, 0, [(Log, 5)], [(Log, 2), (Scrap, 3)], "Scrap Scrap Log Log Log"),
        new("walk with two in the air", [[(Log, 5)], [(Log, 4)]], [(Log, 10)], 2, false, 0, [(Log, 4)], [(Log, 5)], "Log Log Log Log Log"),
        new("completion with the last item", [[(Log, 2)], [(Scrap, 1)]], [(Log, 2)], null, false, 0, [(Scrap, 1), (Log, 0)], [(Log, 0)], "Log Log"),
        new("owed kind not carried", [[(Log, 2), (Scrap, 2)]], [(Log, 5)], null, false, -1, [(Log, 0), (Scrap, 2)], [(Log, 3)], "Log Log"),
        new("partial payment after a reload", [[(Log, 5)]], [(Log, 3)], null, true, -1, [(Log, 2)], [(Log, 0)], "Log Log Log"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Standing_still_on_a_pay_spot_pays_one_item_every_tenth_of_a_second(PayCase c)
    {
        var (name, prices, carried, walkAfter, reload, level, remaining, counts, order) = c;
        var scene = new PayScene(PayScene.Prices("Shed", false, prices)).Carrying(carried).Load();
        var spot = scene.Shed.UnlockControlBaseList[0];
        var last = Kinds().ToDictionary(k => k, k => PayScene.Resource(k).ResourceAmount);
        var throws = new List<(float Time, CollectableObjectType Kind)>();
        float? started = null;
        var walked = false;
        for (var frame = 0; frame < 240; frame++)
        {
            scene.Game.Host.Step();
            // Keeps only the first paying frame, because a restart after the walk must not move
            // the origin of the start wait.
            if (spot.IsPaying && started is null)
            {
                started = Time.GameTime;
            }

            foreach (var kind in Kinds())
            {
                var now = PayScene.Resource(kind).ResourceAmount;
                // Runs once per item gone since the previous frame, so two leaving together would
                // give two entries with equal times; a rising amount adds none.
                for (var i = now; i < last[kind]; i++)
                {
                    throws.Add((Time.GameTime, kind));
                }

                last[kind] = now;
            }

            // Interrupts right after the n-th throw by walking for two frames. The flag is needed
            // because the count can stay at n for many frames, which would otherwise start the
            // walk again.
            if (walkAfter is { } n && !walked && throws.Count == n)
            {
                walked = true;
                scene.Walk(true);
                scene.Game.Host.Step(2);
                scene.Walk(false);
            }
        }

        Assert.Equal(order, string.Join(' ', throws.Select(t => t.Kind)));
        Assert.NotNull(started);
        // The start wait is 0.25 s. Two frames of slack cover the start and the drop being noticed
        // only on frame boundaries, which gives about 0.249 to 0.284 s.
        Assert.InRange(throws[0].Time - started.Value, 0.25f - 0.001f, 0.25f + (2 * Frame) + 0.001f);
        // A walk puts a pause and a new start wait into one of the gaps, so the steady 0.1 s
        // rhythm holds only without it.
        if (walkAfter is null)
        {
            for (var i = 1; i < throws.Count; i++)
            {
                Assert.InRange(throws[i].Time - throws[i - 1].Time, 0.1f - 0.001f, 0.1f + Frame + 0.001f);
            }
        }

        if (reload)
        {
            scene.Load();
            scene.Game.Host.Step();
        }

        Assert.Equal(level, scene.Data.Level);
        foreach (var (kind, amount) in remaining)
        {
            Assert.True(amount == scene.Data.GetUnlockPrice(kind), $"{name}: remaining {kind} is {scene.Data.GetUnlockPrice(kind)}, not {amount}");
        }

        foreach (var (kind, amount) in counts)
        {
            Assert.Equal(amount, PayScene.Resource(kind).ResourceAmount);
            Assert.Equal(Math.Min(amount, 15), scene.Holder.StackObjects.Count(s => s.CollectableObjectType == kind));
        }

        Assert.Equal(0, spot.ItemsInFlight(Log));
    }

    [Fact]
    public void A_walk_during_the_start_wait_leaves_one_payment_that_throws_only_what_is_owed()
    {
        var scene = new PayScene(PayScene.Prices("Shed", false, [(Log, 5)], [(Log, 5)])).Carrying((Log, 10)).Load();
        var spot = scene.Shed.UnlockControlBaseList[0];
        Assert.True(scene.Game.Host.StepUntil(() => spot.IsPaying, 30));
        // Two frames last about 0.033 s, well inside the 0.25 s start wait, so the walk comes
        // before the first throw. If the interrupted payment went on beside the new one, more than
        // 5 Log would leave or the gaps would fall below 6 frames.
        scene.Walk(true);
        scene.Game.Host.Step(2);
        scene.Walk(false);
        var counts = new List<int>();
        for (var frame = 0; frame < 180; frame++)
        {
            scene.Game.Host.Step();
            counts.Add(PayScene.Resource(Log).ResourceAmount);
        }

        Assert.Equal(5, PayScene.Resource(Log).ResourceAmount);
        Assert.Equal(0, scene.Data.Level);
        Assert.Equal(5, scene.Data.GetUnlockPrice(Log));
        // Starting at index 1 loses no throw, since the new start wait keeps the first frame free
        // of them. Five such frames for 5 Log also mean that no two items left together.
        var throwFrames = Enumerable.Range(1, counts.Count - 1).Where(i => counts[i] < counts[i - 1]).ToList();
        Assert.Equal(5, throwFrames.Count);
        Assert.All(throwFrames.Zip(throwFrames.Skip(1)), p => Assert.InRange(p.Second - p.First, 6, 7));
    }

    [Fact]
    public void An_item_landing_after_its_level_was_reached_otherwise_goes_back_to_the_player()
    {
        var scene = new PayScene(PayScene.Prices("Shed", false, [(Log, 5)], [(Log, 5)])).Carrying((Log, 10)).Load();
        Assert.True(scene.Game.Host.StepUntil(() => PayScene.Resource(Log).ResourceAmount == 8, 120));
        var spot = scene.Shed.UnlockControlBaseList[0];
        Assert.Equal(2, spot.ItemsInFlight(Log));

        // Reaches the level without the full price, so the two flying items land with nothing left
        // to pay for. They must come back, 8 + 2 = 10, and must not lower the next level's price
        // of 5.
        scene.Shed.CompletePayment();
        scene.Game.Host.StepSeconds(1f);

        Assert.Equal(0, scene.Data.Level);
        Assert.Equal(5, scene.Data.GetUnlockPrice(Log));
        Assert.Equal(10, PayScene.Resource(Log).ResourceAmount);
        Assert.Equal(10, scene.Holder.StackObjects.Count);
    }

    [Fact]
    public void Walking_on_a_pay_spot_grows_its_bubble_but_pays_nothing_until_the_player_stands_still()
    {
        // The player starts 1.5 units short of the spot and walks from the first frame, so it
        // enters the spot in motion without having stood still.
        var scene = new PayScene(PayScene.Prices("Shed", false, [(Log, 5)]), new System.Numerics.Vector3(0, 0, -1.5f)).Carrying((Log, 10));
        scene.Walk(true);
        scene.Load();
        scene.Game.Host.StepSeconds(0.2f);
        Assert.True(scene.Movement.IsWalking);
        Assert.Equal(10, PayScene.Resource(Log).ResourceAmount);
        var bubble = scene.Shed.UnlockControlBaseList[0].GroupParent!;
        Assert.InRange(bubble.LocalScale.X, 1.1f, 1.35f);

        scene.Walk(false);
        Assert.True(scene.Game.Host.StepUntil(() => PayScene.Resource(Log).ResourceAmount < 10, 30));
        Assert.False(scene.Movement.IsWalking);
    }

    [Fact]
    public void The_bubble_shows_level_and_remaining_price_and_moves_on_to_the_next_spot()
    {
        var scene = new PayScene(PayScene.Prices("Shed", false, [(Log, 2)], [(Log, 4), (Scrap, 3)], [(Scrap, 1)])).Carrying((Log, 2)).Load();
        var first = scene.Shed.UnlockControlBaseList[0];
        // Labels count from one, so level -1 reads as 1 and level 0 as 2. Price rows are indexed
        // by the numeric value of the kind, not by position in the price list.
        Assert.Equal("等级1", first.LevelSmallText!.Content);
        Assert.Equal("Shed", first.SmallBubbleNameText!.Content);
        Assert.Equal("2", first.PriceTextGroups[(int)Log].UnlockAmountText.Content);

        Assert.True(scene.Game.Host.StepUntil(() => scene.Data.Level == 0, 240));
        scene.Game.Host.Step();

        var second = scene.Shed.UnlockControlBaseList[1];
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.Equal("等级2", second.LevelBigText!.Content);
        Assert.True(second.BigLayoutTransform!.SceneObject.ActiveSelf);
        Assert.Equal("4", second.PriceTextGroups[(int)Log].UnlockAmountText.Content);
        Assert.Equal("3", second.PriceTextGroups[(int)Scrap].UnlockAmountText.Content);
        Assert.True(scene.Shed.Levels[0].ActiveSelf);
        Assert.Equal(1, DataManager.UnlockedObjectCount);
    }

    /// <summary>
    /// One entry uses the small layout with its row lowered by 1, and two use the big one. With
    /// three, both layout transforms are inactive, yet the Log row still hangs under the big one.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, 0f, -1f)]
    [InlineData(2, false, true, 0f, 0f)]
    [InlineData(3, false, false, 0f, 0f)]
    public void The_bubble_layout_follows_the_number_of_price_entries(int entries, bool small, bool big, float x, float y)
    {
        var kinds = new[] { Log, Scrap, Cotton }.Take(entries).Select(k => (k, 3)).ToArray();
        var scene = new PayScene(PayScene.Prices("Shed", false, kinds), new System.Numerics.Vector3(50, 0, 0)).Load();
        var spot = scene.Shed.UnlockControlBaseList[0];
        Assert.Equal(small, spot.SmallLayoutTransform!.SceneObject.ActiveSelf);
        Assert.Equal(big, spot.BigLayoutTransform!.SceneObject.ActiveSelf);
        var row = spot.PriceTextGroups[(int)Log].CollactableGroup.Transform;
        Assert.Same(entries < 2 ? spot.SmallLayoutTransform : spot.BigLayoutTransform, row.Parent);
        Assert.Equal(new System.Numerics.Vector3(x, y, 0f), row.LocalPosition);
        Assert.Equal(0.75f, row.LocalScale.X);
        Assert.False(spot.PriceTextGroups[(int)Iron].CollactableGroup.ActiveSelf);
    }

    [Fact]
    public void The_bubble_grows_to_one_and_a_third_and_back_in_a_quarter_second_each_way()
    {
        var scene = new PayScene(PayScene.Prices("Shed", false, [(Log, 3)]), new System.Numerics.Vector3(50, 0, 0)).Load();
        var spot = scene.Shed.UnlockControlBaseList[0];
        spot.DoBubbleScale(true);
        scene.Game.Host.StepSeconds(0.25f);
        Assert.Equal(1.35f, spot.GroupParent!.LocalScale.X, 3);
        spot.DoBubbleScale(false);
        scene.Game.Host.StepSeconds(0.125f);
        // Halfway back the scale must lie strictly between both ends, which a jump instead of a
        // gradual change would fail.
        Assert.InRange(spot.GroupParent!.LocalScale.X, 1.01f, 1.34f);
        scene.Game.Host.StepSeconds(0.125f);
        Assert.Equal(1f, spot.GroupParent!.LocalScale.X, 3);
    }

    /// <summary>One payment: price lists, carried counts, a walk after n throws, a reload, and the level, remaining prices, counts and throw order expected.</summary>
    public sealed record PayCase(
        string Name,
        (CollectableObjectType Kind, int Amount)[][] Prices,
        (CollectableObjectType Kind, int Amount)[] Carried,
        int? WalkAfter,
        bool Reload,
        int Level,
        (CollectableObjectType Kind, int Amount)[] Remaining,
        (CollectableObjectType Kind, int Amount)[] Counts,
        string Order)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Takes in kinds that are not priced as well, so a wrongly thrown item would show up in the
    /// recorded order.
    /// </summary>
    private static CollectableObjectType[] Kinds() => Enum.GetValues<CollectableObjectType>();
}
