using System.Diagnostics;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>
/// Publishes a hot-fix module in one step: a Release build of its project, the hot-fix bundle packed from its
/// output, and a build folder holding that bundle beside the other bundles, compared with the previous version.
/// </summary>
internal static class ModulePublisher
{
    private const string PdbAssetName = "hotfix.pdb";

    public sealed record Result(PatchData Record, string Folder, BuildChanges Changes);

    public static Result Publish(string project, string build, int version, string outputPlatformPath, string? bundlesFolder, Func<HotFixSigner> signer)
    {
        string projectFile = FindProjectFile(project);
        if (bundlesFolder is not null && !Directory.Exists(bundlesFolder))
            throw new UsageException($"module publish: the bundles folder '{bundlesFolder}' does not exist");
        string target = OstrandUtility.GetOutputFullPath(outputPlatformPath, version);
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any())
            throw new UsageException($"module publish: '{target}' already holds a build; a published version is never overwritten, publish a new version");

        string work = Directory.CreateTempSubdirectory("tidewell-module-publish-").FullName;
        try
        {
            (byte[] dll, byte[] pdb) = ReleaseBuild(projectFile, Path.Combine(work, "bin"));
            (int number, PatchData record)? previous = PreviousBuild(outputPlatformPath, version);

            string staged = Path.Combine(work, "bundles");
            if (bundlesFolder is not null) CopyBundles(bundlesFolder, staged);
            string bundle = Path.Combine(staged, PatchPublisher.HotFixBundleName);
            Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
            // An unchanged module ships the previous build's bundle file as it is: signatures are randomised, and a
            // new one would give a new hash that sends every install to download the same module again.
            if (previous is not null && SameModuleBundle(outputPlatformPath, previous.Value.number, dll, pdb) is { } same)
                File.Copy(same, bundle);
            else
                AssetBundleWriter.Write(bundle, [(HotFixSignature.DllAssetName, dll), (PdbAssetName, pdb)]);

            PatchData published = PatchPublisher.Publish(staged, build, version, outputPlatformPath, signer);
            return new Result(published, target, BuildChanges.Between(previous?.number, previous?.record, published));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static string FindProjectFile(string project)
    {
        if (File.Exists(project))
        {
            if (!project.EndsWith(".csproj", StringComparison.OrdinalIgnoreCase))
                throw new UsageException($"module publish: '{project}' is not a C# project file");
            return Path.GetFullPath(project);
        }
        if (!Directory.Exists(project)) throw new UsageException($"module publish: no such project or folder: {project}");
        string[] found = Directory.GetFiles(project, "*.csproj");
        return found.Length switch
        {
            1 => Path.GetFullPath(found[0]),
            0 => throw new UsageException($"module publish: the folder '{project}' holds no project file"),
            _ => throw new UsageException($"module publish: the folder '{project}' holds {found.Length} project files; name one"),
        };
    }

    // The editor-mode files are left alone: a running editor must not reload the build being shipped.
    private static (byte[] dll, byte[] pdb) ReleaseBuild(string projectFile, string outFolder)
    {
        ProcessStartInfo start = new(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "build", projectFile, "-c", "Release", "-o", outFolder, "-p:TidewellEditorFiles=false", "-nologo", "-v", "quiet" })
            start.ArgumentList.Add(a);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new ModuleBuildException($"module publish: the Release build of {projectFile} failed (exit {process.ExitCode}):\n{stdout.Result}{stderr.Result}".TrimEnd());

        string dll = Path.Combine(outFolder, HotFixSignature.DllAssetName);
        string pdb = Path.ChangeExtension(dll, ".pdb");
        if (!File.Exists(dll) || !File.Exists(pdb))
            throw new UsageException($"module publish: the build of {projectFile} wrote no hotfix.dll and hotfix.pdb; the module's assembly must be named hotfix, with portable symbols");
        return (File.ReadAllBytes(dll), File.ReadAllBytes(pdb));
    }

    // The dotnet that runs this tidewell, so the module is built with the same SDK.
    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(host) ? "dotnet" : host;
    }

    // The module this command builds replaces any hot-fix bundle in the folder.
    private static void CopyBundles(string from, string to)
    {
        string source = Path.GetFullPath(from);
        foreach (string name in PatchPublisher.FindBundles(source))
        {
            if (name == PatchPublisher.HotFixBundleName) continue;
            string copy = Path.Combine(to, name);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(Path.Combine(source, name), copy);
        }
    }

    /// <summary>The highest published version below <paramref name="version"/> whose record can be read.</summary>
    private static (int, PatchData)? PreviousBuild(string outputPlatformPath, int version)
    {
        string full = Path.GetDirectoryName(Path.GetFullPath(OstrandUtility.GetOutputFullPath(outputPlatformPath, version)))!;
        if (!Directory.Exists(full)) return null;
        IEnumerable<int> versions = Directory.EnumerateDirectories(full)
            .Select(d => int.TryParse(Path.GetFileName(d), out int v) ? v : -1)
            .Where(v => v >= 0 && v < version)
            .OrderDescending();
        foreach (int v in versions)
            if (PatchData.LoadAtPath(OstrandUtility.GetFullPatchDataFilePath(outputPlatformPath, v)) is { Bundles: not null } record)
                return (v, record);
        return null;
    }

    // The previous build's hot-fix bundle when it holds exactly this module and its symbols.
    private static string? SameModuleBundle(string outputPlatformPath, int previous, byte[] dll, byte[] pdb)
    {
        string bundle = OstrandUtility.GetOutputFullPath(outputPlatformPath, previous) + "/" + PatchPublisher.HotFixBundleName;
        byte[]? oldDll = BundleSigning.TryReadAsset(bundle, HotFixSignature.DllAssetName);
        byte[]? oldPdb = BundleSigning.TryReadAsset(bundle, PdbAssetName);
        return oldDll is not null && oldPdb is not null && oldDll.AsSpan().SequenceEqual(dll) && oldPdb.AsSpan().SequenceEqual(pdb) ? bundle : null;
    }
}

/// <summary>The module's build failed: its compiler output says why.</summary>
internal sealed class ModuleBuildException(string message) : Exception(message);
