using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.UI;
using Framework;

namespace Bench;

/// <summary>Lists in a 720 × 1280 overlay canvas: 300 × 500 viewports over 300 × 100 cards with images.</summary>
static class ListScene
{
    public static Canvas Canvas()
    {
        Log.enabled = false;
        EngineLoop.Reset(new ManualClock());
        Screen.SetSize(720, 1280);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        return canvas;
    }

    /// <summary>A viewport, its content anchored at the top and a card under the content, built inactive.</summary>
    public static (SceneObject view, RectTransform content, SceneObject card) Viewport(Canvas canvas, string name)
    {
        var view = Rect(name, canvas.transform, new Vector2(300, 500));
        view.SetActive(false);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = (RectTransform)Rect("Content", view.transform, Vector2.Zero).transform;
        content.anchorMin = new Vector2(0, 1); content.anchorMax = Vector2.One; content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var card = Rect("Card", content, new Vector2(300, 100));
        card.AddComponent<Image>();
        return (view, content, card);
    }

    static SceneObject Rect(string name, Transform parent, Vector2 size)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return so;
    }

    /// <summary>A vertical scroll view moved only by the benchmark: no inertia, no edges.</summary>
    static T ScrollView<T>(SceneObject view, RectTransform content) where T : ScrollRect, new()
    {
        var scroll = view.AddComponent<T>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        return scroll;
    }

    public static ScrollPoolVertical Pool(Canvas canvas, string name, int items, Action<int, SceneObject> bind)
    {
        var (view, content, card) = Viewport(canvas, name);
        ScrollView<ScrollRect>(view, content);
        var list = view.AddComponent<ScrollPoolVertical>();
        list.scrollRect = view;
        list.scrollList = content.sceneObject;
        list.prefab = card;
        list.spacing = 10;
        view.SetActive(true);
        list.SetUpdateCallBack(bind);
        list.InitPool(items);
        return list;
    }

    public static ScrollRectEx Grouped(Canvas canvas, string name, int items, Action<SceneObject, int> bind)
    {
        var (view, content, _) = Viewport(canvas, name);
        var list = ScrollView<ScrollRectEx>(view, content);
        view.SetActive(true);
        list.onItemUpdate = bind;
        list.Init(items);
        return list;
    }

    /// <summary>Stops the run: a figure the benchmark stands for does not hold.</summary>
    public static Exception Broken(string what) => new InvalidOperationException(what);
}

/// <summary>
/// 600 frames of a virtualised list scrolled down 15 units a frame and back to the top, with 100,000 items
/// against the same list with 100 (baseline): the cost of a frame must not depend on the list's length.
/// </summary>
[Config(typeof(FastConfig))]
public class ScrollPoolScrollBench
{
    const int Frames = 600;
    const float Dt = 1f / 60f;
    ScrollPoolVertical m_short = null!, m_long = null!;
    int m_binds;

    [GlobalSetup]
    public void Setup()
    {
        var canvas = ListScene.Canvas();
        m_short = ListScene.Pool(canvas, "Short", 100, (_, _) => m_binds++);
        m_long = ListScene.Pool(canvas, "Long", 100_000, (_, _) => m_binds++);
        for (var f = 0; f < 10; f++) EngineLoop.Step(Dt);
        Scroll(m_short);
        Scroll(m_long);
    }

    static void Scroll(ScrollPool list)
    {
        var content = (RectTransform)list.scrollList!.transform;
        for (var f = 0; f < Frames; f++)
        {
            content.anchoredPosition = new Vector2(0, (f + 1) * 15f);
            EngineLoop.Step(Dt);
        }
        content.anchoredPosition = Vector2.Zero;
        EngineLoop.Step(Dt);
    }

    [Benchmark(Baseline = true)]
    public void Scroll100Items() => Scroll(m_short);

    [Benchmark]
    public void Scroll100000Items() => Scroll(m_long);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Cards alive stay what the viewport needs, however far the list was scrolled.
        foreach (var list in new[] { m_short, m_long })
            if (list.scrollList!.transform.childCount != list.poolSize || list.poolSize != 6)
                throw ListScene.Broken($"{list.name}: {list.scrollList.transform.childCount} cards for a pool of {list.poolSize}");
    }
}

/// <summary>
/// A jump across a 100,000-item list (to item 90,000 and back to item 10, one per operation) against a full
/// re-initialisation that binds the visible set from scratch (baseline).
/// </summary>
[Config(typeof(FastConfig))]
public class ScrollPoolJumpBench
{
    const float Dt = 1f / 60f;
    ScrollPoolVertical m_list = null!;
    RectTransform m_content = null!;
    bool m_far;
    int m_binds;

    [GlobalSetup]
    public void Setup()
    {
        var canvas = ListScene.Canvas();
        m_list = ListScene.Pool(canvas, "List", 100_000, (_, _) => m_binds++);
        m_content = (RectTransform)m_list.scrollList!.transform;
        for (var f = 0; f < 10; f++) EngineLoop.Step(Dt);
    }

    int NextTarget() => (m_far = !m_far) ? 90_000 : 10;

    [Benchmark(Baseline = true)]
    public void FullRebind()
    {
        m_list.InitPool(100_000, NextTarget());
        EngineLoop.Step(Dt);
    }

    [Benchmark]
    public void JumpAcross()
    {
        m_content.anchoredPosition = new Vector2(0, (NextTarget() - 1) * 110f);
        var before = m_binds;
        EngineLoop.Step(Dt);
        if (m_binds - before > m_list.poolSize) throw ListScene.Broken($"a jump bound {m_binds - before} cards");
    }
}

/// <summary>
/// The extended scroll view over 100,000 items: 600 frames scrolled down 15 units a frame (a row of 100 every
/// seven frames) from item 50,000 and back, against 600 frames of the same list standing still (baseline).
/// </summary>
[Config(typeof(FastConfig))]
public class ScrollRectExScrollBench
{
    const int Frames = 600;
    const float Dt = 1f / 60f;
    const int Start = 50_000;
    ScrollRectEx m_list = null!;
    RectTransform m_content = null!;
    int m_callbacks, m_objects;

    [GlobalSetup]
    public void Setup()
    {
        var canvas = ListScene.Canvas();
        m_list = ListScene.Grouped(canvas, "List", 100_000, (_, _) => m_callbacks++);
        m_content = m_list.content!;
        m_objects = m_content.childCount;
        m_list.UpdateTo(100_000, Start);
        for (var f = 0; f < 10; f++) EngineLoop.Step(Dt);
        Scroll();
    }

    [Benchmark(Baseline = true)]
    public void StandStill()
    {
        for (var f = 0; f < Frames; f++) EngineLoop.Step(Dt);
    }

    [Benchmark]
    public void Scroll()
    {
        var before = m_callbacks;
        for (var f = 0; f < Frames; f++)
        {
            m_content.anchoredPosition = new Vector2(0, Start * 100f + (f + 1) * 15f);
            EngineLoop.Step(Dt);
        }
        // One callback per row that scrolled into the set (n = 1 item per group), the few of the jump back aside.
        var rows = Frames * 15 / 100;
        if (m_callbacks - before > rows + 1) throw ListScene.Broken($"{m_callbacks - before} callbacks for {rows} rows");
        m_content.anchoredPosition = new Vector2(0, Start * 100f);
        EngineLoop.Step(Dt);
        if (m_content.childCount != m_objects) throw ListScene.Broken($"{m_content.childCount} objects, made {m_objects}");
    }
}
