using Tidewell.Engine;
using Tidewell.Script;
using Tidewell.Ui;

namespace Tidewell.Shell;

/// <summary>
/// The start-up component of the first scene. At creation it fixes the frame rate and screen policy, starts the SDK
/// bridge, settles the channel name and sets the UI's design resolution; before the first frame it finds the
/// hot-fix bundle, loads the module into a script domain, registers what the interpreter needs, runs
/// GameEntrance.CheckHotFix once and releases the bundle. From then on the hot-fix module drives the game.
/// </summary>
public sealed partial class AppMain : BehaviourComponent
{
    internal const string ChannelNotSet = "channel_name_not_set";
    internal const string InsideTestChannel = "insideTV";
    internal const string DevTestChannel = "dev";

    /// <summary>Read the module from the project files instead of the bundle; honoured only inside the editor.</summary>
    public bool EditorMode = sceneEditorMode;

    private ScriptDomain? appdomain;
    private MemoryStream? fs;
    private MemoryStream? p;
    private byte[]? assBytes;
    private byte[]? pdbBytes;

    /// <summary>The start-up component, set at creation; the hot-fix module reaches the host through it.</summary>
    public static AppMain instance { get; private set; } = null!;

    /// <summary>GameEntrance.GameStart: resolved here, run by the module itself.</summary>
    public IStaticMethod? start;

    /// <summary>GameEntrance.CheckHotFix: run once by the host at the end of start-up.</summary>
    public IStaticMethod? checkhotfix;

    public override void Awake()
    {
        EngineLoop.TargetFrameRate = 30;
        EngineLoop.SleepTimeout = -1;
        instance = this;
        if (!PlatformInfo.IsEditor) EditorMode = false;
        Pellar.Instance.Initialize(null);
        if (Pellar.Instance.PellarChannelName == ChannelNotSet) Pellar.Instance.PellarChannelName = InsideTestChannel;
        UiRoot.SetDesignResolution(1280, 720, UiScreenMatch.MatchWidthOrHeight);
    }

    public override void Start()
    {
        PatchDebris.Sweep();
        HotFixCodeCheck codeCheck = HotFixCodeCheck.FromStreamingAssets();
        AssetBundle? bundle = LoadFirstThatLoads(HotFixBundleSearch.Rank(codeCheck), codeCheck);
        try
        {
            checkhotfix?.Run();
        }
        finally
        {
            bundle?.Unload(true);
        }
    }

    /// <summary>
    /// Loads the winner; a candidate whose module fails to load gives way to the next, so that a good shipped module
    /// runs whatever a download left in the persistent folder. Gives the bundle the loaded module came from.
    /// </summary>
    private AssetBundle? LoadFirstThatLoads(List<string> candidates, HotFixCodeCheck codeCheck)
    {
        bool opened = false;
        foreach (string path in candidates)
        {
            AssetBundle? bundle = HotFixBundleSearch.OpenWinner(path, codeCheck);
            if (bundle is null) continue;
            opened = true;
            LoadHotFixAssembly(bundle);
            // Editor mode reads the project files: the bundle plays no part in what loads.
            if (checkhotfix is not null || EditorMode) return bundle;
            bundle.Unload(true);
            appdomain = null;
            start = null;
        }
        if (!opened)
        {
            Log.Error("Load AssetBundle failure");
            if (EditorMode) LoadHotFixAssembly(null);
        }
        return null;
    }

    /// <summary>
    /// Adds the component with the value its scene gives <see cref="EditorMode"/>. The engine keeps no stored scene
    /// values, and Awake runs inside AddComponent, so the value has to be in place before the component exists.
    /// </summary>
    public static AppMain AddTo(SceneObject owner, bool editorMode)
    {
        ArgumentNullException.ThrowIfNull(owner);
        sceneEditorMode = editorMode;
        try
        {
            return owner.AddComponent<AppMain>();
        }
        finally
        {
            sceneEditorMode = false;
        }
    }

    // The value AddTo's caller gives, read by the field initialiser of the component being added.
    private static bool sceneEditorMode;

    /// <summary>Does nothing: the component lives for the whole run.</summary>
    public override void OnDestroy() { }

    /// <summary>The script domain holding the module, once loaded; for the shell's own diagnostics and tests.</summary>
    internal ScriptDomain? Domain => appdomain;
}
