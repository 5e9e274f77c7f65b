/*
 * Loads one atlas picture into image, raw image and world sprite widgets and checks what arrives
 * and when. SetSprite and SetTexture only start a load, so a test calls Step to run frames and
 * then looks at the widget. The last test needs no load and checks the grey material keyword
 * instead.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Tests.Asset;

namespace Framework.Tests.Widgets;

/// <summary>Image widgets given pictures by asset path, loaded from a real bundle through the sprite manager.</summary>
public sealed class PictureWidgetTests : AssetTest
{
    const string Atlas = "res/ui/atlas/common.png";

    public PictureWidgetTests(PackedGame game) : base(game) { }

    /// <summary>
    /// The RectTransform goes on first with a size of 50 × 50, so a later size of 8 × 8 can only
    /// come from the picture.
    /// </summary>
    static T Widget<T>(string name) where T : Component, new()
    {
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>().sizeDelta = new Vector2(50, 50);
        return so.AddComponent<T>();
    }

    [Fact]
    public void Each_widget_shows_its_picture_once_it_arrives()
    {
        var image = Widget<ImageEx>("Image");
        var raw = Widget<RawImageEx>("Raw");
        var world = new SceneObject("World").AddComponent<SpriteRendererEx>();
        image.SetSprite(Atlas, true);
        raw.SetTexture(Atlas, true);
        world.SetSprite(Atlas, true);
        // Still null straight after the call, as the picture arrives during the frames that
        // follow.
        Assert.Null(image.sprite);
        Step(3);

        Assert.Equal(8, image.sprite!.texture.width);
        Assert.Equal(new Vector2(8, 8), image.rectTransform!.sizeDelta);
        Assert.Same(image.sprite.texture, raw.texture);
        Assert.Equal(new Vector2(8, 8), raw.rectTransform!.sizeDelta);
        Assert.Same(image.sprite, world.spriteRenderer!.sprite);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_picture_for_a_destroyed_widget_or_a_blank_path_changes_nothing()
    {
        var image = Widget<ImageEx>("Image");
        var kept = Widget<ImageEx>("Kept");
        kept.SetSprite(Atlas);
        Step(3);
        var sprite = kept.sprite;

        image.SetSprite("res/ui/atlas/common.png");
        // The widget goes while its load is under way, so the result arrives with nobody to take
        // it. The single error expected below belongs to the blank path alone.
        EngineObject.DestroyImmediate(image.sceneObject);
        kept.SetSprite("  ");
        Step(3);
        Assert.Same(sprite, kept.sprite);
        Assert.Single(Errors);
        Assert.Contains("SpriteManager.LoadSprite path ==", Errors.Single());
    }

    [Fact]
    public void An_image_marked_grey_turns_grey_at_creation()
    {
        var so = new SceneObject("Grey");
        // Adding the component to an inactive object lets grayColor be set before the widget's
        // first activation, which is when the flag is applied.
        so.SetActive(false);
        so.AddComponent<RectTransform>();
        var image = so.AddComponent<ImageEx>();
        image.grayColor = true;
        so.SetActive(true);
        Assert.True(image.material.IsKeywordEnabled("TONE_GRAY"));
        image.SetGray(false);
        Assert.False(image.material.IsKeywordEnabled("TONE_GRAY"));
    }
}
