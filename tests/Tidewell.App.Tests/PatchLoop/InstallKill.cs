using System.Diagnostics;
using System.Security.Cryptography;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App.Tests.PatchLoop;

/// <summary>Build 1 with the sample module, and build 2 adding <see cref="InstallKill.BundleCount"/> small bundles.</summary>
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
                for (int i = 0; i < InstallKill.BundleCount; i++) PatchBuilds.Write(bundles, $"data/{i:0000}", RandomNumberGenerator.GetBytes(300));
            PatchPublisher.Publish(bundles, "b" + build, build, Path.Combine(Root, "out"), () => HotFixSigner.FromPem(pem));
        }
    }

    /// <summary>A fresh install of build 1 that trusts this fixture's signing key.</summary>
    public InstallFolders NewInstall()
    {
        InstallFolders install = new(Build1);
        File.WriteAllText(Path.Combine(install.Streaming, HotFixSignature.PublicKeyFileName), PublicKeyPem);
        return install;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>
/// The game (the tidewell.dll beside the caller) killed with SIGKILL while it installs build 2 of
/// <see cref="ManyBundles"/>, and what must hold after: the kill test and the bench's long kill run share it.
/// </summary>
public static class InstallKill
{
    public const int BundleCount = 60;

    /// <summary>
    /// Starts the game and kills it at a bundle of the fetch that <paramref name="rng"/> picks, or right in the install
    /// that follows the last one, a few milliseconds late; returns that moment as text. Throws when the game ended
    /// before that moment came, for then nothing was killed.
    /// </summary>
    public static string KillAtRandom(InstallFolders install, string channelUrl, Random rng)
    {
        int at = rng.Next(BundleCount / 2, BundleCount + 1);
        string trigger = at == BundleCount ? "data/" + (BundleCount - 1).ToString("0000") + ": fetched" : $"data/{at:0000}: fetched";
        int late = rng.Next(0, 30);
        using Process game = StartGame(install, channelUrl, 900);
        // The log goes to standard error; watch both streams, so that a move of the log cannot make the kill miss.
        using var seen = new ManualResetEventSlim();
        string? moment = null;
        void Watch(object _, DataReceivedEventArgs e)
        {
            if (e.Data is not { } line) return;
            if (line.Contains(trigger, StringComparison.Ordinal)) moment ??= $"\"{trigger}\" + {late} ms";
            else if (line.Contains("[patch] up to date", StringComparison.Ordinal)) moment ??= $"\"up to date\" + {late} ms";
            else return;
            seen.Set();
        }
        game.OutputDataReceived += Watch;
        game.ErrorDataReceived += Watch;
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        while (!seen.Wait(50) && !game.HasExited) { }
        if (seen.IsSet) Thread.Sleep(late);
        bool ended = game.HasExited;
        game.Kill(entireProcessTree: true);
        game.WaitForExit();
        if (!seen.IsSet || ended)
            throw new InvalidOperationException($"the game ended (exit code {game.ExitCode}) before \"{trigger}\" + {late} ms, so it was not killed");
        return moment!;
    }

    /// <summary>Starts the game and lets it run its frames to the end.</summary>
    public static void RunToTheEnd(InstallFolders install, string channelUrl)
    {
        using Process game = StartGame(install, channelUrl, 300);
        _ = game.StandardError.ReadToEndAsync();
        game.StandardOutput.ReadToEnd();
        if (!game.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            game.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end within 90 s");
        }
    }

    /// <summary>Null when each record is absent or whole and the client record names only bundles whose files are there; else what is wrong.</summary>
    public static string? RecordsFault(InstallFolders install)
    {
        string client = Path.Combine(install.Persistent, "AssetBundles/ClientData");
        string patch = Path.Combine(install.Persistent, "AssetBundles/PatchData");
        if (File.Exists(client))
        {
            if (ClientData.LoadAtPath(client) is not { } record) return "ClientData is there but does not read";
            foreach (string name in record.Bundles)
                if (!File.Exists(Path.Combine(install.Persistent, "AssetBundles", name))) return $"ClientData lists {name}, which is not there";
        }
        if (File.Exists(patch) && PatchData.LoadAtPath(patch) is null) return "PatchData is there but does not read";
        return null;
    }

    /// <summary>Null when build 2 is installed whole with no temporary or staged file left; else what is wrong.</summary>
    public static string? FinishedFault(InstallFolders install)
    {
        if (RecordsFault(install) is { } records) return records;
        string? build = PatchData.LoadAtPath(Path.Combine(install.Persistent, "AssetBundles/PatchData"))?.Build;
        if (build != "b2") return $"the installed build is {build ?? "none"}, not b2";
        if (install.PersistentFiles().Keys.FirstOrDefault(k => k.EndsWith(".tmp", StringComparison.Ordinal)) is { } tmp) return tmp + " is left";
        if (install.StagedFiles().Count is > 0 and int staged) return $"{staged} staged files are left";
        return null;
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
}
