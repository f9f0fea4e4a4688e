using System.Security.Cryptography;
using Tidewell.Engine;
using Tidewell.Ui;

namespace Tidewell.Shell.Tests.App;

/// <summary>
/// A clean engine per test with its own persistent, streaming and project folders, a test signing key whose
/// public half is shipped in the streaming folder, and a log the test reads. Runs start-up as the engine would:
/// the first scene's AppMain is created, then one frame runs its start steps.
/// </summary>
public abstract class StartupTestBase : IDisposable
{
    protected readonly MemoryLogSink log = new();
    protected readonly string root = Directory.CreateTempSubdirectory("tidewell-startup-").FullName;
    protected readonly HotFixSigner signer;

    protected StartupTestBase()
    {
        Reset();
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Project);
        DataFolders.PersistentData = Persistent;
        DataFolders.StreamingAssets = Streaming;
        DataFolders.ProjectData = Project;
        signer = NewSigner();
        File.WriteAllText(Path.Combine(Streaming, HotFixSignature.PublicKeyFileName), signer.ExportPublicKeyPem());
        EngineLog.AddSink(log);
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(log);
        Reset();
        signer.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private static void Reset()
    {
        EngineLoop.Reset();
        DataFolders.Reset();
        PlatformInfo.Reset();
        JavaBridge.Clear();
        Pellar.ResetInstance();
        UiRoot.Reset();
        Define.IsEditorMode = false;
        AppMain.registrationFault = null;
    }

    protected string Persistent => Path.Combine(root, "persistent").Replace('\\', '/');
    protected string Streaming => Path.Combine(root, "streaming").Replace('\\', '/');
    protected string Project => Path.Combine(root, "project").Replace('\\', '/');

    protected static string BundlePath(string folder) => folder + "/AssetBundles/dll/hotfix";

    protected static HotFixSigner NewSigner()
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return HotFixSigner.FromPem(key.ExportPkcs8PrivateKeyPem());
    }

    /// <summary>Writes a hot-fix bundle into a root folder: the module, its symbols and a signature by the test key.</summary>
    protected string WriteBundle(string folder, TestModule module, HotFixSigner? signedBy = null)
    {
        var assets = new List<(string, byte[])>
        {
            ("hotfix.dll", module.Dll),
            ("hotfix.pdb", module.Pdb),
            ("hotfix.sig", (signedBy ?? signer).Sign(module.Dll, module.Pdb)),
        };
        return WriteBundle(folder, assets);
    }

    protected static string WriteBundle(string folder, IEnumerable<(string name, byte[] bytes)> assets)
    {
        string path = BundlePath(folder);
        AssetBundleWriter.Write(path, assets);
        return path;
    }

    /// <summary>Creates the first scene's AppMain and runs the frame that starts it.</summary>
    protected AppMain StartUp(bool editorMode = false)
    {
        AppMain app = AppMain.AddTo(new SceneObject("AppMain"), editorMode);
        EngineLoop.Step(1f / 30f);
        return app;
    }

    protected string[] Infos => log.Texts(LogLevel.Info).ToArray();
    protected string[] Errors => log.Texts(LogLevel.Error).Concat(log.Texts(LogLevel.Exception)).ToArray();
}
