namespace Engine.Input;

using Engine.Core;

/// <summary>
/// Lets the UI tell pointer consumers in the scene (such as the physics raycaster) that a UI
/// element lies under a finger, so a press on a button does not also press the object behind it.
/// The UI toolkit sets the probe; without one nothing is over UI.
/// </summary>
public static class PointerBlockers
{
    /// <summary>Answers whether a UI element lies under the finger (mouse: finger 0) right now.</summary>
    public static Func<int, bool>? isPointerOverUI { get; set; }

    public static bool IsPointerOverUI(int fingerId)
    {
        var probe = isPointerOverUI;
        if (probe == null) return false;
        try { return probe(fingerId); }
        catch (Exception e) { Log.Exception(e); return false; }
    }
}
