/*
 * Subscribes to the facade's static ad events and logs the name and thread of each one as it is
 * raised. The constructor hooks every event it follows through one helper, which also stores how
 * to unhook it. Since the events are static, Dispose must run, or the handlers would go on
 * recording after the test.
 */
using Quenmar.HyperCasual;

namespace Tolvane.Sdk.Tests.Harness;

/// <summary>Records the facade's ad events in the order they are raised, with the thread each came on.</summary>
internal sealed class Outcomes : IDisposable
{
    private readonly List<(string Name, Action Handler, Action<Action?> Remove)> _hooks = [];

    public Outcomes()
    {
        Hook("VideoSuccess", h => Ostrun.VideoSuccessEvent += h, h => Ostrun.VideoSuccessEvent -= h);
        Hook("VideoFail", h => Ostrun.VideoFailEvent += h, h => Ostrun.VideoFailEvent -= h);
        Hook("VideoCancel", h => Ostrun.VideoCancelEvent += h, h => Ostrun.VideoCancelEvent -= h);
        Hook("VideoDisplay", h => Ostrun.VideoDisplayEvent += h, h => Ostrun.VideoDisplayEvent -= h);
        Hook("VideoClick", h => Ostrun.VideoClickEvent += h, h => Ostrun.VideoClickEvent -= h);
        Hook("InterstitialClose", h => Ostrun.InterstitialCloseEvent += h, h => Ostrun.InterstitialCloseEvent -= h);
        Hook("InterstitialDisplay", h => Ostrun.InterstitialDisplayEvent += h, h => Ostrun.InterstitialDisplayEvent -= h);
        Hook("InterstitialClick", h => Ostrun.InterstitialClickEvent += h, h => Ostrun.InterstitialClickEvent -= h);
        Hook("InterstitialFail", h => Ostrun.InterstitialFailEvent += h, h => Ostrun.InterstitialFailEvent -= h);
        Hook("BannerDisplay", h => Ostrun.BannerDisplayEvent += h, h => Ostrun.BannerDisplayEvent -= h);
    }

    public List<string> Names { get; } = [];

    public List<int> Threads { get; } = [];

    /// <summary>
    /// Empties both lists together, because entry i of Threads belongs to entry i of Names.
    /// </summary>
    public void Clear()
    {
        Names.Clear();
        Threads.Clear();
    }

    public void Dispose()
    {
        foreach (var (_, handler, remove) in _hooks)
        {
            remove(handler);
        }
    }

    private void Hook(string name, Action<Action?> add, Action<Action?> remove)
    {
        void Handler()
        {
            Names.Add(name);
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        add(Handler);
        // This delegate equals the one just added, having the same target and method, so the later
        // removal finds it.
        _hooks.Add((name, Handler, remove));
    }
}
