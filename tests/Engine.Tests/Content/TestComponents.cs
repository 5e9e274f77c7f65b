/*
 * Supplies the component, event and asset types that the content tests store and load. Holder has
 * one field for each kind of value, and its Awake records what was already linked at that moment.
 * Clicker and TestEvent together show whether a stored listener reaches the right object, and
 * Palette stands alone as a configuration asset.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Content;

/// <summary>
/// Stored by name, so "Angry" is read as 1 while Calm, as 0, is the value of an untouched field.
/// </summary>
public enum Mood { Calm, Angry }

[Serializable]
public sealed class Stats
{
    public int m_level;
    public List<string> m_tags = new();
}

/// <summary>A game-side component: its "m_" fields are stored.</summary>
public sealed class Holder : Behaviour
{
    public int m_count;
    public float m_speed;
    public string m_label = "";
    public bool m_flag;
    public Mood m_mood;
    public Vector3 m_offset;
    public Color m_tint = Color.white;
    public Stats m_stats = new();
    public Holder? m_peer;
    public SceneObject? m_target;
    public Transform? m_anchor;
    public List<Holder> m_friends = new();
    public Sprite? m_icon;
    public TextAsset? m_text;
    /// <summary>
    /// Without the "m_" prefix the reader reports this name as no member.
    /// </summary>
    public int notStored;
    public int[] m_numbers = Array.Empty<int>();

    /// <summary>What the peer reference held when Awake ran.</summary>
    public Holder? peerAtAwake;
    public bool awoke;

    protected override void Awake()
    {
        // The peer is captured here because a later look at m_peer could not tell whether it was
        // set before or after waking.
        awoke = true;
        peerAtAwake = m_peer;
    }
}

/// <summary>An event with stored listeners, as the UI toolkit's events have.</summary>
public sealed class TestEvent : IPersistentEvent
{
    readonly List<(EngineObject target, string method)> m_calls = new();

    public int persistentListenerCount => m_calls.Count;
    public EngineObject? GetPersistentTarget(int index) => m_calls[index].target;
    public string GetPersistentMethodName(int index) => m_calls[index].method;
    public void AddPersistentListener(EngineObject target, string methodName) => m_calls.Add((target, methodName));
    public void RemoveAllPersistentListeners() => m_calls.Clear();

    public void Invoke()
    {
        // The method is found by name at call time, and targets that are not components are passed
        // over. A listener must not add or clear listeners meanwhile, since changing a List during
        // foreach throws.
        foreach (var (t, m) in m_calls) (t as Component)?.SendMessage(m);
    }
}

public sealed class Clicker : Behaviour
{
    public TestEvent m_onClick = new();
    public int m_clicks;

    /// <summary>
    /// Templates refer to this method by the text "Clicked", so renaming it breaks the stored
    /// listener.
    /// </summary>
    public void Clicked() => m_clicks++;
}

/// <summary>A configuration asset type.</summary>
public sealed class Palette : EngineObject
{
    public string m_title = "";
    public List<Color> m_colors = new();
}
