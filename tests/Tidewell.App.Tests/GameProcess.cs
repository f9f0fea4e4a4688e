/*
 * Starts tidewell.dll from the test output folder under `dotnet`, and returns its exit code with
 * both output streams; a run of over 60 seconds is killed with its children and fails the test.
 */
using System.Diagnostics;

namespace Tidewell.App.Tests;

/// <summary>Runs the built `tidewell` executable as its own process, as a player would.</summary>
internal static class GameProcess
{
    public static (int ExitCode, string Stdout, string Stderr) Run(IDictionary<string, string?>? environment, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "tidewell.dll");
        Assert.True(File.Exists(dll), $"the built executable is missing: {dll}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        // Entries are laid over the inherited environment, and a null value removes that variable.
        if (environment is not null)
            foreach (var (k, v) in environment)
                if (v is null) start.Environment.Remove(k); else start.Environment[k] = v;

        using Process process = Process.Start(start)!;
        // Both reads begin before the wait: a child that fills an unread pipe blocks and would
        // never exit.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("tidewell did not finish within 60 s");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
