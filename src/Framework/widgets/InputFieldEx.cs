using Engine.UI;

namespace Framework;

/// <summary>An input field that scripts can ask to redraw its text.</summary>
public class InputFieldEx : InputField
{
    /// <summary>Shows the current value in the label again.</summary>
    public void UpdateInputField() => UpdateLabel();
}
