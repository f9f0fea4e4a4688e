/*
 * Prepares one signed module project and publishes it three times, so that tests can compare the
 * builds or install the first. The constructor does all the work in a fixed order: key, project,
 * sample sources, other bundles, then the publishes with a source edit between the first and
 * second. The printed reports are kept in properties, and the build folders stay under Root until
 * Dispose. InstallBuild1 can be called afterwards as often as needed, and its caller disposes the
 * result.
 */
using System.Security.Cryptography;
using Tidewell.App.Tests.PatchLoop;
using Tidewell.Shell;

namespace Tidewell.App.Tests.ModuleLoop;

/// <summary>
/// The sample module's sources in a project made by `module new`, published twice by `module publish` with the
/// same other bundles: build b2 (version 2) differs from b1 by one source line, its GameStart line's " (build 2)";
/// build b3 (version 3) is b2 published again.
/// </summary>
public sealed class PublishedModule : IDisposable
{
    public const string Build2Tag = "build 2";

    public string Root { get; } = Directory.CreateTempSubdirectory("tidewell-module-publish-test-").FullName;
    public string Project => Path.Combine(Root, "game");
    public string Out => Path.Combine(Root, "out");
    /// <summary>
    /// The path is computed from the output folder and version number by the shell's own helper, so
    /// it follows the layout the publisher uses.
    /// </summary>
    public string Build1 => OstrandUtility.GetOutputFullPath(Out, 1);
    public string Build2 => OstrandUtility.GetOutputFullPath(Out, 2);
    public string PublicKeyPem { get; }
    public string Printed1 { get; }
    public string Printed2 { get; }
    public string Printed3 { get; }

    public PublishedModule()
    {
        // A fresh P-256 key is made for this fixture, and its public half is read back through
        // HotFixSigner so that installs carry the key matching the signatures.
        string keyFile = Path.Combine(Root, "signing.pem");
        using (ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        using (HotFixSigner signer = HotFixSigner.FromPem(File.ReadAllText(keyFile)))
            PublicKeyPem = signer.ExportPublicKeyPem();

        Assert.Equal(CommandLineApp.Success, ModuleNewTests.Tidewell("module", "new", Project, "--project-data", Path.Combine(Root, "data")).code);
        CopySampleSources(Project);
        string bundles = Path.Combine(Root, "bundles");
        // The random content is written once, before the first publish, and reused by all three.
        // Generating it per build would make these bundles show as changed.
        PatchBuilds.Write(bundles, "heroes/knight", RandomNumberGenerator.GetBytes(20_000));
        PatchBuilds.Write(bundles, "ui/main", RandomNumberGenerator.GetBytes(6_000));

        // The variable belongs to the whole process, so its earlier value is kept and put back in
        // the finally block even when a publish fails.
        string? saved = Environment.GetEnvironmentVariable(SigningKeyStore.KeyPathVariable);
        Environment.SetEnvironmentVariable(SigningKeyStore.KeyPathVariable, keyFile);
        try
        {
            Printed1 = Publish("b1", 1, bundles);
            string entrance = Path.Combine(Project, "GameEntrance.cs");
            // The quotes are part of the search, so the whole string literal is replaced and its
            // closing quote moves behind the tag: "line" becomes "line (build 2)". Were the
            // literal not found, Replace would change nothing and b2 would equal b1.
            File.WriteAllText(entrance, File.ReadAllText(entrance).Replace(
                "\"" + SampleModule.GameStartLine + "\"", "\"" + SampleModule.GameStartLine + " (" + Build2Tag + ")\"", StringComparison.Ordinal));
            // Must follow the edit above, and b3 must follow b2 without another edit, because each
            // report compares against the version published before it.
            Printed2 = Publish("b2", 2, bundles);
            Printed3 = Publish("b3", 3, bundles);
        }
        finally
        {
            // A null saved value removes the variable again.
            Environment.SetEnvironmentVariable(SigningKeyStore.KeyPathVariable, saved);
        }
    }

    private string Publish(string build, int version, string bundles)
    {
        var (code, stdout, stderr) = ModuleNewTests.Tidewell("module", "publish", Project, "--build", build, "--version", version.ToString(), "--out", Out, "--bundles", bundles);
        // Both streams go into the failure message, since a failed publish would otherwise surface
        // as a bare false in every test of the class.
        Assert.True(code == CommandLineApp.Success, stdout + stderr);
        return stdout;
    }

    private static void CopySampleSources(string project)
    {
        // The generated entry file has to go first: File.Copy without an overwrite flag throws
        // when the target exists, and the sample brings its own GameEntrance.cs.
        File.Delete(Path.Combine(project, "GameEntrance.cs"));
        string sample = Path.Combine(SampleModule.RepositoryRoot(), "src", "Tidewell.HotFix");
        foreach (string file in Directory.EnumerateFiles(sample, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(sample, file);
            // Build output is left behind, because generated .cs files under obj would otherwise
            // be compiled into the new project as sources.
            if (relative.StartsWith("obj", StringComparison.Ordinal) || relative.StartsWith("bin", StringComparison.Ordinal)) continue;
            string copy = Path.Combine(project, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    /// <summary>An install of build 1: its files in the streaming assets folder with the public key beside them.</summary>
    public InstallFolders InstallBuild1()
    {
        InstallFolders install = new(Build1);
        // Written after InstallFolders has set up the folders. The key has to be the one that
        // signed the builds, or the game could not verify the downloaded module.
        File.WriteAllText(Path.Combine(install.Streaming, HotFixSignature.PublicKeyFileName), PublicKeyPem);
        return install;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
