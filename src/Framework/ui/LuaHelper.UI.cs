using Engine.Text;
using Framework.UI;

// Windows, forwarded to the window manager.
public static partial class LuaHelper
{
    public static void ShowUIImmediate(string name, params object?[] args) => UIManager.instance.ShowUIImmediate(name, args);

    public static void ShowUI(string name, params object?[] args) => UIManager.instance.ShowUI(name, args);

    public static void HideUI(string name) => UIManager.instance.HideUI(name);

    public static UIBase? GetUIBase(string name) => UIManager.instance.GetUIBase(name);

    public static bool IsShowUI(string name) => UIManager.instance.IsShow(name);

    public static void ClearUI(bool isDestory) => UIManager.instance.HideAllUI(isDestory);

    public static void RemoveWindowStackData(string name) => UIManager.instance.RemoveWindowStackData(name);

    public static void RefreshAllText(Action? callback = null) => UIManager.instance.RefreshAllText(callback);

    public static void SetUIFont(Font? font) => UIManager.instance.font = font;
}
