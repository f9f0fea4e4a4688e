/*
 * Runs `bundle pack` inside the test process with captured output, then reads the bundle back
 * through AssetBundle. Each test has a temp folder of its own: the constructor puts a tiny
 * hotfix.dll and hotfix.pdb there, and Dispose deletes it together with whatever was packed. One
 * test follows a good call, the other a table of bad NAME=FILE arguments.
 */
using Tidewell.Engine;

namespace Tidewell.App.Tests;

public sealed class BundlePackTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tidewell-tests", Guid.NewGuid().ToString("N"));

    public BundlePackTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "hotfix.dll"), new byte[] { 0x4D, 0x5A, 1, 2, 3 });
        File.WriteAllText(Path.Combine(folder, "hotfix.pdb"), "symbols");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string In(string name) => Path.Combine(folder, name);

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLineApp.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void PacksEachFileUnderItsAssetName()
    {
        // The folder out/dll does not exist yet, so the command has to create it.
        string output = In("out/dll/hotfix");

        (int code, _, string stderr) = Run("bundle", "pack", output, $"hotfix.dll={In("hotfix.dll")}", $"hotfix.pdb={In("hotfix.pdb")}");

        Assert.Equal(CommandLineApp.Success, code);
        Assert.Equal("", stderr);
        AssetBundle bundle = AssetBundle.LoadFromFile(output)!;
        Assert.Equal(new byte[] { 0x4D, 0x5A, 1, 2, 3 }, bundle.LoadTextAsset("hotfix.dll")!.bytes);
        Assert.Equal("symbols", bundle.LoadTextAsset("hotfix.pdb")!.text);

        // The same pairs in the opposite order must give identical bytes: the bundle may not
        // depend on argument order.
        byte[] first = File.ReadAllBytes(output);
        Run("bundle", "pack", output, $"hotfix.pdb={In("hotfix.pdb")}", $"hotfix.dll={In("hotfix.dll")}");
        Assert.Equal(first, File.ReadAllBytes(output));
    }

    // "{dir}" stands for the folder holding hotfix.dll and hotfix.pdb.
    [Theory]
    [InlineData("give at least one NAME=FILE")]
    [InlineData("is not NAME=FILE", "{dir}/hotfix.dll")]
    [InlineData("is not NAME=FILE", "={dir}/hotfix.dll")]
    [InlineData("is not NAME=FILE", "hotfix.dll=")]
    [InlineData("no such file", "hotfix.dll={dir}/missing.dll")]
    [InlineData("no such file", "hotfix.dll={dir}")]
    [InlineData("is given twice", "a={dir}/hotfix.dll", "a={dir}/hotfix.pdb")]
    public void MistakesGiveOneLineAndExitCodeTwo(string message, params string[] pairs)
    {
        string output = In("bundle");
        // Attribute arguments must be constants, while the folder is made per test, so its path is
        // filled in here.
        string[] args = new[] { "bundle", "pack", output }.Concat(pairs.Select(p => p.Replace("{dir}", folder))).ToArray();

        (int code, _, string stderr) = Run(args);

        Assert.Equal(CommandLineApp.UsageError, code);
        // TrimEnd drops the final line break; without it Split would yield an extra empty element
        // and Single would fail.
        Assert.Contains(message, Assert.Single(stderr.TrimEnd().Split('\n')));
        // A refused command must not leave an output file behind.
        Assert.False(File.Exists(output));
    }
}
