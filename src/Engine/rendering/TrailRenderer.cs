using System.Numerics;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>
/// A ribbon that follows its transform: each time the transform has moved <see cref="minVertexDistance"/> a point is
/// left behind, and each point lives <see cref="time"/> seconds, its width and colour going from the start to the end
/// values as it ages, so the trail fades out behind a moving point. The ribbon faces the camera. Widths and distances
/// are in the transform's units and scale with it. Enabling the renderer starts an empty trail where it stands.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    struct Point
    {
        public Vector3 position;
        public float birth;
    }

    // Oldest first, in a ring: points age out at the front while new ones join at the back.
    Point[] m_points = new Point[32];
    int m_first, m_count;
    float m_clock;
    readonly Mesh m_mesh = new() { name = "Trail" };

    /// <summary>Seconds a point of the trail lives.</summary>
    public float time { get; set; } = 0.5f;
    public float startWidth { get; set; } = 0.2f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>How far the transform moves before the trail takes a new point.</summary>
    public float minVertexDistance { get; set; } = 0.1f;
    /// <summary>While false no points are added; those left age out.</summary>
    public bool emitting { get; set; } = true;
    public bool useUnscaledTime { get; set; }
    public Texture2D? texture { get; set; }

    /// <summary>Points left behind, the head at the transform not counted.</summary>
    public int positionCount => m_count;

    /// <summary>A point of the trail in world space, 0 the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(index));
        return At(index).position;
    }

    /// <summary>The age in seconds of a point, 0 the oldest.</summary>
    public float GetAge(int index)
    {
        if ((uint)index >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(index));
        return m_clock - At(index).birth;
    }

    /// <summary>Forgets every point; the trail starts again from where the transform is.</summary>
    public void Clear() => m_first = m_count = 0;

    ref Point At(int index) => ref m_points[(m_first + index) % m_points.Length];

    float scale => MathF.Abs(transform.lossyScale.X);

    protected override void Awake()
    {
        if (sharedMaterial == null) sharedMaterial = SpriteRenderer.defaultMaterial;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Clear();
        Add(transform.position);
    }

    // After the frame's updates, so a point moved in Update is followed in the same frame.
    public override void LateUpdate()
    {
        m_clock += useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        while (m_count > 0 && m_clock - At(0).birth >= time)
        {
            m_first = (m_first + 1) % m_points.Length;
            m_count--;
        }
        if (!emitting) return;
        var head = transform.position;
        if (m_count == 0 || Vector3.Distance(head, At(m_count - 1).position) >= minVertexDistance * scale) Add(head);
    }

    void Add(Vector3 position)
    {
        if (m_count == m_points.Length)
        {
            var grown = new Point[m_points.Length * 2];
            for (var i = 0; i < m_count; i++) grown[i] = At(i);
            m_points = grown;
            m_first = 0;
        }
        At(m_count++) = new Point { position = position, birth = m_clock };
    }

    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.position, default);
            for (var i = 0; i < m_count; i++) b.Encapsulate(At(i).position);
            b.size += new Vector3(Math.Max(startWidth, endWidth) * scale);
            return b;
        }
    }

    // The ribbon's vertices along the trail: the points, then the head where the transform is now.
    int VertexCount(out bool withHead)
    {
        withHead = emitting && (m_count == 0 || At(m_count - 1).position != transform.position);
        return m_count + (withHead ? 1 : 0);
    }

    Vector3 Along(int i, bool withHead) => withHead && i == m_count ? transform.position : At(i).position;

    float Age(int i, bool withHead) => withHead && i == m_count ? 0f : m_clock - At(i).birth;

    internal override void Collect(Camera camera, RenderList list)
    {
        var mat = sharedMaterial;
        var n = VertexCount(out var withHead);
        if (n < 2 || mat == null || time <= 0f) return;
        int vertices = n * 2, indices = (n - 1) * 6;
        var (pos, nor, uv, col, idx) = m_mesh.GrowStreams(vertices, indices);
        var toCamera = -camera.transform.forward;
        var fallbackSide = camera.transform.up;
        var s = scale;
        for (var i = 0; i < n; i++)
        {
            var p = Along(i, withHead);
            var tangent = Along(Math.Min(i + 1, n - 1), withHead) - Along(Math.Max(i - 1, 0), withHead);
            var side = Vector3.Cross(tangent, toCamera);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : fallbackSide;
            var t = Math.Clamp(Age(i, withHead) / time, 0f, 1f);
            var half = Mathf.Lerp(startWidth, endWidth, t) * s * 0.5f;
            Color32 c = Color.Lerp(startColor, endColor, t);
            int v = i * 2;
            pos[v] = p - side * half;
            pos[v + 1] = p + side * half;
            var u = i / (float)(n - 1);
            uv[v] = new(u, 0); uv[v + 1] = new(u, 1);
            col[v] = col[v + 1] = c;
            nor[v] = nor[v + 1] = toCamera;
            if (i == n - 1) continue;
            var x = i * 6;
            idx[x] = v; idx[x + 1] = v + 1; idx[x + 2] = v + 2;
            idx[x + 3] = v + 1; idx[x + 4] = v + 3; idx[x + 5] = v + 2;
        }
        m_mesh.SetStreams(pos, nor, uv, col, idx, vertices, indices);
        list.Add(new RenderItem
        {
            source = this, mesh = m_mesh, indexCount = indices, material = mat, model = Matrix4x4.Identity, block = propertyBlock,
            mainTexture = texture, sortingOrder = sortingOrder, center = bounds.center, tint = new Color32(255, 255, 255, 255),
        });
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(m_mesh);
    }
}
