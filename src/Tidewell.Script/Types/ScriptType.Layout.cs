/*
 * Builds a hot-fix type's layout from module metadata in stages, each on first use: base,
 * category, storage and interfaces, then the field tables, then the static defaults. Getters call
 * the Ensure method for the stage they need, and EnsureFields runs EnsureLayout first. The stages
 * share Domain.Sync, which the same thread can enter again, so a type that refers to itself meets
 * the Building flags instead of recursing without end. Host types get their layout from the
 * constructor and empty field tables here. The type initialiser is looked up here too, with
 * InitState and InitLock tracking its run.
 */
using System.Reflection.Metadata;

namespace Tidewell.Script;

/// <summary>Hot-fix type layout: base, category, fields and their storage, built on first use.</summary>
public sealed partial class ScriptType
{
    // Done flags are set once the part is whole; the Building flags cut recursion on the building thread (Domain.Sync).
    private volatile bool layoutDone;
    private volatile bool fieldsDone;
    private bool layoutBuilding;
    private bool fieldsBuilding;
    private ScriptType? baseType;
    private TypeCategory category;
    private Storage storage;
    private Type? clrStandIn;
    private ScriptType[] interfaces = [];
    private ScriptField[] instanceFields = [];
    private ScriptField[] staticFields = [];
    private ScriptField[] declaredFields = [];
    /// <summary>
    /// Parallel to instanceFields: true where the field holds a struct kept as an object. Inline
    /// structs and enums give false.
    /// </summary>
    private bool[] valueTypeField = [];

    internal GenericContext Context => new(TypeArgs, []);

    // The check alone inlines into every Storage and Category read; the build with its lock stays out of line.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void EnsureLayout()
    {
        if (!layoutDone) BuildLayoutOnce();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void BuildLayoutOnce()
    {
        lock (Domain.Sync)
        {
            // Already set means either that this thread came back here while building, and will
            // read what is filled in so far, or that another thread finished while this one waited
            // for the lock.
            if (layoutBuilding) return;
            layoutBuilding = true;
            BuildLayout();
            layoutDone = true;
        }
    }

    private void BuildLayout()
    {
        var reader = Module!.Reader;
        var def = reader.GetTypeDefinition(Handle);
        if (!def.BaseType.IsNil) baseType = Module.ResolveType(def.BaseType, Context);
        var baseClr = baseType?.HostClr;
        // Interfaces are tested first: they have no base type, so the last branch would make them
        // classes. Only the direct base counts; a hot-fix base has no HostClr and gives Class.
        if ((def.Attributes & System.Reflection.TypeAttributes.Interface) != 0) category = TypeCategory.Interface;
        else if (baseClr == typeof(Enum)) category = TypeCategory.Enum;
        else if (baseClr == typeof(ValueType)) category = TypeCategory.Struct;
        else if (baseClr == typeof(MulticastDelegate)) category = TypeCategory.Delegate;
        else category = TypeCategory.Class;

        switch (category)
        {
            case TypeCategory.Enum:
                foreach (var fh in def.GetFields())
                {
                    var f = reader.GetFieldDefinition(fh);
                    // Enum members are static fields; the instance field holds the value and gives
                    // the underlying type. For an enum over long, ft.Storage is I8, so the enum is
                    // stored as I8.
                    if ((f.Attributes & System.Reflection.FieldAttributes.Static) != 0) continue;
                    var ft = Module.ResolveType(f.DecodeSignature(ShapeProvider.Instance, null), Context);
                    storage = ft.Storage;
                    clrStandIn = EnumStandIns.Create(this, ft.ClrType);
                }
                break;
            case TypeCategory.Struct:
                // An inline-array struct keeps its elements in an array (InlineElements), not in fields.
                storage = HasInlineArrayAttribute(out _) ? Storage.HostStruct : Storage.HotFixStruct;
                clrStandIn = typeof(object);
                break;
            case TypeCategory.Delegate:
                storage = Storage.Object;
                clrStandIn = typeof(object);
                clrStandIn = Domain.Delegates.StandInFor(this);
                break;
            default:
                storage = Storage.Object;
                clrStandIn = typeof(object);
                break;
        }

        // After the stand-in is known: an interface over this type itself (IEquatable<T>) instantiates with it.
        var ifaces = new List<ScriptType>();
        foreach (var ih in def.GetInterfaceImplementations())
            ifaces.Add(Module.ResolveType(reader.GetInterfaceImplementation(ih).Interface, Context));
        interfaces = ifaces.ToArray();
    }

    /// <summary>
    /// Empty for a host type; IsAssignableTo asks the CLR about those instead.
    /// </summary>
    internal ScriptType[] Interfaces
    {
        get
        {
            EnsureLayout();
            return interfaces;
        }
    }

    private void EnsureFields()
    {
        if (fieldsDone) return;
        EnsureLayout();
        lock (Domain.Sync)
        {
            if (fieldsBuilding) return;
            fieldsBuilding = true;
            // A host type keeps its empty tables and a null Statics.
            if (IsHotFix) BuildFields();
            fieldsDone = true;
        }
    }

    private void BuildFields()
    {
        // Inherited fields come first, so a field keeps its index in derived types: with two
        // instance fields in a hot-fix base, this type's first one gets index 2. A host base adds
        // none.
        var inherited = baseType is { IsHotFix: true } b ? b.InstanceFieldsAll : [];
        var all = new List<ScriptField>(inherited);
        var statics = new List<ScriptField>();
        var declared = new List<ScriptField>();
        var reader = Module!.Reader;
        foreach (var fh in reader.GetTypeDefinition(Handle).GetFields())
        {
            var f = reader.GetFieldDefinition(fh);
            bool isStatic = (f.Attributes & System.Reflection.FieldAttributes.Static) != 0;
            bool literal = (f.Attributes & System.Reflection.FieldAttributes.Literal) != 0;
            var field = new ScriptField(this, fh, reader.GetString(f.Name), isStatic,
                isStatic ? statics.Count : all.Count, f.DecodeSignature(ShapeProvider.Instance, null),
                isStatic && ScriptField.HasThreadStatic(reader, f));
            declared.Add(field);
            // Constants stay in DeclaredFields, where FindField sees them, but take no slot. The
            // next static field gets the same index, so a constant's index must not be used on a
            // store.
            if (literal) continue;
            (isStatic ? statics : all).Add(field);
        }
        instanceFields = all.ToArray();
        staticFields = statics.ToArray();
        declaredFields = declared.ToArray();
        valueTypeField = new bool[instanceFields.Length];
        for (int i = 0; i < instanceFields.Length; i++)
            valueTypeField[i] = instanceFields[i].FieldType.Storage is Storage.HotFixStruct or Storage.HostStruct;
        // Only allocated here. StaticStore writes the defaults later, because a default hot-fix
        // struct is a new HotFixInstance and may need finished field tables, even those of this
        // type.
        Statics = new FieldStore(staticFields.Length);
    }

    internal ScriptField[] InstanceFieldsAll
    {
        get
        {
            EnsureFields();
            return instanceFields;
        }
    }

    internal ScriptField[] DeclaredFields
    {
        get
        {
            EnsureFields();
            return declaredFields;
        }
    }

    internal int InstanceFieldCount => InstanceFieldsAll.Length;

    /// <summary>
    /// Does not build the tables itself: read InstanceFieldsAll or InstanceFieldCount first, or the
    /// array is still empty and indexing throws.
    /// </summary>
    internal bool IsValueTypeField(int index) => valueTypeField[index];

    /// <summary>Statics of this hot-fix type (per generic instantiation).</summary>
    internal FieldStore? Statics;

    /// <summary>
    /// Writes the defaults once, before the first use of the store; it does not run the type
    /// initialiser.
    /// </summary>
    internal FieldStore StaticStore
    {
        get
        {
            EnsureFields();
            if (!staticsInitialised)
                lock (Domain.Sync)
                {
                    // If writing a default leads back here on the same thread, the flag is already
                    // set and the caller gets the store as filled so far.
                    if (!staticsInitialising)
                    {
                        staticsInitialising = true;
                        foreach (var f in staticFields)
                            f.FieldType.WriteDefault(ref Statics!.Slots[f.Index], ref Statics.Objects[f.Index]);
                        staticsInitialised = true;
                    }
                }
            return Statics!;
        }
    }

    private volatile bool staticsInitialised;
    private bool staticsInitialising;

    private bool overlapChecked;

    /// <summary>
    /// The instance must already have room for InstanceFieldCount slots and objects. A hot-fix
    /// struct field gets a fresh instance of its own, while a class field starts as null.
    /// </summary>
    internal void InitializeFields(HotFixInstance instance)
    {
        if (!overlapChecked && Category == TypeCategory.Struct)
        {
            // The pattern matches only a non-null result. The flag is set after a pass, so a
            // struct with overlapping fields throws on each attempt.
            if (StructLayouts.Overlap(this) is var (a, b))
                throw new ScriptRuntimeException($"{FullName} lays its fields {a} and {b} over each other (explicit layout): the interpreter keeps fields apart and cannot alias them");
            overlapChecked = true;
        }
        var fields = InstanceFieldsAll;
        for (int i = 0; i < fields.Length; i++)
        {
            var ft = fields[i].FieldType;
            ft.WriteDefault(ref instance.Slots[i], ref instance.Objects[i]);
        }
    }

    /// <summary>Creates an instance with every field at its default value; no constructor runs.</summary>
    public HotFixInstance Instantiate()
    {
        if (!IsHotFix) throw new InvalidOperationException($"{FullName} is a host type; only hot-fix types are instantiated by the domain");
        if (IsGenericDefinition) throw new InvalidOperationException($"{FullName} is an open generic type");
        return new HotFixInstance(this);
    }

    /// <summary>
    /// Searches from this type up through its hot-fix bases, so a field hides one of the same name
    /// further up. Statics and constants are found too; the walk ends at the first host type.
    /// </summary>
    internal ScriptField? FindField(string name)
    {
        for (var t = this; t is { IsHotFix: true }; t = t.BaseType)
            foreach (var f in t.DeclaredFields)
                if (f.Name == name) return f;
        return null;
    }

    // Type initialiser state: 0 not run, 1 running, 2 done, 3 failed. Written under InitLock.
    internal volatile int InitState;
    /// <summary>Held while the type initialiser runs: another thread needing the type waits for it, as the CLR does.</summary>
    internal readonly object InitLock = new();
    internal Exception? InitError;
    private ScriptMethod? typeInitializer;
    private volatile bool typeInitializerLooked;

    internal ScriptMethod? TypeInitializer
    {
        get
        {
            if (!typeInitializerLooked)
                lock (Domain.Sync)
                {
                    if (!typeInitializerLooked)
                    {
                        // The CLR runs the static constructors of host types itself, so they are
                        // not looked for.
                        if (IsHotFix)
                            foreach (var m in Methods)
                                if (m.Name == ".cctor") typeInitializer = m;
                        // With nothing to run, the state goes straight to done. It is written
                        // before typeInitializerLooked, so a thread that sees the flag also sees
                        // the state.
                        if (typeInitializer == null) InitState = 2;
                        typeInitializerLooked = true;
                    }
                }
            return typeInitializer;
        }
    }

    internal bool IsBeforeFieldInit => IsHotFix && (Module!.Reader.GetTypeDefinition(Handle).Attributes & System.Reflection.TypeAttributes.BeforeFieldInit) != 0;
}
