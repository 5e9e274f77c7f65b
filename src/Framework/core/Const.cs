/// <summary>Constants shared by the host, the scripts and the build.</summary>
public static class Const
{
    public const string NAME = "name";
    public const string PRODUCT_NAME = "productName";
    public const string BUNDLE_IDENTIFIER = "bundleIdentifier";
    public const string VERSION = "version";
    public const string INNERVERSION = "innerVersion";
    public const string ASSETVERSION = "assetVersion";
    public const string BUNDLE_VERSION_CODE = "bundleVersionCode";
    public const string SCRIPTING_DEFINE_SYMBOLS = "scriptingDefineSymbols";
    public const string URL = "Url";
    public const string OPEN_GUIDE = "openGuide";
    public const string OPEN_UPDATE = "openUpdate";
    public const string LOGLEVEL = "logLevel";
    public const string AB_MODE = "abMode";
    public const string AB_LUA = "abLua";
    public const string ANDROID_PLATFORM_NAME = "androidPlatformName";
    public const string IOS_PLATFORM_NAME = "iOSPlatformName";
    public const string DEFAULT_PLATFORM_NAME = "defaultPlatformName";
    /// <summary>Key of the version document.</summary>
    public const string NEWVERSIONDOWNLOADURL = "newVersionDownloadUrl";
    public const string OPENUI = "openUI";
    public const string CLOSEUI = "closeUI";
    public const string ONENABLE = "onEnable";
    public const string START = "start";
    public const string FIXEDUPDATE = "fixedUpdate";
    public const string UPDATE = "update";
    public const string LATEUPDATE = "lateUpdate";
    public const string ONDISABLE = "onDisable";
    public const string ONDESTROY = "onDestroy";
    /// <summary>Prefix of a window template's asset path.</summary>
    public const string LOADUI = "res/ui/prefab/";
    /// <summary>Prefix of a Lua module's asset path.</summary>
    public const string LOADLUA = "res/lua/";
    public const string LOADCONF = "res/conf/";
    /// <summary>Loads the asset manager runs at once.</summary>
    public const int MAX_LOADER = 2;
    /// <summary>The bundle file extension.</summary>
    public const string ASSETBUNDLEVARIANT = "pakmo";
    public const string UI_ROOT = "UIRoot";
    public const string UI_MAIN = "UIMain";
    /// <summary>Name pattern of the remote version document.</summary>
    public const string REMOTEVERSION = "version_V{0}.json";
    /// <summary>Preference key compared with the installed version when the scripts start.</summary>
    public const string SANDBOX_VERSION = "SandboxVersion";
    public const string REMOTE_DIRECTORY = "v{0}";
    /// <summary>Sorting-order step between UI layers.</summary>
    public const int UI_START_SORTINGORDER = 2000;
    /// <summary>Sorting-order step between windows of one layer.</summary>
    public const int UI_INTERVAL_SORTINGORDER = 200;
    /// <summary>Seconds after which an idle pooled object is collected.</summary>
    public const int Pool_GC_TIME = 180;
}
