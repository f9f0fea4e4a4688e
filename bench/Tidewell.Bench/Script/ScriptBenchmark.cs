/*
 * Runs the same algorithm in four engines and checks that they agree before timing them. The
 * abstract base owns the engines and the benchmark methods; each subclass supplies a method name,
 * an argument, a native call and the two script texts. Setup loads the module, defines f in both
 * script engines, then runs all four once and throws if a result strays from the native one. The
 * benchmarks reuse what Setup prepared, so a new algorithm needs only a new subclass.
 */
using BenchmarkDotNet.Attributes;
using Jint;
using Tidewell.Bench.Scripts;
using Tidewell.Script;

namespace Tidewell.Bench.Script;

/// <summary>
/// One algorithm run natively (the baseline), in our interpreter, as JavaScript on Jint and as Lua on NLua,
/// side by side in one run. The interpreter loads the algorithms module from its own bytes.
/// </summary>
[MemoryDiagnoser]
public abstract class ScriptBenchmark
{
    /// <summary>
    /// Must name a method of ModuleType that takes one argument, since Setup looks it up with a
    /// parameter count of 1 and passes only N.
    /// </summary>
    protected abstract string MethodName { get; }
    /// <summary>
    /// Choose it so that the result fits an int: Setup narrows the Jint and NLua results to int
    /// before comparing them.
    /// </summary>
    protected abstract int N { get; }
    protected abstract int RunNative(int n);
    /// <summary>JavaScript that defines `function f(n)`.</summary>
    protected abstract string JavaScript { get; }
    /// <summary>Lua that defines `function f(n)`.</summary>
    protected abstract string Lua { get; }
    /// <summary>The module type that holds the method.</summary>
    protected virtual Type ModuleType => typeof(Algorithms);
    /// <summary>How far the other engines may stray from native (floating point done in double precision, say).</summary>
    protected virtual int Tolerance => 0;
    /// <summary>Registrations the domain gets before the module loads (bindings, value-type binders).</summary>
    protected virtual void Configure(ScriptDomain domain) { }
    /// <summary>Host functions the JavaScript and Lua versions call.</summary>
    protected virtual void ConfigureOthers(Jint.Engine js, NLua.Lua lua) { }

    private ScriptDomain domain = null!;
    private ScriptMethod method = null!;
    /// <summary>
    /// Built once in Setup, so the interpreter row does not pay for the array or for boxing N on
    /// each call.
    /// </summary>
    private object?[] args = null!;
    private Jint.Engine js = null!;
    private NLua.Lua lua = null!;
    private NLua.LuaFunction luaF = null!;

    [GlobalSetup]
    public void Setup()
    {
        var path = typeof(Algorithms).Assembly.Location;
        domain = new ScriptDomain { DelegateManager = { AllowUnregistered = true } };
        Configure(domain);
        // The symbols are expected beside the assembly under the same name; if the .pdb is
        // missing, OpenRead throws and setup fails. The file is closed as soon as LoadModule
        // returns.
        using (var pdb = File.OpenRead(Path.ChangeExtension(path, ".pdb")))
            domain.LoadModule(new MemoryStream(File.ReadAllBytes(path)), pdb, new DebugSymbolReader());
        method = domain.GetType(ModuleType.FullName!)!.GetMethod(MethodName, 1)!;
        args = [N];

        js = new Jint.Engine();
        js.SetValue("hostAbs", new Func<int, int>(Math.Abs));
        lua = new NLua.Lua();
        // Math.Abs has many overloads, so the lookup must give the parameter type; by name alone
        // it would throw as ambiguous.
        lua.RegisterFunction("hostAbs", typeof(Math).GetMethod(nameof(Math.Abs), [typeof(int)]));
        // Host functions go in before the scripts run, so even top-level script code can use them.
        ConfigureOthers(js, lua);
        js.Execute(JavaScript);
        lua.DoString(Lua);
        // Holding the function spares the Lua row a global lookup per call, whereas the Jint row
        // finds f by name each time.
        luaF = (NLua.LuaFunction)lua["f"];

        // The native result is the reference. The interpreter must match it exactly, while
        // Tolerance applies only to Jint and NLua.
        int expected = Native();
        Check("interpreter", expected, Interpreter(), 0);
        Check("Jint", expected, (int)JavaScriptOnJint(), Tolerance);
        Check("NLua", expected, (int)LuaOnNLua(), Tolerance);
    }

    private void Check(string engine, int expected, int actual, int tolerance)
    {
        // Widening to long keeps the difference from overflowing: int.MaxValue against -1 differs
        // by 2147483648, which no int can hold.
        if (Math.Abs((long)expected - actual) > tolerance) throw new InvalidOperationException($"{GetType().Name}: {engine} computed {actual}, native {expected}");
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark(Baseline = true)]
    public int Native() => RunNative(N);

    [Benchmark]
    public int Interpreter() => (int)domain.Invoke(method, null, args)!;

    [Benchmark]
    public double JavaScriptOnJint() => js.Invoke("f", N).AsNumber();

    /// <summary>
    /// NLua hands back a Lua integer as a boxed long. A Lua version that ends in a float would give
    /// a boxed double and this cast would throw, so the scripts must stay with integer operations.
    /// </summary>
    [Benchmark]
    public long LuaOnNLua() => (long)luaF.Call(N)[0];
}

/// <summary>
/// Stresses calls and returns: the doubly recursive f(30) takes 2,692,537 calls to reach 832,040.
/// </summary>
public class Fib30 : ScriptBenchmark
{
    protected override string MethodName => nameof(Algorithms.Fib);
    protected override int N => 30;
    protected override int RunNative(int n) => Algorithms.Fib(n);
    protected override string JavaScript => "function f(n) { return n < 2 ? n : f(n - 1) + f(n - 2); }";
    protected override string Lua => "function f(n) if n < 2 then return n end return f(n - 1) + f(n - 2) end";
}

public class ArithmeticLoop : ScriptBenchmark
{
    protected override string MethodName => nameof(Algorithms.ArithmeticLoop);
    protected override int N => 1_000_000;
    protected override int RunNative(int n) => Algorithms.ArithmeticLoop(n);
    /// <summary>
    /// "| 0" wraps to 32 bits as int arithmetic does, and the mask clears the sign bit. With acc at
    /// 0 and i = 9, the step adds 63 ^ 1 = 62 and subtracts 4, leaving 58.
    /// </summary>
    protected override string JavaScript => """
        function f(n) {
            var acc = 0;
            for (var i = 0; i < n; i++) { acc = (acc + ((i * 7) ^ (i >> 3))) | 0; acc = (acc - i % 5) | 0; acc &= 0x7FFFFFFF; }
            return acc;
        }
        """;
    /// <summary>
    /// Lua integers have 64 bits and "~" is its exclusive or. No wrap is needed, because the mask
    /// keeps the low 31 bits, which are the same either way.
    /// </summary>
    protected override string Lua => """
        function f(n)
            local acc = 0
            for i = 0, n - 1 do acc = acc + ((i * 7) ~ (i >> 3)); acc = acc - i % 5; acc = acc & 0x7FFFFFFF end
            return acc
        end
        """;
}

/// <summary>
/// The mask holds Vx to 1023 at most, so a million steps keep X below 1,023,000,000 and inside an
/// int. Two steps give X = 1 then 3, and f(2) returns 3 + 2 = 5.
/// </summary>
public class FieldReadWrite : ScriptBenchmark
{
    protected override string MethodName => nameof(Algorithms.FieldReadWrite);
    protected override int N => 1_000_000;
    protected override int RunNative(int n) => Algorithms.FieldReadWrite(n);
    protected override string JavaScript => """
        function f(n) {
            var p = { X: 0, Vx: 1, Count: 0 };
            for (var i = 0; i < n; i++) { p.X += p.Vx; p.Vx = (p.Vx + p.X) & 1023; p.Count++; }
            return p.X + p.Count;
        }
        """;
    protected override string Lua => """
        function f(n)
            local p = { X = 0, Vx = 1, Count = 0 }
            for i = 1, n do p.X = p.X + p.Vx; p.Vx = (p.Vx + p.X) & 1023; p.Count = p.Count + 1 end
            return p.X + p.Count
        end
        """;
}

/// <summary>
/// The index i &amp; 3 cycles through areas 4, 27, 16 and 3, so the receiver type changes at each
/// call. Every four steps add 50, which makes 12,500,000 for N.
/// </summary>
public class VirtualCalls : ScriptBenchmark
{
    protected override string MethodName => nameof(Algorithms.VirtualCalls);
    protected override int N => 1_000_000;
    protected override int RunNative(int n) => Algorithms.VirtualCalls(n);
    protected override string JavaScript => """
        class Square { constructor(s) { this.s = s; } area() { return this.s * this.s; } }
        class Circle { constructor(r) { this.r = r; } area() { return 3 * this.r * this.r; } }
        function f(n) {
            var shapes = [new Square(2), new Circle(3), new Square(4), new Circle(1)];
            var sum = 0;
            for (var i = 0; i < n; i++) sum = (sum + shapes[i & 3].area()) | 0;
            return sum;
        }
        """;
    /// <summary>
    /// Methods are found through each metatable's __index, and the + 1 is there because Lua tables
    /// count from 1.
    /// </summary>
    protected override string Lua => """
        local Square = {}; Square.__index = Square
        function Square.area(self) return self.s * self.s end
        local Circle = {}; Circle.__index = Circle
        function Circle.area(self) return 3 * self.r * self.r end
        function f(n)
            local shapes = { setmetatable({ s = 2 }, Square), setmetatable({ r = 3 }, Circle), setmetatable({ s = 4 }, Square), setmetatable({ r = 1 }, Circle) }
            local sum = 0
            for i = 0, n - 1 do sum = sum + shapes[(i & 3) + 1]:area() end
            return sum
        end
        """;
}

/// <summary>
/// Each new object reads the one before it, giving the values 0, 1, 3, 6, 10, 8 for the first six
/// steps. N must be at least 1, or the scripts would read Value from nothing.
/// </summary>
public class Allocation : ScriptBenchmark
{
    protected override string MethodName => nameof(Algorithms.Allocation);
    protected override int N => 300_000;
    protected override int RunNative(int n) => Algorithms.Allocation(n);
    protected override string JavaScript => """
        function f(n) {
            var last = null;
            for (var i = 0; i < n; i++) last = { Value: i + (last == null ? 0 : last.Value) % 7 };
            return last.Value;
        }
        """;
    /// <summary>
    /// The "and 0 or" form works as a conditional because 0 counts as true in Lua.
    /// </summary>
    protected override string Lua => """
        function f(n)
            local last = nil
            for i = 0, n - 1 do last = { Value = i + (last == nil and 0 or last.Value) % 7 } end
            return last.Value
        end
        """;
}

/// <summary>
/// Subtracting 500 gives the host function both negative and positive input. The scripts do not
/// wrap their sum, which is 1,225,225,500 here; it grows with the square of N and would pass the
/// int limit well before N reaches 100,000.
/// </summary>
public class HostCall : ScriptBenchmark
{
    protected override string MethodName => nameof(Algorithms.HostCall);
    protected override int N => 50_000;
    protected override int RunNative(int n) => Algorithms.HostCall(n);
    protected override string JavaScript => "function f(n) { var acc = 0; for (var i = 0; i < n; i++) acc += hostAbs(i - 500); return acc; }";
    protected override string Lua => "function f(n) local acc = 0 for i = 0, n - 1 do acc = acc + hostAbs(i - 500) end return acc end";
}

/// <summary>
/// The result is the length of "0,1,2,...": for 20,000 numbers that is 88,890 digits plus 20,000
/// commas, 108,890.
/// </summary>
public class StringBuilding : ScriptBenchmark
{
    protected override string MethodName => nameof(Algorithms.StringBuilding);
    protected override int N => 20_000;
    protected override int RunNative(int n) => Algorithms.StringBuilding(n);
    protected override string JavaScript => "function f(n) { var parts = []; for (var i = 0; i < n; i++) { parts.push(i); parts.push(','); } return parts.join('').length; }";
    protected override string Lua => "function f(n) local parts = {} for i = 0, n - 1 do parts[#parts + 1] = tostring(i); parts[#parts + 1] = ',' end return #table.concat(parts) end";
}

public class SpanParsing : ScriptBenchmark
{
    protected override string MethodName => nameof(Algorithms.SpanParsing);
    protected override int N => 5_000;
    protected override int RunNative(int n) => Algorithms.SpanParsing(n);
    /// <summary>
    /// The doubled dollar sign leaves single braces to JavaScript and fills in only the doubled
    /// ones. NumberLine lands inside single quotes, so it must hold no quote, backslash or line
    /// break. For "12,7" the loop reads 12, moves start to 3, finds no comma, reads 7 up to the end
    /// and stops with start at 5.
    /// </summary>
    protected override string JavaScript => $$"""
        function f(n) {
            var line = '{{Algorithms.NumberLine}}';
            var acc = 0;
            for (var r = 0; r < n; r++) {
                var start = 0;
                while (start < line.length) {
                    var comma = line.indexOf(',', start);
                    var end = comma < 0 ? line.length : comma;
                    acc = (acc + parseInt(line.substring(start, end), 10)) | 0;
                    start = end + 1;
                }
            }
            return acc;
        }
        """;
    /// <summary>
    /// The sum is not wrapped to 32 bits here, so NumberLine and N must keep the total within an
    /// int for the engines to agree.
    /// </summary>
    protected override string Lua => $$"""
        function f(n)
            local line = '{{Algorithms.NumberLine}}'
            local acc = 0
            for r = 1, n do
                for item in string.gmatch(line, '[^,]+') do acc = acc + tonumber(item) end
            end
            return acc
        end
        """;
}
