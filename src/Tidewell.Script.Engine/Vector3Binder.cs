using System.Reflection;
using Tidewell.Engine;

namespace Tidewell.Script.Engine;

/// <summary>The interpreter's binder for the engine's 3-vector: values live in the slots themselves; construction, arithmetic and comparisons run on them without boxing.</summary>
public sealed class Vector3Binder : ValueTypeBinder<Vector3>
{
    // The arithmetic a frame's updates use most (construction, +, -, scaling) are lambdas that compute inline: a
    // delegate over a static method is called through a shuffle stub, and a second delegate per operation costs as
    // much as the operation. The heavier routines stay methods of their own, so that the vector operation inlines there.
    public override void Register(ScriptDomain domain)
    {
        var t = typeof(Vector3);
        Type[] v2 = [t, t];
        domain.RegisterRedirection(t.GetConstructor([typeof(float), typeof(float), typeof(float)])!, (it, esp, mo, m, n) => Construct3(it, esp, n));
        domain.RegisterRedirection(t.GetConstructor([typeof(float), typeof(float)])!, (it, esp, mo, m, n) => Construct2(it, esp, n));
        domain.RegisterRedirection(t.GetMethod("op_Addition", v2)!, (it, esp, mo, m, n) => Binary(it, esp, it.ReadValue<Vector3>(esp - 2) + it.ReadValue<Vector3>(esp - 1)));
        domain.RegisterRedirection(t.GetMethod("op_Subtraction", v2)!, (it, esp, mo, m, n) => Binary(it, esp, it.ReadValue<Vector3>(esp - 2) - it.ReadValue<Vector3>(esp - 1)));
        domain.RegisterRedirection(t.GetMethod("op_UnaryNegation", [t])!, (it, esp, mo, m, n) => it.PushValue(esp - 1, -it.ReadValue<Vector3>(esp - 1)));
        domain.RegisterRedirection(t.GetMethod("op_Multiply", [t, typeof(float)])!, (it, esp, mo, m, n) => it.PushValue(esp - 2, it.ReadValue<Vector3>(esp - 2) * it.ReadSingle(esp - 1)));
        domain.RegisterRedirection(t.GetMethod("op_Multiply", [typeof(float), t])!, (it, esp, mo, m, n) => Binary(it, esp, it.ReadSingle(esp - 2) * it.ReadValue<Vector3>(esp - 1)));
        domain.RegisterRedirection(t.GetMethod("op_Division", [t, typeof(float)])!, (it, esp, mo, m, n) => it.PushValue(esp - 2, it.ReadValue<Vector3>(esp - 2) / it.ReadSingle(esp - 1)));
        domain.RegisterRedirection(t.GetMethod("op_Equality", v2)!, (it, esp, mo, m, n) => Compare(it, esp, equal: true));
        domain.RegisterRedirection(t.GetMethod("op_Inequality", v2)!, (it, esp, mo, m, n) => Compare(it, esp, equal: false));
        domain.RegisterRedirection(t.GetMethod(nameof(Vector3.Dot))!, (it, esp, mo, m, n) => Scalar(it, esp, static (in Vector3 a, in Vector3 b) => Vector3.Dot(a, b)));
        domain.RegisterRedirection(t.GetMethod(nameof(Vector3.Distance))!, (it, esp, mo, m, n) => Scalar(it, esp, static (in Vector3 a, in Vector3 b) => Vector3.Distance(a, b)));
        domain.RegisterRedirection(t.GetMethod(nameof(Vector3.Lerp))!, Lerp);
        domain.RegisterRedirection(t.GetProperty(nameof(Vector3.magnitude))!.GetMethod!, Magnitude);
        domain.RegisterRedirection(t.GetProperty(nameof(Vector3.zero))!.GetMethod!, (it, esp, mo, m, n) => it.PushValue(esp, Vector3.zero));
        domain.RegisterRedirection(t.GetProperty(nameof(Vector3.one))!.GetMethod!, (it, esp, mo, m, n) => it.PushValue(esp, Vector3.one));
    }

    // `newobj` leaves the value on the stack; `call .ctor` on an address writes it there.
    private static int Construct3(ScriptInterpreter it, int esp, bool isNewObj)
    {
        var v = new Vector3(it.ReadSingle(esp - 3), it.ReadSingle(esp - 2), it.ReadSingle(esp - 1));
        return Constructed(it, esp - 3, v, isNewObj);
    }

    private static int Construct2(ScriptInterpreter it, int esp, bool isNewObj)
    {
        var v = new Vector3(it.ReadSingle(esp - 2), it.ReadSingle(esp - 1));
        return Constructed(it, esp - 2, v, isNewObj);
    }

    private static int Constructed(ScriptInterpreter it, int firstArg, in Vector3 v, bool isNewObj)
    {
        if (isNewObj) return it.PushValue(firstArg, v);
        it.StoreThrough(firstArg - 1, v);
        it.Release(firstArg - 1);
        return firstArg - 1;
    }

    // Two operands in, the vector result in the first one's place.
    private static int Binary(ScriptInterpreter it, int esp, in Vector3 r)
    {
        it.Release(esp - 1);
        return it.PushValue(esp - 2, r);
    }

    private delegate float ScalarOp(in Vector3 a, in Vector3 b);

    private static int Scalar(ScriptInterpreter it, int esp, ScalarOp op)
    {
        float r = op(it.ReadValue<Vector3>(esp - 2), it.ReadValue<Vector3>(esp - 1));
        it.Release(esp - 1);
        return it.PushSingle(esp - 2, r);
    }

    private static int Compare(ScriptInterpreter it, int esp, bool equal)
    {
        bool same = it.ReadValue<Vector3>(esp - 2) == it.ReadValue<Vector3>(esp - 1);
        it.Release(esp - 1);
        return it.PushBoolean(esp - 2, same == equal);
    }

    private static int Lerp(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase m, bool n)
    {
        var r = Vector3.Lerp(it.ReadValue<Vector3>(esp - 3), it.ReadValue<Vector3>(esp - 2), it.ReadSingle(esp - 1));
        it.Release(esp - 2);
        return it.PushValue(esp - 3, r);
    }

    // `this` is the address of the vector (or the vector itself after a copy).
    private static int Magnitude(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase m, bool n)
    {
        float r = it.ReadValue<Vector3>(esp - 1).magnitude;
        it.Release(esp - 1);
        return it.PushSingle(esp - 1, r);
    }
}
