/*
 * Times module loading with and without the whole-module check, for a sample module and a large
 * emitted one. Setup prepares the image and writes it, signed, into a temporary bundle; the domain
 * benchmarks load the image straight from memory, and the shell benchmarks go through LoadBundle,
 * which opens the bundle and verifies it first. The check is switched by a static flag, so each
 * benchmark sets it before loading. GeneratedModule emits IL that is meant to be loaded and
 * checked, and nothing here runs it.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tidewell.Engine;
using Tidewell.Script;
using Tidewell.Shell;

namespace Tidewell.Bench.Faults;

/// <summary>
/// What checking a module whole costs at load: the sample hot-fix module and a generated module of about 5 MB,
/// loaded with the check (the real path) against the same load without it (the baseline); once the domain's load
/// alone, once the shell's whole load of a signed bundle (open it, read the module and symbols, verify, load).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ModuleCheckBench
{
    /// <summary>
    /// Setup runs for each value, and any value other than "sample" would build the generated
    /// module.
    /// </summary>
    [Params("sample", "generated")]
    public string Module { get; set; } = "sample";

    /// <summary>
    /// Filled by Setup and only read afterwards, so every load sees the same bytes.
    /// </summary>
    private byte[] image = [];

    [GlobalSetup]
    public void Setup()
    {
        image = Module == "sample"
            ? File.ReadAllBytes(Path.Combine(FaultRuns.RepoRoot(), "Assets/Tidewell/bundle/dll/hotfix.dll.bytes"))
            : GeneratedModule.Build(5 << 20);
        Console.WriteLine($"// {Module} module: {image.Length} bytes");
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using HotFixSigner signer = HotFixSigner.FromPem(key.ExportPkcs8PrivateKeyPem());
        // Kept after the signer is disposed, because each bundle load verifies against it.
        publicKeyPem = signer.ExportPublicKeyPem();
        // These bytes are signed, stored and verified but not passed to LoadModule, so their
        // content does not matter to the load.
        byte[] pdb = [1, 2, 3];
        // The module name and process id keep parameter values and concurrent benchmark processes
        // from writing to the same file.
        bundlePath = Path.Combine(Path.GetTempPath(), $"tidewell-check-bench-{Module}-{Environment.ProcessId}");
        AssetBundleWriter.Write(bundlePath, [("hotfix.dll", image), ("hotfix.pdb", pdb), ("hotfix.sig", signer.Sign(image, pdb))]);
    }

    private string bundlePath = "";
    private string publicKeyPem = "";

    [GlobalCleanup]
    public void Cleanup() => File.Delete(bundlePath);

    /// <summary>
    /// Repeats the whole path on each call, from opening the file to a new domain, so nothing is
    /// reused between measurements. The module is loaded before the finally block unloads the
    /// bundle.
    /// </summary>
    private ScriptDomain LoadBundle()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(bundlePath)!;
        try
        {
            byte[] dll = bundle.LoadTextAsset("hotfix.dll")!.bytes;
            byte[] pdb = bundle.LoadTextAsset("hotfix.pdb")!.bytes;
            // Throwing stops a rejected signature from being timed as a very quick load.
            if (!HotFixSignature.Verify(dll, pdb, bundle.LoadTextAsset("hotfix.sig")!.bytes, publicKeyPem)) throw new InvalidOperationException("not signed");
            var d = new ScriptDomain();
            d.LoadModule(new MemoryStream(dll));
            return d;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Baseline of its own category: results are grouped by category, so each group may have one,
    /// and the ratio compares loads of the same kind.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("shell load")]
    public ScriptDomain ShellUnchecked()
    {
        LoadedModule.CheckOnLoad = false;
        return LoadBundle();
    }

    [Benchmark, BenchmarkCategory("shell load")]
    public ScriptDomain ShellChecked()
    {
        // Set here and not in Setup, since the flag is shared by the process and another benchmark
        // may have left it off.
        LoadedModule.CheckOnLoad = true;
        return LoadBundle();
    }

    /// <summary>
    /// Leaves out the bundle and signature work, so the check is a larger share of this time than
    /// of the shell load.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("domain load")]
    public ScriptDomain Unchecked()
    {
        LoadedModule.CheckOnLoad = false;
        var d = new ScriptDomain();
        d.LoadModule(new MemoryStream(image));
        // Returning the domain hands it to the harness, which keeps the load from being optimised
        // away.
        return d;
    }

    [Benchmark, BenchmarkCategory("domain load")]
    public ScriptDomain Checked()
    {
        LoadedModule.CheckOnLoad = true;
        var d = new ScriptDomain();
        d.LoadModule(new MemoryStream(image));
        return d;
    }
}

/// <summary>A module of many ordinary methods (loops, calls, strings, fields, try/finally), emitted to a given size.</summary>
public static class GeneratedModule
{
    /// <summary>
    /// Adds whole types until the estimated size reaches the target; the real size is known only
    /// after saving. At 150 bytes a method and 40 methods a type, each type counts 6000, so a
    /// target of 5,242,880 gives 874 types and 34,960 methods.
    /// </summary>
    public static byte[] Build(int targetBytes)
    {
        var ab = new PersistedAssemblyBuilder(new AssemblyName("generated"), typeof(object).Assembly);
        var mb = ab.DefineDynamicModule("generated");
        var concat = typeof(string).GetMethod(nameof(string.Concat), [typeof(string), typeof(string)])!;
        var length = typeof(string).GetProperty(nameof(string.Length))!.GetMethod!;
        const int methodsPerType = 40;
        int estimate = 0;
        for (int t = 0; estimate < targetBytes; t++)
        {
            var tb = mb.DefineType($"Generated.Type{t}", TypeAttributes.Public | TypeAttributes.Class);
            var field = tb.DefineField("total", typeof(int), FieldAttributes.Public | FieldAttributes.Static);
            // Reset for each type, so calls stay inside it: the first method calls nothing and
            // each later one calls the method before it.
            MethodBuilder? previous = null;
            for (int m = 0; m < methodsPerType; m++)
            {
                var method = tb.DefineMethod($"Method{m}", MethodAttributes.Public | MethodAttributes.Static, typeof(int), [typeof(int)]);
                var il = method.GetILGenerator();
                // Read before it is ever stored, which relies on locals being zero-initialised,
                // the default for a method builder.
                var sum = il.DeclareLocal(typeof(int));
                var i = il.DeclareLocal(typeof(int));
                var text = il.DeclareLocal(typeof(string));
                var head = il.DefineLabel();
                var test = il.DefineLabel();
                // The literal differs for every method, so the module's string data grows with its
                // code.
                il.Emit(OpCodes.Ldstr, $"t{t}m{m}");
                il.Emit(OpCodes.Stloc, text);
                il.BeginExceptionBlock();
                il.Emit(OpCodes.Ldc_I4_0);
                il.Emit(OpCodes.Stloc, i);
                // Jumps to the test first, so an argument of 0 or less runs the body no times.
                il.Emit(OpCodes.Br, test);
                il.MarkLabel(head);
                // Six rounds of sum += i * c or sum += i ^ c, alternating, with c = k * 7 + m. In
                // Method1 the first two are i * 1 and i ^ 8.
                for (int k = 0; k < 6; k++)
                {
                    il.Emit(OpCodes.Ldloc, sum);
                    il.Emit(OpCodes.Ldloc, i);
                    il.Emit(OpCodes.Ldc_I4, k * 7 + m);
                    il.Emit(k % 2 == 0 ? OpCodes.Mul : OpCodes.Xor);
                    il.Emit(OpCodes.Add);
                    il.Emit(OpCodes.Stloc, sum);
                }
                il.Emit(OpCodes.Ldloc, text);
                il.Emit(OpCodes.Ldstr, "x");
                il.Emit(OpCodes.Call, concat);
                il.Emit(OpCodes.Stloc, text);
                if (previous != null)
                {
                    il.Emit(OpCodes.Ldloc, i);
                    il.Emit(OpCodes.Call, previous);
                    // Drops the unused result; otherwise the stack would be one deeper at the loop
                    // test when reached from the body than from the first jump.
                    il.Emit(OpCodes.Pop);
                }
                il.Emit(OpCodes.Ldloc, i);
                il.Emit(OpCodes.Ldc_I4_1);
                il.Emit(OpCodes.Add);
                il.Emit(OpCodes.Stloc, i);
                il.MarkLabel(test);
                il.Emit(OpCodes.Ldloc, i);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Blt, head);
                // Also emits the leave that ends the try block. The finally block then adds the
                // length of the built text to the type's static field.
                il.BeginFinallyBlock();
                il.Emit(OpCodes.Ldsfld, field);
                il.Emit(OpCodes.Ldloc, text);
                il.Emit(OpCodes.Call, length);
                il.Emit(OpCodes.Add);
                il.Emit(OpCodes.Stsfld, field);
                il.EndExceptionBlock();
                // Loaded only after the block, because leaving a try empties the evaluation stack
                // and a return is not allowed inside one.
                il.Emit(OpCodes.Ldloc, sum);
                il.Emit(OpCodes.Ret);
                previous = method;
                estimate += 150;
            }
            // Each type must be completed before the assembly can be saved.
            tb.CreateType();
        }
        using var output = new MemoryStream();
        ab.Save(output);
        return output.ToArray();
    }
}
