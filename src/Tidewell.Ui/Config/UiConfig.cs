namespace Tidewell.Ui;

/// <summary>The toolkit's global settings, read by objects when they draw or are built.</summary>
public static class UiConfig
{
    public const string BuiltInFont = "Font";

    /// <summary>The font of texts that name none; should be a name registered in <see cref="UiFonts"/>.</summary>
    public static string defaultFont { get; set; } = BuiltInFont;

    /// <summary>Width of the caret in text inputs, in design units; 0 hides it.</summary>
    public static int inputCaretSize { get; set; } = 1;

    public static UiScrollBarDisplay defaultScrollBarDisplay { get; set; } = UiScrollBarDisplay.Default;

    public static void Reset()
    {
        defaultFont = BuiltInFont;
        inputCaretSize = 1;
        defaultScrollBarDisplay = UiScrollBarDisplay.Default;
    }
}
