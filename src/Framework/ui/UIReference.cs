using Engine.Core;
using Engine.Scripting;
using Engine.UI;

namespace Framework.UI;

/// <summary>
/// Publishes the objects and constants a template author listed as one Lua table, the reference table:
/// "gameObject", "transform", "rectTransform", one key per referenced object and the "Const" table.
/// Built on first use and kept; a window stores it under "ui" in its script table.
/// </summary>
public class UIReference : Behaviour
{
    List<ReferenceComponent> m_data = new();
    List<ReferenceParam> m_paramData = new();
    LuaTable? m_uiRef;

    public List<ReferenceComponent> data => m_data;
    public List<ReferenceParam> paramData => m_paramData;

    public LuaTable GetReferenceTable()
    {
        if (m_uiRef != null) return m_uiRef;
        // Remembered before it is filled: two scripts that reference each other get each other's table
        // instead of recursing.
        var table = m_uiRef = Lua.instance.NewTable();
        table["gameObject"] = sceneObject;
        table["transform"] = transform;
        if (transform is RectTransform rt) table["rectTransform"] = rt;

        foreach (var group in m_data)
        {
            if (group == null) continue;
            foreach (var obj in group.list)
            {
                if (!Exists(obj)) continue;
                var key = KeyFor(obj!);
                if (key == null) continue;
                table[key] = obj is UIToLua script ? script.GetScriptTable() : obj;
            }
        }

        var constants = Lua.instance.NewTable();
        foreach (var p in m_paramData)
        {
            if (p == null || p.paramName.Length == 0) continue;
            if (p.paramName.Contains('.'))
            {
                Log.Error($"UIReference {name}: parameter '{p.paramName}' holds a '.', which would make nested tables; skipped.");
                continue;
            }
            if (p.value is { } value) constants[p.paramName] = value;
        }
        table["Const"] = constants;
        return table;
    }

    /// <summary>The table key of a referenced object, or null (logged) when it cannot be published.</summary>
    string? KeyFor(EngineObject obj)
    {
        var objectName = ReferenceComponent.NameOf(obj);
        var kind = obj.GetType().Name;
        if (!ReferenceComponent.Contains(kind))
        {
            Log.Error($"UIReference {name}: '{objectName}' is referenced as a {kind}, a kind that has no reference suffix; skipped.");
            return null;
        }
        if (objectName.Length == 0)
        {
            Log.Error($"UIReference {name}: a referenced {kind} has an empty name; skipped.");
            return null;
        }
        var key = ReferenceComponent.GetName(obj)!;
        if (key.Contains('.'))
        {
            Log.Error($"UIReference {name}: '{objectName}' holds a '.', which would make nested tables; skipped.");
            return null;
        }
        return key;
    }
}
