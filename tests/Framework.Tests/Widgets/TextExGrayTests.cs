
/*
 * Checks that SetGray(true, power) gives a text the UI/UIEffect material with TONE_GRAY on and the
 * power in _TonePower, and that SetGray(false) clears the keyword.
 */
namespace Framework.Tests.Widgets;

public sealed class TextExGrayTests : WidgetTest
{
    public TextExGrayTests() => App.Init(new AppInfo());

    [Fact]
    public void Grey_switches_the_effect_material_and_off_leaves_a_text_that_was_never_grey_alone()
    {
        var never = MakeText("plain");
        var own = never.material;
        never.SetGray(false);
        // Compared by reference: an equal copy of the material would fail too.
        Assert.Same(own, never.material);

        var t = MakeText("grey");
        t.SetGray(true, 0.5f);
        Assert.Equal("UI/UIEffect", t.material.name);
        Assert.True(t.material.IsKeywordEnabled("TONE_GRAY"));
        Assert.Equal(0.5f, t.material.GetFloat("_TonePower"));
        t.SetGray(false);
        Assert.False(t.material.IsKeywordEnabled("TONE_GRAY"));
    }
}
