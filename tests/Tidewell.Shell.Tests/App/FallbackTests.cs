using Tidewell.Engine;

namespace Tidewell.Shell.Tests.App;

/// <summary>A signed winner that still fails to load gives way to the next candidate: a good shipped module always runs.</summary>
public sealed class FallbackTests : StartupTestBase
{
    public static TheoryData<string> Spoilers => new() { "garbage symbols", "damaged module", "no entrance" };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void AWinnerThatFailsToLoadFallsBackToTheShippedModule(string spoil)
    {
        Pellar.Instance.PellarChannelName = "dev";
        // The persistent copy is the larger: it wins the search, signed by the shipped key, and then fails to load.
        TestModule big = TestModules.Entrance("persistent", 6000);
        byte[] dll = big.Dll;
        byte[] pdb = big.Pdb;
        if (spoil == "garbage symbols") pdb = "not symbols"u8.ToArray();
        if (spoil == "damaged module") dll = Spoiled(big.Dll);
        if (spoil == "no entrance") dll = TestModules.Compile("public static class Other { public static string Padding = \"" + new string('x', 6000) + "\"; }").Dll;
        WriteBundle(Persistent, [("hotfix.dll", dll), ("hotfix.pdb", pdb), ("hotfix.sig", signer.Sign(dll, pdb))]);
        WriteBundle(Streaming, TestModules.Entrance("streaming"));

        StartUp();

        Assert.Contains("找到了 dll:" + BundlePath(Persistent), Infos);
        Assert.StartsWith("加载热更DLL失败", Assert.Single(Errors));
        Assert.Contains("CheckHotFix from streaming", Infos);
        Assert.DoesNotContain("CheckHotFix from persistent", Infos);
    }

    // The first method body's first byte of code becomes an argument load past the method's parameters.
    private static byte[] Spoiled(byte[] dll)
    {
        byte[] copy = (byte[])dll.Clone();
        using var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(dll));
        var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        foreach (var h in md.MethodDefinitions)
        {
            int rva = md.GetMethodDefinition(h).RelativeVirtualAddress;
            if (rva == 0) continue;
            var body = System.Reflection.Metadata.PEReaderExtensions.GetMethodBody(pe, rva);
            pe.PEHeaders.TryGetDirectoryOffset(new System.Reflection.PortableExecutable.DirectoryEntry(rva, body.Size), out int at);
            copy[at + body.Size - body.GetILBytes()!.Length] = 0x0E; // ldarg.s
            copy[at + body.Size - body.GetILBytes()!.Length + 1] = 200;
            return copy;
        }
        throw new InvalidOperationException("no method body");
    }

    [Fact]
    public void WhenEveryCandidateFailsToLoadNothingRuns()
    {
        TestModule module = TestModules.Entrance("streaming");
        byte[] dll = TestModules.Compile("public static class Other { }").Dll;
        WriteBundle(Streaming, [("hotfix.dll", dll), ("hotfix.pdb", module.Pdb), ("hotfix.sig", signer.Sign(dll, module.Pdb))]);

        AppMain app = StartUp();

        Assert.StartsWith("加载热更DLL失败", Assert.Single(Errors));
        Assert.Null(app.checkhotfix);
    }
}
