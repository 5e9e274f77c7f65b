using System.Collections;
using Engine.Core;

namespace Framework.UI;

public sealed partial class UIManager
{
    /// <summary>
    /// Re-renders every text widget under the UI root (inactive ones too) with the current font and language,
    /// a few per frame, then calls <paramref name="callback"/>; a new call restarts the refresh.
    /// </summary>
    public void RefreshAllText(Action? callback = null)
    {
        StopRoutine(RefreshRoutine);
        StartRoutine(RefreshRoutine, RefreshTexts(callback));
    }

    IEnumerator RefreshTexts(Action? callback)
    {
        yield return Wait.Seconds(0.2f);
        var texts = Exists(m_uiRoot) ? m_uiRoot!.GetComponentsInChildren<TextEx>(true) : Array.Empty<TextEx>();
        for (var i = 0; i < texts.Length; i++)
        {
            // One broken text must not keep the others (and the callback) from their refresh.
            try
            {
                if (Exists(texts[i])) texts[i].RefreshText();
            }
            catch (Exception e)
            {
                Log.Error($"UI: the text {ObjectPath.Of(texts[i])} could not be refreshed: {e.Message}");
            }
            // Batches of item 0, then 1–5, 6–10, …: a large UI spreads over frames.
            if (i % 5 == 0) yield return m_waitForEndOfFrame;
        }
        callback?.Invoke();
        yield return null;
    }
}
