using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tidewell.App.Tests.GameStart;

/// <summary>The built `tidewell` running as its own process on a given display, its output (the log is on standard error) read line by line as it comes.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    public RunningGame(string display, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "tidewell.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Log => string.Join("\n", lines);

    /// <summary>Waits until a log line contains <paramref name="text"/>; fails after <paramref name="seconds"/>.</summary>
    public void WaitForLine(string text, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            // Its last lines may still be on their way when it has exited: look once more after the streams closed.
            if (process.HasExited && process.WaitForExit(5000) && !lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                Assert.Fail($"tidewell ended (exit {process.ExitCode}) before logging \"{text}\":\n{Log}");
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"tidewell logged no \"{text}\" within {seconds} s:\n{Log}");
            Thread.Sleep(50);
        }
    }

    public int WaitForExit(double seconds = 90)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"tidewell did not end within {seconds} s:\n{Log}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
