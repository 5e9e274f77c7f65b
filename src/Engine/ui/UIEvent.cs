/*
 * Events with zero, one or two arguments, each holding two separate lists: delegates added from
 * code and methods looked up by name. Invoke runs the delegates first and then hands the arguments
 * as an object array to the base class, which calls the named methods by reflection. Each subclass
 * reports its argument types through ArgumentTypes, and FindMethod uses them to pick the overload
 * when a named listener is added.
 */
using System.Reflection;

namespace Engine.UI;

using Engine.Content;
using Engine.Core;

/// <summary>
/// Listener lists of the UI widgets. Listeners run in the order they were added; one that throws is logged
/// and the others still run. Persistent listeners (from templates) call a named method of a component.
/// </summary>
public abstract class UIEventBase : IPersistentEvent
{
    /// <summary>
    /// The method is resolved once, on adding, so a wrong name fails there and not at the first
    /// Invoke.
    /// </summary>
    readonly List<(EngineObject target, string name, MethodInfo method)> m_persistent = new();

    /// <summary>Adds a call of <paramref name="methodName"/> on <paramref name="target"/> (a component); the method takes no argument or the event's arguments.</summary>
    [ScriptHidden]
    public void AddPersistentListener(EngineObject target, string methodName)
    {
        var m = FindMethod(target.GetType(), methodName)
            ?? throw new ArgumentException($"{target.GetType().Name} {target.name} has no method {methodName} for an event listener.");
        m_persistent.Add((target, methodName, m));
    }

    public int persistentListenerCount => m_persistent.Count;
    public EngineObject? GetPersistentTarget(int index) => m_persistent[index].target;
    public string GetPersistentMethodName(int index) => m_persistent[index].name;
    public void RemoveAllPersistentListeners() => m_persistent.Clear();

    MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var args = ArgumentTypes();
        MethodInfo? noArgs = null;
        // Walks from the concrete type up to its bases, one level at a time, because reflection on
        // a derived type does not return private methods declared in a base.
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                // An exact match wins at once, even over a parameterless method found lower down:
                // for a float event, Refresh(float) in a base class beats Refresh() in the derived
                // one. Types must be identical, so Refresh(object) does not match.
                if (ps.Length == args.Length && ps.Select(p => p.ParameterType).SequenceEqual(args)) return m;
                if (ps.Length == 0) noArgs ??= m;
            }
        return noArgs;
    }

    protected abstract Type[] ArgumentTypes();

    protected void InvokePersistent(object?[] args)
    {
        for (var i = 0; i < m_persistent.Count; i++)
        {
            var (target, _, method) = m_persistent[i];
            // Entries of destroyed targets are skipped but stay in the list, so the indexes of the
            // others do not shift.
            if (!EngineObject.Exists(target)) continue;
            // Reflection wraps whatever the method throws, so the inner exception is the one worth
            // logging.
            try { method.Invoke(target, method.GetParameters().Length == 0 ? null : args); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
    }
}

public class UIEvent : UIEventBase
{
    readonly List<Action> m_listeners = new();
    public void AddListener(Action call) => m_listeners.Add(call);
    /// <summary>
    /// Removes the first equal delegate only, so a listener added twice needs two removals. A
    /// lambda must be kept in a variable to be removed, as writing it out again gives a different
    /// delegate.
    /// </summary>
    public void RemoveListener(Action call) => m_listeners.Remove(call);
    public void RemoveAllListeners() => m_listeners.Clear();
    public int listenerCount => m_listeners.Count;

    public void Invoke()
    {
        // Looping by index lets a listener add another during the call, which then runs in this
        // same pass; a foreach would throw.
        for (var i = 0; i < m_listeners.Count; i++)
        {
            var l = m_listeners[i];
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (persistentListenerCount > 0) InvokePersistent(Array.Empty<object?>());
    }

    protected override Type[] ArgumentTypes() => Type.EmptyTypes;
}

public class UIEvent<T> : UIEventBase
{
    readonly List<Action<T>> m_listeners = new();
    public void AddListener(Action<T> call) => m_listeners.Add(call);
    public void RemoveListener(Action<T> call) => m_listeners.Remove(call);
    public void RemoveAllListeners() => m_listeners.Clear();
    public int listenerCount => m_listeners.Count;

    public void Invoke(T arg)
    {
        for (var i = 0; i < m_listeners.Count; i++)
        {
            var l = m_listeners[i];
            try { l(arg); }
            catch (Exception e) { Log.Exception(e); }
        }
        // The count check spares events without named listeners the array and the boxing of a
        // value-type argument.
        if (persistentListenerCount > 0) InvokePersistent(new object?[] { arg });
    }

    /// <summary>
    /// Must list the types in the same order as the values Invoke puts in its array.
    /// </summary>
    protected override Type[] ArgumentTypes() => new[] { typeof(T) };
}

public class UIEvent<T1, T2> : UIEventBase
{
    readonly List<Action<T1, T2>> m_listeners = new();
    public void AddListener(Action<T1, T2> call) => m_listeners.Add(call);
    public void RemoveListener(Action<T1, T2> call) => m_listeners.Remove(call);
    public void RemoveAllListeners() => m_listeners.Clear();
    public int listenerCount => m_listeners.Count;

    public void Invoke(T1 arg1, T2 arg2)
    {
        for (var i = 0; i < m_listeners.Count; i++)
        {
            var l = m_listeners[i];
            try { l(arg1, arg2); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (persistentListenerCount > 0) InvokePersistent(new object?[] { arg1, arg2 });
    }

    /// <summary>
    /// FindMethod compares this order too, so a method taking (T2, T1) is not accepted when the two
    /// types differ.
    /// </summary>
    protected override Type[] ArgumentTypes() => new[] { typeof(T1), typeof(T2) };
}
