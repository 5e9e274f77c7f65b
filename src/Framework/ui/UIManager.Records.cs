using Framework.Asset;

namespace Framework.UI;

public sealed partial class UIManager
{
    /// <summary>How far a record's window has loaded.</summary>
    public enum UIState
    {
        None = 0,
        Loading = 1,
        Complete = 2,
    }

    /// <summary>One window's record: wanted visible or not, its arguments, its window base once loaded, its load.</summary>
    public sealed class UIData
    {
        string m_name = "";
        bool m_show;
        object?[] m_args = EMPTYOBJECTARRAY;
        UIBase? m_uiBase;
        UIState m_uIState;
        AsyncAsset? m_asyncAsset;
        // Which load the record belongs to, so a load that lands after its record was forgotten (and the
        // pooled record reused) is recognised as a stray.
        int m_loadSerial;
        List<Action>? m_waiting;

        public string name { get => m_name; set => m_name = value ?? ""; }
        public bool show { get => m_show; set => m_show = value; }
        public object?[] args { get => m_args; set => m_args = value ?? EMPTYOBJECTARRAY; }
        public UIBase? uiBase { get => m_uiBase; set => m_uiBase = value; }
        public UIState uIState { get => m_uIState; set => m_uIState = value; }
        public AsyncAsset? asyncAsset { get => m_asyncAsset; set => m_asyncAsset = value; }

        internal int loadSerial { get => m_loadSerial; set => m_loadSerial = value; }

        /// <summary>A completion to call once the loading window has been shown.</summary>
        internal void AddWaiting(Action complete) => (m_waiting ??= new List<Action>()).Add(complete);

        /// <summary>Calls every waiting completion once, in the order they were asked for.</summary>
        internal void RunWaiting()
        {
            if (m_waiting == null || m_waiting.Count == 0) return;
            var waiting = m_waiting.ToArray();
            m_waiting.Clear();
            foreach (var complete in waiting) complete();
        }

        public void Clear()
        {
            m_name = "";
            m_show = false;
            m_uIState = UIState.None;
            m_asyncAsset = null;
            m_args = EMPTYOBJECTARRAY;
            m_uiBase = null;
            m_loadSerial = 0;
            m_waiting?.Clear();
        }
    }

    /// <summary>One entry of the full-screen history: the window's name, its record, and arguments scripts stored for returning to it.</summary>
    public sealed class UIWindowData
    {
        string m_name = "";
        UIData? m_data;
        object?[] m_args = EMPTYOBJECTARRAY;

        public string name { get => m_name; set => m_name = value ?? ""; }
        public UIData? data { get => m_data; set => m_data = value; }
        public object?[] args { get => m_args; set => m_args = value ?? EMPTYOBJECTARRAY; }

        public void Clear()
        {
            m_name = "";
            m_data = null;
            m_args = EMPTYOBJECTARRAY;
        }
    }
}
