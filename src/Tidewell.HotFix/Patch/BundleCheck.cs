using System.Security.Cryptography;
using Tidewell.Shell;

/// <summary>Whether fetched bytes are the bundle the build lists: its size and its SHA-256 in hex.</summary>
public static class BundleCheck
{
    /// <summary>Null when the bytes match; else why they don't.</summary>
    public static string? Mismatch(BundleData listed, byte[] bytes)
    {
        if (bytes.LongLength != listed.Size)
            return "size " + bytes.LongLength + " instead of " + listed.Size;
        if (string.IsNullOrEmpty(listed.Hash))
            return "the build lists no hash to check it against";
        string actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (!string.Equals(actual, listed.Hash, StringComparison.OrdinalIgnoreCase))
            return "hash " + actual + " instead of " + listed.Hash;
        return null;
    }
}
