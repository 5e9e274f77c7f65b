/*
 * Builds a skeleton and a plain child mesh under a UIMorduMask, activates them and checks the
 * materials after one frame. The mask must give each renderer a copy, because the shared materials
 * may be used elsewhere and must not change.
 */
using Engine.Core;
using Engine.Rendering;
using Framework.UI;

namespace Framework.Tests.UI;

public sealed class UIMorduMaskTests : EngineTest
{
    public UIMorduMaskTests() => App.Init(new AppInfo());

    [Fact]
    public void Every_mesh_renderer_below_gets_its_own_material_tested_against_the_reference_in_the_transparent_queue()
    {
        var root = new SceneObject("Hero");
        // The hierarchy stays inactive while it is built, so the mask does not start before
        // stencilRef is set and the renderers have their materials.
        root.SetActive(false);
        var skeleton = root.AddComponent<SkeletonRenderer>();
        var shared = new Material(Shader.Find("Mordu/Skeleton"));
        skeleton.primaryMaterial = shared;
        var plain = new SceneObject("Shadow");
        plain.transform.SetParent(root.transform, false);
        // The child's own flag stays off even after the root is activated, so it covers the
        // inactive case.
        plain.SetActive(false);
        var lit = new Material(Shader.Find("Mobile/Diffuse"));
        var shadow = plain.AddComponent<MeshRenderer>();
        shadow.sharedMaterial = lit;
        root.AddComponent<UIMorduMask>().stencilRef = 2f;
        root.SetActive(true);
        Step();

        var own = skeleton.meshRenderer.sharedMaterial!;
        Assert.NotSame(shared, own);
        // The 2 comes from stencilRef and 3000 is the transparent queue; the next check shows the
        // shared material still at 0.
        Assert.Equal((2f, 3000, HideFlags.DontSave), (own.GetFloat("_StencilRef"), own.renderQueue, own.hideFlags));
        Assert.Equal(0f, shared.GetFloat("_StencilRef"));
        // Without the property only the queue changes; inactive renderers are prepared too.
        Assert.Equal(3000, shadow.sharedMaterial!.renderQueue);
        Assert.NotSame(lit, shadow.sharedMaterial);
        Assert.Empty(Errors);
    }
}
