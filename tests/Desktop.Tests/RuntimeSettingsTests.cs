using System.Text.Json;

namespace Tolvane.Desktop.Tests;

/// <summary>Runtime settings the executable starts with (its runtimeconfig, copied beside the tests).</summary>
public sealed class RuntimeSettingsTests
{
    [Fact]
    public void Game_code_is_compiled_optimized_from_its_first_call()
    {
        // Quick unoptimized code, recompiled while the game plays, gave frames of 25-70 ms for
        // seconds after the start with the full pools on screen.
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Tolvane.runtimeconfig.json")));
        var properties = config.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.True(properties.TryGetProperty("System.Runtime.TieredCompilation.QuickJit", out var quickJit), properties.ToString());
        Assert.Equal(JsonValueKind.False, quickJit.ValueKind);
    }
}
