using System.Globalization;
using Framework.UI;

namespace Framework;

public partial class TextEx
{
    /// <summary><see cref="languageId"/> value that keeps <see cref="Show"/> from touching the text.</summary>
    const string KeepText = "0";

    [NonSerialized] readonly List<FormatData> m_formatData = new();

    /// <summary>One format argument: a localisation key or a ready value, never both.</summary>
    public sealed class FormatData
    {
        static readonly Queue<FormatData> g_pool = new(256);

        public string languageId { get; private set; } = "";
        public object? data { get; private set; }

        public void SetLanguageId(string id)
        {
            languageId = id;
            data = null;
        }

        public void SetData(object? value)
        {
            languageId = "";
            data = value;
        }

        public static FormatData GetFromPool() => g_pool.Count > 0 ? g_pool.Dequeue() : new FormatData();

        public static void GetToPool(List<FormatData> list)
        {
            // Pooled records let go of their values, so the pool keeps nothing of a screen alive.
            foreach (var d in list) { d.SetData(null); g_pool.Enqueue(d); }
            list.Clear();
        }
    }

    /// <summary>The localisation key of the text: empty for none, "0" to keep <see cref="Show"/> off the text.</summary>
    public string languageId => m_languageId;

    /// <summary>Sets the key and drops every format argument.</summary>
    public TextEx SetLanguageId(string languageId)
    {
        m_languageId = languageId ?? "";
        FormatData.GetToPool(m_formatData);
        return this;
    }

    /// <summary>Appends one argument per key, each localised when the text is shown.</summary>
    public TextEx AddFormatLangId(params string[] args)
    {
        foreach (var id in args)
        {
            var d = FormatData.GetFromPool();
            d.SetLanguageId(id ?? "");
            m_formatData.Add(d);
        }
        return this;
    }

    /// <summary>Appends one argument per ready value; null values are skipped and take no position.</summary>
    public TextEx AddFormatContent(params object?[] args)
    {
        foreach (var value in args)
        {
            if (value == null) continue;
            var d = FormatData.GetFromPool();
            d.SetData(value);
            m_formatData.Add(d);
        }
        return this;
    }

    /// <summary>Takes the window manager's font when allowed and shows the text again (the language may have changed).</summary>
    public void RefreshText()
    {
        TakeSharedFont();
        Show();
    }

    void TakeSharedFont()
    {
        if (m_allowUpdateFont && UIManager.hasInstance && UIManager.instance.font is { } shared) font = shared;
    }

    /// <summary>
    /// Sets <paramref name="txt"/> as the text when given; then, with a key, sets the key's localised text with the
    /// arguments filled in ("/n" becomes a line break). A bad key or format is an error naming the widget.
    /// </summary>
    public void Show(object? txt = null)
    {
        if (m_languageId == KeepText) return;
        if (txt != null) text = Convert.ToString(txt, CultureInfo.InvariantCulture) ?? "";
        if (m_languageId.Length == 0) return;
        if (!Lua.hasInstance) throw new InvalidOperationException($"Text {ObjectPath.Of(this)}: no script host to localise '{m_languageId}'.");
        var lua = Lua.instance;
        var format = lua.GetLanguage(m_languageId)
            ?? throw new ArgumentException($"Text {ObjectPath.Of(this)}: the scripts have no text for language id '{m_languageId}'.");
        var args = new object?[m_formatData.Count];
        for (var i = 0; i < args.Length; i++)
        {
            var d = m_formatData[i];
            args[i] = d.data ?? lua.GetLanguage(d.languageId);
        }
        string composed;
        try { composed = string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException e)
        {
            throw new FormatException($"Text {ObjectPath.Of(this)}: the text of '{m_languageId}' (\"{format}\") does not fit its {args.Length} argument(s): {e.Message}", e);
        }
        text = composed.Replace("/n", "\n");
    }
}
