using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Tidewell.Script;

namespace Tidewell.Tests.Faults;

/// <summary>What happened to one mutant.</summary>
public enum MutantOutcome { Refused, Ran, Hung, Fault }

/// <summary>
/// Seeded mutations of a module image and the judgement of each mutant: it must be refused at load with a
/// <see cref="ScriptLoadException"/>, or load and then look up, decode and run with nothing but the domain's own
/// exception types. A fault names its seed so it can be replayed.
/// </summary>
public sealed class ModuleMutation
{
    // Null references and bad casts are also what type-unsafe IL means to hot-fix code (the interpreter runs IL
    // unverified, as the runtime does with full trust): they count only when the metadata reader raised them.
    private static readonly HashSet<Type> Internal =
    [
        typeof(IndexOutOfRangeException), typeof(BadImageFormatException), typeof(OverflowException),
        typeof(ArgumentOutOfRangeException), typeof(TypeLoadException), typeof(KeyNotFoundException),
    ];
    private static readonly HashSet<Type> MetadataOnly = [typeof(NullReferenceException), typeof(InvalidCastException)];

    private readonly byte[] image;
    private readonly (int Start, int End) metadata;
    private readonly (int Start, int End)[] bodies;
    private readonly string[] typeNames;
    private readonly string? entryType;
    private readonly string[] entries;
    private readonly Dictionary<string, string> baseline = new();
    private readonly TimeSpan runLimit;

    /// <param name="entryType">the type whose public static parameterless methods are run (they must end when run unmutated); null: none is run</param>
    public ModuleMutation(byte[] image, string? entryType, TimeSpan runLimit)
    {
        this.image = image;
        this.entryType = entryType;
        this.runLimit = runLimit;
        using var pe = new PEReader(new MemoryStream(image));
        var md = pe.GetMetadataReader();
        metadata = (pe.PEHeaders.MetadataStartOffset, pe.PEHeaders.MetadataStartOffset + pe.PEHeaders.MetadataSize);
        var list = new List<(int, int)>();
        foreach (var mh in md.MethodDefinitions)
        {
            int rva = md.GetMethodDefinition(mh).RelativeVirtualAddress;
            if (rva == 0) continue;
            int size = pe.GetMethodBody(rva).Size;
            if (pe.PEHeaders.TryGetDirectoryOffset(new DirectoryEntry(rva, size), out int offset)) list.Add((offset, offset + size));
        }
        bodies = list.ToArray();
        typeNames = md.TypeDefinitions.Select(h => FullName(md, h)).ToArray();
        var entry = md.TypeDefinitions.Select(md.GetTypeDefinition).FirstOrDefault(t => md.GetString(t.Name) == entryType);
        entries = entryType == null ? [] : entry.GetMethods().Select(md.GetMethodDefinition)
            .Where(m => (m.Attributes & (MethodAttributes.Static | MethodAttributes.Public)) == (MethodAttributes.Static | MethodAttributes.Public))
            .Where(m => m.DecodeSignature(new CountProvider(), null).ParameterTypes.Length == 0)
            .Select(m => md.GetString(m.Name)).Distinct().ToArray();
        var domain = Load(image);
        foreach (var e in entries) baseline[e] = RunOne(domain, e);
    }

    public int BodyBytes => bodies.Sum(b => b.End - b.Start);

    private static string FullName(MetadataReader md, TypeDefinitionHandle h)
    {
        var d = md.GetTypeDefinition(h);
        var outer = d.GetDeclaringType();
        string name = md.GetString(d.Name);
        if (!outer.IsNil) return FullName(md, outer) + "+" + name;
        string ns = md.GetString(d.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>The mutant of a seed: a few bytes of the metadata or of the method bodies changed, or the image cut short.</summary>
    public byte[] Mutate(int seed)
    {
        var rng = new Random(seed);
        var m = (byte[])image.Clone();
        int kind = rng.Next(10);
        if (kind == 0)
            return m.AsSpan(0, rng.Next(metadata.Start, m.Length)).ToArray();
        int edits = 1 + rng.Next(3);
        for (int i = 0; i < edits; i++)
        {
            int at = kind <= 4
                ? rng.Next(metadata.Start, metadata.End)
                : RandomBodyByte(rng);
            switch (rng.Next(4))
            {
                case 0: m[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: m[at] = (byte)rng.Next(256); break;
                case 2: m[at] = rng.Next(2) == 0 ? (byte)0 : (byte)0xFF; break;
                default: m[at] = (byte)(m[at] + (rng.Next(2) == 0 ? 1 : -1)); break;
            }
        }
        return m;
    }

    private int RandomBodyByte(Random rng)
    {
        var (start, end) = bodies[rng.Next(bodies.Length)];
        return rng.Next(start, end);
    }

    private static ScriptDomain Load(byte[] bytes)
    {
        var domain = new ScriptDomain { DelegateManager = { AllowUnregistered = true }, MaxCallDepth = 200 };
        domain.LoadModule(new MemoryStream(bytes));
        return domain;
    }

    /// <summary>Judges one mutant; <paramref name="fault"/> says what went wrong when the outcome is a fault.</summary>
    public MutantOutcome Judge(int seed, out string fault)
    {
        fault = "";
        var mutant = Mutate(seed);
        ScriptDomain domain;
        try
        {
            domain = Load(mutant);
        }
        catch (ScriptLoadException)
        {
            return MutantOutcome.Refused;
        }
        catch (Exception e)
        {
            fault = $"seed {seed}: LoadModule let {e.GetType().Name} out: {e.Message}";
            return MutantOutcome.Fault;
        }
        string step = "GetType";
        try
        {
            foreach (var name in typeNames)
            {
                step = "GetType " + name;
                var t = domain.GetType(name);
                if (t == null) continue;
                foreach (var m in t.GetMethods())
                {
                    step = $"GetMethod {name}::{m.Name}";
                    t.GetMethod(m.Name, m.ParameterCount);
                    if (!m.IsInterpreted) continue;
                    step = $"decoding {name}::{m.Name}";
                    try
                    {
                        m.Body ??= Decoder.Decode(m);
                    }
                    catch (ScriptRuntimeException) { }
                }
            }
        }
        catch (ScriptRuntimeException) { }
        catch (Exception e)
        {
            fault = $"seed {seed}: {step} let {e.GetType().Name} out: {e.Message} {Where(e)}";
            return MutantOutcome.Fault;
        }
        return RunEntries(domain, seed, ref fault);
    }

    private static string Where(Exception e) => string.Join(" < ", new System.Diagnostics.StackTrace(e, false).GetFrames().Take(3)
        .Select(f => f.GetMethod()?.DeclaringType?.Name + "." + f.GetMethod()?.Name));

    private MutantOutcome RunEntries(ScriptDomain domain, int seed, ref string fault)
    {
        if (entries.Length == 0) return MutantOutcome.Ran;
        string? found = null;
        var worker = new Thread(() =>
        {
            foreach (var e in entries)
            {
                string r = RunOne(domain, e);
                if (r.StartsWith("fault ", StringComparison.Ordinal) && r != baseline[e])
                {
                    found = $"seed {seed}: Invoke {entryType}.{e}: {r}";
                    return;
                }
            }
        }, 16 << 20) { IsBackground = true };
        worker.Start();
        if (!worker.Join(runLimit)) return MutantOutcome.Hung;
        if (found == null) return MutantOutcome.Ran;
        fault = found;
        return MutantOutcome.Fault;
    }

    private string RunOne(ScriptDomain domain, string entry)
    {
        try
        {
            var m = domain.GetType(entryType!)?.GetMethod(entry, 0);
            if (m == null) return "absent";
            domain.Invoke(m, null);
            return "ran";
        }
        catch (ScriptException e) when (e.InnerException is { } inner && IsInternal(inner))
        {
            return $"fault {inner.GetType().Name}: {inner.Message} {Where(inner)}";
        }
        catch (Exception e) when (e is ScriptException or ScriptRuntimeException or ScriptLoadException or ArgumentException)
        {
            return "refused";
        }
        catch (Exception e)
        {
            return $"fault {e.GetType().Name}: {e.Message}";
        }
    }

    /// <summary>Whether the domain's own code or the metadata reader raised an exception, rather than a hot-fix instruction or a host member it called.</summary>
    private static bool IsInternal(Exception e)
    {
        var method = new System.Diagnostics.StackTrace(e, false).GetFrames().FirstOrDefault()?.GetMethod();
        var top = method?.DeclaringType;
        if (top?.Namespace == "System.Reflection.Metadata" || top?.Namespace?.StartsWith("System.Reflection.Metadata.", StringComparison.Ordinal) == true)
            return Internal.Contains(e.GetType()) || MetadataOnly.Contains(e.GetType());
        // The array, arithmetic, conversion and span instructions, and the stand-ins of host span members, raise
        // these for hot-fix code as the runtime would (an index past the end, a negative length, a slice too long);
        // so does the loop for a hot-fix throw. The loop reads its own slots unchecked: it raises none of them itself.
        return Internal.Contains(e.GetType()) && top?.Namespace == "Tidewell.Script"
               && top.Name is not ("ArrayOps" or "Arith" or "SlotConversions" or "SpanMembers") && method!.Name is not ("Slow" or "SpanOp" or "Loop");
    }

    private sealed class CountProvider : ISignatureTypeProvider<int, object?>
    {
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetGenericInstantiation(int genericType, System.Collections.Immutable.ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? genericContext, int index) => 0;
        public int GetGenericTypeParameter(object? genericContext, int index) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
        public int GetPinnedType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => 0;
        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => 0;
        public int GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) => 0;
    }
}
