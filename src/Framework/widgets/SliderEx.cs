using Engine.UI;

namespace Framework;

/// <summary>The engine's slider as a type of its own, for templates and scripts.</summary>
public class SliderEx : Slider { }
