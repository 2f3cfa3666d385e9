/*
 * Checks that a RuntimeSlot holds one value per runtime and that Current answers for whichever
 * runtime is current.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Core;

public sealed class RuntimeSlotTests
{
    [Fact]
    public void A_service_installed_in_one_runtime_is_not_reached_from_the_next()
    {
        var slot = new RuntimeSlot<string>();
        var first = new HeadlessHost();
        slot.Install(first.Runtime, "first");
        Assert.Equal("first", slot.Current);

        var second = new HeadlessHost();
        // Creating the second host made its runtime current, and nothing is installed there yet.
        Assert.Null(slot.Current);

        slot.Install(second.Runtime, "second");
        Assert.Equal("second", slot.Current);

        // Switching back finds the first value intact, so the second Install did not overwrite it.
        first.Runtime.MakeCurrent();
        Assert.Equal("first", slot.Current);
    }

    [Fact]
    public void Installing_again_replaces_and_null_uninstalls()
    {
        var slot = new RuntimeSlot<string>();
        var host = new HeadlessHost();
        slot.Install(host.Runtime, "old");
        slot.Install(host.Runtime, "new");
        Assert.Equal("new", slot.Current);

        slot.Install(host.Runtime, null);
        Assert.Null(slot.Current);
        Assert.Throws<ArgumentNullException>(() => slot.Install(null!, "x"));
    }
}
