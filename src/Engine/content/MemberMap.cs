using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Content;

using Engine.Core;

/// <summary>A stored member of a component, configuration asset or nested record.</summary>
internal sealed class Member
{
    readonly FieldInfo? m_field;
    readonly PropertyInfo? m_property;

    public Member(FieldInfo field) { m_field = field; name = field.Name; type = field.FieldType; }
    public Member(PropertyInfo property) { m_property = property; name = property.Name; type = property.PropertyType; }

    public string name { get; }
    public Type type { get; }

    /// <summary>A get-only event member: its persistent listeners are filled in place.</summary>
    public bool isEventList => m_property != null && !m_property.CanWrite;

    public object? Get(object owner) => m_field != null ? m_field.GetValue(owner) : m_property!.GetValue(owner);

    public void Set(object owner, object? value)
    {
        if (m_field != null) m_field.SetValue(owner, value);
        else m_property!.SetValue(owner, value);
    }
}

/// <summary>
/// The stored members of a type, found by reflection once per type: the "m_" fields of types outside the
/// engine (Framework components, game types), the public settable members of the engine's own types,
/// and get-only event members whose persistent listeners are stored.
/// </summary>
internal sealed class MemberMap
{
    static readonly ConcurrentDictionary<Type, MemberMap> g_objects = new();
    static readonly ConcurrentDictionary<Type, MemberMap> g_records = new();
    static readonly Assembly g_engine = typeof(EngineObject).Assembly;

    readonly Dictionary<string, Member> m_byName = new(StringComparer.Ordinal);
    readonly List<Member> m_members = new();

    public IReadOnlyList<Member> members => m_members;

    public Member? Find(string name) => m_byName.GetValueOrDefault(name);

    /// <summary>Members of a component or configuration asset (engine objects).</summary>
    public static MemberMap ForObject(Type type) => g_objects.GetOrAdd(type, static t => Build(t, record: false));

    /// <summary>Members of a nested record: as for objects, with the public fields of records outside the engine too.</summary>
    public static MemberMap ForRecord(Type type) => g_records.GetOrAdd(type, static t => Build(t, record: true));

    /// <summary>
    /// Finds the members of every component type of <paramref name="assemblies"/> on the thread pool: the types
    /// their builds listed, which an assembly registers as its module is set up, so no assembly is scanned.
    /// </summary>
    public static void Prepare(params Assembly[] assemblies) => Task.Run(() =>
    {
        foreach (var asm in assemblies)
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(asm.ManifestModule.ModuleHandle);
            foreach (var t in ComponentTypes.Listed(asm)) ForObject(t);
        }
    });

    static MemberMap Build(Type type, bool record)
    {
        var map = new MemberMap();
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            // The transform block of a template carries the Transform's own values.
            if (t == typeof(Transform)) continue;
            var engineRules = t.Assembly == g_engine;
            foreach (var f in t.GetFields(declared))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute)) || f.Name.StartsWith('<')) continue;
                var stored = engineRules ? f.IsPublic && !f.IsInitOnly
                    : f.Name.StartsWith("m_", StringComparison.Ordinal) || (record && f.IsPublic && !f.IsInitOnly);
                if (stored) map.Add(new Member(f));
            }
            if (!engineRules) continue;
            foreach (var p in t.GetProperties(declared))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
                if (p.SetMethod is { IsPublic: true } || typeof(IPersistentEvent).IsAssignableFrom(p.PropertyType))
                    map.Add(new Member(p));
            }
        }
        return map;
    }

    void Add(Member m)
    {
        // A member redeclared lower in the chain hides the one above, as in the language.
        if (m_byName.TryGetValue(m.name, out var old)) m_members.Remove(old);
        m_byName[m.name] = m;
        m_members.Add(m);
    }
}

/// <summary>
/// An event whose persistent listeners (target object and method name) are stored in templates and scenes.
/// The UI toolkit's events implement it; listeners added in code are not stored or copied.
/// </summary>
public interface IPersistentEvent
{
    int persistentListenerCount { get; }
    EngineObject? GetPersistentTarget(int index);
    string GetPersistentMethodName(int index);
    void AddPersistentListener(EngineObject target, string methodName);
    void RemoveAllPersistentListeners();
}
