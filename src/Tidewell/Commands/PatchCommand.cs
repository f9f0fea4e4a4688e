/*
 * Builds the `patch` command group: `publish`, `serve` and the nested `ship`. Each creator
 * declares its options and stores an action that runs only once the command line is parsed, so
 * building the tree touches neither disk nor network. Publishing hands its values to
 * PatchPublisher and reports from the returned record. Serving checks its folder and port, then
 * blocks until Ctrl+C or SIGTERM completes a shared task. Bad input to `serve` leaves as a
 * UsageException.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>`tidewell patch ...`: publishing a build's patch folder and serving it.</summary>
public static class PatchCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        Command command = new("patch", "Patch tools.");
        command.Subcommands.Add(CreatePublish(stdout));
        command.Subcommands.Add(CreateServe(stdout));
        command.Subcommands.Add(PatchShipCommand.Create(stdout));
        return command;
    }

    private static Command CreatePublish(TextWriter stdout)
    {
        Option<string> bundles = new("--bundles") { Description = "Folder of bundle files (bundle name = path below it).", Required = true };
        Option<string> build = new("--build") { Description = "The build's label.", Required = true };
        Option<int> version = new("--version") { Description = "The version number of every bundle.", Required = true };
        Option<string> output = new("--out") { Description = "The platform output folder; the build goes to OUT/Full/N.", Required = true };
        Command publish = new("publish", "Write a build's patch folder: PatchData with sizes and hashes, bundles, signature.")
        {
            bundles, build, version, output,
        };
        publish.SetAction(parsed =>
        {
            string outPath = parsed.GetValue(output)!;
            int n = parsed.GetValue(version);
            PatchData record = PatchPublisher.Publish(parsed.GetValue(bundles)!, parsed.GetValue(build)!, n, outPath, HotFixSigner.LoadDefault);
            // Signing is read off the returned record: a bundle named exactly HotFixBundleName,
            // case included, counts as signed. A build without one still succeeds and only changes
            // the end of the message.
            bool signed = record.Bundles!.Any(b => b.Name == PatchPublisher.HotFixBundleName);
            stdout.WriteLine($"Published build '{record.Build}' version {n}: {record.Bundles!.Count} bundle(s) in "
                             + OstrandUtility.GetOutputFullPath(outPath, n) + (signed ? $" ({PatchPublisher.HotFixBundleName} signed)" : $" (no {PatchPublisher.HotFixBundleName} to sign)"));
            return CommandLineApp.Success;
        });
        return publish;
    }

    private static Command CreateServe(TextWriter stdout)
    {
        Argument<string> folder = new("DIR") { Description = "The build folder to serve (for example OUT/Full/2)." };
        Option<int> port = new("--port") { Description = "The port on 127.0.0.1.", DefaultValueFactory = _ => ChannelData.DevServerPort };
        Command serve = new("serve", "Serve a patch folder over HTTP on 127.0.0.1 at /AssetBundles.") { folder, port };
        serve.SetAction(parsed =>
        {
            string dir = parsed.GetValue(folder)!;
            int p = parsed.GetValue(port);
            if (!Directory.Exists(dir))
                throw new UsageException($"the folder '{dir}' does not exist");
            // 1 and 65535 pass. 0 is refused here because to a socket it would mean "any free
            // port".
            if (p is < 1 or > 65535)
                throw new UsageException($"--port must be between 1 and 65535, not {p}");
            // The action is synchronous, so it blocks here for the server's whole life.
            // GetAwaiter().GetResult() rethrows a UsageException as itself, where Wait() would
            // wrap it in an AggregateException.
            ServeUntilStopped(dir, p, stdout).GetAwaiter().GetResult();
            return CommandLineApp.Success;
        });
        return serve;
    }

    // A busy or forbidden port is the user's choice of --port: say so in one line rather than with a stack.
    private static async Task<PatchServer> StartOrExplain(string dir, int port)
    {
        try
        {
            return await PatchServer.StartAsync(dir, port);
        }
        catch (IOException e)
        {
            // Only an IOException is turned into a usage error; other failures to start pass
            // through unchanged.
            throw new UsageException($"cannot listen on {ChannelData.DevServerHost}:{port}: {e.Message}");
        }
    }

    private static async Task ServeUntilStopped(string dir, int port, TextWriter stdout)
    {
        // The option keeps the rest of this method from running inside the signal handler that
        // completes the task.
        TaskCompletionSource stop = new(TaskCreationOptions.RunContinuationsAsynchronously);
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Cancelling the default action keeps the process alive long enough for the server to
            // stop in order.
            e.Cancel = true;
            // TrySetResult tolerates a second signal, where SetResult would throw.
            stop.TrySetResult();
        };
        // Both handlers go in before the server starts, so a signal during startup is remembered
        // and the wait below returns at once.
        Console.CancelKeyPress += onCancel;
        using PosixSignalRegistration onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.TrySetResult();
        });
        try
        {
            await using PatchServer server = await StartOrExplain(dir, port);
            // Runs until Ctrl+C or SIGTERM only, so that it can serve from the background with no input attached.
            stdout.WriteLine($"Serving {Path.GetFullPath(dir)} at {server.BaseUrl} (Ctrl+C stops)");
            // Flushed so that a reader of redirected output sees the address before the long wait.
            stdout.Flush();
            await stop.Task;
            await server.StopAsync();
        }
        finally
        {
            // The event is static, so a handler left behind would go on swallowing Ctrl+C after
            // serving has ended.
            Console.CancelKeyPress -= onCancel;
        }
    }
}
