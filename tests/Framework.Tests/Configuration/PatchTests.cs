/*
 * Checks how configuration patches are stored, undone and applied again. ConfigTools.ApplyPatch
 * merges a patch into the live tree; a permanent one is also written to disk with a counter-patch
 * of the previous values, and hashes of the patch and the packed text go into the preferences. A
 * later load puts the stored patch back on the packed configuration, unless the patch is
 * unreadable or the packed text has changed. A second permanent patch first undoes the earlier one
 * through its counter-patch. Tests call ResetConfigCache where a load must start from storage
 * instead of the cached tree.
 */
using Veltrix.Configuration;
using Veltrix.Utilities;
using JsonFacade = Veltrix.Json.Json;

namespace Veltrix.Tests.Configuration;

public sealed class PatchTests
{
    /// <summary>
    /// Neither patch touches "keep", so it has to come through both merges unchanged.
    /// </summary>
    private const string Packed = "{\"shop\":{\"price\":25,\"title\":\"base\"},\"keep\":{\"k\":1}}";
    /// <summary>
    /// Changes one key and adds another, which gives a counter-patch both of its cases: an old
    /// value to restore and a null for a key that was absent.
    /// </summary>
    private const string PatchA = "{\"shop\":{\"price\":50,\"sale\":true}}";
    private const string PatchB = "{\"shop\":{\"title\":\"B\"},\"fresh\":{\"x\":1}}";

    [Fact]
    public void A_permanent_patch_is_stored_with_its_counter_patch_and_reapplied_at_start()
    {
        using var fixture = new ConfigFixture(Packed);
        var config = ConfigTools.LoadConfig();
        ConfigTools.ApplyPatch(PatchA, permanent: true);

        Assert.Equal("{\"shop\":{\"price\":50,\"title\":\"base\",\"sale\":true},\"keep\":{\"k\":1}}", JsonFacade.GetJsonFromPropertyTree(config));
        Assert.Equal(PatchA, File.ReadAllText(fixture.LastPatchPath));
        // Before the patch price was 25 and sale did not exist, so undoing it means 25 and null.
        // The untouched title is left out.
        Assert.Equal("{\"shop\":{\"price\":25,\"sale\":null}}", File.ReadAllText(fixture.LastCounterPatchPath));
        Assert.Equal(CryptographyUtility.MD5(PatchA), fixture.Prefs.GetString("Core_LastPatchId"));
        // The hash is taken from the packed text and not from the merged tree, so it still matches
        // at the next start of the same build.
        Assert.Equal(CryptographyUtility.MD5(Packed), fixture.Prefs.GetString("Core_PatchedConfigHash"));

        // Without this, LoadConfig would return the cached tree and the comparison below would say
        // nothing about the stored patch.
        ConfigTools.ResetConfigCache();
        Assert.Equal(JsonFacade.GetJsonFromPropertyTree(config), JsonFacade.GetJsonFromPropertyTree(ConfigTools.LoadConfig()));
    }

    [Fact]
    public void The_same_patch_twice_is_applied_once()
    {
        using var fixture = new ConfigFixture(Packed);
        using var recorder = new EngineLogRecorder();
        ConfigTools.LoadConfig();
        ConfigTools.ApplyPatch(PatchA, permanent: true);
        ConfigTools.ApplyPatch(PatchA, permanent: true);
        Assert.Single(recorder.Infos, "New patch is identical to currently applied one");
    }

    [Fact]
    public void A_second_patch_applies_to_the_unpatched_values()
    {
        using var fixture = new ConfigFixture(Packed);
        var config = ConfigTools.LoadConfig();
        ConfigTools.ApplyPatch(PatchA, permanent: true);
        ConfigTools.ApplyPatch(PatchB, permanent: true);

        // A's keys are back to the packed values (a key A added reads null); B is in.
        Assert.Equal("{\"shop\":{\"price\":25,\"title\":\"B\",\"sale\":null},\"keep\":{\"k\":1},\"fresh\":{\"x\":1}}", JsonFacade.GetJsonFromPropertyTree(config));
        // Worked out against the values with A already undone: title goes back to "base", and the
        // added "fresh" section becomes null as a whole.
        Assert.Equal("{\"fresh\":null,\"shop\":{\"title\":\"base\"}}", File.ReadAllText(fixture.LastCounterPatchPath));

        ConfigTools.ResetConfigCache();
        // The reload starts from the packed text and applies B alone, so the null that undoing A
        // left at sale is gone.
        Assert.Equal("{\"shop\":{\"price\":25,\"title\":\"B\"},\"keep\":{\"k\":1},\"fresh\":{\"x\":1}}", JsonFacade.GetJsonFromPropertyTree(ConfigTools.LoadConfig()));
    }

    [Fact]
    public void A_non_permanent_patch_changes_only_the_live_configuration()
    {
        using var fixture = new ConfigFixture(Packed);
        var config = ConfigTools.LoadConfig();
        ConfigTools.ApplyPatch(PatchA, permanent: false);
        Assert.Equal("50", config.GetProperty("shop/price")!.Value);
        Assert.False(File.Exists(fixture.LastPatchPath));
        Assert.Equal(string.Empty, fixture.Prefs.GetString("Core_LastPatchId"));
    }

    [Theory]
    [InlineData("{\"shop\":")]
    [InlineData("{\"shop\":{\"price\":50")]
    [InlineData("not json")]
    public void A_corrupt_stored_patch_is_discarded_and_the_packed_configuration_used(string stored)
    {
        using var fixture = new ConfigFixture(Packed);
        ConfigTools.LoadConfig();
        ConfigTools.ApplyPatch(PatchA, permanent: true);
        // Damages the file after a valid apply, so the counter-patch and both hashes exist and the
        // load has to remove them as well.
        File.WriteAllText(fixture.LastPatchPath, stored);
        ConfigTools.ResetConfigCache();
        using var recorder = new EngineLogRecorder();

        var config = ConfigTools.LoadConfig();

        Assert.Equal(Packed, JsonFacade.GetJsonFromPropertyTree(config));
        Assert.False(File.Exists(fixture.LastPatchPath));
        Assert.False(File.Exists(fixture.LastCounterPatchPath));
        Assert.Equal(string.Empty, fixture.Prefs.GetString("Core_LastPatchId"));
        Assert.Equal(string.Empty, fixture.Prefs.GetString("Core_PatchedConfigHash"));
        Assert.Single(recorder.Errors);

        // Applies the same patch text once more. It takes effect only because its id was cleared;
        // with the id still stored it would count as identical to the current patch and price
        // would stay 25.
        ConfigTools.ApplyPatch(PatchA, permanent: true);
        Assert.Equal("50", config.GetProperty("shop/price")!.Value);
    }

    [Fact]
    public void A_new_build_discards_the_stored_patch()
    {
        using var fixture = new ConfigFixture(Packed);
        ConfigTools.LoadConfig();
        ConfigTools.ApplyPatch(PatchA, permanent: true);
        // The new packed text no longer matches the stored hash, so the load drops the patch and
        // price reads 26 instead of A's 50.
        fixture.ShipNewBuild("{\"shop\":{\"price\":26}}");

        var config = ConfigTools.LoadConfig();

        Assert.Equal("26", config.GetProperty("shop/price")!.Value);
        Assert.False(File.Exists(fixture.LastPatchPath));
        Assert.False(File.Exists(fixture.LastCounterPatchPath));
        Assert.Equal(string.Empty, fixture.Prefs.GetString("Core_PatchedConfigHash"));
    }

    [Fact]
    public void Invalid_patches_and_a_missing_counter_patch_change_nothing()
    {
        using var fixture = new ConfigFixture(Packed);
        using var recorder = new EngineLogRecorder();
        var config = ConfigTools.LoadConfig();
        ConfigTools.ApplyPatch("{\"shop\":", permanent: true);
        Assert.StartsWith("Unable to apply patch. Invalid json format. Details in exception:\n", recorder.Errors.Single(), StringComparison.Ordinal);

        ConfigTools.ApplyPatch(PatchA, permanent: true);
        // Leaves A applied but with no way to undo it. B is then refused as a whole, so title
        // stays "base" and does not become "B".
        File.Delete(fixture.LastCounterPatchPath);
        ConfigTools.ApplyPatch(PatchB, permanent: true);
        Assert.Contains("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!", recorder.Errors);
        Assert.Equal("base", config.GetProperty("shop/title")!.Value);
    }

    [Fact]
    public void Counter_patch_maps_touched_keys_to_their_previous_values()
    {
        var before = JsonFacade.GetPropertyTreeFromJson("{\"a\":1,\"t\":{\"x\":2},\"v\":\"s\"}");
        var patch = JsonFacade.GetPropertyTreeFromJson("{\"a\":5,\"n\":1,\"t\":{\"x\":3,\"y\":4},\"w\":{\"z\":1}}");
        // Keys new to the tree map to null, whether a leaf like n or a whole subtree like w; a and
        // t/x get their old values. The untouched v does not appear.
        Assert.Equal("{\"w\":null,\"a\":1,\"n\":null,\"t\":{\"x\":2,\"y\":null}}", JsonFacade.GetJsonFromPropertyTree(ConfigTools.ThreeWayMerge(patch, before, before)));
    }
}
