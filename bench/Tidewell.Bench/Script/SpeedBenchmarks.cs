/*
 * Compares one set of small workloads run natively, by the script interpreter, as JavaScript on
 * Jint and as Lua on NLua. A class built on ScriptBenchmark states the same computation several
 * ways: a Workloads method named for the interpreter, a direct native call to that method, and a
 * function f(n) in each script language, so a change to the algorithm must be made in all of them.
 * The behaviour-frame and object-size classes do their own setup instead. They load this
 * assembly's own bytes as the module, so the interpreted and native rows run the same compiled
 * code.
 */
using BenchmarkDotNet.Attributes;
using Tidewell.Bench.Scripts;
using Tidewell.Engine;
using Tidewell.Script;
using Tidewell.Script.Engine;

namespace Tidewell.Bench.Script;

// The speed table's rows (README): `dotnet run -c Release --project bench/Tidewell.Bench -- --filter '*Speed*'`.

public class SpeedFib : Fib30;

/// <summary>
/// The sum reaches about 3.5e12 at this N, well past 32 bits, so the loop exercises 64-bit
/// addition. Every 1,024th step also takes the branch: at i = 1024 it adds 7168 ^ 128 = 7296 and
/// then subtracts 1024, a net 6272.
/// </summary>
public class SpeedIntLoop64 : ScriptBenchmark
{
    protected override Type ModuleType => typeof(Workloads);
    protected override string MethodName => nameof(Workloads.IntLoop64);
    protected override int N => 1_000_000;
    protected override int RunNative(int n) => Workloads.IntLoop64(n);
    // Doubles hold the sum exactly (below 2^53); `^` and `>>` work on the int32 operands as in C#.
    protected override string JavaScript => """
        function f(n) {
            var sum = 0;
            for (var i = 0; i < n; i++) { sum += ((i * 7) ^ (i >> 3)); if ((i & 1023) === 0) sum -= i; }
            return sum % 1000007;
        }
        """;
    /// <summary>
    /// Lua integers are 64-bit, so the sum needs no special care, and binary `~` is exclusive or.
    /// Lua's `%` rounds toward negative infinity while JavaScript's keeps the sign of the dividend;
    /// the two agree here because the final sum is positive.
    /// </summary>
    protected override string Lua => """
        function f(n)
            local sum = 0
            for i = 0, n - 1 do sum = sum + ((i * 7) ~ (i >> 3)); if (i & 1023) == 0 then sum = sum - i end end
            return sum % 1000007
        end
        """;
}

/// <summary>
/// Each of the n passes moves all 256 bodies, 512,000 field updates in total, then replaces one
/// body with a new object, so allocation is part of the measured work. The replaced slot cycles
/// through k &amp; 255: the last pass, k = 1999, resets slot 207, which therefore adds 0 to the
/// final sum.
/// </summary>
public class SpeedFieldLoop : ScriptBenchmark
{
    protected override Type ModuleType => typeof(Workloads);
    protected override string MethodName => nameof(Workloads.FieldLoop);
    protected override int N => 2_000;
    protected override int RunNative(int n) => Workloads.FieldLoop(n);
    // Lua has no single-precision floats: its sum strays a little.
    protected override int Tolerance => 64;
    /// <summary>
    /// Math.fround after each multiplication and addition rounds to single precision at every step,
    /// as float arithmetic does; rounding only the final sum would give a different result. The
    /// closing `| 0` drops the fraction.
    /// </summary>
    protected override string JavaScript => """
        function f(n) {
            var bodies = new Array(256);
            for (var i = 0; i < 256; i++) bodies[i] = { X: 0, V: Math.fround(i * 0.5) };
            var k16 = Math.fround(0.016);
            for (var k = 0; k < n; k++) {
                for (var i = 0; i < bodies.length; i++) { var p = bodies[i]; p.X = Math.fround(p.X + Math.fround(p.V * k16)); }
                bodies[k & 255] = { X: 0, V: k & 7 };
            }
            var sum = 0;
            for (var i = 0; i < 256; i++) sum = Math.fround(sum + bodies[i].X);
            return sum | 0;
        }
        """;
    /// <summary>
    /// Indices are shifted by one because Lua tables start at 1. `sum // 1` is still a float, so
    /// math.tointeger turns it into an integer; flooring equals truncation here because no velocity
    /// is negative.
    /// </summary>
    protected override string Lua => """
        function f(n)
            local bodies = {}
            for i = 1, 256 do bodies[i] = { X = 0.0, V = (i - 1) * 0.5 } end
            for k = 0, n - 1 do
                for i = 1, #bodies do local p = bodies[i]; p.X = p.X + p.V * 0.016 end
                bodies[(k & 255) + 1] = { X = 0.0, V = k & 7 }
            end
            local sum = 0.0
            for i = 1, 256 do sum = sum + bodies[i].X end
            return math.tointeger(sum // 1)
        end
        """;
}

/// <summary>
/// The empty subclass only gives the inherited benchmark a name that the `*Speed*` filter matches;
/// the workload itself is set in the base class.
/// </summary>
public class SpeedVirtualCalls : VirtualCalls;

/// <summary>
/// The receiver alternates between two classes on each call, so the call site never settles on one
/// target. The four areas are 6, 6, 4 and 3, which makes 19 per round of four calls and 4,750,000
/// for the whole run, within int32.
/// </summary>
public class SpeedInterfaceCalls : ScriptBenchmark
{
    protected override Type ModuleType => typeof(Workloads);
    protected override string MethodName => nameof(Workloads.InterfaceCalls);
    protected override int N => 1_000_000;
    protected override int RunNative(int n) => Workloads.InterfaceCalls(n);
    protected override string JavaScript => """
        class Rect { constructor(w, h) { this.w = w; this.h = h; } area() { return this.w * this.h; } }
        class Tri { constructor(b, h) { this.b = b; this.h = h; } area() { return (this.b * this.h / 2) | 0; } }
        function f(n) {
            var shapes = [new Rect(2, 3), new Tri(3, 4), new Rect(4, 1), new Tri(1, 6)];
            var sum = 0;
            for (var i = 0; i < n; i++) sum = (sum + shapes[i & 3].area()) | 0;
            return sum;
        }
        """;
    /// <summary>
    /// The objects hold only their fields; `:area()` misses on the object and is found through the
    /// metatable's __index, which is the dynamic dispatch being timed. `//` on integers floors, the
    /// same as truncation for these positive sizes.
    /// </summary>
    protected override string Lua => """
        local Rect = {}; Rect.__index = Rect
        function Rect.area(self) return self.w * self.h end
        local Tri = {}; Tri.__index = Tri
        function Tri.area(self) return self.b * self.h // 2 end
        function f(n)
            local shapes = { setmetatable({ w = 2, h = 3 }, Rect), setmetatable({ b = 3, h = 4 }, Tri), setmetatable({ w = 4, h = 1 }, Rect), setmetatable({ b = 1, h = 6 }, Tri) }
            local sum = 0
            for i = 0, n - 1 do sum = sum + shapes[(i & 3) + 1]:area() end
            return sum
        end
        """;
}

/// <summary>
/// Keys have 15 bits and may repeat, so the comparison falls back to Order. That leaves no two
/// items equal, and the result does not depend on whether an engine's sort is stable. The result
/// mixes the first, middle and last items with different weights, so a wrong order is likely to
/// show.
/// </summary>
public class SpeedSortList : ScriptBenchmark
{
    protected override Type ModuleType => typeof(Workloads);
    protected override string MethodName => nameof(Workloads.SortList);
    protected override int N => 2_000;
    protected override int RunNative(int n) => Workloads.SortList(n);
    /// <summary>
    /// Math.imul keeps the exact low 32 bits of the product, which a plain double multiplication
    /// would lose above 2^53. `&gt;&gt;&gt; 0` then makes the seed unsigned again.
    /// </summary>
    protected override string JavaScript => """
        function f(n) {
            var items = [];
            var seed = 12345;
            for (var i = 0; i < n; i++) { seed = (Math.imul(seed, 1103515245) + 12345) >>> 0; items.push({ Key: (seed >>> 16) & 0x7FFF, Order: i }); }
            items.sort(function (a, b) { return a.Key !== b.Key ? a.Key - b.Key : a.Order - b.Order; });
            return items[0].Order + items[n >> 1].Order * 3 + items[n - 1].Order * 7;
        }
        """;
    /// <summary>
    /// The seed stays below 2^32 and the multiplier below 2^31, so the product fits a signed 64-bit
    /// integer and the mask yields the same 32-bit seed as the JavaScript version.
    /// </summary>
    protected override string Lua => """
        function f(n)
            local items = {}
            local seed = 12345
            for i = 0, n - 1 do seed = (seed * 1103515245 + 12345) & 0xFFFFFFFF; items[i + 1] = { Key = (seed >> 16) & 0x7FFF, Order = i } end
            table.sort(items, function (a, b) if a.Key ~= b.Key then return a.Key < b.Key end return a.Order < b.Order end)
            return items[1].Order + items[(n >> 1) + 1].Order * 3 + items[n].Order * 7
        end
        """;
}

public class SpeedStringBuilding : StringBuilding;

/// <summary>Host statics through generated bindings (clamp, lerp) and the 3-vector binder (lerp, dot).</summary>
public class SpeedHostStatics : ScriptBenchmark
{
    protected override Type ModuleType => typeof(Workloads);
    protected override string MethodName => nameof(Workloads.HostStatics);
    protected override int N => 100_000;
    protected override int RunNative(int n) => Workloads.HostStatics(n);
    /// <summary>
    /// The scripts compute in double precision except inside clamp and lerp, which round to float,
    /// and small differences add up. Over 100,000 steps this allows an average drift of 0.01 per
    /// step.
    /// </summary>
    protected override int Tolerance => 1_000;

    protected override void Configure(ScriptDomain domain)
    {
        SpeedBindings.Register(domain);
        domain.RegisterValueTypeBinder(new Vector3Binder());
    }

    // The other engines call the same host clamp and lerp; the 3-vector stays three numbers in their own code.
    protected override void ConfigureOthers(Jint.Engine js, NLua.Lua lua)
    {
        // The delegate type selects the float overload of Math.Clamp.
        js.SetValue("clamp", new Func<float, float, float, float>(Math.Clamp));
        js.SetValue("lerp", new Func<float, float, float, float>(float.Lerp));
        // Clamp has many overloads, so the parameter types must be given; a lookup by name alone
        // would be ambiguous.
        lua.RegisterFunction("clamp", typeof(Math).GetMethod(nameof(Math.Clamp), [typeof(float), typeof(float), typeof(float)]));
        lua.RegisterFunction("lerp", typeof(float).GetMethod(nameof(float.Lerp), [typeof(float), typeof(float), typeof(float)]));
    }

    /// <summary>
    /// The factor t covers both clamped ends and the slope between them: i &amp; 2047 = 0 gives
    /// -0.2, raised to 0; 1000 gives 0.5; 2047 gives about 1.23, cut to 1.
    /// </summary>
    protected override string JavaScript => """
        function f(n) {
            var ax = 1, ay = 2, az = 3, bx = -4, by = 8, bz = 0.5, acc = 0;
            for (var i = 0; i < n; i++) {
                var t = clamp((i & 2047) * 0.0007 - 0.2, 0, 1);
                var s = lerp(0.25, 4, t);
                var vx = ax + (bx - ax) * t, vy = ay + (by - ay) * t, vz = az + (bz - az) * t;
                acc += (vx * ax + vy * ay + vz * az) * s;
            }
            return acc | 0;
        }
        """;
    protected override string Lua => """
        function f(n)
            local ax, ay, az, bx, by, bz, acc = 1, 2, 3, -4, 8, 0.5, 0
            for i = 0, n - 1 do
                local t = clamp((i & 2047) * 0.0007 - 0.2, 0, 1)
                local s = lerp(0.25, 4, t)
                local vx, vy, vz = ax + (bx - ax) * t, ay + (by - ay) * t, az + (bz - az) * t
                acc = acc + (vx * ax + vy * ay + vz * az) * s
            end
            return math.tointeger(acc // 1)
        end
        """;
}

/// <summary>
/// One frame of 1,000 behaviours: the engine calls each component's Update, which runs the hot-fix Update moving a
/// 3-vector. Native: the same class run by the CLR; JavaScript and Lua: 1,000 objects' update called from their own loop.
/// </summary>
[MemoryDiagnoser]
public class SpeedBehaviourFrame
{
    /// <summary>
    /// The JavaScript and Lua sources in Setup spell this number out as 1000 and 999, so they must
    /// change along with it.
    /// </summary>
    private const int Count = 1000;
    private readonly Drifter[] native = new Drifter[Count];
    private readonly ScriptBehaviour[] behaviours = new ScriptBehaviour[Count];
    private Jint.Engine js = null!;
    private NLua.Lua lua = null!;
    private NLua.LuaFunction luaFrame = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        var path = typeof(Workloads).Assembly.Location;
        var domain = new ScriptDomain();
        domain.RegisterValueTypeBinder(new Vector3Binder());
        domain.LoadModule(new MemoryStream(File.ReadAllBytes(path)));
        var type = domain.GetType(typeof(Drifter).FullName!)!;
        // The second argument is the parameter count: 1 for Init here, 0 for Sum below.
        var init = type.GetMethod(nameof(Drifter.Init), 1)!;
        var owner = new SceneObject("drifters");
        for (int i = 0; i < Count; i++)
        {
            native[i] = new Drifter();
            native[i].Init(i);
            var b = owner.AddComponent<ScriptBehaviour>();
            var instance = type.Instantiate();
            // The component and its interpreted instance are linked both ways, so each can reach
            // the other.
            b.Domain = domain;
            b.Instance = instance;
            instance.HostLink = b;
            domain.Invoke(init, instance, i);
            behaviours[i] = b;
        }
        // Each JavaScript object carries its own update function, whereas the Lua objects share
        // one through their metatable. Drifter i starts at the origin with velocity (i * 0.01, 1,
        // -i * 0.02).
        js = new Jint.Engine();
        js.Execute("""
            var drifters = [];
            for (var i = 0; i < 1000; i++) drifters.push({ px: 0, py: 0, pz: 0, vx: i * 0.01, vy: 1, vz: -i * 0.02,
                update: function () { this.px += this.vx * 0.016; this.py += this.vy * 0.016; this.pz += this.vz * 0.016; } });
            function frame() { for (var i = 0; i < drifters.length; i++) drifters[i].update(); }
            """);
        lua = new NLua.Lua();
        lua.DoString("""
            local Drifter = {}; Drifter.__index = Drifter
            function Drifter.update(self) self.px = self.px + self.vx * 0.016; self.py = self.py + self.vy * 0.016; self.pz = self.pz + self.vz * 0.016 end
            drifters = {}
            for i = 0, 999 do drifters[i + 1] = setmetatable({ px = 0, py = 0, pz = 0, vx = i * 0.01, vy = 1, vz = -i * 0.02 }, Drifter) end
            function frame() for i = 1, #drifters do drifters[i]:update() end end
            """);
        // The function is looked up once here, so the Lua row does not include finding the global.
        luaFrame = (NLua.LuaFunction)lua["frame"];
        // One frame of each kind runs before the check, so drifter 7 has moved in both. The sums
        // must match exactly, with no tolerance; a mismatch aborts the setup rather than timing
        // wrong work.
        Interpreter();
        Native();
        var sum = type.GetMethod(nameof(Drifter.Sum), 0)!;
        float expected = native[7].Sum(), actual = (float)domain.Invoke(sum, behaviours[7].Instance)!;
        if (expected != actual) throw new InvalidOperationException($"interpreted {actual}, native {expected}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua.Dispose();
        EngineLoop.Reset();
    }

    [Benchmark(Baseline = true)]
    public void Native()
    {
        foreach (var d in native) d.Update();
    }

    /// <summary>
    /// Update is called on the components directly, without stepping the engine loop, so the loop's
    /// own cost is not in this row.
    /// </summary>
    [Benchmark]
    public void Interpreter()
    {
        foreach (var b in behaviours) b.Update();
    }

    [Benchmark]
    public void JavaScriptOnJint() => js.Invoke("frame");

    [Benchmark]
    public void LuaOnNLua() => luaFrame.Call();
}

/// <summary>Bytes per instance of a module class with four int fields and one reference field (Allocated / 1,000), native beside interpreted.</summary>
[MemoryDiagnoser]
public class SpeedObjectSize
{
    private const int Count = 1000;
    private ScriptDomain domain = null!;
    private ScriptMethod make = null!;
    /// <summary>
    /// The array and the boxed count are made once and reused, so they do not add to the allocation
    /// figure. The count must equal OperationsPerInvoke for the result to read as bytes per record.
    /// </summary>
    private readonly object?[] args = [Count];

    [GlobalSetup]
    public void Setup()
    {
        domain = new ScriptDomain();
        domain.LoadModule(new MemoryStream(File.ReadAllBytes(typeof(Workloads).Assembly.Location)));
        make = domain.GetType(typeof(Workloads).FullName!)!.GetMethod(nameof(Workloads.MakeRecords), 1)!;
        domain.Invoke(make, null, args);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public int Native() => Workloads.MakeRecords(Count);

    [Benchmark(OperationsPerInvoke = Count)]
    public object? Interpreter() => domain.Invoke(make, null, args);
}

public class SpeedSpanParsing : SpanParsing;
