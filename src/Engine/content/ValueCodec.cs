/*
 * Converts member values to and from JSON and deep-copies them, choosing the form by type.
 * TryRead, Write and Copy each recurse through lists and records, using MemberMap to find a
 * record's members, while IsStorable decides which members take part. Reading looks up ids in a
 * ReadContext and reports bad values there without stopping; writing looks them up in a
 * WriteContext and collects what it cannot name. Events are filled in place through their
 * persistent listeners and not replaced as values. Both id tables must be filled before references
 * are handled.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Engine.Content;

using Engine.Core;
using Engine.Maths;

/// <summary>Where values are being read: the file and the object path, for error lines; the ids of the file.</summary>
internal sealed class ReadContext
{
    public ReadContext(string file) => this.file = file;

    public string file { get; }
    /// <summary>
    /// Set by the code that walks the file, so that a message names the object being read; while
    /// empty, messages carry the file alone.
    /// </summary>
    public string objectPath { get; set; } = "";
    /// <summary>
    /// ReadReference searches this table, so an object must be entered before a reference to it is
    /// read, or the reference is reported as missing.
    /// </summary>
    public readonly Dictionary<long, EngineObject> ids = new();
    public int problems { get; private set; }

    /// <summary>
    /// Only counts and logs, so reading goes on after a problem and one pass can show several;
    /// callers look at the count to learn whether anything failed.
    /// </summary>
    public void Report(string message)
    {
        problems++;
        Log.Error(objectPath.Length == 0 ? $"{file}: {message}" : $"{file}: {objectPath}: {message}");
    }
}

/// <summary>The ids given to objects and components while a hierarchy is written.</summary>
internal sealed class WriteContext
{
    /// <summary>
    /// Keys are compared by identity, so two distinct objects keep separate ids whatever their own
    /// Equals says.
    /// </summary>
    public readonly Dictionary<EngineObject, long> ids = new(ReferenceEqualityComparer.Instance);
    public readonly List<string> problems = new();
}

/// <summary>
/// Stored values in the JSON form of templates and scenes: numbers, texts, booleans, enumeration names,
/// arrays for vectors, colours and rectangles, objects for nested records, arrays for lists,
/// { "ref": ID } and { "asset": PATH, "sub": NAME } for engine objects, and persistent listeners.
/// The same rules decide what a deep copy copies.
/// </summary>
internal static class ValueCodec
{
    /// <summary>
    /// A type listed here is written as a JSON number and, apart from float and double, converted
    /// through decimal in both directions.
    /// </summary>
    static readonly Type[] g_numbers =
    {
        typeof(int), typeof(float), typeof(double), typeof(long), typeof(uint), typeof(short), typeof(ushort),
        typeof(byte), typeof(sbyte), typeof(ulong),
    };

    static bool IsNumber(Type t) => Array.IndexOf(g_numbers, t) >= 0;

    /// <summary>
    /// These are structs and would also pass IsRecord, so this test has to come before the record
    /// test wherever both are used; otherwise a vector would be read as an object with named
    /// members.
    /// </summary>
    static bool IsMath(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect) || t == typeof(Bounds);

    /// <summary>
    /// Gives int for int[] and string for List&lt;string&gt;. Other collections, a dictionary or a
    /// class derived from List&lt;&gt; for example, give null and are not treated as lists.
    /// </summary>
    static Type? ElementOf(Type t) =>
        t.IsArray ? t.GetElementType()
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>
    /// A struct qualifies without any mark. A class must carry Serializable itself, as an inherited
    /// mark is not counted, and needs a public parameterless constructor because reading and
    /// copying create it empty and then fill it.
    /// </summary>
    static bool IsRecord(Type t) =>
        (t.IsValueType && !t.IsPrimitive && !t.IsEnum) ||
        (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(EngineObject).IsAssignableFrom(t)
         && !typeof(Delegate).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null);

    /// <summary>Whether values of the type are stored (and therefore copied).</summary>
    public static bool IsStorable(Type t)
    {
        if (t == typeof(string) || t == typeof(bool) || IsNumber(t) || t.IsEnum || IsMath(t)) return true;
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(IPersistentEvent).IsAssignableFrom(t)) return true;
        var element = ElementOf(t);
        // A list is storable when its innermost element is: List<int[]> leads to int[], then to
        // int, and is accepted, while List<object> ends at object and is refused.
        if (element != null) return IsStorable(element);
        return IsRecord(t) && !t.IsPointer && !t.IsByRefLike;
    }

    // ---- reading ----

    /// <summary>Reads a member's value into <paramref name="owner"/>; problems are reported and the member left as it was.</summary>
    public static void ReadMember(object owner, Member member, JsonElement json, ReadContext ctx)
    {
        // Events are handled before the storable check because they are filled in place: the
        // existing event object stays, and with it whatever else refers to it.
        if (typeof(IPersistentEvent).IsAssignableFrom(member.type))
        {
            var ev = member.Get(owner) as IPersistentEvent;
            if (ev == null)
            {
                // With no event object present, one can be made only from a type with a public
                // parameterless constructor, and not for a member marked isEventList.
                if (member.isEventList || member.type.GetConstructor(Type.EmptyTypes) == null)
                {
                    ctx.Report($"event '{member.name}' has no event object to fill");
                    return;
                }
                ev = (IPersistentEvent)Activator.CreateInstance(member.type)!;
                member.Set(owner, ev);
            }
            ReadListeners(ev, json, ctx, member.name);
            return;
        }
        if (!IsStorable(member.type))
        {
            ctx.Report($"member '{member.name}' of type {member.type.Name} cannot be stored");
            return;
        }
        // A failed read has already been reported, so the member simply keeps its earlier value.
        if (TryRead(json, member.type, ctx, member.name, out var value)) member.Set(owner, value);
    }

    static void ReadListeners(IPersistentEvent ev, JsonElement json, ReadContext ctx, string what)
    {
        // Stored listeners replace the persistent ones the event already has; without this,
        // reading into a component that sets up its own would add to them.
        ev.RemoveAllPersistentListeners();
        // A single listener object is accepted as a list of one.
        var items = json.ValueKind == JsonValueKind.Array ? json.EnumerateArray().ToArray()
            : json.ValueKind == JsonValueKind.Object ? new[] { json } : null;
        if (items == null) { ctx.Report($"'{what}' needs a list of listeners"); return; }
        foreach (var item in items)
        {
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("target", out var target)
                || !item.TryGetProperty("method", out var method) || method.ValueKind != JsonValueKind.String)
            {
                ctx.Report($"'{what}' has a listener without a target and a method");
                continue;
            }
            // Asking for plain EngineObject lets the target be any object or component with an id,
            // or an asset. A null target reads successfully but fails the type test, so that
            // listener is dropped without a report.
            if (TryRead(target, typeof(EngineObject), ctx, what, out var obj) && obj is EngineObject eo)
                ev.AddPersistentListener(eo, method.GetString()!);
        }
    }

    /// <summary>
    /// Returns false only after a problem has been reported, so callers need not report again. True
    /// with a null value is a valid result: it means the JSON held null and the type allows it. The
    /// order of the tests matters, since enums, vectors and engine objects must be caught before
    /// the wider list and record tests.
    /// </summary>
    public static bool TryRead(JsonElement json, Type type, ReadContext ctx, string what, out object? value)
    {
        value = null;
        try
        {
            if (json.ValueKind == JsonValueKind.Null)
            {
                // Structs, numbers and enums have no null, and passing one on would reach the
                // member's setter or a list as a wrong value.
                if (type.IsValueType) { ctx.Report($"'{what}' cannot be null"); return false; }
                return true;
            }
            if (type == typeof(string))
            {
                if (json.ValueKind != JsonValueKind.String) return Wrong(ctx, what, "a text");
                value = json.GetString();
                return true;
            }
            if (type == typeof(bool))
            {
                if (json.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Wrong(ctx, what, "true or false");
                value = json.GetBoolean();
                return true;
            }
            if (IsNumber(type))
            {
                if (json.ValueKind != JsonValueKind.Number) return Wrong(ctx, what, "a number");
                // Float and double are read directly because their range exceeds that of decimal.
                // The rest pass through decimal, which holds long and ulong exactly, and are then
                // range-checked: 300 for a byte overflows and is reported by the catch below,
                // while 2.5 for an int is rounded to the even 2.
                value = type == typeof(float) ? json.GetSingle() : type == typeof(double) ? json.GetDouble()
                    : Convert.ChangeType(json.GetDecimal(), type, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            if (type.IsEnum) return ReadEnum(json, type, ctx, what, out value);
            if (IsMath(type)) return ReadMath(json, type, ctx, what, out value);
            if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(json, type, ctx, what, out value);
            var element = ElementOf(type);
            if (element != null) return ReadList(json, type, element, ctx, what, out value);
            if (IsRecord(type)) return ReadRecord(json, type, ctx, what, out value);
            ctx.Report($"'{what}' of type {type.Name} cannot be stored");
            return false;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            // Number conversions signal a bad value by throwing, here or in the readers called
            // above. Turning that into a report costs just this value and not the rest of the
            // file.
            ctx.Report($"'{what}' has a bad value: {e.Message}");
            return false;
        }
    }

    static bool Wrong(ReadContext ctx, string what, string expected)
    {
        ctx.Report($"'{what}' needs {expected}");
        return false;
    }

    static bool ReadEnum(JsonElement json, Type type, ReadContext ctx, string what, out object? value)
    {
        value = null;
        // A number is taken as it is, without checking that a name exists for it. A fraction makes
        // GetInt64 throw, which TryRead reports.
        if (json.ValueKind == JsonValueKind.Number) { value = Enum.ToObject(type, json.GetInt64()); return true; }
        // TryParse alone would also accept digits in a text, such as "7". Checking each part
        // against the defined names refuses those, while a combination such as "A, B" passes when
        // both A and B are defined. Case must match.
        if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), false, out var parsed)
            && json.GetString()!.Split(',').All(n => Enum.IsDefined(type, n.Trim())))
        {
            value = parsed;
            return true;
        }
        ctx.Report($"'{what}' has no value {json.GetRawText()} in {type.Name}");
        return false;
    }

    static bool ReadMath(JsonElement json, Type type, ReadContext ctx, string what, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Array) return Wrong(ctx, what, "an array of numbers");
        var n = json.GetArrayLength();
        // At least six places, so the constructors below can index freely, and more when the array
        // is longer, because the numbers are stored before the length is checked.
        var f = new float[Math.Max(n, 6)];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) return Wrong(ctx, what, "an array of numbers");
            f[i++] = item.GetSingle();
        }
        (int min, int max) size =
            type == typeof(Vector2) ? (2, 2) : type == typeof(Vector3) ? (3, 3) : type == typeof(Vector4) ? (4, 4)
            : type == typeof(Quaternion) ? (3, 4) : type == typeof(Color) || type == typeof(Color32) ? (3, 4)
            : type == typeof(Rect) ? (4, 4) : (6, 6);
        // Quaternions and colours take three or four numbers, the other types one exact count; a
        // Bounds needs six, the centre and then the size.
        if (n < size.min || n > size.max) return Wrong(ctx, what, size.min == size.max ? $"{size.min} numbers" : $"{size.min} or {size.max} numbers");
        // The count chooses the meaning where two are allowed. Three numbers for a quaternion are
        // angles given to Mathf.Euler, four are its x, y, z and w. Three numbers for a colour make
        // it opaque: [1, 0.5, 0] gets alpha 1 as a Color, and a Color32 gets 255.
        if (type == typeof(Vector2)) value = new Vector2(f[0], f[1]);
        else if (type == typeof(Vector3)) value = new Vector3(f[0], f[1], f[2]);
        else if (type == typeof(Vector4)) value = new Vector4(f[0], f[1], f[2], f[3]);
        else if (type == typeof(Quaternion)) value = n == 3 ? Mathf.Euler(new Vector3(f[0], f[1], f[2])) : new Quaternion(f[0], f[1], f[2], f[3]);
        else if (type == typeof(Color)) value = new Color(f[0], f[1], f[2], n == 4 ? f[3] : 1f);
        else if (type == typeof(Color32)) value = new Color32(ToByte(f[0]), ToByte(f[1]), ToByte(f[2]), n == 4 ? ToByte(f[3]) : (byte)255);
        else if (type == typeof(Rect)) value = new Rect(f[0], f[1], f[2], f[3]);
        else value = new Bounds(new Vector3(f[0], f[1], f[2]), new Vector3(f[3], f[4], f[5]));
        return true;
    }

    /// <summary>
    /// Rounds before clamping, and a half goes to the even neighbour: 12.5 gives 12, 300 gives 255
    /// and -4 gives 0.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    static bool ReadReference(JsonElement json, Type type, ReadContext ctx, string what, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Object) return Wrong(ctx, what, "{ \"ref\": ID } or { \"asset\": PATH }");
        // When an object has both keys, ref wins and asset is not looked at.
        if (json.TryGetProperty("ref", out var r))
        {
            if (r.ValueKind != JsonValueKind.Number || !ctx.ids.TryGetValue(r.GetInt64(), out var target))
            {
                ctx.Report($"'{what}' refers to id {r.GetRawText()}, which the file does not have");
                return false;
            }
            // The id may name an object while the member wants one of its components, or the
            // reverse, so the target is adapted before it is refused.
            var fitted = Fit(target, type);
            if (fitted == null)
            {
                ctx.Report($"'{what}' refers to id {r.GetRawText()}, a {target.GetType().Name}, where a {type.Name} is needed");
                return false;
            }
            value = fitted;
            return true;
        }
        if (json.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
        {
            // The sub name is optional; if it is missing or not a text, the asset is resolved with
            // null in its place.
            string? sub = json.TryGetProperty("sub", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            var found = AssetReferences.Resolve(a.GetString()!, sub, type, out var problem);
            if (found == null) { ctx.Report($"'{what}': {problem}"); return false; }
            value = found;
            return true;
        }
        return Wrong(ctx, what, "{ \"ref\": ID } or { \"asset\": PATH }");
    }

    /// <summary>An object id stands for the object or any of its components, whichever the member needs.</summary>
    static EngineObject? Fit(EngineObject target, Type type)
    {
        // A direct match comes first, so a component named by its own id is returned itself and
        // not the first of its type on the object. Otherwise the search goes through the owning
        // object: a Transform member given an object's id gets that object's transform, which is
        // how WriteReference stores transforms. An asset has no owning object and yields null.
        if (type.IsInstanceOfType(target)) return target;
        var so = target as SceneObject ?? (target as Component)?.sceneObject;
        if (so == null) return null;
        if (type == typeof(SceneObject)) return so;
        return typeof(Component).IsAssignableFrom(type) ? so.GetComponent(type) : null;
    }

    static bool ReadList(JsonElement json, Type type, Type element, ReadContext ctx, string what, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Array) return Wrong(ctx, what, "an array");
        // Good elements are gathered first because an array needs its final length, which is
        // unknown until the bad ones are left out.
        var items = new List<object?>();
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // A bad element is reported and left out; the rest of the list stays.
            if (TryRead(item, element, ctx, $"{what}[{i}]", out var v)) items.Add(v);
            // Counts bad elements too, so messages give the position in the file: [1, "x", 3] for
            // a list of int reports index 1 and yields 1 and 3.
            i++;
        }
        if (type.IsArray)
        {
            var arr = Array.CreateInstance(element, items.Count);
            for (var k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
            value = arr;
        }
        else
        {
            // The argument is the list's starting capacity, not a count; the items still have to
            // be added.
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var v in items) list.Add(v);
            value = list;
        }
        return true;
    }

    static bool ReadRecord(JsonElement json, Type type, ReadContext ctx, string what, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Object) return Wrong(ctx, what, "an object");
        // Held as object, so a struct stays in one box and the members set below land in the value
        // that is returned. Members absent from the JSON keep what the constructor gave them.
        var record = Activator.CreateInstance(type)!;
        var map = MemberMap.ForRecord(type);
        foreach (var p in json.EnumerateObject())
        {
            var m = map.Find(p.Name);
            // An unknown name is reported and skipped, and the record is still returned with its
            // other members.
            if (m == null) { ctx.Report($"'{what}': {type.Name} has no member '{p.Name}'"); continue; }
            ReadMember(record, m, p.Value, ctx);
        }
        value = record;
        return true;
    }

    // ---- writing ----

    public static void Write(Utf8JsonWriter w, object? value, Type type, WriteContext ctx, string what)
    {
        // Chooses by the value's runtime type, with the declared type needed only for list
        // elements. Vectors and other math structs must be matched here, or they would fall
        // through to the record form at the end, which ReadMath refuses.
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            // A combination of flags comes out as names parted by commas, the form ReadEnum splits
            // again.
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vector2 v: Numbers(w, v.X, v.Y); return;
            case Vector3 v: Numbers(w, v.X, v.Y, v.Z); return;
            case Vector4 v: Numbers(w, v.X, v.Y, v.Z, v.W); return;
            case Quaternion q: Numbers(w, q.X, q.Y, q.Z, q.W); return;
            case Color c: Numbers(w, c.r, c.g, c.b, c.a); return;
            case Color32 c: Numbers(w, c.r, c.g, c.b, c.a); return;
            case Rect r: Numbers(w, r.x, r.y, r.width, r.height); return;
            case Bounds bd: Numbers(w, bd.center.X, bd.center.Y, bd.center.Z, bd.size.X, bd.size.Y, bd.size.Z); return;
            case IPersistentEvent ev: WriteListeners(w, ev, ctx, what); return;
            case EngineObject eo: WriteReference(w, eo, ctx, what); return;
        }
        // Just the integer types are left at this point, and decimal holds their full ranges
        // exactly.
        if (IsNumber(value.GetType())) { w.WriteNumberValue(Convert.ToDecimal(value, System.Globalization.CultureInfo.InvariantCulture)); return; }
        var element = ElementOf(type);
        if (element != null && value is IEnumerable items)
        {
            w.WriteStartArray();
            var i = 0;
            // The index goes into the path, so a problem inside a list names the element, as in
            // "items[2]".
            foreach (var item in items) Write(w, item, element, ctx, $"{what}[{i++}]");
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        // Members are taken from the runtime type. Unlike component members, they are written even
        // when they equal their defaults.
        foreach (var m in MemberMap.ForRecord(value.GetType()).members)
        {
            if (!IsStorable(m.type)) continue;
            w.WritePropertyName(m.name);
            Write(w, m.Get(value), m.type, ctx, $"{what}.{m.name}");
        }
        w.WriteEndObject();
    }

    static void Numbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    static void WriteListeners(Utf8JsonWriter w, IPersistentEvent ev, WriteContext ctx, string what)
    {
        w.WriteStartArray();
        for (var i = 0; i < ev.persistentListenerCount; i++)
        {
            w.WriteStartObject();
            w.WritePropertyName("target");
            // A listener whose target is gone is written with a null target, which ReadListeners
            // then drops.
            WriteReference(w, ev.GetPersistentTarget(i), ctx, what);
            w.WriteString("method", ev.GetPersistentMethodName(i));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void WriteReference(Utf8JsonWriter w, EngineObject? obj, WriteContext ctx, string what)
    {
        // An absent object becomes a plain null and is not listed as a problem, since nothing that
        // could be named was lost.
        if (!EngineObject.Exists(obj)) { w.WriteNullValue(); return; }
        // A transform has no id of its own: its object's id stands for it.
        if (ctx.ids.TryGetValue(obj is Transform t ? t.sceneObject : obj!, out var id))
        {
            w.WriteStartObject();
            w.WriteNumber("ref", id);
            w.WriteEndObject();
            return;
        }
        // Reached only for objects outside the written hierarchy, so the asset form is the last
        // chance to name them.
        var named = AssetReferences.NameOf(obj!);
        if (named == null)
        {
            ctx.problems.Add($"{what}: {obj} is neither in the written hierarchy nor a loaded asset; written as null");
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteString("asset", named.Value.path);
        // Left out when null, which the reader treats the same as a missing name.
        if (named.Value.sub != null) w.WriteString("sub", named.Value.sub);
        w.WriteEndObject();
    }

    // ---- copying ----

    /// <summary>
    /// A deep copy of a stored value: lists and records are copied, engine objects of the copied hierarchy
    /// are replaced by their copies, other engine objects (assets, outside objects) are shared.
    /// </summary>
    public static object? Copy(object? value, Type type, IReadOnlyDictionary<EngineObject, EngineObject> remap)
    {
        switch (value)
        {
            case null: return null;
            // Must come before the class handling below, so that an engine object is swapped or
            // shared but not copied member by member.
            case EngineObject eo: return remap.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
        }
        var t = value.GetType();
        // Structs are copied by value already.
        if (t.IsValueType) return value;
        // Uses the declared type, as reading does, so the copy is built as the type the member
        // expects.
        var element = ElementOf(type);
        if (element != null && value is IList items)
        {
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(element, items.Count);
                // Elements are copied one at a time so that references inside them are remapped
                // too; a bulk array copy would leave them pointing into the source hierarchy.
                for (var i = 0; i < items.Count; i++) arr.SetValue(Copy(items[i], element, remap), i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var item in items) list.Add(Copy(item, element, remap));
            return list;
        }
        // A class instance that is not a record cannot be rebuilt here, so the source and the copy
        // share it.
        if (!IsRecord(t)) return value;
        var record = Activator.CreateInstance(t)!;
        foreach (var m in MemberMap.ForRecord(t).members)
        {
            if (!IsStorable(m.type)) continue;
            // The new record may already hold an event object of its own, which is filled and not
            // overwritten with the source's.
            if (typeof(IPersistentEvent).IsAssignableFrom(m.type)) CopyListeners(m, value, record, remap);
            else m.Set(record, Copy(m.Get(value), m.type, remap));
        }
        return record;
    }

    /// <summary>Copies a member from one owner to another by the rules above.</summary>
    public static void CopyMember(Member m, object from, object to, IReadOnlyDictionary<EngineObject, EngineObject> remap)
    {
        // The storable rule covers copying too, so a member that templates cannot hold keeps the
        // value the target already has.
        if (!IsStorable(m.type)) return;
        if (typeof(IPersistentEvent).IsAssignableFrom(m.type)) CopyListeners(m, from, to, remap);
        else m.Set(to, Copy(m.Get(from), m.type, remap));
    }

    static void CopyListeners(Member m, object from, object to, IReadOnlyDictionary<EngineObject, EngineObject> remap)
    {
        // Without a source event nothing is changed, and the target keeps the listeners it has.
        if (m.Get(from) is not IPersistentEvent source) return;
        var target = m.Get(to) as IPersistentEvent;
        // If both owners hold the same event object, clearing the target would also empty the
        // source before its listeners were read, so the target gets a new one.
        if (target == null || ReferenceEquals(target, source))
        {
            // The target's event cannot be created here, so its member is left as it is.
            if (m.isEventList || m.type.GetConstructor(Type.EmptyTypes) == null) return;
            target = (IPersistentEvent)Activator.CreateInstance(m.type)!;
            m.Set(to, target);
        }
        target.RemoveAllPersistentListeners();
        for (var i = 0; i < source.persistentListenerCount; i++)
        {
            var t = source.GetPersistentTarget(i);
            if (t == null) continue;
            // A target inside the copied hierarchy is replaced by its copy, so a copied button
            // calls the copied panel; a target outside it stays the same object.
            target.AddPersistentListener(remap.TryGetValue(t, out var mapped) ? mapped : t, source.GetPersistentMethodName(i));
        }
    }
}
