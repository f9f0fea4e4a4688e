/*
 * Emits a module image in memory through reflection emit and returns its bytes. An outer loop
 * defines public types of 32 static int-to-int methods, and every fourth type, starting with the
 * first, is generic over T. Each method counts a local up to its argument inside a try block and
 * returns the count. In the non-generic types it also calls the method defined just before it and
 * bumps a static counter in the finally block.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Tidewell.Script.Tests.Faults;

/// <summary>
/// A module with more method rows than the check takes on one thread: small bodies with locals, loops, calls to
/// its own methods and to host methods, strings, fields, a try/finally, and generic types whose locals name their
/// type parameter.
/// </summary>
internal static class BigModule
{
    public static byte[] Build(int methods)
    {
        var ab = new PersistedAssemblyBuilder(new AssemblyName("big"), typeof(object).Assembly);
        var mb = ab.DefineDynamicModule("big");
        var concat = typeof(string).GetMethod(nameof(string.Concat), [typeof(string), typeof(string)])!;
        const int perType = 32;
        // The count is rounded up to whole types: 6000 methods give 188 types and 6016 methods.
        for (int t = 0; t * perType < methods; t++)
        {
            var tb = mb.DefineType($"Big.Type{t}", TypeAttributes.Public | TypeAttributes.Class);
            Type? parameter = t % 4 == 0 ? tb.DefineGenericParameters("T")[0] : null;
            var field = tb.DefineField("count", typeof(int), FieldAttributes.Public | FieldAttributes.Static);
            MethodBuilder? previous = null;
            for (int m = 0; m < perType; m++)
            {
                var method = tb.DefineMethod($"M{m}", MethodAttributes.Public | MethodAttributes.Static, typeof(int), [typeof(int)]);
                var il = method.GetILGenerator();
                var i = il.DeclareLocal(typeof(int));
                var text = il.DeclareLocal(typeof(string));
                if (parameter != null) il.DeclareLocal(parameter);
                var head = il.DefineLabel();
                var test = il.DefineLabel();
                il.Emit(OpCodes.Ldstr, $"m{m}");
                il.Emit(OpCodes.Stloc, text);
                il.BeginExceptionBlock();
                // Entering at the test lets an argument of zero or less skip the body. The short
                // branches hold a signed byte offset, so a much longer loop body would need the
                // long forms.
                il.Emit(OpCodes.Br_S, test);
                il.MarkLabel(head);
                il.Emit(OpCodes.Ldloc, text);
                il.Emit(OpCodes.Ldstr, "x");
                il.Emit(OpCodes.Call, concat);
                il.Emit(OpCodes.Stloc, text);
                // Inside a generic type a call must name the method on an instantiation, which the
                // bare builder does not, so those types skip it. The finally block skips the field
                // for the same reason.
                if (previous != null && parameter == null)
                {
                    il.Emit(OpCodes.Ldloc, i);
                    il.Emit(OpCodes.Call, previous);
                    il.Emit(OpCodes.Pop);
                }
                il.Emit(OpCodes.Ldloc, i);
                il.Emit(OpCodes.Ldc_I4_1);
                il.Emit(OpCodes.Add);
                il.Emit(OpCodes.Stloc, i);
                il.MarkLabel(test);
                il.Emit(OpCodes.Ldloc, i);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Blt_S, head);
                // The generator emits the leave that ends the try block here, and the endfinally
                // at the end of the block.
                il.BeginFinallyBlock();
                if (parameter == null)
                {
                    il.Emit(OpCodes.Ldsfld, field);
                    il.Emit(OpCodes.Ldc_I4_1);
                    il.Emit(OpCodes.Add);
                    il.Emit(OpCodes.Stsfld, field);
                }
                il.EndExceptionBlock();
                il.Emit(OpCodes.Ldloc, i);
                il.Emit(OpCodes.Ret);
                previous = method;
            }
            // A type has to be created before the assembly can be saved.
            tb.CreateType();
        }
        using var output = new MemoryStream();
        ab.Save(output);
        return output.ToArray();
    }
}
