using Framework.Singleton;

namespace Framework.Event;

/// <summary>
/// Listeners keyed by an event key; raising a key calls its listeners, the last added first.
/// Any lookup of an unknown key adds it with an empty list.
/// </summary>
public class EventListener<Type> : Singleton<EventListener<Type>> where Type : notnull
{
    readonly Dictionary<Type, List<Delegate?>> m_dic = new();

    public List<Delegate?> GetEventList(Type key)
    {
        if (!m_dic.TryGetValue(key, out var list)) m_dic[key] = list = new List<Delegate?>();
        return list;
    }

    public void AddEvent(Type key, Action? action) => Add(key, action);
    public void AddEvent<T>(Type key, Action<T>? action) => Add(key, action);
    public void AddEvent<T, U>(Type key, Action<T, U>? action) => Add(key, action);
    public void AddEvent<T, U, V>(Type key, Action<T, U, V>? action) => Add(key, action);
    public void AddEvent<T, U, V, W>(Type key, Action<T, U, V, W>? action) => Add(key, action);

    public bool RemoveEvent(Type key, Action? action) => GetEventList(key).Remove(action);
    public bool RemoveEvent<T>(Type key, Action<T>? action) => GetEventList(key).Remove(action);
    public bool RemoveEvent<T, U>(Type key, Action<T, U>? action) => GetEventList(key).Remove(action);
    public bool RemoveEvent<T, U, V>(Type key, Action<T, U, V>? action) => GetEventList(key).Remove(action);
    public bool RemoveEvent<T, U, V, W>(Type key, Action<T, U, V, W>? action) => GetEventList(key).Remove(action);

    void Add(Type key, Delegate? action)
    {
        var list = GetEventList(key);
        if (!list.Contains(action)) list.Add(action);
    }

    public bool Contains(Type key, Delegate? callback) => GetEventList(key).Contains(callback);

    public int Count() => m_dic.Count;
    public int count => m_dic.Count;
    public int Count(Type key) => GetEventList(key).Count;

    public void Clear(Type key) => GetEventList(key).Clear();
    /// <summary>Removes every key.</summary>
    public override void Clear() => m_dic.Clear();

    public void OnEvent(Type key) => Raise<Action>(key, static a => a());
    public void OnEvent<T>(Type key, T t) => Raise<Action<T>>(key, a => a(t));
    public void OnEvent<T, U>(Type key, T t, U u) => Raise<Action<T, U>>(key, a => a(t, u));
    public void OnEvent<T, U, V>(Type key, T t, U u, V v) => Raise<Action<T, U, V>>(key, a => a(t, u, v));
    public void OnEvent<T, U, V, W>(Type key, T t, U u, V v, W w) => Raise<Action<T, U, V, W>>(key, a => a(t, u, v, w));

    void Raise<D>(Type key, Action<D> call) where D : Delegate
    {
        var list = GetEventList(key);
        // From the end, so a listener may remove itself; the index is kept inside the list in case one
        // removes others as well.
        for (var i = list.Count - 1; i >= 0; i = Math.Min(i, list.Count) - 1)
        {
            var entry = list[i];
            if (entry == null) { list.RemoveAt(i); continue; }
            if (entry is not D typed)
                throw new InvalidCastException($"Listener {entry.Method.Name} of event {key} does not take the arguments the event was raised with.");
            call(typed);
        }
    }
}

/// <summary>The text-keyed event registry.</summary>
public sealed class EventListener : EventListener<string>
{
}
