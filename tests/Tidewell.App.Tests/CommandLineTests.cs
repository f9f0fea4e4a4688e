/*
 * Feeds bad argument lists to CommandLineApp.Run, among them an unknown option, a non-numeric
 * count and a refused combination, and expects the usage-error code with exactly one line on
 * stderr for each.
 */
using Tidewell.App;

namespace Tidewell.App.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "many")]
    [InlineData("bundle", "unpack")]
    [InlineData("--watch", "--headless", "--frames", "1")]
    [InlineData("--editor", "--project-data", " ")]
    [InlineData("module", "publish", "no-such-project", "--build", "b", "--version", "1", "--out", "out")]
    public void MistakesGiveOneLineAndExitCodeTwo(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = CommandLineApp.Run(args, stdout, stderr);

        Assert.Equal(CommandLineApp.UsageError, code);
        Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
    }
}
