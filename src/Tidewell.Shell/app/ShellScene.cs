using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// The first scene: the scenes the game can load by name, a plain camera for the start-up screen, and one scene
/// object carrying the start-up component, kept across scene loads for the whole run.
/// </summary>
public static class ShellScene
{
    public const string AppMainObjectName = "AppMain";
    public const string BootCameraName = "Boot Camera";
    public const string BootTitle = "Tidewell 潮汐";

    /// <summary>
    /// Builds the scene. EditorMode is set as a developer's scene would have it; start-up clears it unless the
    /// app runs as the editor, so only --editor reads the module from the project files. When no module could be
    /// loaded, <paramref name="whenNoModule"/> gets one line saying why, once start-up has ended.
    /// </summary>
    /// <param name="watch">Also reload the module whenever a new build of it lands (only the editor reads those files).</param>
    public static void Build(Action<string>? whenNoModule = null, bool watch = false)
    {
        DemoScene.Register();
        var bootScreen = new SceneObject(BootCameraName);
        Camera bootCamera = bootScreen.AddComponent<Camera>();
        bootCamera.backgroundColor = new Color(0.07f, 0.09f, 0.14f);
        var title = new SceneObject(BootCameraName + "/title") { position = new Vector3(0f, 1.4f) };
        title.SetParent(bootScreen);
        TextRenderer titleText = title.AddComponent<TextRenderer>();
        titleText.text = BootTitle;
        titleText.fontSize = 1f;
        titleText.color = new Color(0.85f, 0.9f, 1f, 0.9f);

        var owner = new SceneObject(AppMainObjectName);
        owner.KeepAcrossScenes();
        // Added first, so it starts before AppMain and sees every error of the module's loading.
        owner.AddComponent<ModuleStartWatch>().whenNoModule = whenNoModule;
        AppMain app = AppMain.AddTo(owner, editorMode: true);
        if (watch && app.EditorMode) owner.AddComponent<HotFixWatch>();
    }
}
