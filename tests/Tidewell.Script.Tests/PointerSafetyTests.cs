/*
 * Checks how the interpreter treats unsafe code in a module. Each refused form is a small method
 * of the script class Unsafe, invoked in a domain built by Load, and must end in a ScriptException
 * that gives the reason and names the method. The theory repeats this for debug and release
 * builds, while a single fact covers pointer use inside a buffer that must give the normal result.
 */
namespace Tidewell.Script.Tests;

/// <summary>Unverifiable code in a module reaches only memory the module holds: stackalloc pointers are bounds-checked, other pointer forms (and writable reinterpreted spans) are refused.</summary>
public sealed class PointerSafetyTests
{
    /// <summary>
    /// Sizes are chosen to cross a bound clearly. An int[2] holds 8 bytes, so p[5] starts at byte
    /// 20 and p[-1] at byte -4. WriteAcrossTheEnd begins inside its 6 bytes, at 2, but a long runs
    /// on to byte 10, so checking the start address alone would miss it.
    /// </summary>
    private const string Source = """
        public static class Unsafe
        {
            public static unsafe int ReadPastTheBuffer() { int* p = stackalloc int[2]; return p[5]; }
            public static unsafe int WriteBeforeTheBuffer() { int* p = stackalloc int[2]; p[-1] = 7; return 0; }
            public static unsafe int WriteAcrossTheEnd() { byte* p = stackalloc byte[6]; *(long*)(p + 2) = 1; return 0; }
            public static unsafe int SpanLongerThanTheBuffer() { byte* p = stackalloc byte[4]; var s = new System.Span<byte>(p, 16); return s.Length; }
            public static unsafe long AddressAsNumber() { int* p = stackalloc int[2]; return (long)p; }
            public static unsafe int FixedPointerMoved() { int[] a = { 1, 2, 3 }; fixed (int* p = a) { return *(p + 2); } }
            public static unsafe int FunctionPointer() { delegate*<int, int> f = &Twice; return f(3); }
            public static int WritableReinterpretedSpan() { System.Span<int> s = new int[2]; var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(s); bytes[0] = 1; return s[0]; }
            public static int HugeStackalloc() { System.Span<byte> s = stackalloc byte[int.MaxValue / 2]; return s.Length; }
            public static unsafe int InsideTheBuffer() { long* p = stackalloc long[3]; p[2] = 5; *(int*)p = 2; return (int)(p[2] + p[0]) + (int)(&p[2] - p); }
            private static int Twice(int x) => x * 2;
        }
        """;

    [Theory]
    [InlineData("ReadPastTheBuffer", "outside the buffer")]
    [InlineData("WriteBeforeTheBuffer", "outside the buffer")]
    [InlineData("WriteAcrossTheEnd", "outside the buffer")]
    [InlineData("SpanLongerThanTheBuffer", "longer than the buffer")]
    [InlineData("AddressAsNumber", "BufferRef")]
    [InlineData("FixedPointerMoved", "only pointers into a stackalloc buffer may move")]
    [InlineData("FunctionPointer", "calli")]
    [InlineData("HugeStackalloc", "larger than a frame may take")]
    [InlineData("WritableReinterpretedSpan", "reinterpreting a span's memory is not supported")]
    public void PointerFormsThatWouldLeaveTheModulesMemoryAreRefusedNamingTheMethod(string method, string reason)
    {
        // The compiler emits different instructions for the two builds, so a form refused in one
        // could slip through in the other.
        foreach (bool release in new[] { false, true })
        {
            var domain = Load(release);
            var e = Assert.Throws<ScriptException>(() => domain.Invoke(domain.GetType("Unsafe")!.GetMethod(method, 0)!, null));
            // The inner type separates a refusal by the interpreter from a host exception, such as
            // an index error, that merely passed through.
            Assert.IsType<ScriptRuntimeException>(e.InnerException);
            Assert.Contains(reason, e.Message);
            // The method name is looked for in the full text, which includes the stack, and not
            // just in the message.
            Assert.Contains("Unsafe." + method, e.ToString());
        }
    }

    [Fact]
    public void PointersInsideTheBufferReadAndWriteLikeTheClr()
    {
        var domain = Load(release: true);
        // p[2] is 5, the int write makes p[0] equal 2, and &p[2] - p counts elements, giving 2: 5
        // + 2 + 2 is 9. A difference counted in bytes would add 16 instead.
        Assert.Equal(9, domain.Invoke(domain.GetType("Unsafe")!.GetMethod("InsideTheBuffer", 0)!, null));
    }

    private static ScriptDomain Load(bool release)
    {
        var module = ModuleCompiler.Compile(Source, release, "pointers");
        var domain = new ScriptDomain();
        domain.LoadModule(new MemoryStream(module.Image), new MemoryStream(module.Pdb), new DebugSymbolReader());
        return domain;
    }
}
