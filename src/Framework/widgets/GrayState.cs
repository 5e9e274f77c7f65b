using Engine.Core;
using Engine.UI;

namespace Framework;

/// <summary>The grey state of a widget's graphic, shared by buttons, images, raw images and texts.</summary>
internal static class GrayState
{
    const string EffectMaterial = "UI/UIEffect";

    /// <summary>
    /// Greys the graphic, or takes the grey off one that carries the effect material (a graphic that never went
    /// grey keeps its own material). True when it acted.
    /// </summary>
    public static bool Apply(Graphic? graphic, bool enable, float power)
    {
        if (!EngineObject.Exists(graphic)) return false;
        if (enable)
        {
            UIEffectIns.SetGrayEffect(graphic, true, power);
            return true;
        }
        if (graphic!.material.name != EffectMaterial) return false;
        UIEffectIns.SetGrayEffect(graphic, false);
        return true;
    }
}
