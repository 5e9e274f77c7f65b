/*
 * Runs the sprite manager singleton against a real packed bundle, stepping frames by hand so that
 * a load stays pending between a request and its answer. Callbacks append to m_answers or set
 * locals, and the tests then check order, object identity and what the cache and pool hold. They
 * cover requests that share one load, a path asked for in both forms, a failed load followed by a
 * retry, and blank paths.
 */
using System.Numerics;
using Framework.Asset;
using Framework.Pool;
using Engine.Maths;
using Engine.Rendering;

namespace Framework.Tests.Asset;

/// <summary>Pictures loaded once per path through the asset pool from a real bundle, for any number of widgets.</summary>
public sealed class SpriteManagerTests : AssetTest
{
    const string Atlas = "res/ui/atlas/common.png";

    public SpriteManagerTests(PackedGame game) : base(game) { }

    static SpriteManager sprites => SpriteManager.instance;

    readonly List<string> m_answers = new();

    [Fact]
    public void Widgets_asking_during_the_load_get_one_sprite_in_order_from_one_load()
    {
        var got = new List<Sprite?>();
        for (var i = 0; i < 3; i++)
        {
            // The callbacks run after the loop has ended and a for variable is shared by its
            // closures, so without this copy they would answer "widget3" three times.
            var n = i;
            sprites.LoadSprite(Atlas, s => { got.Add(s); m_answers.Add("widget" + n); });
        }
        // Nothing is answered before a frame passes, so the three requests really overlapped one
        // pending load.
        Assert.Empty(got);
        Step(3);
        Assert.Equal(new[] { "widget0", "widget1", "widget2" }, m_answers);
        var sprite = got[0]!;
        Assert.All(got, s => Assert.Same(sprite, s));
        // One reference after three requests: the count follows the load, not the number of
        // callers.
        Assert.Equal(1, AssetPool.instance.Find(Atlas)!.asyncAsset!.engineAsyncAsset.refObjCount);
        // The whole texture, pivot at the lower-left corner, 100 pixels per unit.
        Assert.Equal(new Rect(0, 0, sprite.texture.width, sprite.texture.height), sprite.rect);
        Assert.Equal(Vector2.Zero, sprite.pivot);
        Assert.Equal(100f, sprite.pixelsPerUnit);

        // A cached path is answered inside the call.
        Sprite? again = null;
        sprites.LoadSprite(Atlas, s => again = s);
        Assert.Same(sprite, again);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_path_asked_for_as_texture_and_as_sprite_answers_both(bool textureFirst)
    {
        Texture2D? texture = null;
        Sprite? sprite = null;
        void AskTexture() => sprites.LoadTexture(Atlas, t => texture = t);
        void AskSprite() => sprites.LoadSprite(Atlas, s => sprite = s);
        if (textureFirst) AskTexture(); else AskSprite();
        if (textureFirst) AskSprite(); else AskTexture();
        Step(3);
        Assert.NotNull(texture);
        Assert.Same(texture, sprite!.texture);

        // After the load too, in either order.
        (texture, sprite) = (null, null);
        AskSprite();
        AskTexture();
        Assert.Same(texture, sprite!.texture);
    }

    [Fact]
    public void A_failed_load_answers_null_logs_and_is_tried_again_by_the_next_request()
    {
        // The atlas is expected in a bundle that has not been downloaded yet.
        App.manifestMapping.data[Atlas] = "res/late.pakmo";
        sprites.LoadSprite(Atlas, s => m_answers.Add("sprite:" + (s == null)));
        sprites.LoadTexture(Atlas, t => m_answers.Add("texture:" + (t == null)));
        Step(3);
        // The texture answer comes first although the sprite was asked for first; request order
        // does not hold between the two kinds.
        Assert.Equal(new[] { "texture:True", "sprite:True" }, m_answers);
        Assert.Contains(Errors, e => e.Contains("SpriteManager: " + Atlas));
        // The failed path must leave the cache, or the next request would meet the failed entry
        // instead of starting a load.
        Assert.False(sprites.asyncAssets.ContainsKey(Atlas));

        // The bundle arrives (a download finished): the next request loads it.
        Directory.CreateDirectory(Path.Combine(persistent, "res"));
        // The copy takes the name already in the manifest mapping, so the same request now finds
        // its bundle.
        File.Copy(Path.Combine(game.streaming, "res/ui/atlas.pakmo"), Path.Combine(persistent, "res/late.pakmo"));
        Sprite? sprite = null;
        sprites.LoadSprite(Atlas, s => sprite = s);
        Step(3);
        Assert.NotNull(sprite);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void A_blank_path_is_refused(string path)
    {
        sprites.LoadSprite(path, _ => m_answers.Add("sprite"));
        sprites.LoadTexture(path, _ => m_answers.Add("texture"));
        // The callback is dropped, not called with null, so a caller cannot wait for an answer
        // here.
        Assert.Empty(m_answers);
        Assert.Contains("SpriteManager.LoadSprite path == " + path, Errors);
        Assert.Contains("SpriteManager.LoadTexture path == " + path, Errors);
    }
}
