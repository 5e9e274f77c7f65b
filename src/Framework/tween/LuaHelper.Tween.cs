using Engine.Core;
using Engine.Tweening;

/// <summary>The script facade's small tweens.</summary>
public static partial class LuaHelper
{
    /// <summary>Stops every tween tagged <paramref name="vimselId"/>, first jumping each to its end when <paramref name="complete"/>.</summary>
    public static void VimselKill(string vimselId, bool complete = false) => Tweens.Kill(vimselId, complete);

    /// <summary>Moves the local y of <paramref name="target"/>, after a delay; tagged with <paramref name="vimselId"/> unless that is blank.</summary>
    public static void DOLocalMoveY(Transform target, float endValue, float delay, float duration, Action? complete, string vimselId = "")
    {
        if (!EngineObject.Exists(target)) return;
        var t = target.DOLocalMoveY(endValue, duration).SetDelay(delay);
        if (complete != null) t.OnComplete(complete);
        if (!string.IsNullOrWhiteSpace(vimselId)) t.SetId(vimselId);
    }

    /// <summary>Runs a number from <paramref name="start"/> to <paramref name="end"/> after a delay, reporting each value and the end.</summary>
    public static void ToFloat(float start, float end, float delay, float duration, Action<float>? callBack, Action? complete)
    {
        var value = start;
        var t = Tweens.To(() => value, v => { value = v; callBack?.Invoke(v); }, end, duration).SetDelay(delay);
        if (complete != null) t.OnComplete(complete);
    }
}
