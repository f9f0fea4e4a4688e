using Tidewell.Engine;
using Tidewell.Ui;

/// <summary>
/// One line of text over everything on screen, telling the player where the game is: large in the middle while
/// the game starts, small at the foot of the battlefield once it runs. It lives on the UI root, so scene loads
/// leave it alone.
/// </summary>
public static class StatusLine
{
    public const string BarName = "statusBar";
    public const string LineName = "statusLine";
    private const float StartWidth = 900f;
    private const float StartY = 330f;
    private const float HudLeft = 800f;
    private const float HudHeight = 30f;

    private static readonly Color Normal = new Color(0.95f, 0.95f, 0.9f, 1f);
    private static readonly Color Failure = new Color(1f, 0.55f, 0.5f, 1f);

    private static UiGraph? bar;
    private static UiText? line;

    /// <summary>What the line says now; empty before the first <see cref="Show"/>.</summary>
    public static string Text => line == null ? "" : line.text;

    public static bool IsFailure { get; private set; }

    /// <summary>Shows <paramref name="text"/> in the middle of the screen.</summary>
    public static void Show(string text) => Set(text, false);

    /// <summary>Shows a failure, in a warning colour.</summary>
    public static void ShowFailure(string text) => Set(text, true);

    /// <summary>Moves the line to the foot of the battlefield, where it stays while the game runs.</summary>
    public static void DockAtFoot()
    {
        if (line == null || bar == null) return;
        float width = UiRoot.DesignWidth - HudLeft;
        bar.SetXY(HudLeft, UiRoot.DesignHeight - HudHeight);
        bar.SetSize(width, HudHeight);
        line.SetXY(HudLeft, UiRoot.DesignHeight - HudHeight);
        line.SetSize(width, HudHeight);
        line.fontSize = 17f;
        // Drawn after the scene's own UI, so the panel never hides it.
        UiRoot.instance.AddChild(bar);
        UiRoot.instance.AddChild(line);
    }

    private static void Set(string text, bool failure)
    {
        if (line == null || bar == null || line.parent == null)
            Create();
        IsFailure = failure;
        line!.text = text;
        line.color = failure ? Failure : Normal;
    }

    private static void Create()
    {
        // A module reloaded in the editor takes the line over from the previous run instead of adding a second one.
        UiObject? oldBar = UiRoot.instance.GetChild(BarName);
        UiObject? oldLine = UiRoot.instance.GetChild(LineName);
        if (oldBar != null)
            oldBar.RemoveFromParent();
        if (oldLine != null)
            oldLine.RemoveFromParent();
        bar = new UiGraph();
        bar.name = BarName;
        bar.color = new Color(0.02f, 0.03f, 0.06f, 0.72f);
        bar.touchable = false;
        bar.SetXY((UiRoot.DesignWidth - StartWidth) / 2f, StartY);
        bar.SetSize(StartWidth, 60f);
        line = new UiText();
        line.name = LineName;
        line.align = UiTextAlign.Center;
        line.fontSize = 28f;
        line.touchable = false;
        line.SetXY((UiRoot.DesignWidth - StartWidth) / 2f, StartY);
        line.SetSize(StartWidth, 60f);
        UiRoot.instance.AddChild(bar);
        UiRoot.instance.AddChild(line);
    }
}
