/*
 * Simulates particles on the CPU and draws them as a single mesh of camera-facing quads. Emit
 * appends particles, Update ages, moves and removes them, and Collect rebuilds m_mesh from the
 * survivors for the camera that asks. The first m_count entries of m_particles are the live ones,
 * and all these methods rely on that. Because the cameras share one mesh, its contents suit only
 * the latest Collect, a case RenderList.stale exists to detect.
 */
using System.Numerics;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>
/// A burst of textured quads that fly out from the emitter and fade: enough for tap and trail effects.
/// Each particle moves at its start speed (plus gravity), and its size and colour go from the start to the
/// end values over its lifetime. Quads face the camera; particles live in world space once emitted.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime;
    }

    /// <summary>
    /// Entries from m_count on are leftovers that the next Emit overwrites; the array keeps its
    /// size when particles die.
    /// </summary>
    Particle[] m_particles = Array.Empty<Particle>();
    int m_count;
    /// <summary>
    /// In repeatable mode each emitter starts from the same seed, so emitters with equal settings
    /// draw equal sequences until randomSeed replaces the generator.
    /// </summary>
    Random m_random = Application.repeatable ? new(Application.RepeatableSeed) : new();
    readonly Mesh m_mesh = new() { name = "Particles" };

    public int burstCount { get; set; } = 12;
    public float lifetime { get; set; } = 0.6f;
    /// <summary>Each particle's lifetime varies by up to this fraction.</summary>
    public float lifetimeVariation { get; set; } = 0.2f;
    public float startSpeed { get; set; } = 3f;
    public float speedVariation { get; set; } = 0.3f;
    public float startSize { get; set; } = 0.25f;
    public float endSize { get; set; } = 0.05f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    public Vector3 gravity { get; set; }
    /// <summary>Directions spread in the emitter's XY plane (for effects over 2D screens) rather than in all directions.</summary>
    public bool emitInPlane { get; set; } = true;
    public bool playOnEnable { get; set; } = true;
    public bool useUnscaledTime { get; set; }
    public Texture2D? texture { get; set; }

    public int particleCount => m_count;
    public bool isPlaying => m_count > 0;

    /// <summary>Fixes the random sequence, so a burst is the same every run.</summary>
    public int randomSeed { set => m_random = new Random(value); }

    protected override void Awake()
    {
        // Fills in the default only when no material is assigned yet.
        if (sharedMaterial == null) sharedMaterial = SpriteRenderer.defaultMaterial;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playOnEnable) Play();
    }

    /// <summary>Drops the live particles and emits a new burst.</summary>
    public void Play()
    {
        m_count = 0;
        Emit(burstCount);
    }

    /// <summary>
    /// Live particles vanish at once instead of fading out; the array is kept for reuse.
    /// </summary>
    public void Stop() => m_count = 0;

    /// <summary>
    /// Adds to the particles already in flight, whereas Play discards them first.
    /// </summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        // At least doubling keeps repeated small emits from copying each time: 12 live in an array
        // of 12 plus 1 more gives 24 slots.
        if (m_count + count > m_particles.Length) Array.Resize(ref m_particles, Math.Max(m_count + count, m_particles.Length * 2));
        var origin = transform.position;
        for (var i = 0; i < count; i++)
        {
            Vector3 dir;
            if (emitInPlane)
            {
                var a = (float)(m_random.NextDouble() * MathF.Tau);
                dir = transform.TransformDirection(new Vector3(MathF.Cos(a), MathF.Sin(a), 0));
            }
            else
            {
                // A uniform height z with a uniform angle spreads directions evenly over the
                // sphere; r is the circle's radius at that height, so dir has length 1 (z = 0.6
                // gives r = 0.8). The emitter's rotation is not applied here.
                var z = (float)(m_random.NextDouble() * 2 - 1);
                var a = (float)(m_random.NextDouble() * MathF.Tau);
                var r = MathF.Sqrt(1 - z * z);
                dir = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
            }
            // The random term runs from -1 to 1, so the defaults 3 and 0.3 give speeds from 2.1 to
            // 3.9.
            var speed = startSpeed * (1 + speedVariation * (float)(m_random.NextDouble() * 2 - 1));
            var life = lifetime * (1 + lifetimeVariation * (float)(m_random.NextDouble() * 2 - 1));
            // The lower limit on lifetime keeps age / lifetime in Collect from dividing by zero.
            m_particles[m_count++] = new Particle { position = origin, velocity = dir * speed, lifetime = Math.Max(life, 1e-3f) };
        }
    }

    public override void Update()
    {
        if (m_count == 0) return;
        var dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        for (var i = 0; i < m_count;)
        {
            ref var p = ref m_particles[i];
            p.age += dt;
            // The last live particle fills the gap and i stays put, so the moved one is still
            // updated in this pass. Removal is cheap but does not keep the order.
            if (p.age >= p.lifetime) { m_particles[i] = m_particles[--m_count]; continue; }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            i++;
        }
    }

    public override Bounds bounds
    {
        get
        {
            if (m_count == 0) return new Bounds(transform.position, default);
            // Starts from a real particle, as a default box would stretch the result to the world
            // origin.
            var b = new Bounds(m_particles[0].position, default);
            for (var i = 1; i < m_count; i++) b.Encapsulate(m_particles[i].position);
            return b;
        }
    }

    internal override void Collect(Camera camera, RenderList list)
    {
        var mat = sharedMaterial;
        if (m_count == 0 || mat == null) return;
        var right = camera.transform.right;
        var up = camera.transform.up;
        int vertices = m_count * 4, indices = m_count * 6;
        // The arrays can be longer than needed, so the used counts go to SetStreams along with
        // them.
        var (pos, nor, uv, col, idx) = m_mesh.GrowStreams(vertices, indices);
        var toCamera = -camera.transform.forward;
        for (var i = 0; i < m_count; i++)
        {
            var p = m_particles[i];
            var t = p.age / p.lifetime;
            // Halfway through life the default sizes give 0.15, so each corner lies 0.075 from the
            // centre along both axes.
            var half = Mathf.Lerp(startSize, endSize, t) * 0.5f;
            Color32 c = Color.Lerp(startColor, endColor, t);
            int v = i * 4, x = i * 6;
            pos[v] = p.position + (-right - up) * half;
            pos[v + 1] = p.position + (-right + up) * half;
            pos[v + 2] = p.position + (right + up) * half;
            pos[v + 3] = p.position + (right - up) * half;
            uv[v] = new(0, 0); uv[v + 1] = new(0, 1); uv[v + 2] = new(1, 1); uv[v + 3] = new(1, 0);
            col[v] = col[v + 1] = col[v + 2] = col[v + 3] = c;
            nor[v] = nor[v + 1] = nor[v + 2] = nor[v + 3] = toCamera;
            // Corners run bottom left, top left, top right, bottom right as the camera sees them;
            // both triangles wind counter-clockwise towards it.
            idx[x] = v; idx[x + 1] = v + 2; idx[x + 2] = v + 1; idx[x + 3] = v; idx[x + 4] = v + 3; idx[x + 5] = v + 2;
        }
        m_mesh.SetStreams(pos, nor, uv, col, idx, vertices, indices);
        // Positions are already in world space, hence the identity model. The white tint leaves
        // the vertex colours unchanged when the batcher multiplies them.
        list.Add(new RenderItem
        {
            source = this, mesh = m_mesh, indexCount = indices, material = mat, model = Matrix4x4.Identity, block = propertyBlock,
            mainTexture = texture, sortingOrder = sortingOrder, center = bounds.center, batchable = true, tint = new Color32(255, 255, 255, 255),
        });
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(m_mesh);
    }
}
