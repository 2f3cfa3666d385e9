using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Tolvane.Bench;

/// <summary>
/// Parses and writes back a 1 MB configuration-like document with the framework's JSON library and
/// with System.Text.Json's node tree on the same input; the Ratio column is the framework's time
/// over System.Text.Json's (target: 3 or less).
/// Run: dotnet run -c Release --project bench -- --filter *JsonBenchmarks*
/// </summary>
[MemoryDiagnoser]
public class JsonBenchmarks
{
    private string _document = string.Empty;

    [GlobalSetup]
    public void Setup() => _document = BuildDocument(1 << 20);

    [Benchmark(Baseline = true)]
    public int SystemTextJson() => System.Text.Json.Nodes.JsonNode.Parse(_document)!.ToJsonString().Length;

    [Benchmark]
    public int FrameworkJson()
    {
        var tree = Veltrix.Json.Json.GetPropertyTreeFromJson(_document);
        return Veltrix.Json.Json.GetJsonFromPropertyTree(tree).Length;
    }

    /// <summary>Sections of services, localized links, ad units and number tables, repeated up to <paramref name="bytes"/>.</summary>
    public static string BuildDocument(int bytes)
    {
        var builder = new StringBuilder(bytes + 4096);
        builder.Append('{');
        var section = 0;
        while (builder.Length < bytes)
        {
            if (section > 0)
            {
                builder.Append(',');
            }

            var i = section.ToString(CultureInfo.InvariantCulture);
            builder.Append("\"section").Append(i).Append("\":{")
                .Append("\"initializeCoreAutomatically\":true,\"waitForRemoteConfig\":false,")
                .Append("\"serviceType\":\"Veltrix.Services.Service").Append(i).Append("\",")
                .Append("\"privacyPolicyUrl\":\"https://example.invalid/privacy/").Append(i).Append("?lang=en&v=2\",")
                .Append("\"note\":\"Line one\\nline \\\"two\\\" \\u00e9t\\u00e9\",")
                .Append("\"interval\":").Append((section * 1.25).ToString("G15", CultureInfo.InvariantCulture)).Append(',')
                .Append("\"retries\":").Append(section % 7).Append(',')
                .Append("\"categories\":[{\"category\":\"Veltrix\",\"logTypeFilter\":6,\"minimumPriority\":0},")
                .Append("{\"category\":\"Veltrix.CrossPromo.Queue\",\"logTypeFilter\":2147483647,\"minimumPriority\":3}],")
                .Append("\"weights\":[0.5,1.5,2.25,-3e-2,10,null],")
                .Append("\"adUnits\":{\"banner\":{\"enabled\":true,\"refresh\":30},\"interstitial\":{\"enabled\":false,\"refresh\":45.5}}")
                .Append('}');
            section++;
        }

        builder.Append('}');
        return builder.ToString();
    }
}
