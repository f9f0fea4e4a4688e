using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Watches the start-up of the first frame: the errors logged while AppMain loads the module, and whether the
/// module's entry points were resolved. If not, the game has nothing to run and the player is told why.
/// </summary>
internal sealed class ModuleStartWatch : BehaviourComponent, ILogSink
{
    private const int MaxReasonLength = 120;

    internal Action<string>? whenNoModule;
    private string? firstError;
    private bool listening;

    /// <summary>Why no module runs, once start-up has ended without one; null otherwise.</summary>
    internal static string? LastReason { get; private set; }

    public override void Start()
    {
        LastReason = null;
        EngineLog.AddObserver(this);
        listening = true;
    }

    // AppMain's start-up, the check entry point included, has run by the first LateUpdate.
    public override void LateUpdate()
    {
        StopListening();
        if (AppMain.instance is { checkhotfix: null })
        {
            LastReason = Shorten(firstError ?? "GameEntrance was not found");
            EngineLog.Warning("No game module runs: " + LastReason);
            SceneObject.Destroy(SceneObject.Find(ShellScene.BootCameraName));
            whenNoModule?.Invoke(LastReason);
        }
        SceneObject.DestroyComponent(this);
    }

    public override void OnDestroy() => StopListening();

    public void Write(LogEntry entry)
    {
        if (firstError is null && entry.Level is LogLevel.Error or LogLevel.Exception) firstError = FirstLine(entry.Text);
    }

    private void StopListening()
    {
        if (!listening) return;
        listening = false;
        EngineLog.RemoveObserver(this);
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    private static string Shorten(string text) => text.Length <= MaxReasonLength ? text : text[..(MaxReasonLength - 1)] + "…";
}
