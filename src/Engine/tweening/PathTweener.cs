/*
 * Measures the path once at initialization, then turns eased progress into a distance and looks up
 * the point there. OnInitialized builds the absolute points and the cumulative length tables that
 * Evaluate, ApplyAt and GotoWaypoint read, so it has to run before them. Evaluate leaves its
 * distance in m_lastDistance, and ApplyAt compares that with the waypoint lengths after the base
 * call to decide which waypoint callbacks to fire.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Moves a value along a path that starts at the value itself and runs through the waypoints, straight or
/// on a Catmull-Rom curve. Speed along the path is even: each curved segment is measured with
/// <c>resolution</c> samples. Reaching waypoint k (0 is the start) fires <see cref="Tween.onWaypointChange"/>(k).
/// </summary>
public sealed class PathTweener : Tweener<Vector3>
{
    /// <summary>
    /// Excludes the start. For a relative tween each entry is an offset from the start, not from
    /// the waypoint before it.
    /// </summary>
    internal Vector3[] m_waypoints = Array.Empty<Vector3>();
    internal PathType m_pathType;
    internal PathMode m_pathMode;
    internal int m_resolution = 10;
    Vector3[] m_points = Array.Empty<Vector3>();
    // Cumulative length at each sample, and at each waypoint.
    float[] m_sampleLength = Array.Empty<float>();
    /// <summary>
    /// Entry 0 belongs to the start and stays 0; the values never decrease along the path.
    /// </summary>
    float[] m_waypointLength = Array.Empty<float>();
    float m_totalLength;
    float m_lastDistance;
    /// <summary>
    /// -1 means none reported yet, so the start itself counts as newly reached and fires waypoint
    /// 0.
    /// </summary>
    int m_lastWaypoint = -1;

    public PathType pathType => m_pathType;
    public PathMode pathMode => m_pathMode;
    public float pathLength => m_totalLength;
    /// <summary>
    /// A straight segment is measured exactly by one sample. The lower bound of 1 avoids empty
    /// segments and a division by zero.
    /// </summary>
    int samplesPerSegment => m_pathType == PathType.Linear ? 1 : Math.Max(1, m_resolution);

    protected override void OnInitialized()
    {
        var n = m_waypoints.Length + 1;
        m_points = new Vector3[n];
        m_points[0] = startValue;
        for (var i = 1; i < n; i++) m_points[i] = m_isRelative ? startValue + m_waypoints[i - 1] : m_waypoints[i - 1];
        startValue = m_points[0];
        endValue = m_points[n - 1];
        // Evaluate adds this once per increment, so each increment shifts the whole path to begin
        // where the last one ended.
        changeValue = endValue - startValue;

        var per = samplesPerSegment;
        // The extra entry is the zero length at the start: 3 points with 10 samples per segment
        // need 21 entries.
        m_sampleLength = new float[(n - 1) * per + 1];
        m_waypointLength = new float[n];
        var length = 0f;
        var previous = m_points[0];
        for (var seg = 0; seg < n - 1; seg++)
        {
            for (var s = 1; s <= per; s++)
            {
                var p = PointOnSegment(seg, (float)s / per);
                length += Vector3.Distance(previous, p);
                m_sampleLength[seg * per + s] = length;
                previous = p;
            }
            m_waypointLength[seg + 1] = length;
        }
        m_totalLength = length;
        m_lastWaypoint = -1;
    }

    protected override Vector3 Evaluate(float eased, int increments)
    {
        // Clamping holds overshooting eases such as OutBack at the ends of the path.
        var d = Math.Clamp(eased, 0f, 1f) * m_totalLength;
        // Stored before the early return below, because ApplyAt needs it for degenerate paths too.
        m_lastDistance = d;
        var offset = changeValue * increments;
        if (m_points.Length < 2 || m_totalLength <= 0f) return (m_points.Length > 0 ? m_points[^1] : startValue) + offset;
        // The sample whose span holds d, then the place inside that span.
        int lo = 0, hi = m_sampleLength.Length - 1;
        // Keeps the length at lo at or below d. The loop ends with hi = lo + 1, so d lies in the
        // span between them.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (m_sampleLength[mid] <= d) lo = mid; else hi = mid;
        }
        var span = m_sampleLength[hi] - m_sampleLength[lo];
        // Coincident samples give a span of zero, which must not be divided by.
        var within = span > 0f ? (d - m_sampleLength[lo]) / span : 0f;
        var per = samplesPerSegment;
        var seg = Math.Min(lo / per, m_points.Length - 2);
        // Turns the sample index back into a curve parameter: with per = 10, lo = 23 and within =
        // 0.5, seg is 2 and u is 0.35.
        var u = ((lo - seg * per) + within) / per;
        return PointOnSegment(seg, u) + offset;
    }

    internal override void ApplyAt(float position, int loopIndex, bool jump)
    {
        base.ApplyAt(position, loopIndex, jump);
        if (!m_active) return;
        if (m_waypointLength.Length == 0) return;
        // Searches from the end, so of several waypoints at the same distance the highest index
        // wins. The small tolerance lets rounding errors still count as arrival.
        var reached = 0;
        for (var i = m_waypointLength.Length - 1; i >= 0; i--)
            if (m_waypointLength[i] <= m_lastDistance + 1e-4f) { reached = i; break; }
        if (reached == m_lastWaypoint) return;
        var from = m_lastWaypoint;
        // Recorded before the jump test, so a jump fires nothing yet later moves are compared with
        // the place it landed on.
        m_lastWaypoint = reached;
        if (jump || onWaypointChange == null) return;
        // A large step forward reports the skipped waypoints in order: from 1 to 4 fires 2, 3 and
        // 4, unless a callback makes the tween inactive. Moving back reports just the one arrived
        // at.
        if (reached > from)
            for (var k = from + 1; k <= reached && m_active; k++) onWaypointChange(k);
        else onWaypointChange(reached);
    }

    /// <summary>
    /// The curve passes through p1 at u = 0 and p2 at u = 1; the outer neighbours p0 and p3 only
    /// shape the bend.
    /// </summary>
    Vector3 PointOnSegment(int seg, float u)
    {
        var p1 = m_points[seg];
        var p2 = m_points[seg + 1];
        if (m_pathType == PathType.Linear) return Vector3.Lerp(p1, p2, u);
        // The end points are their own outer control points.
        var p0 = seg > 0 ? m_points[seg - 1] : p1;
        var p3 = seg + 2 < m_points.Length ? m_points[seg + 2] : p2;
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    /// <summary>Jumps to the time at which waypoint <paramref name="index"/> is reached.</summary>
    public void GotoWaypoint(int index, bool andPlay = false)
    {
        if (!m_active || m_sequence != null) return;
        // The waypoint lengths exist only after initialization, so it is forced before the index
        // is checked against them.
        if (!m_initialized) ForceInit();
        if (!m_active || index < 0 || index >= m_waypointLength.Length) return;
        var fraction = m_totalLength > 0f ? m_waypointLength[index] / m_totalLength : 0f;
        Goto(fraction * m_duration, andPlay);
    }

    protected override bool supportsFrom => false;
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    protected override Vector3 Scale(Vector3 a, float k) => a * k;
    /// <summary>
    /// Uses the measured length and ignores the change, which would be zero for a path that returns
    /// to its start.
    /// </summary>
    protected override float Distance(Vector3 change) => m_totalLength;
    protected override Vector3 Snap(Vector3 v) => Snapping.Round(v);

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        m_waypoints = Array.Empty<Vector3>();
        m_pathType = PathType.Linear; m_pathMode = PathMode.Ignore; m_resolution = 10;
        m_totalLength = 0f; m_lastDistance = 0f; m_lastWaypoint = -1;
    }
}
