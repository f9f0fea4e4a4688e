using System.Diagnostics;

namespace Tidewell.App.Tests.GameStart;

/// <summary>
/// A virtual X display of our own, the size of the game window, so that the X pointer can reach every pixel of
/// it (the test run's display may be smaller); with the tool that drives that display's pointer and keys.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process server;

    private PrivateDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, e.g. ":3".</summary>
    public string Name { get; }

    /// <summary>Why the display or its pointer tool is not available here, or null.</summary>
    public static string? WhyUnavailable()
    {
        if (Which("Xvfb") is null) return "Xvfb is not installed";
        if (Which("xdotool") is null) return "xdotool is not installed (.ci/run installs it)";
        return null;
    }

    public static PrivateDisplay Start(int width, int height)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-ac" }) start.ArgumentList.Add(a);
        Process server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill(entireProcessTree: true);
            throw new InvalidOperationException("Xvfb did not report its display number");
        }
        return new PrivateDisplay(server, ":" + line.Result.Trim());
    }

    /// <summary>Runs xdotool against this display; fails the test if it does.</summary>
    public string Tool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Name;
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process tool = Process.Start(start)!;
        string output = tool.StandardOutput.ReadToEnd();
        string errors = tool.StandardError.ReadToEnd();
        if (!tool.WaitForExit(TimeSpan.FromSeconds(30))) tool.Kill();
        Assert.True(tool.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors}");
        return output.Trim();
    }

    /// <summary>
    /// Presses the left button at a pixel of the window, holds it for a few frames, releases it, and waits a few
    /// frames more: the game reads the button once per frame, so a release and the next press need a frame between.
    /// </summary>
    public void Click(string window, int x, int y) =>
        Tool("mousemove", "--window", window, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.2", "mouseup", "1", "sleep", "0.2");

    public void Dispose()
    {
        try { server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        server.WaitForExit(5000);
        server.Dispose();
    }

    private static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}
