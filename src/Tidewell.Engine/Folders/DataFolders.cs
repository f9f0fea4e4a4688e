namespace Tidewell.Engine;

/// <summary>
/// The three data folders of the app, as absolute paths without a trailing separator.
/// Each can be overridden (command line, tests); unset ones take their defaults on first read.
/// </summary>
public static class DataFolders
{
    private static string? streamingAssets;
    private static string? persistentData;
    private static string? projectData;

    /// <summary>Read-only files shipped with the app: StreamingAssets/ beside the executable.</summary>
    public static string StreamingAssets
    {
        get => streamingAssets ??= Trim(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        set => streamingAssets = Trim(value);
    }

    /// <summary>
    /// The app's writable folder, kept between runs: the user's data folder for the app. Like the platform's own,
    /// it exists once known (made when first read or set, as far as the file system allows).
    /// </summary>
    public static string PersistentData
    {
        get => persistentData ??= Made(Trim(DefaultPersistentData()));
        set => persistentData = Made(Trim(value));
    }

    /// <summary>The project's Assets/ folder, used in editor mode: found by walking up from the executable.</summary>
    public static string ProjectData
    {
        get => projectData ??= Trim(FindProjectAssets());
        set => projectData = Trim(value);
    }

    /// <summary>Forgets every override, so that the next read takes the defaults again.</summary>
    public static void Reset()
    {
        streamingAssets = null;
        persistentData = null;
        projectData = null;
    }

    // Forward slashes on every platform: callers join with "/" and never normalise. A root ("/", "C:/") keeps its
    // separator, since "C:" alone would mean the drive's current folder.
    private static string Trim(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)).Replace('\\', '/');
    }

    private static string Made(string folder)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // writers report it when they fail
        return folder;
    }

    // Without a user data folder (no HOME, a bare service account) the folder beside the executable serves,
    // rather than a path relative to whatever the current folder happens to be.
    private static string DefaultPersistentData()
    {
        string user = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return user.Length > 0 ? Path.Combine(user, "Tidewell") : Path.Combine(AppContext.BaseDirectory, "PersistentData");
    }

    private static string FindProjectAssets()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tidewell.slnx")))
                return Path.Combine(dir.FullName, "Assets");
        }
        return Path.Combine(Directory.GetCurrentDirectory(), "Assets");
    }
}
