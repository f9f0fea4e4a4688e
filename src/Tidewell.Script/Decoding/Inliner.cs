using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Tidewell.Script;

/// <summary>
/// Inlines calls of the smallest module methods at decode time: a non-virtual instance getter (`return this.f;`)
/// becomes the field load and a setter (`this.f = value;`) the field store, so a property costs what a field costs.
/// A null receiver still throws NullReferenceException, from the field access instead of the call.
/// </summary>
internal static class Inliner
{
    public static void Apply(MethodBody body)
    {
        foreach (ref var ins in body.Code.AsSpan())
        {
            if (ins.Op != Op.Call || ins.R is not ScriptMethod m) continue;
            switch (Accessor(m))
            {
                case (ScriptField f, true):
                    ins = new Instr { Op = Op.Ldfld, R = f, B = f.FieldType.Storage is Storage.HotFixStruct or Storage.HostStruct or Storage.Inline ? 1 : 0 };
                    break;
                case (ScriptField f, false):
                    ins = new Instr { Op = Op.Stfld, R = f };
                    break;
            }
        }
    }

    /// <summary>The field a method only reads (true) or only writes (false) on its `this`, or null.</summary>
    private static (ScriptField Field, bool Get)? Accessor(ScriptMethod m)
    {
        var type = m.DeclaringType;
        if (!m.IsInterpreted || m.IsStatic || type.IsValueType || type.Module is not { } module) return null;
        int arity = m.ParameterCount;
        if (arity > 1 || (arity == 0) != (m.ReturnType != null)) return null;
        try
        {
            var def = module.Reader.GetMethodDefinition(m.Handle);
            if (def.RelativeVirtualAddress == 0) return null;
            var il = module.Pe.GetMethodBody(def.RelativeVirtualAddress);
            if (il.ExceptionRegions.Length > 0) return null;
            var bytes = il.GetILBytes();
            if (bytes == null) return null;
            // ldarg.0; ldfld f; ret   or   ldarg.0; ldarg.1; stfld f; ret
            bool get = arity == 0 && bytes.Length == 7 && bytes[0] == 0x02 && bytes[1] == 0x7B && bytes[6] == 0x2A;
            bool set = arity == 1 && bytes.Length == 8 && bytes[0] == 0x02 && bytes[1] == 0x03 && bytes[2] == 0x7D && bytes[7] == 0x2A;
            if (!get && !set) return null;
            int token = BitConverter.ToInt32(bytes, get ? 2 : 3);
            if (module.ResolveField(MetadataTokens.EntityHandle(token), m.Context) is not ScriptField { IsStatic: false } f) return null;
            if (get && !ReferenceEquals(f.FieldType, m.ReturnType)) return null;
            if (set && !ReferenceEquals(f.FieldType, m.ParamTypes[0])) return null;
            return (f, get);
        }
        catch (Exception e) when (e is ScriptRuntimeException or BadImageFormatException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }
}
