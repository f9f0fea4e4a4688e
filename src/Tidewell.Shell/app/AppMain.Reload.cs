using System.Diagnostics;
using Tidewell.Engine;
using Tidewell.Script;

namespace Tidewell.Shell;

public sealed partial class AppMain
{
    /// <summary>
    /// Replaces the running module with the one in the editor-mode files: the new module is loaded and registered
    /// in a domain of its own first, and only when that worked is the old one unloaded and CheckHotFix run again.
    /// A module that fails to load is logged, and the running one goes on. Returns whether the new module runs.
    /// </summary>
    /// <param name="landedAt">When the new build's files were last written; the logged time counts from there.</param>
    internal bool ReloadEditorModule(IReadOnlySet<SceneObject> shellRoots, DateTime landedAt)
    {
        var clock = Stopwatch.StartNew();
        var previous = (appdomain, start, checkhotfix, fs, p, assBytes, pdbBytes);
        string? failure = TryLoadEditorModule();
        if (failure is not null)
        {
            (appdomain, start, checkhotfix, fs, p, assBytes, pdbBytes) = previous;
            Log.Error("热更DLL重新加载失败，继续运行原模块 (hot-fix reload failed, the running module goes on): " + failure);
            return false;
        }

        if (previous.appdomain is { } old) HotFixUnload.Run(old, shellRoots);
        try
        {
            checkhotfix?.Run();
        }
        catch (Exception e)
        {
            Log.Error(e);
        }
        double sinceLanded = Math.Max(0, (DateTime.UtcNow - landedAt).TotalMilliseconds);
        Log.Info($"热更DLL已重新加载 (hot-fix module reloaded): {sinceLanded:F0} ms from the build landing to running ({clock.ElapsedMilliseconds} ms to swap)");
        return true;
    }

    // Start-up's loading steps, with every failure given back instead of logged: a reload decides what to say.
    private string? TryLoadEditorModule()
    {
        try
        {
            string folder = DataFolders.ProjectData;
            assBytes = File.ReadAllBytes(folder + EditorDllFile);
            pdbBytes = File.ReadAllBytes(folder + EditorPdbFile);
            fs = new MemoryStream(assBytes, writable: false);
            p = new MemoryStream(pdbBytes, writable: false);
            appdomain = new ScriptDomain(0);
            string? channel = Pellar.Instance.PellarChannelName;
            bool symbols = channel == DevTestChannel || channel == InsideTestChannel;
            appdomain.LoadModule(fs, symbols ? p : null, new DebugSymbolReader());
            start = new ILStaticMethod(appdomain, "GameEntrance", "GameStart", 0);
            checkhotfix = new ILStaticMethod(appdomain, "GameEntrance", "CheckHotFix", 0);
            InitializeInterpreter();
            return null;
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }
}
