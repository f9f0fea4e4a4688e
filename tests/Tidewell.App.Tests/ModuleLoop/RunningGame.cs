/*
 * Starts the shell as a child process and collects what it prints, so a test can act while it is
 * still running. The constructor starts the process; its output callbacks append to a shared list,
 * and WaitFor blocks the test until a matching line arrives. The list is also the lock that guards
 * it and the monitor that wakes the waiter. Dispose ends the process if it is still alive.
 */
using System.Diagnostics;

namespace Tidewell.App.Tests.ModuleLoop;

/// <summary>`tidewell` running as its own process while a test watches its output line by line.</summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();

    public RunningGame(params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable; without it, dotnet
        // is looked up on the PATH.
        ProcessStartInfo start = new(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tidewell.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        process = new Process { StartInfo = start };
        // Both handlers are attached before reading begins so that no line is missed. They run on
        // background threads, and lines of the two streams may interleave.
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void Add(string? line)
    {
        // A null marks the end of a stream, not a line.
        if (line is null) return;
        lock (lines)
        {
            lines.Add(line);
            Monitor.PulseAll(lines);
        }
    }

    public string[] Lines
    {
        // A copy is returned so callers can walk it while the process keeps printing.
        get { lock (lines) return lines.ToArray(); }
    }

    public string Output => string.Join("\n", Lines);

    /// <summary>The index of the first line from <paramref name="from"/> on that contains <paramref name="text"/>; fails after the timeout.</summary>
    public int WaitFor(string text, int from = 0, int timeoutSeconds = 30)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        lock (lines)
        {
            while (true)
            {
                // Scans again from the start index in every round. To find a later occurrence,
                // pass the returned index plus one.
                for (int i = from; i < lines.Count; i++)
                    if (lines[i].Contains(text, StringComparison.Ordinal)) return i;
                TimeSpan left = end - DateTime.UtcNow;
                // Once the process has exited, 200 ms without a new line counts as failure, since
                // output may still be on its way after the exit. A line arriving in that time
                // sends the loop round again.
                if (left <= TimeSpan.Zero || process.HasExited && !Monitor.Wait(lines, 200))
                    Assert.Fail($"no line with '{text}' after line {from} within {timeoutSeconds} s:\n" + string.Join("\n", lines));
                // Wait releases the lock so Add can run. It is capped at 200 ms because an exit
                // sends no pulse; with 50 ms left it waits just 50.
                Monitor.Wait(lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    public void Dispose()
    {
        try
        {
            // The whole tree is killed so no grandchild keeps running after the test.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        finally
        {
            process.Dispose();
        }
    }
}
