using Veltrix.Configuration;
using Veltrix.Utilities;

namespace Veltrix.Data.Config;

/// <summary>The MD5 of the packed configuration text: the build's configuration hash.</summary>
public static class ConfigHash
{
    /// <summary>32 lower-case hexadecimal digits; none when nothing is packed.</summary>
    public static string? HashValue
    {
        get
        {
            var state = ConfigTools.State;
            if (state.HashOverride is { } hash)
            {
                return hash;
            }

            if (!state.HashComputed)
            {
                state.Hash = ConfigTools.PackedConfigText() is { Length: > 0 } text ? CryptographyUtility.MD5(text) : null;
                state.HashComputed = true;
            }

            return state.Hash;
        }
    }

    /// <summary>Tests and tools that pack another text set its hash here (for the current runtime).</summary>
    internal static void Override(string? hash) => ConfigTools.State.HashOverride = hash;
}
