/*
 * Turns CLR types into JSON shapes and carries out the creation and member access that those
 * shapes need. GetShape looks a type up in a shared cache and on a miss has Describe sort it into
 * enum, nullable, scalar, dictionary, sequence or object. Shapes that can be built carry a
 * HostFactory in ModelState, which the Create methods and CompleteSequence fetch again. A sequence
 * is built by CreateSequence, one AddItem per item and then CompleteSequence, whose return value
 * is the finished collection.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tidewell.Json;

/// <summary>
/// The model of host (CLR) types: type keys are <see cref="Type"/>s. Each type is inspected once; its accessors
/// and factories are compiled then, so building objects later uses no reflection.
/// </summary>
public sealed class JsonHostModel : IJsonTypeModel
{
    public static JsonHostModel Instance { get; } = new();

    private readonly ConcurrentDictionary<Type, JsonTypeShape> shapes = new();

    private JsonHostModel()
    {
    }

    public JsonTypeShape GetShape(object typeKey) =>
        typeKey is Type type
            ? GetShape(type)
            : throw new ArgumentException($"The host model's type keys are System.Type, not {typeKey?.GetType().Name ?? "null"}.", nameof(typeKey));

    /// <summary>
    /// Threads that miss at the same time may both run Describe, but GetOrAdd stores one shape and
    /// hands that one to both. Describe itself asks for no other shape and passes element types on
    /// as keys, so a type that contains itself does not recurse here.
    /// </summary>
    public JsonTypeShape GetShape(Type type) => shapes.TryGetValue(type, out JsonTypeShape? shape) ? shape : shapes.GetOrAdd(type, Describe);

    public JsonTypeShape GetShapeOf(object value) => GetShape(value.GetType());

    public object CreateInstance(JsonTypeShape shape) => Factory(shape).Create();

    /// <summary>
    /// The member must come from this model and be writable, as the setter is called unchecked. A
    /// struct instance is changed inside its box, so the caller keeps using the same object.
    /// </summary>
    public void SetMember(object instance, JsonMember member, object? value) => ((HostMember)member).Set(instance, value);

    public object? GetMember(object instance, JsonMember member) => ((HostMember)member).Get(instance);

    public object CreateSequence(JsonTypeShape shape) => Factory(shape).Create();

    public void AddItem(JsonTypeShape shape, object sequence, object? item) => ((IList)sequence).Add(item);

    /// <summary>
    /// For an array the sequence so far is a List, copied here into a new array; other collections
    /// come back as they are.
    /// </summary>
    public object CompleteSequence(JsonTypeShape shape, object sequence) => Factory(shape).Complete(sequence);

    public object CreateDictionary(JsonTypeShape shape) => Factory(shape).Create();

    // A key given twice keeps its last value, as JSON readers commonly do.
    public void AddEntry(JsonTypeShape shape, object dictionary, object key, object? value) => ((IDictionary)dictionary)[key] = value;

    /// <summary>
    /// The number is cut to the enum's underlying type and need not match a declared name: 257 for
    /// a byte enum becomes 1.
    /// </summary>
    public object ToEnum(JsonTypeShape shape, long number) => Enum.ToObject((Type)shape.TypeKey, number);

    public bool TryParseEnum(JsonTypeShape shape, string name, out object value)
    {
        Type type = (Type)shape.TypeKey;
        // The exact spelling is tried first so that, where two names differ by case alone, the
        // right one wins before the case-blind attempt.
        if (Enum.TryParse(type, name, ignoreCase: false, out object? found) || Enum.TryParse(type, name, ignoreCase: true, out found))
        {
            value = found!;
            return true;
        }
        value = null!;
        return false;
    }

    /// <summary>
    /// ModelState is empty on shapes described without a factory, such as abstract classes, so
    /// trying to create one ends here with the shape's recorded problem.
    /// </summary>
    private static HostFactory Factory(JsonTypeShape shape) =>
        shape.ModelState as HostFactory ?? throw new InvalidOperationException($"{shape.Name} cannot be created: {shape.Problem}");

    private JsonTypeShape Describe(Type type)
    {
        string name = HostTypeNames.Of(type);
        // Enums must be caught before ScalarOf is asked about the type itself, because GetTypeCode
        // reports an enum as its underlying integer.
        if (type.IsEnum)
            return JsonTypeShape.ForEnum(this, type, name, ScalarOf(Enum.GetUnderlyingType(type)));
        if (Nullable.GetUnderlyingType(type) is Type underlying)
            return JsonTypeShape.ForNullable(this, type, name, underlying);
        if (type == typeof(object))
            return JsonTypeShape.ForValue(this, type, name, JsonScalar.Any, allowsNull: true);
        JsonScalar scalar = ScalarOf(type);
        // String is the one reference type among the scalars, so it alone allows null here.
        if (scalar != JsonScalar.None)
            return JsonTypeShape.ForValue(this, type, name, scalar, allowsNull: !type.IsValueType);
        if (type.IsPointer || type.IsByRef || type.IsByRefLike || type.ContainsGenericParameters
            || typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type) || type == typeof(IntPtr) || type == typeof(UIntPtr))
            return JsonTypeShape.ForUnsupported(this, type, name, "this kind of type has no JSON form");
        if (type.IsArray)
        {
            // AddItem appends items one after another, which leaves no way to fill a second
            // dimension.
            if (type.GetArrayRank() != 1)
                return JsonTypeShape.ForUnsupported(this, type, name, "only one-dimensional arrays have a JSON form");
            Type element = type.GetElementType()!;
            return WithFactory(JsonTypeShape.ForSequence(this, type, name, element, canCreate: true), HostFactory.ForArray(element));
        }
        // Dictionaries are enumerable too, so this test has to precede the sequence test or they
        // would be described as lists of pairs.
        if ((FindGeneric(type, typeof(IDictionary<,>)) ?? FindGeneric(type, typeof(IReadOnlyDictionary<,>))) is Type[] pair)
            return DescribeDictionary(type, name, pair[0], pair[1]);
        // A collection without a generic interface, such as ArrayList, gets object as its element
        // type.
        if (typeof(IEnumerable).IsAssignableFrom(type))
            return DescribeSequence(type, name, FindGeneric(type, typeof(IEnumerable<>))?[0] ?? typeof(object));
        return DescribeObject(type, name);
    }

    private JsonTypeShape DescribeDictionary(Type type, string name, Type keyType, Type valueType)
    {
        JsonScalar key = keyType.IsEnum ? JsonScalar.Enum : ScalarOf(keyType);
        // The range pattern relies on the integer scalars standing together in JsonScalar; another
        // kind declared between SByte and UInt64 would be accepted as a key.
        if (key is not (JsonScalar.String or JsonScalar.Char or (>= JsonScalar.SByte and <= JsonScalar.UInt64) or JsonScalar.Enum or JsonScalar.Guid))
            return JsonTypeShape.ForUnsupported(this, type, name, $"keys of type {HostTypeNames.Of(keyType)} have no JSON form (use text, integer or enumeration keys)");
        Type? concrete = type.IsInterface ? typeof(Dictionary<,>).MakeGenericType(keyType, valueType) : type;
        // AddEntry writes through the non-generic IDictionary, so a class offering just the
        // generic interface can be described but not created.
        if (concrete is null || !typeof(IDictionary).IsAssignableFrom(concrete) || !HasDefaultConstructor(concrete))
            return JsonTypeShape.ForDictionary(this, type, name, keyType, valueType, canCreate: false, "it has no parameterless constructor or is no writable dictionary");
        return WithFactory(JsonTypeShape.ForDictionary(this, type, name, keyType, valueType, canCreate: true), HostFactory.For(concrete));
    }

    private JsonTypeShape DescribeSequence(Type type, string name, Type element)
    {
        // An interface that List can stand in for, such as IReadOnlyList, is built as a List. ISet
        // is not, so it gets no concrete type and is marked as not creatable, as is HashSet, which
        // is no IList.
        Type? concrete = type.IsInterface
            ? (type.IsAssignableFrom(typeof(List<>).MakeGenericType(element)) ? typeof(List<>).MakeGenericType(element) : null)
            : type;
        if (concrete is null || !typeof(IList).IsAssignableFrom(concrete) || !HasDefaultConstructor(concrete))
            return JsonTypeShape.ForSequence(this, type, name, element, canCreate: false, "it is written as an array but cannot be built from one");
        return WithFactory(JsonTypeShape.ForSequence(this, type, name, element, canCreate: true), HostFactory.For(concrete));
    }

    private JsonTypeShape DescribeObject(Type type, string name)
    {
        List<JsonMember> members = new();
        Stack<Type> chain = new();
        // Walking up from the type and pushing each level makes the loop below start at the
        // topmost base, so inherited members come before the type's own.
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Push(t);
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (Type level in chain)
        {
            // Tokens are numbered per kind of member, with fields below properties, so a level
            // lists its fields first and then its properties. Indexers are dropped because reading
            // them needs an argument.
            IEnumerable<MemberInfo> declared = level.GetFields(Declared).Cast<MemberInfo>()
                .Concat(level.GetProperties(Declared).Where(p => p.GetIndexParameters().Length == 0))
                .OrderBy(m => m.MetadataToken);
            foreach (MemberInfo info in declared)
            {
                // The owner passed is the described type, not the level, so accessors cast to that
                // type. Members for which TryCreate gives null, such as delegates, are left out.
                if (HostMember.TryCreate(type, info) is not HostMember member)
                    continue;
                // A member redeclared lower in the hierarchy (an override, or one hidden with new) takes the place of the base one.
                int earlier = members.FindIndex(m => m.Name == member.Name);
                // The replacement keeps the base member's position: base A, B with a derived A and
                // C gives A, B, C.
                if (earlier >= 0)
                    members[earlier] = member;
                else
                    members.Add(member);
            }
        }

        bool canCreate = !type.IsAbstract && !type.IsInterface && HasDefaultConstructor(type);
        JsonTypeShape shape = JsonTypeShape.ForObject(this, type, name, members, allowsNull: !type.IsValueType, canCreate,
            canCreate ? null : type.IsAbstract || type.IsInterface ? "it is abstract or an interface" : "it has no parameterless constructor");
        // Without a factory the shape still lists its members, so existing instances can be read
        // through GetMember.
        return canCreate ? WithFactory(shape, HostFactory.For(type)) : shape;
    }

    private static JsonTypeShape WithFactory(JsonTypeShape shape, HostFactory factory)
    {
        shape.ModelState = factory;
        return shape;
    }

    /// <summary>
    /// Reflection reports no parameterless constructor for a struct that declares none, yet it can
    /// be created, so value types pass at once.
    /// </summary>
    private static bool HasDefaultConstructor(Type type) => type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;

    private static Type[]? FindGeneric(Type type, Type definition)
    {
        // The type itself is checked first because GetInterfaces does not include an interface in
        // its own list.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == definition)
            return type.GetGenericArguments();
        foreach (Type face in type.GetInterfaces())
        {
            if (face.IsGenericType && face.GetGenericTypeDefinition() == definition)
                return face.GetGenericArguments();
        }
        return null;
    }

    private static JsonScalar ScalarOf(Type type)
    {
        if (type == typeof(DateTime))
            return JsonScalar.DateTime;
        if (type == typeof(DateTimeOffset))
            return JsonScalar.DateTimeOffset;
        if (type == typeof(TimeSpan))
            return JsonScalar.TimeSpan;
        if (type == typeof(Guid))
            return JsonScalar.Guid;
        // DateTimeOffset, TimeSpan and Guid have no type code of their own, hence the tests above.
        // None tells Describe to go on to the collection and object cases.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.String => JsonScalar.String,
            TypeCode.Boolean => JsonScalar.Boolean,
            TypeCode.Char => JsonScalar.Char,
            TypeCode.SByte => JsonScalar.SByte,
            TypeCode.Byte => JsonScalar.Byte,
            TypeCode.Int16 => JsonScalar.Int16,
            TypeCode.UInt16 => JsonScalar.UInt16,
            TypeCode.Int32 => JsonScalar.Int32,
            TypeCode.UInt32 => JsonScalar.UInt32,
            TypeCode.Int64 => JsonScalar.Int64,
            TypeCode.UInt64 => JsonScalar.UInt64,
            TypeCode.Single => JsonScalar.Single,
            TypeCode.Double => JsonScalar.Double,
            TypeCode.Decimal => JsonScalar.Decimal,
            _ => JsonScalar.None,
        };
    }
}
