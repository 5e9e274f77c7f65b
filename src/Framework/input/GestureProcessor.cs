using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Turns the frame's touches into one-finger begin, move and end and two-finger begin, move and end (midpoint and
/// distance). A touch that begins on a UI element, and everything else on the screen until every finger has lifted,
/// is swallowed. Its owner calls <see cref="Update"/> once per frame; listeners run synchronously, in the order added.
/// </summary>
public sealed class GestureProcessor
{
    public delegate void SingleTouch(Vector2 pos);
    public delegate void DoubleTouch(Vector2 pos, float dis);
    public delegate bool IsObstacleUI();

    public event SingleTouch? onSingleTouchBegin;
    public event SingleTouch? onSingleMoving;
    public event SingleTouch? onSingleTouchEnd;
    public event DoubleTouch? onDoubleTouchBegin;
    public event DoubleTouch? onDoubleTouchEnd;
    public event DoubleTouch? onDoubleMoving;

    /// <summary>Whether a touch that begins on a UI element is tested as an obstacle at all.</summary>
    public bool UIObstacle = true;

    IsObstacleUI? m_isObstacleUI;
    bool m_screenSizeReported;

    /// <summary>Set while a swallowed touch is in progress.</summary>
    public bool mIsObstacleTouched { get; private set; }

    /// <summary>Second opinion asked when a touch begins on a UI element: true blocks it.</summary>
    public IsObstacleUI? isObstacleUI { get => m_isObstacleUI; set => m_isObstacleUI = value; }

    /// <summary>One recognition step over the touches of the current frame.</summary>
    public void Update()
    {
        if (Swallowed()) return;
        switch (Input.touchCount)
        {
            case 1: Single(Input.GetTouch(0)); break;
            case 2: Double(Input.GetTouch(0), Input.GetTouch(1)); break;
        }
    }

    bool Swallowed()
    {
        var count = Input.touchCount;
        if (mIsObstacleTouched)
        {
            for (var i = 0; i < count; i++)
                if (Input.GetTouch(i).phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return true;
            // The last finger lifts: what it reports this frame gets through.
            mIsObstacleTouched = false;
            return false;
        }
        if (count == 0 || !UIObstacle) return false;
        var first = Input.GetTouch(0);
        if (first.phase != TouchPhase.Began) return false;
        mIsObstacleTouched = EventSystem.IsFingerOverUI(first.fingerId);
        if (!mIsObstacleTouched) return false;
        if (m_isObstacleUI == null) return true;
        mIsObstacleTouched = m_isObstacleUI();
        return mIsObstacleTouched;
    }

    void Single(in Touch t)
    {
        switch (t.phase)
        {
            case TouchPhase.Began: onSingleTouchBegin?.Invoke(t.position); break;
            case TouchPhase.Moved: onSingleMoving?.Invoke(t.position); break;
            case TouchPhase.Ended or TouchPhase.Canceled: onSingleTouchEnd?.Invoke(t.position); break;
        }
    }

    void Double(in Touch a, in Touch b)
    {
        if (Lifted(a) || Lifted(b))
        {
            onDoubleTouchEnd?.Invoke(Lifted(a) ? b.position : a.position, 0f);
            return;
        }
        DoubleTouch? report;
        if (a.phase == TouchPhase.Began || b.phase == TouchPhase.Began) report = onDoubleTouchBegin;
        else if (a.phase == TouchPhase.Moved || b.phase == TouchPhase.Moved) report = onDoubleMoving;
        else return;
        if (report == null) return;
        // The distance is a fraction of the screen on each axis, so it reads the same at any resolution.
        var size = ScreenSize();
        report((a.position + b.position) * 0.5f, Vector2.Distance(a.position / size, b.position / size));
    }

    static bool Lifted(in Touch t) => t.phase is TouchPhase.Ended or TouchPhase.Canceled;

    /// <summary>The main camera's pixel size; without a main camera, the screen's (said once).</summary>
    Vector2 ScreenSize()
    {
        var camera = Camera.main;
        if (camera != null) return new Vector2(camera.pixelWidth, camera.pixelHeight);
        if (!m_screenSizeReported)
        {
            m_screenSizeReported = true;
            Log.Warning("GestureProcessor: no main camera; two-finger distances are measured on the screen");
        }
        return new Vector2(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
    }
}
