using System.Text;
using Tidewell.Engine;
using Tidewell.Shell.Tests.Sdk;

namespace Tidewell.Shell.Tests.Faults;

/// <summary>A seed whose mutant made a probe throw, and what it threw.</summary>
public sealed record MutantFault(string Kind, int Seed, Exception Error)
{
    public override string ToString() => $"{Kind} seed {Seed}: {Error.GetType().Name}: {Error.Message}";
}

/// <summary>Seeded byte mutations of what players' phones hand the shell.</summary>
public static class Mutate
{
    public static byte[] Bytes(byte[] source, int seed)
    {
        var rng = new Random(seed);
        byte[] m = (byte[])source.Clone();
        if (rng.Next(8) == 0) return m.AsSpan(0, rng.Next(m.Length)).ToArray();
        for (int i = 1 + rng.Next(4); i > 0; i--)
        {
            int at = rng.Next(m.Length);
            m[at] = rng.Next(3) switch { 0 => (byte)(m[at] ^ (1 << rng.Next(8))), 1 => (byte)rng.Next(256), _ => (byte)"<>\"=&\n\t\0\uFEFF"[rng.Next(9)] };
        }
        return m;
    }
}

/// <summary>
/// One probe per input the shell reads from disk or from the Java side: each runs the seeds
/// [first, first + count) and returns the seeds whose mutant threw. A seed's mutant and state do not depend on the
/// seeds before it, so any failing seed replays alone. The tests run a fast slice, the bench the long runs.
/// </summary>
public static class InputProbes
{
    public static readonly IReadOnlyDictionary<string, Func<int, int, IReadOnlyList<MutantFault>>> Kinds =
        new Dictionary<string, Func<int, int, IReadOnlyList<MutantFault>>>
        {
            ["client record"] = ClientRecord,
            ["patch record"] = PatchRecord,
            ["bundle"] = Bundle,
            ["override text"] = OverrideText,
            ["receiver message"] = ReceiverMessage,
        };

    /// <summary>A mutated client record reads as a record or as absent.</summary>
    public static IReadOnlyList<MutantFault> ClientRecord(int first, int count) => InFolder(folder =>
    {
        var record = new ClientData();
        for (int i = 0; i < 20; i++) record.UpdateBundle($"ui/bundle{i}");
        DataFolders.PersistentData = folder;
        try
        {
            record.SaveToPersistent();
        }
        finally
        {
            DataFolders.Reset();
        }
        byte[] source = File.ReadAllBytes(Path.Combine(folder, "AssetBundles", "ClientData"));
        return Each("client record", source, first, count, (seed, m) => _ = ClientData.LoadAtPath(Write(folder, m))?.Bundles.Count);
    });

    /// <summary>A mutated patch record reads as a record or as absent.</summary>
    public static IReadOnlyList<MutantFault> PatchRecord(int first, int count) => InFolder(folder =>
    {
        var record = new PatchData { Build = "b7", Hash = "abc", Bundles = [] };
        for (int i = 0; i < 20; i++) record.Bundles.Add(new BundleData { Name = $"heroes/h{i}", Hash = new string('a', 64), Size = 1000 + i, Version = 7 });
        string path = Path.Combine(folder, "PatchData");
        record.Save(path);
        return Each("patch record", File.ReadAllBytes(path), first, count, (seed, m) => _ = PatchData.LoadAtPath(Write(folder, m))?.Bundles?.Sum(b => b.Size));
    });

    /// <summary>A mutated bundle opens as a bundle or as none, and every asset it lists reads.</summary>
    public static IReadOnlyList<MutantFault> Bundle(int first, int count) => InFolder(folder =>
    {
        string path = Path.Combine(folder, "bundle");
        AssetBundleWriter.Write(path, [("hotfix.dll", Encoding.UTF8.GetBytes(new string('m', 3000))), ("hotfix.pdb", [1, 2, 3]), ("hotfix.sig", new byte[64])]);
        return Each("bundle", File.ReadAllBytes(path), first, count, (seed, m) =>
        {
            AssetBundle? bundle = AssetBundle.LoadFromFile(Write(folder, m));
            if (bundle is null) return;
            try
            {
                foreach (string name in bundle.GetAllAssetNames()) _ = bundle.LoadTextAsset(name)?.bytes.Length;
                _ = bundle.LoadTextAsset("hotfix.dll");
            }
            finally
            {
                bundle.Unload(true);
            }
        });
    });

    public const string AuthKey = "s3cr3t-auth-key";

    /// <summary>A mutated override text never fails the bridge's start, and no log line carries most of the auth key.</summary>
    public static IReadOnlyList<MutantFault> OverrideText(int first, int count)
    {
        byte[] source = Encoding.UTF8.GetBytes(
            "// test values\nPellar_GameName = \"My Game\"\nPellar_AuthKey=" + AuthKey + "\r\nTestLoginStatus=3\nTestHasMainUpgrade=true\nPellar_ChannelName=dev\n");
        using var sandbox = new SdkSandbox();
        return Each("override text", source, first, count, (seed, m) =>
        {
            Pellar.ResetInstance();
            sandbox.Log.Clear();
            Pellar.Instance.Initialize(Encoding.UTF8.GetString(m));
            // A mutant may split the key from its value or cut the value short; no log line may carry most of it.
            foreach (string line in sandbox.Log.Entries.Select(e => e.Text))
                if (line.Contains("s3cr3t", StringComparison.Ordinal) || line.Contains("auth-key", StringComparison.Ordinal))
                    throw new InvalidOperationException("logged: " + line);
        });
    }

    private static readonly string[] ReceiverMessages =
        ["OnJavaLoginResult", "OnJavaLoadDataResult", "OnJavaMainUpgradeResult", "OnJavaFennickLoginResult", "OnJavaUpdateAge"];

    /// <summary>A mutated Java answer to a pending call never fails the frame that delivers it.</summary>
    public static IReadOnlyList<MutantFault> ReceiverMessage(int first, int count)
    {
        byte[] source = Encoding.UTF8.GetBytes("""{"Status":0,"LoginType":1,"AccountInfo":"{\"UID\":\"u1\",\"AccountID\":\"w\"}","ErrorMsg":"e"}""");
        return Each("receiver message", source, first, count, (seed, m) =>
        {
            using var sandbox = new SdkSandbox();
            var host = new HeadlessHost();
            Pellar bridge = Pellar.Instance;
            bridge.Initialize(null);
            sandbox.OnAndroidWith(JavaCallsAccepted.AcceptingEveryCall());
            bridge.StartLoginAsnyc(_ => { });
            bridge.StartLoadData(1, (_, _) => { });
            bridge.StartMainUpgradeAsync(null, _ => { });
            bridge.StartFennickLoginWithGUI(new FennickLoginInfo(), _ => { });
            bridge.SetUpdateAge(_ => { });
            MessageChannel.Send("PellarProxy", ReceiverMessages[(seed - 1) % ReceiverMessages.Length], Encoding.UTF8.GetString(m));
            host.StepFrame(0.02f);
            // The loop logs what a frame's work threw at the exception level; an error line may also carry one.
            foreach (LogEntry entry in sandbox.Log.Entries)
                if (entry.Level == LogLevel.Exception || entry.Level == LogLevel.Error && entry.Text.Contains("Exception", StringComparison.Ordinal))
                    throw new InvalidOperationException("logged: " + entry.Text);
        });
    }

    private static IReadOnlyList<MutantFault> Each(string kind, byte[] source, int first, int count, Action<int, byte[]> probe)
    {
        var faults = new List<MutantFault>();
        for (int seed = first; seed < first + count; seed++)
        {
            try
            {
                probe(seed, Mutate.Bytes(source, seed));
            }
            catch (Exception e)
            {
                faults.Add(new MutantFault(kind, seed, e));
            }
        }
        return faults;
    }

    private static IReadOnlyList<MutantFault> InFolder(Func<string, IReadOnlyList<MutantFault>> run)
    {
        string folder = Directory.CreateTempSubdirectory("tidewell-mutants-").FullName;
        try
        {
            return run(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Write(string folder, byte[] bytes)
    {
        string path = Path.Combine(folder, "mutant");
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
