using System.Linq.Expressions;
using System.Reflection;

namespace Tidewell.Json;

/// <summary>A public field or property of a host type, reached through accessors compiled once.</summary>
internal sealed class HostMember : JsonMember
{
    private readonly Func<object, object?>? getter;
    private readonly Action<object, object?>? setter;

    private HostMember(string name, Type type, Func<object, object?>? getter, Action<object, object?>? setter)
        : base(name, type, getter is not null, setter is not null)
    {
        this.getter = getter;
        this.setter = setter;
    }

    public object? Get(object instance) => getter!(instance);

    public void Set(object instance, object? value) => setter!(instance, value);

    public static HostMember? TryCreate(Type owner, MemberInfo member)
    {
        (Type type, bool readable, bool writable) = member switch
        {
            FieldInfo f => (f.FieldType, true, !f.IsInitOnly && !f.IsLiteral),
            PropertyInfo p => (p.PropertyType, p.GetMethod?.IsPublic == true, p.SetMethod?.IsPublic == true),
            _ => (typeof(void), false, false),
        };
        if (!IsData(type) || !(readable || writable))
            return null;
        // A struct cannot hold itself, so a property of its own type is computed (a flipped or normalised copy)
        // and would nest without end.
        if (owner.IsValueType && (type == owner || Nullable.GetUnderlyingType(type) == owner))
            return null;
        try
        {
            return new HostMember(member.Name, type,
                readable ? CompileGetter(owner, member) : null,
                writable ? CompileSetter(owner, member, type) : null);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null; // a member the expression compiler cannot reach is no data member of ours
        }
    }

    /// <summary>Callbacks, handles and stack-only types are not data: such members are left out.</summary>
    private static bool IsData(Type type) =>
        !type.IsByRef && !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters
        && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(IntPtr) && type != typeof(UIntPtr);

    private static Expression Target(ParameterExpression instance, Type owner) =>
        // Unboxing gives the box's own storage, so a setter changes a boxed struct in place.
        owner.IsValueType ? Expression.Unbox(instance, owner) : Expression.Convert(instance, owner);

    private static Func<object, object?> CompileGetter(Type owner, MemberInfo member)
    {
        ParameterExpression instance = Expression.Parameter(typeof(object), "instance");
        Expression access = Expression.MakeMemberAccess(Target(instance, owner), member);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), instance).Compile();
    }

    private static Action<object, object?> CompileSetter(Type owner, MemberInfo member, Type type)
    {
        ParameterExpression instance = Expression.Parameter(typeof(object), "instance");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        Expression assign = Expression.Assign(
            Expression.MakeMemberAccess(Target(instance, owner), member),
            Expression.Convert(value, type));
        return Expression.Lambda<Action<object, object?>>(assign, instance, value).Compile();
    }
}
