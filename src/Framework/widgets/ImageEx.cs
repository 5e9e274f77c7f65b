using Engine.UI;
using Framework.Asset;

namespace Framework;

/// <summary>An image with a grey state whose sprite can be named by asset path.</summary>
public class ImageEx : Image
{
    bool m_grayColor;

    /// <summary>Turn grey at creation.</summary>
    public bool grayColor { get => m_grayColor; set => m_grayColor = value; }

    protected override void Awake()
    {
        base.Awake();
        if (m_grayColor) SetGray(true);
    }

    /// <summary>Shows the sprite at asset path <paramref name="res"/> once it is loaded; the one delivered last wins.</summary>
    public void SetSprite(string res, bool setNativeSize = false)
    {
        SpriteManager.instance.LoadSprite(res, s =>
        {
            // A picture that arrives after the widget is gone, or that could not be loaded, changes nothing.
            if (!Exists(this) || s == null) return;
            sprite = s;
            if (setNativeSize) SetNativeSize();
        });
    }

    public void SetGray(bool enable, float power = 1f) => GrayState.Apply(this, enable, power);
}

/// <summary>A raw image with a grey state whose texture can be named by asset path.</summary>
public class RawImageEx : RawImage
{
    bool m_grayColor;

    /// <summary>Turn grey at creation.</summary>
    public bool grayColor { get => m_grayColor; set => m_grayColor = value; }

    protected override void Awake()
    {
        base.Awake();
        if (m_grayColor) SetGray(true);
    }

    /// <summary>Shows the texture at asset path <paramref name="res"/> once it is loaded; the one delivered last wins.</summary>
    public void SetTexture(string res, bool setNativeSize = false)
    {
        SpriteManager.instance.LoadTexture(res, t =>
        {
            if (!Exists(this) || t == null) return;
            texture = t;
            if (setNativeSize) SetNativeSize();
        });
    }

    public void SetGray(bool enable, float power = 1f) => GrayState.Apply(this, enable, power);
}
