using System.Diagnostics;
using System.Security.Cryptography;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App.Tests.PatchLoop;

/// <summary>
/// The game killed (SIGKILL) while it installs an update of many bundles: every record on disk is whole and names
/// only files that are there, and the next start removes what the kill left half-written and completes the install.
/// </summary>
public sealed class KillDuringInstallTests : IClassFixture<KillDuringInstallTests.ManyBundles>
{
    public const int BundleCount = 60;
    private readonly ManyBundles builds;

    public KillDuringInstallTests(ManyBundles builds) => this.builds = builds;

    /// <summary>Build 1 with the sample module, and build 2 adding <see cref="BundleCount"/> small bundles.</summary>
    public sealed class ManyBundles : IDisposable
    {
        public string Root { get; } = Directory.CreateTempSubdirectory("tidewell-many-").FullName;
        public string Build1 => OstrandUtility.GetOutputFullPath(Path.Combine(Root, "out"), 1);
        public string Build2 => OstrandUtility.GetOutputFullPath(Path.Combine(Root, "out"), 2);
        public string PublicKeyPem { get; }

        public ManyBundles()
        {
            using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            string pem = key.ExportPkcs8PrivateKeyPem();
            using (HotFixSigner signer = HotFixSigner.FromPem(pem)) PublicKeyPem = signer.ExportPublicKeyPem();
            SampleModule module = SampleModule.Compile();
            for (int build = 1; build <= 2; build++)
            {
                string bundles = Path.Combine(Root, "bundles-" + build);
                Directory.CreateDirectory(Path.Combine(bundles, "dll"));
                AssetBundleWriter.Write(Path.Combine(bundles, "dll", "hotfix"), [("hotfix.dll", module.Dll), ("hotfix.pdb", module.Pdb)]);
                if (build == 2)
                    for (int i = 0; i < BundleCount; i++) PatchBuilds.Write(bundles, $"data/{i:0000}", RandomNumberGenerator.GetBytes(300));
                PatchPublisher.Publish(bundles, "b" + build, build, Path.Combine(Root, "out"), () => HotFixSigner.FromPem(pem));
            }
        }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    private static Process StartGame(InstallFolders install, string channelUrl, int frames)
    {
        ProcessStartInfo start = new(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "tidewell.dll"), "--headless", "--frames", frames.ToString(),
            "--channel-url", channelUrl, "--persistent-data", install.Persistent, "--streaming-assets", install.Streaming,
        })
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    [Fact]
    public void KillsDuringTheInstallLeaveWholeRecordsAndTheNextStartCleansUpAndFinishes()
    {
        using InstallFolders install = new(builds.Build1);
        File.WriteAllText(Path.Combine(install.Streaming, HotFixSignature.PublicKeyFileName), builds.PublicKeyPem);
        using ServedBuild server = new(builds.Build2);
        var rng = new Random(12);
        for (int kill = 0; kill < 2; kill++)
        {
            // Killed at a random bundle of the fetch or right in the install that follows the last one.
            int at = rng.Next(BundleCount / 2, BundleCount + 1);
            string trigger = at == BundleCount ? "data/" + (BundleCount - 1).ToString("0000") + ": fetched" : $"data/{at:0000}: fetched";
            using Process game = StartGame(install, server.BaseUrl, 900);
            _ = game.StandardError.ReadToEndAsync();
            string? line;
            while ((line = game.StandardOutput.ReadLine()) != null && !line.Contains(trigger, StringComparison.Ordinal)
                   && !line.Contains("[patch] up to date", StringComparison.Ordinal)) { }
            Thread.Sleep(rng.Next(0, 30));
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            AssertRecordsWhole(install);
        }

        using (Process game = StartGame(install, server.BaseUrl, 300))
        {
            _ = game.StandardError.ReadToEndAsync();
            game.StandardOutput.ReadToEnd();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)));
        }
        AssertRecordsWhole(install);
        Assert.Equal("b2", PatchData.LoadAtPath(Path.Combine(install.Persistent, "AssetBundles/PatchData"))!.Build);
        Assert.DoesNotContain(install.PersistentFiles().Keys, k => k.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Empty(install.StagedFiles());
    }

    // A record is absent or whole, and a client record names only bundles whose files are there.
    private static void AssertRecordsWhole(InstallFolders install)
    {
        string client = Path.Combine(install.Persistent, "AssetBundles/ClientData");
        string patch = Path.Combine(install.Persistent, "AssetBundles/PatchData");
        if (File.Exists(client))
        {
            ClientData record = Assert.IsType<ClientData>(ClientData.LoadAtPath(client));
            foreach (string name in record.Bundles)
                Assert.True(File.Exists(Path.Combine(install.Persistent, "AssetBundles", name)), $"ClientData lists {name}, which is not there");
        }
        if (File.Exists(patch)) Assert.NotNull(PatchData.LoadAtPath(patch));
    }
}
