/*
 * Keeps an editable string with a caret index and mirrors it into a label, a placeholder and a
 * blinking bar. Selection or a click turns on isFocused; while it is on, OnUpdateSelected applies
 * keys and typed text, and Return, deselection or disabling turns it off and raises onEndEdit.
 * Text set from code and typed text both pass through Filter and the character limit. The nested
 * Caret is a child of the label that asks the field for its position whenever its mesh is rebuilt.
 */
using System.Numerics;

namespace Engine.UI;

using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Rendering;

/// <summary>
/// A one-line text box: selecting it (a press) starts editing, typed text (any script) goes in at the caret
/// after the content type's check and the character limit, Backspace/Delete/arrows/Home/End edit, Return or
/// losing the selection ends editing. The label shows the text; the placeholder shows while it is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber }

    string m_text = "";
    Text? m_textComponent;
    Graphic? m_placeholder;
    /// <summary>
    /// Index into m_text of the character the caret stands before, from 0 to the text length;
    /// counted in UTF-16 units. Code that shortens the text must pull it back too.
    /// </summary>
    int m_caret;
    float m_blinkStart;
    Caret? m_caretGraphic;

    public UIEvent<string> onValueChanged { get; set; } = new();
    public UIEvent<string> onEndEdit { get; set; } = new();

    public Text? textComponent { get => m_textComponent; set { m_textComponent = value; UpdateLabel(); } }
    public Graphic? placeholder { get => m_placeholder; set { m_placeholder = value; UpdateLabel(); } }
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    /// <summary>
    /// Consulted when text is set or typed; changing it does not filter the text already held.
    /// </summary>
    public ContentType contentType { get; set; }
    /// <summary>Caret blinks per second.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;
    public Color caretColor { get; set; } = new(0.196f, 0.196f, 0.196f, 1f);
    public float caretWidth { get; set; } = 2f;

    public bool isFocused { get; private set; }

    public int caretPosition { get => m_caret; set { m_caret = Math.Clamp(value, 0, m_text.Length); CaretMoved(); } }

    public string text
    {
        get => m_text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Shared path for text set from code. The value is filtered as if typed into an empty field,
    /// then cut to the limit. If the result equals the current text, nothing is refreshed and no
    /// listener is called.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = Filter(value, 0, "");
        if (characterLimit > 0 && filtered.Length > characterLimit) filtered = filtered[..characterLimit];
        if (filtered == m_text) return;
        m_text = filtered;
        // The caret keeps its place unless the new text is shorter, in which case it lands at the
        // end.
        m_caret = Math.Min(m_caret, m_text.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(m_text);
    }

    /// <summary>Shows the current text in the label and the placeholder when it is empty.</summary>
    public void UpdateLabel()
    {
        if (Exists(m_textComponent)) m_textComponent!.text = m_text;
        if (Exists(m_placeholder)) m_placeholder!.enabled = m_text.Length == 0;
        CaretMoved();
    }

    /// <summary>
    /// Restarts the blink so the bar shows right after a move, and has its mesh rebuilt at the new
    /// place. Unscaled time keeps it blinking when game time is slowed or paused.
    /// </summary>
    void CaretMoved()
    {
        m_blinkStart = Time.unscaledTime;
        m_caretGraphic?.SetVerticesDirty();
    }

    /// <summary>
    /// Starts editing with the caret at the end of the text. It does nothing when already focused,
    /// so a repeated call does not move the caret.
    /// </summary>
    public void ActivateInputField()
    {
        if (isFocused || !IsInteractable()) return;
        isFocused = true;
        m_caret = m_text.Length;
        EnsureCaret();
        if (m_caretGraphic != null) m_caretGraphic.visible = true;
        CaretMoved();
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        // Cleared before onEndEdit is raised, so a listener that deactivates or disables the field
        // does not raise the event again.
        isFocused = false;
        // The rebuild empties the bar's mesh, because Caret draws nothing for an unfocused field.
        if (m_caretGraphic != null) { m_caretGraphic.visible = false; m_caretGraphic.SetVerticesDirty(); }
        onEndEdit.Invoke(m_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        // Activation puts the caret at the end, so it has to come before the click position is
        // applied. It also resumes editing in a field that Return ended while it stayed selected.
        ActivateInputField();
        if (Exists(m_textComponent)) caretPosition = CaretAt(eventData.position, eventData.pressEventCamera);
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>
    /// Handles one round of input: deletions first, then caret moves, then typed text at the
    /// resulting caret. The changes are gathered so that listeners hear of them once.
    /// </summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused) return;
        var changed = false;
        // Return ends editing and skips all other input of this round; the selection itself is not
        // changed here.
        if (Input.GetKeyDown(KeyCode.Return)) { eventData.Use(); DeactivateInputField(); return; }
        if (Input.GetKeyDown(KeyCode.Backspace) && m_caret > 0)
        {
            // A character outside the basic plane takes two units, and removing one would leave a
            // broken half. With an emoji after "a" the caret is at 3; Backspace removes two units
            // and leaves it at 1.
            var n = char.IsLowSurrogate(m_text[m_caret - 1]) && m_caret > 1 ? 2 : 1;
            m_text = m_text.Remove(m_caret - n, n); m_caret -= n; changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Delete) && m_caret < m_text.Length)
        {
            // Looks forward instead of back: a high surrogate at the caret is removed together
            // with the unit after it. The caret index stays as it is.
            var n = char.IsHighSurrogate(m_text[m_caret]) && m_caret + 1 < m_text.Length ? 2 : 1;
            m_text = m_text.Remove(m_caret, n); changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Left) && m_caret > 0) caretPosition = m_caret - 1;
        if (Input.GetKeyDown(KeyCode.Right) && m_caret < m_text.Length) caretPosition = m_caret + 1;
        if (Input.GetKeyDown(KeyCode.Home)) caretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End)) caretPosition = m_text.Length;

        var typed = Input.inputString;
        if (typed.Length > 0)
        {
            // Space left under the limit. It can be negative if the limit was lowered below the
            // present length, and then nothing is inserted.
            var room = characterLimit > 0 ? characterLimit - m_text.Length : int.MaxValue;
            var insert = Filter(typed, m_caret, m_text);
            if (insert.Length > room) insert = room <= 0 ? "" : insert[..room];
            if (insert.Length > 0)
            {
                m_text = m_text.Insert(m_caret, insert);
                m_caret += insert.Length;
                changed = true;
            }
        }
        if (changed)
        {
            // The edits above wrote m_caret directly, so this call also restarts the blink and
            // redraws the bar.
            UpdateLabel();
            onValueChanged.Invoke(m_text);
        }
        if (m_caretGraphic != null)
        {
            // Each whole step of phase is one blink, visible in its first half. At 0.85 per second
            // a blink lasts about 1.18 seconds, with the bar shown for 0.59. A rate of zero or
            // less keeps it on.
            var phase = (Time.unscaledTime - m_blinkStart) * caretBlinkRate;
            m_caretGraphic.visible = caretBlinkRate <= 0 || phase % 1f < 0.5f;
        }
        eventData.Use();
    }

    /// <summary>The characters of <paramref name="input"/> the content type allows when inserted at <paramref name="at"/> into <paramref name="into"/>.</summary>
    string Filter(string input, int at, string into)
    {
        if (contentType == ContentType.Standard)
        {
            // A one-line field keeps no line breaks or control characters.
            var ok = true;
            foreach (var c in input) if (char.IsControl(c)) { ok = false; break; }
            if (ok) return input;
            return string.Concat(input.Where(c => !char.IsControl(c)));
        }
        var sb = new System.Text.StringBuilder();
        // Each accepted character is put into a working copy, so later ones are judged against the
        // text as it would then stand: in a decimal field "1a.2.3" becomes "1.23".
        var current = into;
        var pos = at;
        foreach (var c in input)
        {
            if (!Allowed(c, current, pos)) continue;
            sb.Append(c);
            current = current.Insert(pos, c.ToString());
            pos++;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Decides whether a number field takes c at pos in text. The rules keep a lone minus at the
    /// front and, for decimals, a single point; partial input such as "-" passes.
    /// </summary>
    bool Allowed(char c, string text, int pos)
    {
        // Refuses a digit in front of a leading minus, which would turn "-5" into "3-5".
        if (c is >= '0' and <= '9') return !(pos == 0 && text.Length > 0 && text[0] == '-');
        if (c == '-') return pos == 0 && !text.Contains('-');
        if (c == '.' && contentType == ContentType.DecimalNumber) return !text.Contains('.');
        return false;
    }

    // ---- caret ----

    void EnsureCaret()
    {
        // Makes the bar once, when editing first starts with a label present. The Exists test lets
        // a destroyed bar be made anew.
        if (m_caretGraphic != null && Exists(m_caretGraphic) || !Exists(m_textComponent)) return;
        var so = new SceneObject("Caret");
        so.layer = sceneObject.layer;
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(m_textComponent!.transform, false);
        // Stretching over the label with the same pivot gives both the same local space, so
        // CaretGeometry's numbers can be used as vertex positions directly.
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One;
        rt.pivot = m_textComponent.rectTransform!.pivot;
        rt.offsetMin = Vector2.Zero; rt.offsetMax = Vector2.Zero;
        m_caretGraphic = so.AddComponent<Caret>();
        m_caretGraphic.field = this;
        // The bar lies over the label and must not take the pointer hits meant for the field.
        m_caretGraphic.raycastTarget = false;
    }

    /// <summary>Caret x and line (top, height) in the label's space.</summary>
    internal bool CaretGeometry(out float x, out float top, out float height)
    {
        x = top = height = 0;
        if (!Exists(m_textComponent)) return false;
        var t = m_textComponent!;
        var gen = t.cachedTextGenerator;
        // Lays the text out for the label's present size first, so the character positions read
        // below match m_caret and the current text.
        gen.Populate(t.text, t.GetGenerationSettings(t.rectTransform!.rect.size));
        var unit = 1f / t.pixelsPerUnit;
        if (gen.lineCount == 0) return false;
        var line = gen.lines[0];
        if (gen.characterCount > 0 && m_caret < gen.characterCount) x = gen.characters[m_caret].cursorPos.X * unit;
        else if (gen.characterCount > 0)
        {
            // Past the last character there is no cursor position to read, so the right edge of
            // that character is used.
            var last = gen.characters[gen.characterCount - 1];
            x = (last.cursorPos.X + last.charWidth) * unit;
        }
        else x = t.rectTransform!.rect.xMin + (int)t.alignment % 3 * 0.5f * t.rectTransform.rect.width;
        top = line.topY * unit; height = line.height * unit;
        return true;
    }

    /// <summary>
    /// Finds the caret index nearest to a screen point, using the layout the label's generator
    /// holds. Only x is compared; a point that cannot be projected, or lies beyond the last middle,
    /// gives the end of the text.
    /// </summary>
    int CaretAt(Vector2 screen, Camera? cam)
    {
        var t = m_textComponent!;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(t.rectTransform!, screen, cam, out var local)) return m_text.Length;
        var gen = t.cachedTextGenerator;
        var unit = 1f / t.pixelsPerUnit;
        for (var i = 0; i < gen.characterCount && i < m_text.Length; i++)
        {
            var ci = gen.characters[i];
            // The middle of a character divides the two places: for one starting at 10 and 8 wide,
            // 13 puts the caret before it and 15 goes on to the next.
            if (local.X < (ci.cursorPos.X + ci.charWidth / 2) * unit) return i;
        }
        return m_text.Length;
    }

    /// <summary>The blinking bar at the caret.</summary>
    internal sealed class Caret : MaskableGraphic
    {
        bool m_visible = true;
        internal InputField? field;

        public bool visible
        {
            get => m_visible;
            set
            {
                if (m_visible == value) return;
                m_visible = value;
                // Blinking changes the alpha at once, ignoring time scale, and so needs no new
                // mesh.
                CrossFadeAlpha(value ? 1f : 0f, 0f, true);
            }
        }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            // The field is assigned after the component is added, so a build without one must draw
            // nothing.
            if (field == null || !field.isFocused || !field.CaretGeometry(out var x, out var top, out var h)) return;
            Color32 c = field.caretColor;
            var w = field.caretWidth;
            // The bar hangs down from the top of the line and grows to the right of the caret
            // position.
            vh.AddVert(new Vector3(x, top - h, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(x, top, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(x + w, top, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(x + w, top - h, 0), c, Vector2.Zero);
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
        }
    }
}
