using Engine.Core;
using Engine.Scripting;

namespace Framework.UI;

/// <summary>
/// Finds the Lua table of an object's script and publishes the object's references in it ("ui") with
/// the component itself ("uiBase"). The path names a module, or a folder of modules when it ends in a
/// separator; then the object's name (without a leading "@") is the module's name.
/// </summary>
public class UIToLua : UIReference
{
    string m_path = "";

    /// <summary>The script's table, or null (logged) when the module gives none.</summary>
    public LuaTable? GetScriptTable()
    {
        var objectName = sceneObject.name;
        var module = objectName.StartsWith('@') ? objectName.Substring(1) : objectName;
        if (!m_path.EndsWith('/') && !m_path.EndsWith('\\')) module = "";
        // A folder written with backslashes resolves like one written with slashes.
        var path = (m_path + module).Replace('\\', '/');

        LuaTable? table;
        try { table = Lua.instance.GetScript(path); }
        catch (LuaException e)
        {
            Log.Error($"UI: {objectName} could not load its script '{path}': {e.Message}");
            return null;
        }
        if (table == null)
        {
            Log.Error($"UI: {objectName} has no script table at '{path}'");
            return null;
        }
        table["ui"] = GetReferenceTable();
        table["uiBase"] = this;
        return table;
    }
}
