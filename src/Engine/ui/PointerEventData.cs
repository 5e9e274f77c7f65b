using System.Numerics;

namespace Engine.UI;

using Engine.Core;
using Engine.Rendering;

/// <summary>Data handed to UI event handlers.</summary>
public class BaseEventData
{
    public EventSystem? eventSystem { get; }
    public bool used { get; private set; }

    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public void Use() => used = true;
    public void Reset() => used = false;

    public SceneObject? selectedObject => eventSystem?.currentSelectedObject;
}

/// <summary>One hit of a raycast through the UI.</summary>
public struct RaycastResult
{
    public SceneObject? sceneObject;
    public GraphicRaycaster? module;
    public Graphic? graphic;
    public float distance;
    /// <summary>Drawing order of the hit graphic; higher is in front.</summary>
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    public Vector3 worldPosition;

    public readonly bool isValid => sceneObject != null && module != null;
    public void Clear() => this = default;
}

/// <summary>The state of one pointer (a finger, the mouse) as the event system tracks it.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the raycast hit that received enter).</summary>
    public SceneObject? pointerEnter { get; set; }
    /// <summary>The object that handled the press.</summary>
    public SceneObject? pointerPress { get; set; }
    /// <summary>The object under the pointer at the press, handler or not.</summary>
    public SceneObject? rawPointerPress { get; set; }
    /// <summary>The object that receives drag events.</summary>
    public SceneObject? pointerDrag { get; set; }
    public SceneObject? lastPress { get; set; }
    public readonly List<SceneObject> hovered = new();

    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public int clickCount { get; set; }
    public float clickTime { get; set; }

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {pointerId} at {position}, over {pointerEnter?.name ?? "nothing"}, press {pointerPress?.name ?? "none"}, drag {pointerDrag?.name ?? "none"}";
}
