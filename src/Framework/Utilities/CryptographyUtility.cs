using System.Text;

namespace Veltrix.Utilities;

/// <summary>Digests as lower-case hexadecimal text (configuration hashes and patch ids).</summary>
public static class CryptographyUtility
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="input"/>, 32 lower-case hexadecimal digits.</summary>
    public static string MD5(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return MD5(Encoding.UTF8.GetBytes(input));
    }

    /// <summary>MD5 (RFC 1321) of <paramref name="data"/>, two lower-case hexadecimal digits per byte.</summary>
    public static string MD5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
#pragma warning disable CA5351 // MD5 is the stored format of configuration hashes and patch ids, not a security check.
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));
#pragma warning restore CA5351
    }
}
