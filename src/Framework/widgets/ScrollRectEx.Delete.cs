using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Framework;

// Deleting an item: the items after it glide into the gap over FRAME frames, one equal step per frame, and
// the user cannot scroll meanwhile. Any other operation, a new delete or disabling the widget completes a
// running animation at once.
public partial class ScrollRectEx
{
    [NonSerialized] int m_deleteFrame;
    [NonSerialized] readonly Dictionary<RectTransform, Vector2> m_deleteDict = new();
    [NonSerialized] bool m_horizontal, m_vertical;
    // Set for the whole animation, even when nothing moves, so the scroll switches saved at its start are
    // restored exactly once and never overwritten by a second delete.
    [NonSerialized] bool m_animating;

    /// <summary>Deletes item <paramref name="index"/> from the data and animates the items after it into its place.</summary>
    public void Delete(int index)
    {
        DeleteGoOn();
        if (!StartDelete(index)) return;
        if (sceneObject.activeInHierarchy) StartRoutine("DeleteCor", DeleteCor());
        else DeleteGoOn();
    }

    /// <summary>Takes the item out and sets up the animation; false when there is nothing to animate.</summary>
    bool StartDelete(int index)
    {
        if (index < 0 || index >= m_count) return false;
        m_count--;
        if (!m_initComplete || content is not { } c) return false;
        var k = index - m_items[0].index;
        var offset = EndGapOffset(c);
        if (k < 0 || k >= m_items.Count)
        {
            // The item was not shown, but the indices of those that are may have moved: show them again.
            UpdateTo(m_count);
            return false;
        }

        var deleted = m_items[k];
        deleted.item.SetActive(false);
        m_deleteDict.Clear();
        for (var i = m_items.Count - 1; i > k; i--)
        {
            var slot = m_items[i];
            var before = m_items[i - 1];
            slot.index = before.index;
            slot.item.name = slot.index.ToString(CultureInfo.InvariantCulture);
            m_deleteDict[slot.rect] = (before.rect.anchoredPosition - slot.rect.anchoredPosition) / FRAME;
            Show(slot);
        }
        if (offset.LengthSquared() > 1) m_deleteDict[c] = offset / FRAME;

        m_items.RemoveAt(k);
        var last = m_items[^1];
        deleted.index = last.index + 1;
        deleted.item.name = deleted.index.ToString(CultureInfo.InvariantCulture);
        deleted.rect.anchoredPosition = GetPosition(deleted.index);
        var lastSibling = last.rect.GetSiblingIndex();
        deleted.rect.SetSiblingIndex(deleted.rect.GetSiblingIndex() < lastSibling ? lastSibling : lastSibling + 1);
        m_items.Add(deleted);
        Show(deleted);

        StopMovement();
        m_horizontal = horizontal;
        m_vertical = vertical;
        horizontal = vertical = false;
        m_deleteFrame = 0;
        m_animating = true;
        return true;
    }

    /// <summary>
    /// When the last group empties and the new last item is in view, how far the content must move to bring
    /// that item's far edge to the viewport's far edge — never past the list's start.
    /// </summary>
    Vector2 EndGapOffset(RectTransform c)
    {
        if (m_count <= 0) return Vector2.Zero;
        var oldLast = GetPosition(m_count);
        var newLast = GetPosition(m_count - 1);
        var at = c.anchoredPosition;
        var view = viewSize;
        if (isVertical)
        {
            if (MathF.Abs(oldLast.Y - newLast.Y) <= OFFSET || newLast.Y + at.Y <= -view.Y) return Vector2.Zero;
            return new Vector2(0, MathF.Max(m_itemSize.Y - newLast.Y - view.Y - at.Y, -at.Y));
        }
        if (MathF.Abs(oldLast.X - newLast.X) <= OFFSET || newLast.X + at.X >= view.X) return Vector2.Zero;
        return new Vector2(MathF.Min(-(newLast.X + m_itemSize.X - view.X) - at.X, -at.X), 0);
    }

    IEnumerator DeleteCor()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            StepDelete();
            if (m_deleteFrame < FRAME) continue;
            FinishDelete();
            yield break;
        }
    }

    void StepDelete()
    {
        foreach (var (rect, step) in m_deleteDict)
            if (Exists(rect)) rect.anchoredPosition += step;
        m_deleteFrame++;
    }

    /// <summary>Completes a running delete animation at once: every object makes the rest of its steps.</summary>
    public void DeleteGoOn()
    {
        if (!m_animating) return;
        StopRoutine("DeleteCor");
        while (m_deleteFrame < FRAME) StepDelete();
        FinishDelete();
    }

    void FinishDelete()
    {
        m_animating = false;
        SetContentSize();
        m_deleteDict.Clear();
        horizontal = m_horizontal;
        vertical = m_vertical;
        // Recycling waited while the items moved; catch up with where the content now is.
        if (m_onValueChangedEnable) Recycle();
    }
}
