using System.Numerics;

namespace Engine.UI;

using Engine.Core;
using Engine.Maths;
using Engine.Text;

/// <summary>
/// The log viewer's overlay: a bar with the level switches (each with its count), a text filter and a close
/// button, over a list that shows only the rows that fit. The filtered list holds sequence numbers and grows
/// by the new lines alone; only a change of filter walks the whole history again.
/// </summary>
public sealed class LogViewerPanel : UIBehaviour, IBeginDragHandler, IDragHandler, IScrollHandler
{
    /// <summary>Above every window layer and sorting component of a game.</summary>
    public const int SortingOrder = 32000;

    const float BarHeight = 150f, RowHeight = 30f, Margin = 12f;
    const int FontSize = 20, MaxRows = 80;

    static readonly Color g_back = new(0.04f, 0.05f, 0.07f, 0.97f);
    static readonly Color g_bar = new(0.13f, 0.15f, 0.19f, 1f);
    static readonly Color g_off = new(0.17f, 0.18f, 0.2f, 1f);
    static readonly Color g_offLabel = new(0.5f, 0.5f, 0.53f, 1f);
    // A level switch that is on wears a deep shade of its level's colour.
    static readonly Color[] g_levelOn =
    {
        new(0.3f, 0.4f, 0.56f, 1f),
        new(0.55f, 0.45f, 0.1f, 1f),
        new(0.55f, 0.15f, 0.13f, 1f),
    };
    static readonly Color[] g_levelColours =
    {
        new(0.86f, 0.88f, 0.9f, 1f),   // plain lines
        new(1f, 0.82f, 0.25f, 1f),     // warnings
        new(1f, 0.38f, 0.35f, 1f),     // errors, exceptions, asserts
    };
    static readonly string[] g_levelNames = { "Log", "Warning", "Error" };

    LogHistory m_history = null!;
    readonly bool[] m_levelOn = { true, true, true };
    readonly Image[] m_levelBacks = new Image[3];
    readonly Text[] m_levelLabels = new Text[3];
    readonly int[] m_shownCounts = { -1, -1, -1 };
    readonly List<long> m_filtered = new();
    readonly Text[] m_rows = new Text[MaxRows];
    RectTransform m_list = null!;
    InputField m_filterField = null!;
    string m_filterText = "";
    long m_scanned;
    bool m_rebuild = true, m_rowsDirty = true, m_followTail = true;
    // Index in the filtered list of the top row.
    float m_top;

    /// <summary>The lines that pass the filter, by sequence number, oldest first.</summary>
    public IReadOnlyList<long> filtered => m_filtered;

    /// <summary>The index in <see cref="filtered"/> of the topmost row shown.</summary>
    public int firstShown => (int)m_top;

    public string filterText
    {
        get => m_filterText;
        set
        {
            value ??= "";
            if (value == m_filterText) return;
            m_filterText = value;
            if (m_filterField.text != value) m_filterField.SetTextWithoutNotify(value);
            m_rebuild = true;
        }
    }

    public bool IsLevelShown(LogSeverity level) => m_levelOn[(int)level];

    public void SetLevelShown(LogSeverity level, bool shown)
    {
        if (m_levelOn[(int)level] == shown) return;
        m_levelOn[(int)level] = shown;
        m_levelBacks[(int)level].color = shown ? g_levelOn[(int)level] : g_off;
        m_levelLabels[(int)level].color = shown ? g_levelColours[0] : g_offLabel;
        m_rebuild = true;
    }

    /// <summary>The texts of the rows as drawn, top first, for tests and tools.</summary>
    public IEnumerable<string> visibleRows
    {
        get
        {
            foreach (var r in m_rows)
                if (r.sceneObject.activeSelf) yield return r.text;
        }
    }

    internal static LogViewerPanel Create(LogHistory history)
    {
        var root = new SceneObject("LogViewer") { layer = Layers.UI };
        root.MarkSurvive();
        var rt = root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<GraphicRaycaster>();
        var panel = root.AddComponent<LogViewerPanel>();
        panel.m_history = history;
        panel.Build(rt);
        return panel;
    }

    void Build(RectTransform root)
    {
        // The backdrop takes every touch, so the game under the viewer is not played by accident.
        Stretch(Child("Back", root), 0, 0, 0, 0).sceneObject.AddComponent<Image>().color = g_back;

        var bar = Child("Bar", root);
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1);
        bar.anchoredPosition = Vector2.Zero;
        bar.sizeDelta = new Vector2(0, BarHeight);
        bar.sceneObject.AddComponent<Image>().color = g_bar;

        var title = Label(Place(Child("Title", bar), Margin, -Margin, 300, 56), "Log", 28, TextAnchor.MiddleLeft);
        title.color = g_levelColours[0];

        var close = Place(Child("Close", bar), -Margin - 130, -Margin, 130, 56, right: true);
        var closeBack = close.sceneObject.AddComponent<Image>();
        closeBack.color = new Color(0.78f, 0.22f, 0.2f, 1f);
        var closeButton = close.sceneObject.AddComponent<Button>();
        closeButton.targetGraphic = closeBack;
        closeButton.onClick.AddListener(LogViewer.Hide);
        Label(Stretch(Child("Label", close), 0, 0, 0, 0), "Close", 24, TextAnchor.MiddleCenter);

        for (var i = 0; i < 3; i++)
        {
            var level = (LogSeverity)i;
            var b = Place(Child(g_levelNames[i], bar), Margin + i * 150, -Margin - 68, 140, 56);
            var back = m_levelBacks[i] = b.sceneObject.AddComponent<Image>();
            back.color = g_levelOn[i];
            var button = b.sceneObject.AddComponent<Button>();
            button.targetGraphic = back;
            button.onClick.AddListener(() => SetLevelShown(level, !IsLevelShown(level)));
            m_levelLabels[i] = Label(Stretch(Child("Label", b), 0, 0, 0, 0), g_levelNames[i], 20, TextAnchor.MiddleCenter);
        }

        var field = Place(Child("Filter", bar), Margin + 450, -Margin - 68, 0, 56);
        field.anchorMax = new Vector2(1, 1);
        field.sizeDelta = new Vector2(-(Margin + 450) - Margin, 56);
        var fieldBack = field.sceneObject.AddComponent<Image>();
        fieldBack.color = new Color(0.92f, 0.93f, 0.95f, 1f);
        var fieldText = Label(Stretch(Child("Text", field), 10, 0, -10, 0), "", 22, TextAnchor.MiddleLeft);
        fieldText.color = new Color(0.08f, 0.08f, 0.1f, 1f);
        var placeholder = Label(Stretch(Child("Placeholder", field), 10, 0, -10, 0), "Filter text", 22, TextAnchor.MiddleLeft);
        placeholder.color = new Color(0.45f, 0.46f, 0.5f, 1f);
        m_filterField = field.sceneObject.AddComponent<InputField>();
        m_filterField.targetGraphic = fieldBack;
        m_filterField.textComponent = fieldText;
        m_filterField.placeholder = placeholder;
        m_filterField.onValueChanged.AddListener(t => filterText = t);

        m_list = Stretch(Child("List", root), Margin, Margin, -Margin, -BarHeight - Margin);
        m_list.sceneObject.AddComponent<RectMask>();
        for (var i = 0; i < MaxRows; i++)
        {
            var row = Child("Row", m_list);
            row.anchorMin = new Vector2(0, 1);
            row.anchorMax = new Vector2(1, 1);
            row.pivot = new Vector2(0, 1);
            row.anchoredPosition = new Vector2(0, -i * RowHeight);
            row.sizeDelta = new Vector2(0, RowHeight);
            var text = m_rows[i] = Label(row, "", FontSize, TextAnchor.MiddleLeft);
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            row.sceneObject.SetActive(false);
        }
    }

    static RectTransform Child(string name, Transform parent)
    {
        var so = new SceneObject(name) { layer = Layers.UI };
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>Fills the parent, inset by the offsets (canvas units).</summary>
    static RectTransform Stretch(RectTransform rt, float left, float bottom, float right, float top)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = new Vector2(left, bottom);
        rt.offsetMax = new Vector2(right, top);
        return rt;
    }

    /// <summary>A box of a fixed size hung from the parent's top-left (or top-right) corner.</summary>
    static RectTransform Place(RectTransform rt, float x, float y, float w, float h, bool right = false)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(right ? 1 : 0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    static Text Label(RectTransform rt, string text, int size, TextAnchor alignment)
    {
        var t = rt.sceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        // Log lines are shown as written: a "<" in a message is not mark-up.
        t.supportRichText = false;
        t.raycastTarget = false;
        t.color = g_levelColours[0];
        return t;
    }

    int rowsThatFit => Math.Clamp((int)(m_list.rect.height / RowHeight), 1, MaxRows);

    public override void LateUpdate()
    {
        if (m_rebuild)
        {
            m_filtered.Clear();
            m_scanned = m_history.firstSequence;
            m_rebuild = false;
            m_followTail = true;
            m_rowsDirty = true;
        }
        // Lines the history has let go leave the front of the list.
        var first = m_history.firstSequence;
        var gone = 0;
        while (gone < m_filtered.Count && m_filtered[gone] < first) gone++;
        if (gone > 0)
        {
            m_filtered.RemoveRange(0, gone);
            m_top = Math.Max(0, m_top - gone);
            m_rowsDirty = true;
        }
        var next = m_history.nextSequence;
        for (var s = Math.Max(m_scanned, first); s < next; s++)
            if (m_history.TryGet(s, out var line) && Passes(line))
            {
                m_filtered.Add(s);
                m_rowsDirty = true;
            }
        m_scanned = next;

        for (var i = 0; i < 3; i++)
        {
            var n = m_history.CountOf((LogSeverity)i);
            if (n == m_shownCounts[i]) continue;
            m_shownCounts[i] = n;
            m_levelLabels[i].text = $"{g_levelNames[i]} {n}";
        }
        if (m_rowsDirty) FillRows();
    }

    bool Passes(in LogHistory.Line line) =>
        m_levelOn[(int)line.level] &&
        (m_filterText.Length == 0 || line.message.Contains(m_filterText, StringComparison.OrdinalIgnoreCase));

    void FillRows()
    {
        m_rowsDirty = false;
        var fit = rowsThatFit;
        var maxTop = Math.Max(0, m_filtered.Count - fit);
        if (m_followTail) m_top = maxTop;
        m_top = Math.Clamp(m_top, 0, maxTop);
        var top = (int)m_top;
        for (var i = 0; i < MaxRows; i++)
        {
            var row = m_rows[i];
            var index = top + i;
            var show = i < fit && index < m_filtered.Count && m_history.TryGet(m_filtered[index], out _);
            if (show)
            {
                m_history.TryGet(m_filtered[index], out var line);
                row.text = FirstLine(line.message);
                row.color = g_levelColours[(int)line.level];
            }
            if (row.sceneObject.activeSelf != show) row.sceneObject.SetActive(show);
        }
    }

    // A row is one line; an exception's first line says what happened, its trace follows in the log file.
    static string FirstLine(string message)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end] + " …";
    }

    /// <summary>Moves the list by a number of rows (positive shows older lines).</summary>
    public void ScrollRows(float rows)
    {
        var maxTop = Math.Max(0, m_filtered.Count - rowsThatFit);
        m_top = Math.Clamp(m_top - rows, 0, maxTop);
        // Back at the bottom, new lines are followed again.
        m_followTail = m_top >= maxTop;
        m_rowsDirty = true;
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    // A finger pulling the list down shows older lines, as on a phone.
    public void OnDrag(PointerEventData eventData) => ScrollRows(-eventData.delta.Y / PixelsPerRow());

    public void OnScroll(PointerEventData eventData) => ScrollRows(eventData.scrollDelta.Y * 3);

    float PixelsPerRow()
    {
        var scale = sceneObject.GetComponent<Canvas>()?.scaleFactor ?? 1f;
        return Math.Max(1f, RowHeight * scale);
    }
}
