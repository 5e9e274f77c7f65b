namespace Engine.UI;

using Engine.Core;
using Engine.Input;

/// <summary>
/// The engine's in-game log viewer: an overlay above every game canvas listing the log lines since the
/// history started, in their level colours, with a filter by level and by text, scrolling by finger or wheel,
/// and a close button. Its objects are made on first show; closed, it is an inactive object and costs nothing
/// but the history's one append per log line and a key check per frame.
/// </summary>
public static class LogViewer
{
    static LogHistory? g_history;
    static LogViewerPanel? g_panel;
    static readonly Action<LogType, string> g_keep = static (type, message) => g_history?.Add(type, message);

    /// <summary>The key that opens and closes the viewer (none by default; the Player uses F12).</summary>
    public static KeyCode openKey { get; set; } = KeyCode.None;

    /// <summary>The lines kept so far, or null before <see cref="Install"/>.</summary>
    public static LogHistory? history => g_history;

    public static bool isShown => EngineObject.Exists(g_panel) && g_panel!.sceneObject.activeSelf;

    /// <summary>The open viewer's panel, for tests and for the host's own tools.</summary>
    public static LogViewerPanel? panel => EngineObject.Exists(g_panel) ? g_panel : null;

    /// <summary>Starts keeping the log's lines (once) and sets the key that opens the viewer.</summary>
    public static void Install(KeyCode key = KeyCode.None)
    {
        g_history ??= new LogHistory();
        // The log's listeners may have been cleared since; listening twice would keep each line twice.
        Log.written -= g_keep;
        Log.written += g_keep;
        if (key != KeyCode.None) openKey = key;
    }

    public static void Show()
    {
        Install();
        if (!EngineObject.Exists(g_panel)) g_panel = LogViewerPanel.Create(g_history!);
        else g_panel!.sceneObject.SetActive(true);
    }

    public static void Hide()
    {
        if (EngineObject.Exists(g_panel)) g_panel!.sceneObject.SetActive(false);
    }

    /// <summary>Frame system: the open key toggles the viewer.</summary>
    internal static void Poll()
    {
        if (openKey == KeyCode.None || !Input.GetKeyDown(openKey)) return;
        if (isShown) Hide();
        else Show();
    }

    internal static void Reset()
    {
        Log.written -= g_keep;
        if (EngineObject.Exists(g_panel)) EngineObject.DestroyImmediate(g_panel!.sceneObject);
        g_panel = null;
        g_history = null;
        openKey = KeyCode.None;
    }
}
