/*
 * Decides how a C# type crosses between C# and Lua and supplies the source text that does it.
 * Shapes.Of turns a Roslyn type symbol into a cached TypeShape, working through element, key,
 * parameter and return types by recursion. The TypeShape then returns C# snippets for reading,
 * matching and pushing a value, which are pasted into generated functions. Collections and
 * delegates refer to helpers by number, and that number is an index into the lists kept by Shapes,
 * so one Shapes instance must serve a whole output. A type with no Lua form gets the shape
 * Unsupported and a reason instead of an exception.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace BindingGenerator;

/// <summary>
/// Value is for the few structs named in Shapes that have their own conversions, Struct for other
/// value types, and Object for classes and interfaces. A new shape needs a case in the switches of
/// TypeShape, whose default arms would otherwise take it silently.
/// </summary>
enum Shape
{
    Number, Integer, UInt64, Boolean, String, Char, Bytes, Enum, Value, Nullable, Any, Table, Function, Reference,
    Delegate, Array, List, Set, Map, Object, Struct, Unsupported,
}

/// <summary>How one host type crosses to and from Lua, with the code that reads, matches and pushes it.</summary>
sealed class TypeShape
{
    public Shape shape;
    public ITypeSymbol type = null!;
    /// <summary>
    /// The C# type name as pasted into generated code, in the form set by Shapes.Format.
    /// </summary>
    public string cs = "";
    /// <summary>
    /// The type as written for scripts, for example "integer?" or "{string}". It stays empty when
    /// the type is unsupported.
    /// </summary>
    public string lua = "";
    /// <summary>
    /// Set with the shape Unsupported. Nullables, collections and delegates copy it from the inner
    /// type that failed, so the message names the real cause.
    /// </summary>
    public string reason = "";
    /// <summary>
    /// The accepted range, filled in for Integer and Enum. UInt64 does not use it, since its upper
    /// half does not fit a long.
    /// </summary>
    public long min, max;
    /// <summary>
    /// The type name handed to the range-checked integer read, set for integers and enums.
    /// </summary>
    public string intName = "";
    /// <summary>
    /// The element is the inner type of a nullable or collection, and for a map its value type; the
    /// key is set for maps alone.
    /// </summary>
    public TypeShape? element, key;
    /// <summary>Collections and delegates: the helper's number.</summary>
    public int helper;
    /// <summary>A span over the element (ReadOnlySpan&lt;char&gt; reads as a string, spans of bytes as bytes, others as arrays).</summary>
    public bool span;

    public bool supported => shape != Shape.Unsupported;

    /// <summary>Reading it may allocate inside Lua (references, tables).</summary>
    public bool readAllocates => shape is Shape.Any or Shape.Table or Shape.Function or Shape.Reference or Shape.Delegate
        || (shape == Shape.Nullable && element!.readAllocates)
        || (shape is Shape.Array or Shape.List or Shape.Set or Shape.Map && ((element?.readAllocates ?? false) || (key?.readAllocates ?? false)));

    /// <summary>
    /// Errs towards true: an int? counts as allocating, although its value is pushed as a plain
    /// number.
    /// </summary>
    public bool pushAllocates => shape is not (Shape.Number or Shape.Integer or Shape.UInt64 or Shape.Boolean or Shape.Enum);

    /// <summary>
    /// Returns a C# expression as text. It relies on l and m being in scope where it is pasted, and
    /// a nullable pastes the index twice, so the index must be free of side effects. For a byte at
    /// index 1 the result is (byte)LuaStack.ToInteger(l, 1, m, 0L, 255L, "byte"). Int32 and Int64
    /// have reads of their own and need no range.
    /// </summary>
    public string Read(string index) => shape switch
    {
        Shape.Number => type.SpecialType switch
        {
            SpecialType.System_Single => $"LuaStack.ToSingle(l, {index}, m)",
            SpecialType.System_Decimal => $"(decimal)LuaStack.ToDouble(l, {index}, m)",
            _ => $"LuaStack.ToDouble(l, {index}, m)",
        },
        Shape.Integer => type.SpecialType switch
        {
            SpecialType.System_Int32 => $"LuaStack.ToInt32(l, {index}, m)",
            SpecialType.System_Int64 => $"LuaStack.ToInt64(l, {index}, m)",
            _ => $"({cs})LuaStack.ToInteger(l, {index}, m, {min}L, {max}L, \"{intName}\")",
        },
        Shape.UInt64 => $"LuaStack.ToUInt64(l, {index}, m)",
        Shape.Enum => $"({cs})LuaStack.ToInteger(l, {index}, m, {Long(min)}, {Long(max)}, \"{intName}\")",
        Shape.Boolean => $"LuaStack.ToBoolean(l, {index}, m)",
        Shape.String => $"LuaStack.ToString(l, {index}, m)",
        Shape.Char => $"LuaStack.ToChar(l, {index}, m)",
        Shape.Bytes => $"LuaStack.ToBytes(l, {index}, m)",
        Shape.Value => $"LuaStack.To{type.Name}(l, {index}, m)",
        Shape.Nullable => $"(LuaStack.IsNil(l, {index}) ? default({cs}) : {element!.Read(index)})",
        Shape.Any => $"LuaStack.ToAny(l, {index})",
        Shape.Table => $"LuaStack.ToTable(l, {index}, m)",
        Shape.Function => $"LuaStack.ToFunction(l, {index}, m)",
        Shape.Reference => $"(LuaStack.ToAny(l, {index}) as {cs})",
        Shape.Delegate => $"LuaStack.ToDelegate<{cs}>(l, {index}, m, H.Make{helper})",
        Shape.Array or Shape.List or Shape.Set or Shape.Map => $"H.Read{helper}(l, {index}, m)",
        Shape.Object => $"LuaStack.ToObject<{cs}>(l, {index}, m)",
        Shape.Struct => $"LuaStack.ToStruct<{cs}>(l, {index}, m)",
        _ => "default",
    };

    /// <summary>
    /// Writes a long as a C# literal, so 255 becomes 255L. The smallest long is written by name
    /// because its digits without the sign do not fit a long.
    /// </summary>
    static string Long(long v) => v == long.MinValue ? "long.MinValue" : v + "L";

    /// <summary>
    /// Returns an expression that tests the Lua value at the index without converting it. A
    /// nullable wraps the test of its inner type, and an unsupported shape gives the constant 0. A
    /// ulong is matched from 0 to long.MaxValue, because the range arguments are signed.
    /// </summary>
    public string Match(string index) => shape switch
    {
        Shape.Number => $"LuaStack.MatchNumber(l, {index})",
        Shape.Integer or Shape.Enum => $"LuaStack.MatchInteger(l, {index}, {Long(min)}, {Long(max)})",
        Shape.UInt64 => $"LuaStack.MatchInteger(l, {index}, 0L, long.MaxValue)",
        Shape.Boolean => $"LuaStack.MatchBoolean(l, {index})",
        Shape.String => $"LuaStack.MatchString(l, {index})",
        Shape.Char => $"LuaStack.MatchChar(l, {index})",
        Shape.Bytes => $"LuaStack.MatchBytes(l, {index})",
        Shape.Value => $"LuaStack.MatchValue(l, {index}, typeof({cs}))",
        Shape.Nullable => $"LuaStack.MatchNullable(l, {index}, {element!.Match(index)})",
        Shape.Any or Shape.Reference => $"LuaStack.MatchAny(l, {index})",
        Shape.Table => $"LuaStack.MatchTable(l, {index})",
        Shape.Function => $"LuaStack.MatchFunction(l, {index})",
        Shape.Delegate => $"LuaStack.MatchDelegate<{cs}>(l, {index})",
        Shape.Array or Shape.List or Shape.Set or Shape.Map => $"LuaStack.MatchCollection(l, {index})",
        Shape.Object => $"LuaStack.MatchObject<{cs}>(l, {index})",
        Shape.Struct => $"LuaStack.MatchStruct<{cs}>(l, {index})",
        _ => "0",
    };

    /// <summary>
    /// Returns a whole statement, semicolon included. Spans are handled first, since their shape
    /// says String, Bytes or Array while the C# value is still a span. A nullable pastes v more
    /// than once, so pass a local variable rather than a call: an int? named x gives if
    /// (x.HasValue) { LuaStack.Push(l, (long)x.Value); } else LuaStack.PushNil(l);
    /// </summary>
    public string Push(string v) => span ? SpanPush(v) : shape switch
    {
        Shape.Number => $"LuaStack.Push(l, (double){v});",
        Shape.Integer or Shape.Enum => $"LuaStack.Push(l, (long){v});",
        Shape.Nullable => $"if ({v}.HasValue) {{ {element!.Push(v + ".Value")} }} else LuaStack.PushNil(l);",
        Shape.Any or Shape.Delegate or Shape.Struct => $"LuaStack.PushAny(l, {v});",
        Shape.Table or Shape.Function or Shape.Reference => $"LuaStack.Push(l, (global::Engine.Scripting.LuaReference){v});",
        Shape.Array or Shape.List or Shape.Set or Shape.Map => $"H.Push{helper}(l, {v});",
        Shape.Object => $"LuaStack.PushObject(l, {v});",
        _ => $"LuaStack.Push(l, {v});",
    };

    /// <summary>
    /// Turns text and array spans into a string or an array first, because the numbered push helper
    /// is written for the array form.
    /// </summary>
    string SpanPush(string v) => shape switch
    {
        Shape.String => $"LuaStack.Push(l, {v}.ToString());",
        Shape.Bytes => $"LuaStack.PushBytes(l, {v});",
        _ => $"H.Push{helper}(l, {v}.ToArray());",
    };

    /// <summary>Pushing into a <c>LuaCall</c> chain (a host-to-Lua callback's argument).</summary>
    public string CallPush(string v) => shape switch
    {
        Shape.Number => $".Push((double){v})",
        Shape.Integer or Shape.Enum => $".Push((long){v})",
        Shape.Boolean or Shape.String or Shape.Bytes or Shape.Value => $".Push({v})",
        Shape.Char => $".Push({v}.ToString())",
        Shape.Object => $".PushObject({v})",
        _ => $".PushValue({v})",
    };

    /// <summary>Converting a callback's first result (an object) to this type.</summary>
    public string FromResult(string r) => shape switch
    {
        Shape.Any => r,
        Shape.Enum => $"({cs})LuaStack.ResultAs<long>({r})",
        _ => $"LuaStack.ResultAs<{cs}>({r})",
    };
}

/// <summary>Classifies host types; collections and delegates get numbered helpers written once per assembly.</summary>
sealed class Shapes
{
    /// <summary>
    /// Names start with global:: and are fully qualified, so they resolve whatever usings or
    /// namespaces surround the generated code. List&lt;int&gt; becomes
    /// global::System.Collections.Generic.List&lt;int&gt;.
    /// </summary>
    public static readonly SymbolDisplayFormat Format = new(
        globalNamespaceStyle: SymbolDisplayGlobalNamespaceStyle.Included,
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters,
        miscellaneousOptions: SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    /// <summary>
    /// Read joins "LuaStack.To" and the type's name for the types in these two sets, so a name
    /// added here needs a method such as LuaStack.ToVector3.
    /// </summary>
    static readonly HashSet<string> g_numerics = new() { "Vector2", "Vector3", "Vector4", "Quaternion" };
    static readonly HashSet<string> g_engineValues = new() { "Color", "Color32", "Rect", "Bounds" };

    /// <summary>
    /// Holds one TypeShape per type, unsupported ones included, so a type keeps the same helper
    /// number wherever it is used.
    /// </summary>
    readonly Dictionary<string, TypeShape> m_cache = new();
    /// <summary>
    /// Append only: a shape's helper number is its index in this list. Removing or reordering
    /// entries would make emitted calls reach the wrong helper.
    /// </summary>
    public readonly List<TypeShape> helpers = new();
    public readonly List<TypeShape> delegates = new();
    /// <summary>
    /// Runs parallel to delegates: the entry at an index describes the delegate with that helper
    /// number. A null ret stands for void.
    /// </summary>
    public readonly List<(TypeShape shape, List<TypeShape> ps, TypeShape? ret)> delegateSignatures = new();

    public static string Cs(ITypeSymbol t) => t.ToDisplayString(Format);

    /// <summary>The structs that cross as tables of their fields: the vectors and quaternion, the engine's colours and boxes.</summary>
    public static bool IsValueKind(ITypeSymbol t)
    {
        // A nested type is turned away even if its name is in a set, because the check below looks
        // at namespace and simple name alone.
        if (!t.IsValueType || t.ContainingType != null) return false;
        var ns = t.ContainingNamespace?.ToDisplayString() ?? "";
        // The dot in "Engine." keeps out namespaces that merely begin with the same letters, such
        // as EngineTools.
        return ns == "System.Numerics" ? g_numerics.Contains(t.Name) : (ns == "Engine" || ns.StartsWith("Engine.")) && g_engineValues.Contains(t.Name);
    }

    /// <summary>
    /// Uses the metadata name, which carries the arity, so List&lt;int&gt; gives
    /// System.Collections.Generic.List`1, the form compared against below. Containing types are
    /// left out.
    /// </summary>
    public static string FullName(ITypeSymbol t) =>
        t.ContainingNamespace == null || t.ContainingNamespace.IsGlobalNamespace ? t.MetadataName : t.ContainingNamespace.ToDisplayString() + "." + t.MetadataName;

    /// <summary>The name scripts see a type by: "Transform", "Debugger.LogLevel", "UIEvent&lt;bool&gt;".</summary>
    public static string LuaName(ITypeSymbol t)
    {
        var name = t.Name;
        // The plain name has no type arguments, so they are added here; the line below then
        // recurses outwards through the containing types.
        if (t is INamedTypeSymbol { IsGenericType: true } g) name += "<" + string.Join(", ", g.TypeArguments.Select(a => a.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat))) + ">";
        return t.ContainingType != null ? LuaName(t.ContainingType) + "." + name : name;
    }

    public static bool IsReflection(ITypeSymbol t)
    {
        var full = FullName(t);
        // These types live in System itself, so the namespace test below would miss them.
        if (full is "System.Type" or "System.RuntimeTypeHandle" or "System.RuntimeMethodHandle" or "System.RuntimeFieldHandle" or "System.AppDomain") return true;
        var ns = t.ContainingNamespace?.ToDisplayString() ?? "";
        return ns == "System.Reflection" || ns.StartsWith("System.Reflection.") || ns.StartsWith("System.Runtime.Loader");
    }

    public TypeShape Of(ITypeSymbol t)
    {
        var key = t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        if (m_cache.TryGetValue(key, out var known)) return known;
        var s = new TypeShape { type = t, cs = Cs(t) };
        // Stored before it is classified, so a type that mentions itself, such as a delegate
        // returning its own type, finds this entry instead of recursing without end. Until
        // Classify returns, the entry is still being filled.
        m_cache[key] = s;
        Classify(s, t);
        return s;
    }

    /// <summary>
    /// The order of the tests carries meaning: special cases come first and the general struct and
    /// class cases last. Moving a test down can let a broader one claim its types.
    /// </summary>
    void Classify(TypeShape s, ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Double: case SpecialType.System_Single: case SpecialType.System_Decimal:
                s.shape = Shape.Number; s.lua = "number"; return;
            case SpecialType.System_SByte: Int(s, sbyte.MinValue, sbyte.MaxValue, "sbyte"); return;
            case SpecialType.System_Byte: Int(s, byte.MinValue, byte.MaxValue, "byte"); return;
            case SpecialType.System_Int16: Int(s, short.MinValue, short.MaxValue, "short"); return;
            case SpecialType.System_UInt16: Int(s, ushort.MinValue, ushort.MaxValue, "ushort"); return;
            case SpecialType.System_Int32: Int(s, int.MinValue, int.MaxValue, "int"); return;
            case SpecialType.System_UInt32: Int(s, uint.MinValue, uint.MaxValue, "uint"); return;
            case SpecialType.System_Int64: Int(s, long.MinValue, long.MaxValue, "long"); return;
            // Has its own shape because its range goes beyond what the long fields min and max can
            // hold.
            case SpecialType.System_UInt64: s.shape = Shape.UInt64; s.lua = "integer"; return;
            case SpecialType.System_Boolean: s.shape = Shape.Boolean; s.lua = "boolean"; return;
            case SpecialType.System_String: s.shape = Shape.String; s.lua = "string"; return;
            case SpecialType.System_Char: s.shape = Shape.Char; s.lua = "string"; return;
            case SpecialType.System_Object: s.shape = Shape.Any; s.lua = "any"; return;
            case SpecialType.System_IntPtr: case SpecialType.System_UIntPtr:
                Unsupported(s, "native pointers are not script values"); return;
            // Matches the two abstract base types, which have no signature to build a helper from.
            // Concrete delegates are handled further down.
            case SpecialType.System_Delegate: case SpecialType.System_MulticastDelegate:
                Unsupported(s, "an untyped delegate has no Lua form"); return;
        }
        if (t is IPointerTypeSymbol or IFunctionPointerTypeSymbol) { Unsupported(s, "pointers are not script values"); return; }
        if (t is ITypeParameterSymbol) { Unsupported(s, "an open generic type parameter"); return; }
        if (t.TypeKind == TypeKind.Dynamic) { Unsupported(s, "dynamic has no Lua form"); return; }
        // Must come before the ref struct test, which would reject Span and ReadOnlySpan. The
        // Memory types are not ref structs, but would otherwise end up as plain structs.
        if (t is INamedTypeSymbol { IsGenericType: true } spanType && FullName(spanType.OriginalDefinition) is "System.ReadOnlySpan`1" or "System.Span`1"
            or "System.ReadOnlyMemory`1" or "System.Memory`1")
        {
            // Read as a string, bytes or an array, which convert to the span; pushed as a copy.
            var element = spanType.TypeArguments[0];
            if (element.SpecialType == SpecialType.System_Char) { s.shape = Shape.String; s.lua = "string"; }
            else if (element.SpecialType == SpecialType.System_Byte) { s.shape = Shape.Bytes; s.lua = "bytes"; }
            else Collection(s, Shape.Array, element, null);
            // Makes Push convert the value first; Read takes no notice of it and returns the
            // string, bytes or array form.
            s.span = true;
            return;
        }
        if (t.IsRefLikeType) { Unsupported(s, $"{t.Name} is a ref struct"); return; }
        // Runs ahead of the general class and struct cases, which would otherwise expose these
        // types as ordinary objects.
        if (IsReflection(t)) { Unsupported(s, "reflection types are never script-visible"); return; }

        if (t is IArrayTypeSymbol array)
        {
            // Concerns int[,] and the like. A jagged int[][] has rank 1 and passes: its element is
            // classified in turn, giving "{{integer}}".
            if (array.Rank != 1) { Unsupported(s, "multi-dimensional arrays"); return; }
            // A byte array crosses as one block of bytes, not as a table of numbers, so it needs
            // no helper.
            if (array.ElementType.SpecialType == SpecialType.System_Byte) { s.shape = Shape.Bytes; s.lua = "bytes"; return; }
            Collection(s, Shape.Array, array.ElementType, null);
            return;
        }
        if (t.TypeKind == TypeKind.Enum && t is INamedTypeSymbol e)
        {
            // The range comes from the underlying type, not from the declared members: an enum
            // over byte accepts 0 to 255, named or not. An enum over ulong shares the signed range
            // of long, as min and max are longs.
            s.shape = Shape.Enum;
            s.lua = LuaName(t);
            s.intName = LuaName(t);
            (s.min, s.max) = e.EnumUnderlyingType!.SpecialType switch
            {
                SpecialType.System_SByte => (sbyte.MinValue, sbyte.MaxValue),
                SpecialType.System_Byte => (byte.MinValue, byte.MaxValue),
                SpecialType.System_Int16 => (short.MinValue, short.MaxValue),
                SpecialType.System_UInt16 => (ushort.MinValue, ushort.MaxValue),
                SpecialType.System_UInt32 => (uint.MinValue, uint.MaxValue),
                SpecialType.System_Int64 or SpecialType.System_UInt64 => (long.MinValue, long.MaxValue),
                _ => ((long)int.MinValue, (long)int.MaxValue),
            };
            return;
        }
        // Ahead of the general value type case, which would make a Vector3 a Struct.
        if (IsValueKind(t)) { s.shape = Shape.Value; s.lua = t.Name; return; }
        // Covers Nullable<T> alone; a string marked as nullable has already been classified as a
        // string. An int? becomes "integer?".
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
        {
            var inner = Of(nullable.TypeArguments[0]);
            if (!inner.supported) { Unsupported(s, inner.reason); return; }
            s.shape = Shape.Nullable; s.element = inner; s.lua = inner.lua + "?";
            return;
        }
        var full = FullName(t);
        // These are matched by name before the class case below, which would treat them as plain
        // host objects.
        switch (full)
        {
            case "Engine.Scripting.LuaTable": s.shape = Shape.Table; s.lua = "table"; return;
            case "Engine.Scripting.LuaFunction": s.shape = Shape.Function; s.lua = "function"; return;
            case "Engine.Scripting.LuaReference": s.shape = Shape.Reference; s.lua = "table|function"; return;
        }
        if (t is INamedTypeSymbol named)
        {
            // Comes before the generic test because delegates such as Action<int> are generic too.
            if (named.TypeKind == TypeKind.Delegate) { Delegate(s, named); return; }
            if (named.IsGenericType)
            {
                var args = named.TypeArguments;
                // Compares the open definition, so the type arguments play no part in the match. A
                // generic type not listed here falls through to the struct or object case.
                switch (FullName(named.OriginalDefinition))
                {
                    case "System.Collections.Generic.List`1": case "System.Collections.Generic.IList`1":
                    case "System.Collections.Generic.IReadOnlyList`1": case "System.Collections.Generic.ICollection`1":
                    case "System.Collections.Generic.IReadOnlyCollection`1": case "System.Collections.Generic.IEnumerable`1":
                        Collection(s, Shape.List, args[0], null); return;
                    case "System.Collections.Generic.HashSet`1": case "System.Collections.Generic.ISet`1":
                    case "System.Collections.Generic.IReadOnlySet`1":
                        Collection(s, Shape.Set, args[0], null); return;
                    case "System.Collections.Generic.Dictionary`2": case "System.Collections.Generic.IDictionary`2":
                    case "System.Collections.Generic.IReadOnlyDictionary`2":
                        // The value type goes in as the element and the key type last, the reverse
                        // of the dictionary's own order. Dictionary<string, int> becomes
                        // "{[string]: integer}".
                        Collection(s, Shape.Map, args[1], args[0]); return;
                }
            }
            // Enums, nullables and the value kinds have returned by now, so this takes the
            // remaining structs.
            if (named.IsValueType) { s.shape = Shape.Struct; s.lua = LuaName(t); return; }
            if (named.TypeKind is TypeKind.Class or TypeKind.Interface) { s.shape = Shape.Object; s.lua = LuaName(t); return; }
        }
        Unsupported(s, $"{t.ToDisplayString()} has no Lua form");
    }

    static void Int(TypeShape s, long min, long max, string name)
    {
        s.shape = Shape.Integer; s.min = min; s.max = max; s.intName = name; s.lua = "integer";
    }

    static void Unsupported(TypeShape s, string reason)
    {
        s.shape = Shape.Unsupported;
        s.reason = reason;
    }

    /// <summary>
    /// Checks the element and key before it takes a number, so a failed collection leaves no helper
    /// behind.
    /// </summary>
    void Collection(TypeShape s, Shape shape, ITypeSymbol element, ITypeSymbol? key)
    {
        var e = Of(element);
        if (!e.supported) { Unsupported(s, e.reason); return; }
        s.element = e;
        if (key != null)
        {
            var k = Of(key);
            if (!k.supported) { Unsupported(s, k.reason); return; }
            // Lua does not allow nil as a table key, so nullables are refused, and so are tables,
            // vectors and other shapes outside this list.
            if (k.shape is not (Shape.String or Shape.Integer or Shape.Enum or Shape.Object or Shape.Number or Shape.Boolean))
            {
                Unsupported(s, $"{key.ToDisplayString()} cannot be a table key");
                return;
            }
            s.key = k;
            s.lua = "{[" + k.lua + "]: " + e.lua + "}";
        }
        else s.lua = "{" + e.lua + "}";
        s.shape = shape;
        // The number is taken here and not at the top, because classifying the element may have
        // added helpers. For List<List<int>> as the first type, the inner list gets 0 and the
        // outer one 1.
        s.helper = helpers.Count;
        helpers.Add(s);
    }

    /// <summary>
    /// Classifies the whole signature first and registers the delegate only when each part has a
    /// Lua form.
    /// </summary>
    void Delegate(TypeShape s, INamedTypeSymbol d)
    {
        var invoke = d.DelegateInvokeMethod;
        if (invoke == null || d.IsGenericType && d.TypeArguments.Any(a => a is ITypeParameterSymbol)) { Unsupported(s, "an open delegate type"); return; }
        var ps = new List<TypeShape>();
        foreach (var p in invoke.Parameters)
        {
            // Ref and out would need a value written back to the caller. An in parameter is let
            // through and treated like a plain one.
            if (p.RefKind is RefKind.Ref or RefKind.Out) { Unsupported(s, $"delegate {d.Name} has a ref or out parameter"); return; }
            var shape = Of(p.Type);
            if (!shape.supported) { Unsupported(s, shape.reason); return; }
            ps.Add(shape);
        }
        TypeShape? ret = null;
        if (!invoke.ReturnsVoid)
        {
            if (invoke.ReturnsByRef || invoke.ReturnsByRefReadonly) { Unsupported(s, $"delegate {d.Name} returns by reference"); return; }
            ret = Of(invoke.ReturnType);
            if (!ret.supported) { Unsupported(s, ret.reason); return; }
        }
        s.shape = Shape.Delegate;
        // Func<int, string> becomes "function(integer): string", and a plain Action becomes
        // "function()".
        s.lua = "function(" + string.Join(", ", ps.Select(p => p.lua)) + ")" + (ret != null ? ": " + ret.lua : "");
        // Delegates are numbered apart from collections, in their own list. Parameter types have
        // been classified by now and may have taken earlier numbers. The two Add calls below must
        // stay together to keep the lists in step.
        s.helper = delegates.Count;
        delegates.Add(s);
        delegateSignatures.Add((s, ps, ret));
    }
}
