/*
 * Checks renderers whose output depends on time or on other components: particle bursts,
 * skeletons, sprite animation, and the release of back-end resources. Tests that need settings in
 * place before a component wakes create it on an inactive object, configure it, then activate it.
 * Time passes only through Step, so expected values follow from the number of frames and the frame
 * length. The release test swaps in its own back end, which notes each resource handed back.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RendererTests : RenderTest
{
    [Fact]
    public void A_burst_flies_out_fades_and_is_gone_after_its_lifetime()
    {
        MakeCamera("cam", new Vector3(0, 0, 10));
        var so = new SceneObject("burst");
        // The object stays inactive while the emitter is configured, because the burst is emitted
        // on activation: the count is already 8 before any Step.
        so.SetActive(false);
        var e = so.AddComponent<ParticleEmitter>();
        (e.burstCount, e.lifetime, e.lifetimeVariation, e.startSpeed, e.speedVariation) = (8, 1f, 0f, 2f, 0f);
        e.randomSeed = 3;
        so.SetActive(true);
        Assert.Equal(8, e.particleCount);

        Step(30, 1f / 60f);
        // Half way through: each particle has moved about a unit and is half faded.
        var b = e.bounds;
        // Thirty frames of 1/60 s at speed 2 carry each particle 1 unit from the centre, so the
        // burst spans at most about 2 units in X, with a small margin for particle movement.
        Assert.InRange(b.size.X, 1f, 2.05f);
        Assert.Equal(0f, b.size.Z, 3);
        var mesh = backend.draws.Single().mesh;
        // Eight particles at four vertices each give 32. Half the lifetime leaves alpha near 128,
        // inside the range checked next.
        Assert.Equal(32, mesh.vertexCount);
        Assert.InRange(mesh.colors32[0].a, 120, 135);

        // This brings the total to 61 frames, just past the one second lifetime.
        Step(31, 1f / 60f);
        Assert.False(e.isPlaying);
        Step();
        Assert.Empty(backend.draws);
        // Playing again after the burst has ended emits a full new burst at once.
        e.Play();
        Assert.Equal(8, e.particleCount);
    }

    [Fact]
    public void A_skeleton_draws_through_its_mesh_renderer_with_the_override_of_its_primary_material()
    {
        MakeCamera("cam", new Vector3(0, 0, 10));
        var primary = new Material(Shader.Find("Sprites/Default"));
        var outline = new Material(Shader.Find("Unlit/Transparent"));
        var so = new SceneObject("hero");
        // The primary material is assigned while the object sleeps, so it is in place when the
        // skeleton wakes.
        so.SetActive(false);
        var skeleton = so.AddComponent<SkeletonRenderer>();
        skeleton.primaryMaterial = primary;
        so.SetActive(true);
        skeleton.sortingOrder = 7;
        Step();
        Assert.Same(primary, skeleton.meshRenderer.sharedMaterial);
        Assert.Equal((7, 4), (skeleton.meshRenderer.sortingOrder, backend.draws.Single().mesh.vertexCount));

        // The override is looked up by the primary material, and a change to the dictionary is
        // picked up on the next frame.
        skeleton.customMaterialOverride[primary] = outline;
        Step();
        Assert.Same(outline, backend.draws.Single().material);

        // An instance made on the mesh renderer (as a mask does) stays while the choice does not change.
        var own = skeleton.meshRenderer.material!;
        own.renderQueue = 3000;
        Step();
        Assert.Same(own, backend.draws.Single().material);
    }

    /// <summary>
    /// Runs with and without a mesh renderer already on the object. Either way the woken copy must
    /// end up with exactly one, so waking has to reuse an existing renderer and create one only
    /// when there is none.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sleeping_skeleton_can_be_copied_and_keeps_its_sorting_order(bool withMeshRenderer)
    {
        // Templates are read and copied before their components wake.
        var so = new SceneObject("hero");
        so.SetActive(false);
        if (withMeshRenderer) so.AddComponent<MeshRenderer>();
        var skeleton = so.AddComponent<SkeletonRenderer>();
        skeleton.sortingOrder = 5;
        // The order must be readable while the skeleton still sleeps, then reach the mesh renderer
        // of the copy once that wakes.
        Assert.Equal(5, skeleton.sortingOrder);
        var copy = EngineObject.Instantiate(so);
        copy.SetActive(true);
        var woken = copy.GetComponent<SkeletonRenderer>()!;
        Assert.Equal(5, woken.meshRenderer.sortingOrder);
        Assert.Single(copy.GetComponents<MeshRenderer>());
    }

    [Fact]
    public void An_animator_plays_keys_in_between_and_stops_on_the_last_frame()
    {
        var so = new SceneObject("anim");
        var sr = so.AddComponent<SpriteRenderer>();
        var a = MakeSpriteAsset();
        var b = MakeSpriteAsset();
        var animator = so.AddComponent<Animator>();
        // Position and colour are interpolated, while the sprite changes in a step at 0.5 s. After
        // 15 frames (0.25 s) x is 0.5 and the sprite is a; after 45 frames (0.75 s) it is b; after
        // 75 frames (1.25 s) the clip has stopped at x = 2 and alpha 0.
        animator.AddClip(new AnimationClip("pop").Position(0, Vector3.Zero).Position(1, new Vector3(2, 0, 0))
            .Color(0, Color.white).Color(1, Color.clear).Sprite(0, a).Sprite(0.5f, b));
        animator.Play("pop");
        Step(15, 1f / 60f);
        Assert.Equal(0.5f, so.transform.localPosition.X, 2);
        Assert.Same(a, sr.sprite);
        Step(30, 1f / 60f);
        Assert.Same(b, sr.sprite);
        Step(30, 1f / 60f);
        Assert.False(animator.isPlaying);
        Assert.Equal((2f, 0f), (so.transform.localPosition.X, sr.color.a));

        // An unknown clip name is logged as an error and does not throw.
        animator.Play("missing");
        Assert.Contains(Errors, e => e.Contains("no clip named 'missing'"));
    }

    /// <summary>
    /// DestroyImmediate releases the back-end resource at once, while Destroy waits for the next
    /// Step. That is why the list holds one entry before the step and two after it. The texture
    /// with no back-end resource causes no release call.
    /// </summary>
    [Fact]
    public void Destroying_a_resource_hands_what_the_back_end_made_back_to_it()
    {
        var released = new List<BackendResource>();
        Graphics.SetBackend(new ReleaseRecorder(released));
        var texture = new Texture2D(2, 2);
        var mesh = PrimitiveMeshes.Quad();
        var neverDrawn = new Texture2D(2, 2);
        BackendResource madeForTexture = new Made(), madeForMesh = new Made();
        texture.backendResource = madeForTexture;
        mesh.backendResource = madeForMesh;
        EngineObject.DestroyImmediate(texture);
        EngineObject.DestroyImmediate(neverDrawn);
        EngineObject.Destroy(mesh);
        Assert.Equal(new[] { madeForTexture }, released);
        Step();
        Assert.Equal(new[] { madeForTexture, madeForMesh }, released);
        // The link is cleared on release, so a destroyed object no longer refers to the freed
        // resource.
        Assert.Null(texture.backendResource);
        Assert.Null(mesh.backendResource);
        Graphics.SetBackend(new HeadlessBackend());
    }

    /// <summary>
    /// An empty resource that is told apart only by object identity, which is what the list
    /// comparisons rely on.
    /// </summary>
    sealed class Made : BackendResource { }

    /// <summary>
    /// Ignores all drawing calls and appends each released resource to the caller's list, in the
    /// order of release.
    /// </summary>
    sealed class ReleaseRecorder(List<BackendResource> released) : IRenderBackend
    {
        public void BeginFrame(int width, int height) { }
        public void BeginCamera(in CameraSetup setup) { }
        public void Draw(in DrawCommand command) { }
        public void EndFrame() { }
        public void ReadPixels(int x, int y, int width, int height, Span<Color32> destination) { }
        public void Release(BackendResource resource) => released.Add(resource);
    }
}
