using System.Globalization;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Playthrough;

/// <summary>
/// What a person sees at the pay spots, checked every frame of the play: a buildable offers at most
/// one spot at a time, and a shown spot lists each price of its next level once, no more rows than
/// the level has prices. The first thing seen wrong fails the next step that begins.
/// </summary>
internal sealed partial class PlayDriver
{
    /// <summary>The first wrong pay spot seen, with the step it was seen in; null while all were right.</summary>
    public string? SpotFault { get; private set; }

    /// <summary>Starts a step; fails if a pay spot was seen wrong during the last one.</summary>
    public void Begin(string step)
    {
        if (SpotFault is not null)
        {
            throw new PlaythroughStalledException(SpotFault + "\n" + State());
        }

        var now = Engine.Timing.Time.GameTime;
        if (_stepStarted is { } started)
        {
            Timings.Add((Step, now - started));
        }

        _stepStarted = now;
        Step = step;
    }

    /// <summary>Checks the pay spots once; called after every frame.</summary>
    public void WatchSpots()
    {
        if (SpotFault is not null || UnlockableObjectManager.Instance is not { } registry)
        {
            return;
        }

        foreach (var owner in registry.AllUnlockableBaseList)
        {
            if (owner == null || owner.ObjectData is not { } data)
            {
                continue;
            }

            var shown = owner.UnlockControlBaseList.Where(s => s != null && s.SceneObject.ActiveInHierarchy).ToList();
            if (shown.Count > 1)
            {
                SpotFault = $"In step '{Step}' {data.Name} offers {shown.Count} pay spots at once: {string.Join(", ", shown.Select(Describe))}";
                return;
            }

            if (shown.Count == 1 && data.NextLevelPriceList() is { } prices)
            {
                var rows = shown[0].PriceTextGroups.Where(r => r.CollactableGroup.ActiveInHierarchy).ToList();
                if (rows.Count > prices.PriceInfos.Count)
                {
                    SpotFault = $"In step '{Step}' {data.Name}'s pay spot lists {rows.Count} price rows for {prices.PriceInfos.Count} prices: {Describe(shown[0])}";
                    return;
                }
            }
        }
    }

    private static string Describe(UnlockableControlBase spot) =>
        spot.SceneObject.Name + " [" + string.Join(", ", spot.PriceTextGroups
            .Select((r, i) => (r, i))
            .Where(x => x.r.CollactableGroup.ActiveInHierarchy)
            .Select(x => string.Create(CultureInfo.InvariantCulture, $"{(CollectableObjectType)x.i}:{x.r.UnlockAmountText.Content}"))) + "]";
}
