using Engine.Core;
using Engine.Rendering;
using Framework.Asset;

namespace Framework;

/// <summary>Gives the world-space sprite renderer beside it a sprite named by asset path.</summary>
public class SpriteRendererEx : Behaviour
{
    [NonSerialized] SpriteRenderer? m_spriteRenderer;

    public SpriteRenderer? spriteRenderer => m_spriteRenderer;

    protected override void Awake() =>
        m_spriteRenderer = GetComponent<SpriteRenderer>() ?? sceneObject.AddComponent<SpriteRenderer>();

    /// <summary>Shows the sprite at asset path <paramref name="res"/> once it is loaded; <paramref name="setNativeSize"/> has no effect on a renderer.</summary>
    public void SetSprite(string res, bool setNativeSize = false)
    {
        SpriteManager.instance.LoadSprite(res, s =>
        {
            if (!Exists(this) || !Exists(m_spriteRenderer) || s == null) return;
            m_spriteRenderer!.sprite = s;
        });
    }
}
