namespace Framework.UI;

// The full-screen history: entries of earlier full-screen windows, newest on top.
public sealed partial class UIManager
{
    /// <summary>Shows the newest history entry's window with that entry as its argument, then hides <paramref name="data"/>'s.</summary>
    void ReturnToPrevious(UIData data)
    {
        var previous = m_windowStack.Pop();
        var serial = data.loadSerial;
        // The script keeps its own copy: the entry itself goes back to its pool once the window is back.
        var forScript = new UIWindowData { name = previous.name, data = previous.data, args = previous.args };
        ShowUI(previous.name, false, () =>
        {
            if (IsCurrent(data, serial))
            {
                data.show = false;
                HideUI(data);
            }
            Release(previous);
        }, forScript);
    }

    void Release(UIWindowData entry)
    {
        entry.Clear();
        m_windowPool.Release(entry);
    }

    /// <summary>Stores <paramref name="args"/> in the current full-screen entry, for returning to it later.</summary>
    public void SetCurrentWindowInfo(params object?[] args)
    {
        if (m_uIData != null) m_uIData.args = args;
    }

    /// <summary>Stores <paramref name="args"/> in the newest history entry of that name.</summary>
    public void SetWindowInfo(string name, params object?[] args)
    {
        foreach (var entry in m_windowStack)
            if (entry.name == name)
            {
                entry.args = args;
                return;
            }
    }

    /// <summary>True when the history holds more than one entry.</summary>
    public bool CanReturnLastWindow() => m_windowStack.Count > 1;

    /// <summary>Takes the oldest history entry of that name out; the others keep their order.</summary>
    public void RemoveWindowStackData(string name)
    {
        var entries = m_windowStack.ToArray(); // newest first
        var found = Array.FindLastIndex(entries, e => e.name == name);
        if (found < 0) return;
        m_windowStack.Clear();
        for (var i = entries.Length - 1; i >= 0; i--)
            if (i != found) m_windowStack.Push(entries[i]);
        Release(entries[found]);
    }

    public void RemoveAllWindowStackData()
    {
        while (m_windowStack.Count > 0) Release(m_windowStack.Pop());
    }
}
