using Engine.Core;
using Engine.Maths;

namespace Framework.UI;

/// <summary>
/// One group of a window's references, set in the template. Each referenced object is published in the
/// reference table under its name without the first character, followed by a suffix for its kind.
/// </summary>
[Serializable]
public sealed class ReferenceComponent
{
    // Keyed by kind name, so the widget kinds need not be known here; the lookup is by exact kind.
    static readonly Dictionary<string, string> g_CGroup = new(StringComparer.Ordinal)
    {
        ["SceneObject"] = "Go",
        ["Transform"] = "Tf",
        ["RectTransform"] = "RectTf",
        ["Animator"] = "Ator",
        ["ImageEx"] = "ImgEx",
        ["RawImageEx"] = "RawImgEx",
        ["SpriteRendererEx"] = "SRdrEx",
        ["TextEx"] = "TxtEx",
        ["ButtonEx"] = "BtnEx",
        ["SliderEx"] = "SldEx",
        ["ToggleEx"] = "ToggleEx",
        ["InputFieldEx"] = "InputEx",
        ["ScrollRectEx"] = "ScrollEx",
        ["UIToLua"] = "Script",
        ["UIReference"] = "Ref",
        ["UIPenetrateEvent"] = "PenEvent",
        ["GestureProcessorMono"] = "Ges",
    };

    SceneObject? m_target;
    List<EngineObject?> m_list = new();

    /// <summary>The object whose parts the group lists; only the template editor reads it.</summary>
    public SceneObject? target => m_target;
    public List<EngineObject?> list => m_list;

    public void SetTarget(SceneObject? target) => m_target = target;

    /// <summary>Whether a kind name has a suffix.</summary>
    public static bool Contains(string componentName) => g_CGroup.ContainsKey(componentName);

    /// <summary>The key of <paramref name="obj"/> in the reference table, or null when its kind has no suffix or it has no name.</summary>
    public static string? GetName(EngineObject obj)
    {
        var name = NameOf(obj);
        if (name.Length == 0 || !g_CGroup.TryGetValue(obj.GetType().Name, out var suffix)) return null;
        return name.Substring(1) + suffix;
    }

    /// <summary>A component's name is its object's.</summary>
    internal static string NameOf(EngineObject obj) => obj is Component c ? c.name : obj.name;

    public bool ContainsObj(EngineObject? obj) => m_list.Contains(obj);
    public void AddObj(EngineObject? obj) => m_list.Add(obj);
    public void RemoveObj(EngineObject? obj) => m_list.Remove(obj);
}

/// <summary>One named constant of a window, set in the template; published under "Const" in the reference table.</summary>
[Serializable]
public sealed class ReferenceParam
{
    public enum ParamType
    {
        Number = 0,
        String = 1,
        Boolean = 2,
        Color = 3,
    }

#pragma warning disable CS0649 // set from the template by the template loader
    SceneObject? m_target;
#pragma warning restore CS0649
    string m_name = "";
    ParamType m_type = ParamType.Number;
    double m_double;
    string m_string = "";
    bool m_bool;
    Color m_color = new(1f, 1f, 1f, 1f);

    public SceneObject? target => m_target;
    public string paramName { get => m_name; set => m_name = value ?? ""; }
    public ParamType paramType { get => m_type; set => m_type = value; }
    public double d { get => m_double; set => m_double = value; }
    public string s { get => m_string; set => m_string = value ?? ""; }
    public bool b { get => m_bool; set => m_bool = value; }
    public Color c { get => m_color; set => m_color = value; }

    /// <summary>The value its type chooses, or null for a type outside the four.</summary>
    internal object? value => m_type switch
    {
        ParamType.Number => m_double,
        ParamType.String => m_string,
        ParamType.Boolean => m_bool,
        ParamType.Color => m_color,
        _ => null,
    };
}
