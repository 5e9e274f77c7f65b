/*
 * Decides which host classes and enumerations a Lua script can name, and under what name. Two
 * fixed arrays of types hold the whole choice, and Register walks them, framework types first,
 * handing each type to the given LuaState with a name built from Type.Name. Because the name comes
 * from the type itself, renaming a listed class also renames what scripts must write. The class
 * keeps no record of the states it has filled, so every new LuaState needs its own Register call.
 */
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
using Engine.Content;
using Engine.Text;
using Engine.Physics;

namespace Framework;

/// <summary>
/// What scripts can see of the host. Every Framework type listed here becomes a global of its simple name;
/// every engine type a field of the global <c>Engine</c>. To publish a class or enumeration, add one line.
/// </summary>
public static class ScriptTypes
{
    /// <summary>
    /// The attribute's argument repeats the prefix that Register puts before these names, here
    /// none; the two are separate literals, so a change to one has to be made to the other by hand.
    /// Simple names must differ within this list, because namespace and enclosing type are dropped.
    /// Entries are typeof expressions, so deleting a listed class breaks the build here instead of
    /// failing later in a script.
    /// </summary>
    [ScriptTypeList("")]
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
        typeof(Lua),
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

    /// <summary>
    /// Same pairing as above, with the prefix "Engine." written once here and once in Register. The
    /// prefix keeps these names apart from the framework globals: Text is published as Engine.Text,
    /// beside TextEx.
    /// </summary>
    [ScriptTypeList("Engine.")]
    static readonly Type[] g_engine =
    {
        typeof(Animator),
        typeof(Application),
        typeof(AudioSource),
        typeof(BaseEventData),
        typeof(Behaviour),
        typeof(Bounds),
        typeof(BoxCollider),
        typeof(Button),
        typeof(Camera),
        typeof(CameraClearFlags),
        typeof(Canvas),
        typeof(CanvasGroup),
        typeof(CapsuleCollider),
        typeof(Collider),
        typeof(Color),
        typeof(Color32),
        typeof(Component),
        typeof(ContentSizeFitter),
        typeof(Device),
        typeof(EngineObject),
        typeof(EventSystem),
        typeof(EventTrigger),
        typeof(EventTriggerType),
        typeof(Font),
        typeof(FontStyle),
        typeof(Graphic),
        typeof(GraphicRaycaster),
        typeof(GridLayoutGroup),
        typeof(HorizontalLayoutGroup),
        typeof(Image),
        typeof(Input),
        typeof(InputField),
        typeof(KeyCode),
        typeof(Layers),
        typeof(LayoutElement),
        typeof(LayoutGroup),
        typeof(Light),
        typeof(MaskableGraphic),
        typeof(Material),
        typeof(Mathf),
        typeof(Mesh),
        typeof(MeshCollider),
        typeof(MeshFilter),
        typeof(MeshRenderer),
        typeof(Outline),
        typeof(ParticleEmitter),
        typeof(PointerEventData),
        typeof(Quality),
        typeof(Quaternion),
        typeof(RawImage),
        typeof(Ray),
        typeof(RaycastHit),
        typeof(Rect),
        typeof(RectMask),
        typeof(RectTransform),
        typeof(RectUtility),
        typeof(Renderer),
        typeof(Resources),
        typeof(Rigidbody),
        typeof(RigidbodyConstraints),
        typeof(Scene),
        typeof(SceneObject),
        typeof(Scenes),
        typeof(Screen),
        typeof(ScrollRect),
        typeof(Selectable),
        typeof(Shader),
        typeof(SkeletonRenderer),
        typeof(Slider),
        typeof(SphereCollider),
        typeof(Sprite),
        typeof(SpriteRenderer),
        typeof(Text),
        typeof(TextAnchor),
        typeof(TextAsset),
        typeof(Texture),
        typeof(Texture2D),
        typeof(Time),
        typeof(Toggle),
        typeof(ToggleGroup),
        typeof(Touch),
        typeof(TouchPhase),
        typeof(Transform),
        typeof(UIBehaviour),
        typeof(UIEvent),
        typeof(UIEvent<bool>),
        typeof(UIEvent<float>),
        typeof(UIEvent<string>),
        typeof(UIEvent<Vector2>),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(VerticalLayoutGroup),
        typeof(WebForm),
        typeof(WebRequest),
        typeof(WebUtility),
    };

    /// <summary>
    /// Hands out the array that Register walks, not a copy.
    /// </summary>
    public static IReadOnlyList<Type> frameworkTypes => g_framework;
    /// <summary>
    /// These are bare types without the prefix: a caller that needs the script's name for Camera
    /// has to put "Engine." in front itself.
    /// </summary>
    public static IReadOnlyList<Type> engineTypes => g_engine;

    /// <summary>Publishes every listed type in <paramref name="lua"/>.</summary>
    public static void Register(LuaState lua)
    {
        // Type.Name leaves out the namespace and any enclosing class, so Debugger.LogLevel is
        // published as plain LogLevel. A type named Engine must not be added, as it would claim
        // the global that holds the engine types.
        foreach (var t in g_framework) lua.Register(t.Name, t);
        // The name goes over as one dotted string, such as "Engine.Camera"; no Engine table is
        // made here, so turning the dot into a field is left to LuaState.Register.
        foreach (var t in g_engine) lua.Register("Engine." + t.Name, t);
    }
}
