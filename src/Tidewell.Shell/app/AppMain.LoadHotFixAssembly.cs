using Tidewell.Engine;
using Tidewell.Script;
using Tidewell.Script.Engine;

namespace Tidewell.Shell;

public sealed partial class AppMain
{
    internal const string EditorDllFile = "/Tidewell/bundle/dll/hotfix.dll.bytes";
    internal const string EditorPdbFile = "/Tidewell/bundle/dll/hotfix.pdb.bytes";
    internal const string PdbAssetName = "hotfix.pdb";

    /// <summary>
    /// Reads the module and its symbols (from the project files in editor mode, else from the bundle), loads it
    /// into a new script domain, resolves the two entry points and runs the registrations. Every failure is
    /// logged; none leaves this method.
    /// </summary>
    public void LoadHotFixAssembly(AssetBundle? dllBundle)
    {
        (byte[] module, byte[] symbols)? read = ReadModule(dllBundle);
        if (read is null) return;
        (assBytes, pdbBytes) = read.Value;
        fs = new MemoryStream(assBytes, writable: false);
        p = new MemoryStream(pdbBytes, writable: false);

        try
        {
            appdomain = new ScriptDomain(0);
            HotFixLog.Install();
            Log.Debug("使用Tidewell解释器加载热更DLL（解释执行模式）");
            string? channel = Pellar.Instance.PellarChannelName;
            if (channel == DevTestChannel || channel == InsideTestChannel)
            {
                Log.Debug("当前是测试渠道");
                appdomain.LoadModule(fs, p, new DebugSymbolReader());
            }
            else
            {
                appdomain.LoadModule(fs, null, new DebugSymbolReader());
            }
            start = new ILStaticMethod(appdomain, "GameEntrance", "GameStart", 0);
            checkhotfix = new ILStaticMethod(appdomain, "GameEntrance", "CheckHotFix", 0);
            InitializeInterpreter();
        }
        catch (Exception e)
        {
            Log.Error("加载热更DLL失败" + e.Message);
        }
    }

    // Both files must be there whatever the channel: the module's build always ships them as a pair.
    private (byte[] module, byte[] symbols)? ReadModule(AssetBundle? dllBundle)
    {
        if (EditorMode)
        {
            Log.Info("-----目前脚本处于Editor环境-----");
            string folder = DataFolders.ProjectData;
            try
            {
                return (File.ReadAllBytes(folder + EditorDllFile), File.ReadAllBytes(folder + EditorPdbFile));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("加载热更DLL失败" + e.Message);
                return null;
            }
        }

        Log.Info("-----目前脚本处于正式环境-----");
        byte[]? dll = dllBundle?.LoadTextAsset(HotFixSignature.DllAssetName)?.bytes;
        byte[]? pdb = dllBundle?.LoadTextAsset(PdbAssetName)?.bytes;
        if (dll is null || pdb is null)
        {
            // With no bundle the failure has been logged already; a bundle missing a file is worth its own line.
            if (dllBundle is not null)
                Log.Error("加载热更DLL失败: the bundle holds no " + (dll is null ? HotFixSignature.DllAssetName : PdbAssetName));
            return null;
        }
        return (dll, pdb);
    }
}
