using System.Text;
using Tidewell.Engine;
using Tidewell.Shell.Tests.Sdk;

namespace Tidewell.Shell.Tests.Faults;

/// <summary>Seeded byte mutations of what players' phones hand the shell, each run in a few hundred seeds.</summary>
internal static class Mutate
{
    public const int Seeds = 300;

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

    /// <summary>Runs <paramref name="probe"/> on every seed's mutant; any exception fails the test naming the seed.</summary>
    public static void Each(byte[] source, Action<byte[]> probe)
    {
        var faults = new List<string>();
        for (int seed = 1; seed <= Seeds; seed++)
        {
            try
            {
                probe(Bytes(source, seed));
            }
            catch (Exception e)
            {
                faults.Add($"seed {seed}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }
}

public sealed class RecordAndBundleMutationTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tidewell-mutants-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Write(byte[] bytes)
    {
        string path = Path.Combine(folder, "mutant");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void AMutatedClientRecordReadsAsARecordOrAsAbsent()
    {
        var record = new ClientData();
        for (int i = 0; i < 20; i++) record.UpdateBundle($"ui/bundle{i}");
        string path = Path.Combine(folder, "AssetBundles", "ClientData");
        DataFolders.PersistentData = folder;
        try
        {
            record.SaveToPersistent();
            byte[] source = File.ReadAllBytes(path);
            Mutate.Each(source, m => _ = ClientData.LoadAtPath(Write(m))?.Bundles.Count);
        }
        finally
        {
            DataFolders.Reset();
        }
    }

    [Fact]
    public void AMutatedPatchRecordReadsAsARecordOrAsAbsent()
    {
        var record = new PatchData { Build = "b7", Hash = "abc", Bundles = [] };
        for (int i = 0; i < 20; i++) record.Bundles.Add(new BundleData { Name = $"heroes/h{i}", Hash = new string('a', 64), Size = 1000 + i, Version = 7 });
        string path = Path.Combine(folder, "PatchData");
        record.Save(path);
        Mutate.Each(File.ReadAllBytes(path), m => _ = PatchData.LoadAtPath(Write(m))?.Bundles?.Sum(b => b.Size));
    }

    [Fact]
    public void AMutatedBundleOpensAsABundleOrAsNone()
    {
        string path = Path.Combine(folder, "bundle");
        AssetBundleWriter.Write(path, [("hotfix.dll", Encoding.UTF8.GetBytes(new string('m', 3000))), ("hotfix.pdb", [1, 2, 3]), ("hotfix.sig", new byte[64])]);
        byte[] source = File.ReadAllBytes(path);
        Mutate.Each(source, m =>
        {
            AssetBundle? bundle = AssetBundle.LoadFromFile(Write(m));
            if (bundle is null) return;
            foreach (string name in bundle.GetAllAssetNames()) _ = bundle.LoadTextAsset(name)?.bytes.Length;
            _ = bundle.LoadTextAsset("hotfix.dll");
            bundle.Unload(true);
        });
    }
}

public sealed class OverrideTextMutationTests : SdkTestBase
{
    private const string Secret = "s3cr3t-auth-key";

    [Fact]
    public void AMutatedOverrideTextNeverFailsAndNeverLogsTheAuthKey()
    {
        byte[] source = Encoding.UTF8.GetBytes(
            "// test values\nPellar_GameName = \"My Game\"\nPellar_AuthKey=" + Secret + "\r\nTestLoginStatus=3\nTestHasMainUpgrade=true\nPellar_ChannelName=dev\n");
        Mutate.Each(source, m =>
        {
            Pellar.ResetInstance();
            log.Clear();
            string text = Encoding.UTF8.GetString(m);
            Pellar.Instance.Initialize(text);
            // A mutant may split the key from its value or cut the value short; no log line may carry most of it.
            foreach (string line in log.Texts(LogLevel.Info).Concat(log.Texts(LogLevel.Warning)).Concat(log.Texts(LogLevel.Error)))
                Assert.False(line.Contains("s3cr3t", StringComparison.Ordinal) || line.Contains("auth-key", StringComparison.Ordinal), "logged: " + line);
        });
    }
}

public sealed class ReceiverMessageMutationTests : SdkTestBase
{
    [Fact]
    public void AMutatedJavaAnswerNeverFailsTheFrame()
    {
        var host = new HeadlessHost();
        Bridge.Initialize(null);
        OnAndroidWith(JavaCallsAccepted.AcceptingEveryCall());
        string[] messages = ["OnJavaLoginResult", "OnJavaLoadDataResult", "OnJavaMainUpgradeResult", "OnJavaFennickLoginResult", "OnJavaUpdateAge"];
        byte[] source = Encoding.UTF8.GetBytes("""{"Status":0,"LoginType":1,"AccountInfo":"{\"UID\":\"u1\",\"AccountID\":\"w\"}","ErrorMsg":"e"}""");
        int seed = 0;
        Mutate.Each(source, m =>
        {
            string message = messages[seed++ % messages.Length];
            Bridge.StartLoginAsnyc(_ => { });
            Bridge.StartLoadData(1, (_, _) => { });
            Bridge.StartMainUpgradeAsync(null, _ => { });
            Bridge.StartFennickLoginWithGUI(new FennickLoginInfo(), _ => { });
            Bridge.SetUpdateAge(_ => { });
            MessageChannel.Send("PellarProxy", message, Encoding.UTF8.GetString(m));
            host.StepFrame(0.02f);
            Assert.DoesNotContain(log.Texts(LogLevel.Error), l => l.Contains("Exception", StringComparison.Ordinal));
        });
    }
}
