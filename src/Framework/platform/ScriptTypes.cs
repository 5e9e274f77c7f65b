using System.Numerics;
using Engine.Scripting;
using Framework.Asset;
using Framework.IO;
using Framework.Pool;
using Framework.UI;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Net;
using Engine.Rendering;
using Engine.UI;

namespace Framework;

/// <summary>
/// What scripts can see of the host. Every Framework type listed here becomes a global of its simple name;
/// every engine type a field of the global <c>Engine</c>. To publish a class or enumeration, add one line.
/// </summary>
public static class ScriptTypes
{
    static readonly Type[] g_framework =
    {
        typeof(App),
        typeof(AssetExtensions),
        typeof(AssetManager),
        typeof(AsyncAsset),
        typeof(Axis),
        typeof(ButtonEx),
        typeof(Debugger),
        typeof(Debugger.LogLevel),
        typeof(GameTween),
        typeof(GestureProcessorMono),
        typeof(ImageEx),
        typeof(InputFieldEx),
        typeof(LuaHelper),
        typeof(Manifest),
        typeof(MatchGame),
        typeof(MatchGameItem),
        typeof(MaterialPool),
        typeof(ManifestConfig),
        typeof(ManifestMappingConfig),
        typeof(NetMessage),
        typeof(PathUtil),
        typeof(RawImageEx),
        typeof(SDKManager),
        typeof(ScrollPool),
        typeof(ScrollPoolGrid),
        typeof(ScrollPoolHorizontal),
        typeof(ScrollPoolVertical),
        typeof(ScrollRectEx),
        typeof(ShaderPool),
        typeof(SliderEx),
        typeof(SpriteRendererEx),
        typeof(TextEx),
        typeof(ToggleEx),
        typeof(UIPenetrateEvent),
        typeof(UIBase),
        typeof(UIEffectIns),
        typeof(UIDestroyMode),
        typeof(UILayer),
        typeof(UIManager),
        typeof(UIMorduSortingOrder),
        typeof(UIReference),
        typeof(UIShowOrHideMode),
        typeof(UIState),
        typeof(UIToLua),
        typeof(UIType),
        typeof(Util),
        typeof(XAxisConstraint),
        typeof(XEase),
        typeof(XLoopType),
        typeof(XPathMode),
        typeof(XPathType),
        typeof(XRotateMode),
        typeof(XScrambleMode),
        typeof(XSequence),
        typeof(XTween),
        typeof(XUpdateType),
    };

    static readonly Type[] g_engine =
    {
        typeof(Application),
        typeof(Camera),
        typeof(Color),
        typeof(Input),
        typeof(Material),
        typeof(MeshRenderer),
        typeof(Quaternion),
        typeof(RectTransform),
        typeof(SceneObject),
        typeof(Scenes),
        typeof(Screen),
        typeof(Sprite),
        typeof(Time),
        typeof(Transform),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(WebForm),
    };

    public static IReadOnlyList<Type> frameworkTypes => g_framework;
    public static IReadOnlyList<Type> engineTypes => g_engine;

    /// <summary>Publishes every listed type in <paramref name="lua"/>.</summary>
    public static void Register(LuaState lua)
    {
        foreach (var t in g_framework) lua.Register(t.Name, t);
        foreach (var t in g_engine) lua.Register("Engine." + t.Name, t);
    }
}
