/*
 * Gives scripts static entry points for opening, closing and finding windows and for reading UI
 * measurements. Calls go to the UIManager singleton, which holds the state, except the screen
 * size, which comes from the engine's Screen.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Framework.UI;

// Windows, forwarded to the window manager.
public static partial class LuaHelper
{
    public static void ShowUIImmediate(string name, params object?[] args) => UIManager.instance.ShowUIImmediate(name, args);

    public static void ShowUI(string name, params object?[] args) => UIManager.instance.ShowUI(name, args);

    public static void HideUI(string name) => UIManager.instance.HideUI(name);

    public static UIBase? GetUIBase(string name) => UIManager.instance.GetUIBase(name);

    public static bool IsShowUI(string name) => UIManager.instance.IsShow(name);

    /// <summary>
    /// Applies to all windows through HideAllUI; the flag is passed on unchanged.
    /// </summary>
    public static void ClearUI(bool isDestory) => UIManager.instance.HideAllUI(isDestory);

    public static void RemoveWindowStackData(string name) => UIManager.instance.RemoveWindowStackData(name);

    public static void RefreshAllText(Action? callback = null) => UIManager.instance.RefreshAllText(callback);

    public static void SetUIFont(Font? font) => UIManager.instance.font = font;

    public static Camera? uiCamera => UIManager.instance.uiCamera;

    /// <summary>
    /// Can be null, which callers must check; GetCanvasSize throws InvalidOperationException in
    /// that case instead.
    /// </summary>
    public static RectTransform? uiRoot => UIManager.instance.uiRoot;

    /// <summary>The UI root's size in canvas units.</summary>
    public static Vector2 GetCanvasSize() =>
        (UIManager.instance.uiRoot ?? throw new InvalidOperationException("The window manager has no UI root.")).sizeDelta;

    /// <summary>
    /// Measured by Screen, not in canvas units, so don't mix it with GetCanvasSize without
    /// converting.
    /// </summary>
    public static Vector2 GetScreenSize() => new(Screen.width, Screen.height);
}
