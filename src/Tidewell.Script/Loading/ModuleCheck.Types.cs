/*
 * Checks a module's type definitions and refuses the module when a row points outside its table or
 * a walk over types would never end. CheckTypeDefinitions comes first: it tests each type's rows,
 * records methodOwner and typeArity, and only then follows enclosing and base types, because those
 * walks read handles the first loop has tested. Base types and interfaces, and in a separate check
 * struct fields, are turned into graphs of type rows that FindCycle searches. Fault reports the
 * place last given to At, so At has to be called before a throw.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Tidewell.Script;

/// <summary>Type definitions: their rows, and the chains and graphs the loader walks without a bound (enclosing types, base types, interfaces, struct fields).</summary>
internal sealed partial class ModuleCheck
{
    /// <summary>
    /// Goes over the tables in three rounds: the rows of each type, the two chains of each type,
    /// then the methods no type claimed. The last round needs methodOwner filled for all types, so
    /// it cannot be folded into the first.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void CheckTypeDefinitions()
    {
        int typeCount = Rows(TableIndex.TypeDef);
        int methodCount = Rows(TableIndex.MethodDef);
        int fieldCount = Rows(TableIndex.Field);
        // With a pointer table present, a list's handles are looked up through it and need not be
        // consecutive, so the shortcut of testing only the last row holds just where that table is
        // empty.
        bool directFields = Rows(TableIndex.FieldPtr) == 0, directMethods = Rows(TableIndex.MethodPtr) == 0;
        for (int row = 1; row <= typeCount; row++)
        {
            var h = MetadataTokens.TypeDefinitionHandle(row);
            At("type definition", row);
            var d = md.GetTypeDefinition(h);
            Str(d.Name, "its name");
            Str(d.Namespace, "its namespace");
            // The "type" kind makes Where read the type's name, so it is set only after both name
            // handles have passed. Until then a fault gives the bare row number.
            At("type", row);
            // Nil is allowed because interfaces and System.Object have no base type.
            Row(d.BaseType, "its base type", true, AnyType);
            var outer = d.GetDeclaringType();
            Row(outer, "its enclosing type", true, HandleKind.TypeDefinition);
            var fields = d.GetFields();
            if (directFields)
            {
                // Without an indirection table a list is a run of rows: its last row is the one to test.
                if (fields.Count > 0 && FirstRow(fields) + (long)fields.Count - 1 > fieldCount) throw Fault("its field list runs past the field table");
            }
            else
                foreach (var fh in fields)
                    if (MetadataTokens.GetRowNumber(fh) > fieldCount) throw Fault("its field list runs past the field table");
            var methods = d.GetMethods();
            if (directMethods)
            {
                if (methods.Count > 0)
                {
                    int m = FirstRow(methods);
                    // The sum is taken as long so that it cannot overflow. A list of 3 methods
                    // starting at row 5 ends at row 7 and is refused when the table has 6 rows.
                    // The test must precede the fill below, which writes that whole range.
                    if (m + (long)methods.Count - 1 > methodCount) throw Fault("its method list runs past the method table");
                    Array.Fill(methodOwner, h, m, methods.Count);
                }
            }
            else
                foreach (var mh in methods)
                {
                    // Through the pointer table any single handle may be out of range, so each is
                    // tested before it indexes methodOwner.
                    int m = MetadataTokens.GetRowNumber(mh);
                    if (m > methodCount) throw Fault("its method list runs past the method table");
                    methodOwner[m] = h;
                }
            typeArity[row] = d.GetGenericParameters().Count;
            // Read by struct and span layout: the reader refuses a size or packing it cannot represent.
            _ = d.GetLayout();
        }
        // Chains the loader walks without a bound: enclosing types (names) and base types (member lookup, layout).
        for (int row = 1; row <= typeCount; row++)
        {
            var h = MetadataTokens.TypeDefinitionHandle(row);
            // A chain without a loop meets each type at most once and so takes fewer than
            // typeCount steps. With 3 types, a 4th step proves a loop.
            int steps = 0;
            for (var t = md.GetTypeDefinition(h).GetDeclaringType(); !t.IsNil; t = md.GetTypeDefinition(t).GetDeclaringType())
                if (++steps > typeCount) { At("type", row); throw Fault("its enclosing types form a cycle"); }
            steps = 0;
            for (var t = BaseDefinition(h); !t.IsNil; t = BaseDefinition(t))
                if (++steps > typeCount) { At("type", row); throw Fault("its base types form a cycle"); }
        }
        CheckSupertypesAcyclic(typeCount);
        for (int m = 1; m <= methodCount; m++)
            if (methodOwner[m].IsNil)
            {
                At("method definition", m);
                throw Fault("no type owns it");
            }
    }

    /// <summary>
    /// Needs a non-empty list: the result of MoveNext is ignored, so callers test Count first.
    /// </summary>
    private static int FirstRow(FieldDefinitionHandleCollection list)
    {
        var e = list.GetEnumerator();
        e.MoveNext();
        return MetadataTokens.GetRowNumber(e.Current);
    }

    private static int FirstRow(MethodDefinitionHandleCollection list)
    {
        var e = list.GetEnumerator();
        e.MoveNext();
        return MetadataTokens.GetRowNumber(e.Current);
    }

    /// <summary>The hot-fix type definition a type derives from (directly or through a generic instantiation), or nil.</summary>
    private TypeDefinitionHandle BaseDefinition(TypeDefinitionHandle h) => DefinitionOf(md.GetTypeDefinition(h).BaseType);

    /// <summary>The hot-fix type definition a type handle names (directly or as a generic instantiation), or nil.</summary>
    private TypeDefinitionHandle DefinitionOf(EntityHandle b)
    {
        // A nil handle comes out nil, which is what ends the base type walk.
        if (b.Kind == HandleKind.TypeDefinition) return (TypeDefinitionHandle)b;
        if (b.Kind != HandleKind.TypeSpecification) return default;
        var blob = md.GetBlobReader(md.GetTypeSpecification((TypeSpecificationHandle)b).Signature);
        if (blob.RemainingBytes < 2 || blob.ReadByte() != 0x15) return default;
        blob.ReadByte();
        var inner = blob.ReadTypeHandle();
        return inner.Kind == HandleKind.TypeDefinition ? (TypeDefinitionHandle)inner : default;
    }

    /// <summary>Assignability walks base types and interfaces alike: together they must not lead back to a type.</summary>
    private void CheckSupertypesAcyclic(int typeCount)
    {
        // Indexed by type row; entry 0 stays null because rows start at 1.
        var next = new int[typeCount + 1][];
        var list = new List<int>();
        for (int row = 1; row <= typeCount; row++)
        {
            At("type", row);
            list.Clear();
            var d = md.GetTypeDefinition(MetadataTokens.TypeDefinitionHandle(row));
            // A base type or interface defined in another module comes back nil and adds no edge.
            var b = DefinitionOf(d.BaseType);
            if (!b.IsNil) list.Add(MetadataTokens.GetRowNumber(b));
            foreach (var ih in d.GetInterfaceImplementations())
            {
                if (MetadataTokens.GetRowNumber(ih) > Rows(TableIndex.InterfaceImpl)) throw Fault("its interface list runs past its table");
                var iface = md.GetInterfaceImplementation(ih).Interface;
                // Tested before DefinitionOf, which may use the handle to read a type
                // specification row.
                Row(iface, "an interface", false, AnyType);
                var i = DefinitionOf(iface);
                if (!i.IsNil) list.Add(MetadataTokens.GetRowNumber(i));
            }
            next[row] = list.Count == 0 ? [] : list.ToArray();
        }
        int cycle = FindCycle(next);
        if (cycle != 0)
        {
            At("type", cycle);
            throw Fault("its base types and interfaces lead back to it");
        }
    }

    /// <summary>A node on a cycle of the graph (rows 1 to n, edges by row), or 0 when it has none.</summary>
    private static int FindCycle(int[][] next)
    {
        // State is 0 for a node not yet reached, 1 for one on the current path and 2 for one whose
        // edges are all done. The path lives in an explicit stack, so a long chain cannot exhaust
        // the thread's own.
        var state = new byte[next.Length];
        var stack = new Stack<(int Node, int Edge)>();
        for (int root = 1; root < next.Length; root++)
        {
            if (state[root] != 0) continue;
            state[root] = 1;
            stack.Push((root, 0));
            while (stack.Count > 0)
            {
                var (node, edge) = stack.Pop();
                if (edge >= next[node].Length) { state[node] = 2; continue; }
                // The node goes back with its next edge before its target is pushed, so the search
                // resumes there once the target is finished.
                stack.Push((node, edge + 1));
                int to = next[node][edge];
                // A target still on the path closes a loop. With edges 1 to 2, 2 to 3 and 3 to 2,
                // the search reaches 3, finds 2 in state 1 and returns 2; node 1 leads into the
                // loop but is not on it.
                if (state[to] == 1) return to;
                if (state[to] == 0) { state[to] = 1; stack.Push((to, 0)); }
            }
        }
        return 0;
    }

    /// <summary>A hot-fix struct is made with its struct fields in it: none may hold itself, however deep.</summary>
    private void CheckStructsFinite()
    {
        int typeCount = Rows(TableIndex.TypeDef);
        var next = new int[typeCount + 1][];
        var list = new List<int>();
        for (int row = 1; row <= typeCount; row++)
        {
            // FindCycle reads the length of every row, so a type that is no struct gets an empty
            // list, not null.
            next[row] = [];
            var d = md.GetTypeDefinition(MetadataTokens.TypeDefinitionHandle(row));
            if (d.BaseType.Kind != HandleKind.TypeReference) continue;
            var b = md.GetTypeReference((TypeReferenceHandle)d.BaseType);
            // Structs are known by their direct base System.ValueType. Enums derive from
            // System.Enum and add no edges.
            if (!md.StringComparer.Equals(b.Name, "ValueType") || !md.StringComparer.Equals(b.Namespace, "System")) continue;
            list.Clear();
            foreach (var fh in d.GetFields())
            {
                var f = md.GetFieldDefinition(fh);
                // A static field is not stored in the instance, so a struct may have one of its
                // own type.
                if ((f.Attributes & FieldAttributes.Static) != 0) continue;
                var blob = md.GetBlobReader(f.Signature);
                // Skips the signature's header byte; the field's type follows it.
                blob.ReadByte();
                int code = blob.ReadCompressedInteger();
                // Custom modifiers precede the type, each a code and a type handle, and do not
                // affect what the field holds.
                while (code is 0x1F or 0x20)
                {
                    blob.ReadTypeHandle();
                    code = blob.ReadCompressedInteger();
                }
                if (code == 0x15) code = blob.ReadCompressedInteger();
                // Only 0x11, a value type, is stored inline. A class or an array is held by
                // reference, so a struct with an array of itself passes.
                if (code != 0x11) continue;
                var t = blob.ReadTypeHandle();
                if (t.Kind == HandleKind.TypeDefinition) list.Add(MetadataTokens.GetRowNumber(t));
            }
            next[row] = list.ToArray();
        }
        int cycle = FindCycle(next);
        if (cycle != 0)
        {
            At("type", cycle);
            throw Fault("it is a struct that holds itself");
        }
    }
}
