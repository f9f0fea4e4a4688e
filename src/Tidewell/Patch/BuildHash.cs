using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>
/// The hash of a whole build, as PatchData's Hash: SHA-256, in lower-case hex, of the UTF-8 text made of one line
/// per listed bundle, in list order: Name, Size, Hash and Version separated by tabs, each line ending in "\n".
/// Two builds with the same listed bundles have the same hash, whatever their label.
/// </summary>
public static class BuildHash
{
    public static string Compute(IEnumerable<BundleData> bundles)
    {
        StringBuilder text = new();
        foreach (BundleData b in bundles)
        {
            text.Append(b.Name).Append('\t')
                .Append(b.Size.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(b.Hash).Append('\t')
                .Append(b.Version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
