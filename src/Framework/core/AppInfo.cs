/*
 * Carries the boot options as plain mutable values: Launch creates one instance and passes it to
 * App.Init, which keeps the reference, so later writes through App show in Launch.data too.
 */
using Framework;

/// <summary>The launch configuration record, set on the boot scene.</summary>
[Serializable]
public sealed class AppInfo
{
    /// <summary>
    /// App.productName does not read this; it returns the engine's Application.productName.
    /// </summary>
    string m_productName = "";
    string m_assetVersion = "";
    string m_scriptingDefineSymbols = "";
    string m_url = "";
    bool m_openGuide;
    bool m_openUpdate;
    /// <summary>
    /// With None, Debugger.Start turns the engine log off; with Error, say, it turns the log on for
    /// lines of all kinds.
    /// </summary>
    Debugger.LogLevel m_logLevel = Debugger.LogLevel.None;
    /// <summary>
    /// App.Init sets this and m_abLua to true, replacing a false set before boot.
    /// </summary>
    bool m_abMode;
    bool m_abLua;
    bool m_debugMode;
    bool m_checkMode;
    string m_channel = "";

    public string productName { get => m_productName; set => m_productName = value; }
    public string assetVersion { get => m_assetVersion; set => m_assetVersion = value; }
    /// <summary>Names separated by ";"; each becomes a true global of the Lua state.</summary>
    public string scriptingDefineSymbols { get => m_scriptingDefineSymbols; set => m_scriptingDefineSymbols = value; }
    /// <summary>
    /// App.Init copies this to App.address once; a later change reaches App.url but not
    /// App.address.
    /// </summary>
    public string url { get => m_url; set => m_url = value; }
    public bool openGuide { get => m_openGuide; set => m_openGuide = value; }
    public bool openUpdate { get => m_openUpdate; set => m_openUpdate = value; }
    public Debugger.LogLevel logLevel { get => m_logLevel; set => m_logLevel = value; }
    public bool abMode { get => m_abMode; set => m_abMode = value; }
    public bool abLua { get => m_abLua; set => m_abLua = value; }
    public bool debugMode { get => m_debugMode; set => m_debugMode = value; }
    public bool checkMode { get => m_checkMode; set => m_checkMode = value; }
    public string channel { get => m_channel; set => m_channel = value; }
}
