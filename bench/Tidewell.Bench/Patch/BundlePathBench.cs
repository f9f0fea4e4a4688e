/*
 * Times path lookups through the client against the same lookups in a dictionary. Setup asks the
 * client for each path once, which fills the dictionary and leaves only repeated calls to be
 * measured. OperationsPerInvoke must equal names.Length for the figures to be per lookup.
 */
using BenchmarkDotNet.Attributes;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.Bench.Patch;

/// <summary>Repeated GetAssetBundlePath calls, cached after the first, against a plain dictionary lookup: no allocation.</summary>
[MemoryDiagnoser]
public class BundlePathBench
{
    private ClientData client = null!;
    private readonly Dictionary<string, string> plain = new(StringComparer.Ordinal);
    private readonly string[] names = new string[64];

    [GlobalSetup]
    public void Setup()
    {
        DataFolders.PersistentData = Path.GetTempPath();
        client = new ClientData();
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = "assets/bundle" + i;
            // Even-numbered names are updated before their path is asked for, so the 64 names
            // split into 32 updated and 32 not.
            if (i % 2 == 0) client.UpdateBundle(names[i]);
            plain[names[i]] = client.GetAssetBundlePath(names[i]);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 64)]
    public int DictionaryLookup()
    {
        int length = 0;
        foreach (string name in names) length += plain[name].Length;
        return length;
    }

    [Benchmark(OperationsPerInvoke = 64)]
    public int GetAssetBundlePath()
    {
        int length = 0;
        foreach (string name in names) length += client.GetAssetBundlePath(name).Length;
        return length;
    }
}
