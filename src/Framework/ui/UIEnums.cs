namespace Framework.UI;

/// <summary>The four layers a window lives in; the value times 2000 is the layer's lowest sorting order.</summary>
public enum UILayer
{
    Background = 0,
    Default = 1,
    Popup = 2,
    Top = 3,
}

public enum UIType
{
    /// <summary>Full screen: enters the window history.</summary>
    Window = 0,
    Dialog = 1,
}

/// <summary>When a window is destroyed; the manager acts on <see cref="Hide"/> only, the others are for the scripts.</summary>
public enum UIDestroyMode
{
    Never = 0,
    SceneChange = 1,
    /// <summary>Destroyed whenever the manager hides it.</summary>
    Hide = 2,
}

public enum UIShowOrHideMode
{
    /// <summary>Hidden by deactivating the window's object.</summary>
    Active = 0,
    /// <summary>Hidden by moving the window's root to the render layer the UI camera does not draw.</summary>
    Layer = 1,
}

public enum UIState
{
    Show = 0,
    Hide = 1,
}
