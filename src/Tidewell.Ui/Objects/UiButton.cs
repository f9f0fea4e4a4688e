namespace Tidewell.Ui;

/// <summary>
/// A component that takes the pointer over its whole rectangle. Its title is the text of its child "title", its
/// icon that of its child "icon"; a controller named "button" with pages "up" and "down" follows the press.
/// </summary>
public sealed class UiButton : UiComponent
{
    public const string StateController = "button";

    public UiButton() => opaque = true;

    public string title
    {
        get => (GetChild("title") as UiText)?.text ?? "";
        set { if (GetChild("title") is UiText t) t.text = value ?? ""; }
    }

    /// <summary>True while the pointer holds the button down.</summary>
    public bool isDown { get; private set; }

    internal void SetDown(bool down)
    {
        isDown = down;
        UiController? state = GetController(StateController);
        if (state is null) return;
        int page = IndexOf(state.pages, down ? "down" : "up");
        if (page >= 0) state.selectedIndex = page;
    }

    private static int IndexOf(IReadOnlyList<string> pages, string name)
    {
        for (int i = 0; i < pages.Count; i++) if (pages[i] == name) return i;
        return -1;
    }
}
