/*
 * Turns signature blobs into trees of Shape objects that still contain open generic parameters.
 * The metadata library's signature decoder drives ShapeProvider, which gets the inner shapes
 * already built and wraps them, so a tree grows from its leaves. Nothing is resolved on the way:
 * named types stay handles and parameters stay indexes. GenericContext carries the type arguments
 * that give those indexes a meaning later.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Tidewell.Script;

/// <summary>
/// The kind decides which fields of a Shape carry meaning; the others keep their defaults.
/// </summary>
internal enum ShapeKind : byte { Primitive, Named, TypeParam, MethodParam, SZArray, Array, ByRef, Pointer, GenericInst, FunctionPointer }

/// <summary>
/// A type as written in a signature, before generic parameters are bound. Host members are matched against
/// reflection on these; hot-fix members are resolved from them in a generic context.
/// </summary>
internal sealed class Shape
{
    public ShapeKind Kind;
    public PrimitiveTypeCode Primitive;
    /// <summary>
    /// Set for Named only, and meaningful only with the reader it came from.
    /// </summary>
    public EntityHandle Handle;
    /// <summary>
    /// The position of a type or method parameter, counted from 0, or the rank when Kind is Array.
    /// </summary>
    public int Index;
    /// <summary>
    /// The element of an array, the target of a by-ref or pointer, or the generic type of an
    /// instantiation.
    /// </summary>
    public Shape? Element;
    public Shape[] Args = [];

    /// <summary>
    /// Named types print a hash of their handle, as no reader is at hand to give the name. An Array
    /// of rank 2 over the first type parameter prints as !0[,], while one of rank 1 prints like an
    /// SZArray.
    /// </summary>
    public override string ToString() => Kind switch
    {
        ShapeKind.Primitive => Primitive.ToString(),
        ShapeKind.Named => $"#{Handle.GetHashCode():x}",
        ShapeKind.TypeParam => "!" + Index,
        ShapeKind.MethodParam => "!!" + Index,
        ShapeKind.SZArray => Element + "[]",
        ShapeKind.Array => Element + "[" + new string(',', Index - 1) + "]",
        ShapeKind.ByRef => Element + "&",
        ShapeKind.Pointer => Element + "*",
        ShapeKind.GenericInst => Element + "<" + string.Join(",", (IEnumerable<Shape>)Args) + ">",
        _ => "fnptr",
    };
}

internal sealed class ShapeProvider : ISignatureTypeProvider<Shape, object?>
{
    public static readonly ShapeProvider Instance = new();
    private static readonly Dictionary<PrimitiveTypeCode, Shape> Primitives = new();

    public Shape GetPrimitiveType(PrimitiveTypeCode typeCode)
    {
        // The dictionary is static and may be reached from several threads. The shapes in it are
        // shared by all trees, so a primitive Shape must not be changed once handed out.
        lock (Primitives)
        {
            if (!Primitives.TryGetValue(typeCode, out var s))
                Primitives[typeCode] = s = new Shape { Kind = ShapeKind.Primitive, Primitive = typeCode };
            return s;
        }
    }

    public Shape GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => new() { Kind = ShapeKind.Named, Handle = handle };
    public Shape GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => new() { Kind = ShapeKind.Named, Handle = handle };
    /// <summary>
    /// A specification is decoded on the spot, so its content takes its place in the tree and no
    /// Named shape holds a specification handle.
    /// </summary>
    public Shape GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
        => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    public Shape GetSZArrayType(Shape elementType) => new() { Kind = ShapeKind.SZArray, Element = elementType };
    /// <summary>
    /// Only the rank is kept; sizes and lower bounds are dropped.
    /// </summary>
    public Shape GetArrayType(Shape elementType, ArrayShape shape) => new() { Kind = ShapeKind.Array, Element = elementType, Index = shape.Rank };
    public Shape GetByReferenceType(Shape elementType) => new() { Kind = ShapeKind.ByRef, Element = elementType };
    public Shape GetPointerType(Shape elementType) => new() { Kind = ShapeKind.Pointer, Element = elementType };
    public Shape GetGenericInstantiation(Shape genericType, ImmutableArray<Shape> typeArguments)
        => new() { Kind = ShapeKind.GenericInst, Element = genericType, Args = typeArguments.ToArray() };
    public Shape GetGenericTypeParameter(object? genericContext, int index) => new() { Kind = ShapeKind.TypeParam, Index = index };
    public Shape GetGenericMethodParameter(object? genericContext, int index) => new() { Kind = ShapeKind.MethodParam, Index = index };
    /// <summary>
    /// The signature is dropped, so all function pointers give the same shape.
    /// </summary>
    public Shape GetFunctionPointerType(MethodSignature<Shape> signature) => new() { Kind = ShapeKind.FunctionPointer };
    /// <summary>
    /// Modifiers are dropped, so a modified int has the shape of a plain int.
    /// </summary>
    public Shape GetModifiedType(Shape modifier, Shape unmodifiedType, bool isRequired) => unmodifiedType;
    public Shape GetPinnedType(Shape elementType) => elementType;
}

/// <summary>The type arguments in force while resolving a member of a generic instantiation.</summary>
internal readonly record struct GenericContext(ScriptType[] TypeArgs, ScriptType[] MethodArgs)
{
    /// <summary>
    /// Holds empty arrays where a default GenericContext would hold null ones.
    /// </summary>
    public static readonly GenericContext Empty = new([], []);
}
