/*
 * Declares the root command's options and turns a parsed command line into the GameSettings that
 * GameRunner.Run takes. Configure has to run before parsing, since it attaches the value checks
 * and options to the root. ReadSettings runs afterwards, inside the action, and makes the checks
 * that span two options or look into a path or URL. The static option objects tie the two
 * together: the instances registered by Configure are the keys ReadSettings looks values up with.
 */
using System.CommandLine;
using Tidewell.Engine;

namespace Tidewell.App;

/// <summary>`tidewell [options]`: runs the game.</summary>
public static class RunGameCommand
{
    /// <summary>
    /// Null means no budget, while 0 is a valid budget: the scene is built, no frame runs, and a
    /// requested screenshot is still saved.
    /// </summary>
    public static readonly Option<int?> Frames = new("--frames") { Description = "Quit after N frames (default: run until the window closes)." };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save the last frame as PNG before quitting." };
    public static readonly Option<bool> Headless = new("--headless") { Description = "No window (headless renderer)." };
    public static readonly Option<bool> Editor = new("--editor") { Description = "Run as the engine's editor." };
    public static readonly Option<string?> Platform = new("--platform") { Description = "Run as another platform: android (against the simulated Java SDK)." };
    public static readonly Option<string?> PersistentData = new("--persistent-data") { Description = "Persistent data folder." };
    public static readonly Option<string?> StreamingAssets = new("--streaming-assets") { Description = "Streaming assets folder." };
    public static readonly Option<string?> ChannelUrl = new("--channel-url") { Description = "The patch server the sample module asks." };
    public static readonly Option<string?> ProjectData = new("--project-data") { Description = "Project data folder: where --editor reads the module files (default: the repository's Assets)." };
    public static readonly Option<bool> Watch = new("--watch") { Description = "With --editor: reload the module whenever a new build of it lands." };
    public static readonly Option<string?> Scene = new("--scene") { Description = "Run a sample scene instead of the game: demo (heroes, monsters and the card panel)." };

    public static void Configure(RootCommand root, TextWriter stdout, TextWriter stderr)
    {
        // Other values fail at parsing, so ReadSettings only has to tell "android" from null.
        Platform.AcceptOnlyFromAmong("android");
        Scene.AcceptOnlyFromAmong(GameSettings.DemoScene);
        Frames.Validators.Add(r =>
        {
            // Only a single whole number is judged here: -1 is refused and 0 passes. Text such as
            // "abc" is left to the option's own conversion error.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, out int n) && n < 0)
                r.AddError("--frames must be zero or more.");
        });
        // An option missing from this list would not be recognised on the command line, even
        // though ReadSettings asks for it.
        foreach (Option o in new Option[] { Frames, Screenshot, Headless, Editor, Platform, PersistentData, StreamingAssets, ChannelUrl, Scene, ProjectData, Watch })
            root.Options.Add(o);

        root.SetAction(parsed => GameRunner.Run(ReadSettings(parsed), stderr));
    }

    internal static GameSettings ReadSettings(ParseResult parsed)
    {
        bool editor = parsed.GetValue(Editor);
        string? platform = parsed.GetValue(Platform);
        // Both options decide the one Platform setting below: --editor gives DesktopEditor,
        // android gives Android, and neither gives DesktopPlayer.
        if (editor && platform is not null) throw new UsageException("--editor and --platform cannot be combined.");
        bool watch = parsed.GetValue(Watch);
        if (watch && !editor) throw new UsageException("--watch needs --editor: only the editor reads the module from the project files.");
        return new GameSettings
        {
            Frames = parsed.GetValue(Frames),
            ScreenshotPath = NonEmpty(parsed.GetValue(Screenshot), "--screenshot"),
            Headless = parsed.GetValue(Headless),
            Platform = editor ? RuntimePlatform.DesktopEditor : platform == "android" ? RuntimePlatform.Android : RuntimePlatform.DesktopPlayer,
            PersistentData = NonEmpty(parsed.GetValue(PersistentData), "--persistent-data"),
            StreamingAssets = NonEmpty(parsed.GetValue(StreamingAssets), "--streaming-assets"),
            ChannelUrl = ChannelUrlOrNull(parsed.GetValue(ChannelUrl)),
            Scene = parsed.GetValue(Scene),
            ProjectData = NonEmpty(parsed.GetValue(ProjectData), "--project-data"),
            Watch = watch,
        };
    }

    /// <summary>
    /// Null means the option was absent, and GameRunner then leaves the matching data folder as it
    /// is. A blank value such as "  " is an error rather than a default; other paths come back
    /// untrimmed.
    /// </summary>
    private static string? NonEmpty(string? value, string option)
    {
        if (value is null) return null;
        if (value.Trim().Length == 0) throw new UsageException($"{option} needs a path.");
        return value;
    }

    private static string? ChannelUrlOrNull(string? value)
    {
        if (value is null) return null;
        // The scheme is checked as well because an absolute URI can also be a file path or use
        // another protocol.
        if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UsageException($"--channel-url must be an http or https URL, not '{value}'.");
        // Trailing slashes go, so a URL ending in "/AssetBundles/" is kept as "/AssetBundles".
        return value.TrimEnd('/');
    }
}
