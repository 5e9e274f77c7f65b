/*
 * Loads the sample window from the repository through Resources and drives its widgets with
 * scripted touches and wheel input. The constructor copies the sample's ui folder into a scratch
 * game folder, points Application.dataPath there and sets up screen, input source and event
 * system; Dispose undoes the path and deletes the folder. The single test then runs one continuous
 * session, so each part starts from the state the previous one left.
 */
using System.Numerics;
using Engine.Core;
using InputApi = Engine.Input.Input;
using Engine.Content;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The sample screen of the windows sample, read by the real template reader (as built-in resources of a scratch game folder).</summary>
public class SampleScreenTests : EngineTest
{
    /// <summary>
    /// Application.dataPath is global, so the old value is kept here to be put back for other
    /// tests.
    /// </summary>
    readonly string m_oldDataPath = Application.dataPath;
    readonly ScriptedInput m_input = new();
    readonly string m_game;

    public SampleScreenTests()
    {
        // The walk climbs from the test binaries until it finds the folder holding the solution
        // file, which makes the test independent of build configuration and output depth, but it
        // has to run inside a checkout.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Tumble.slnx"))) repo = repo.Parent;
        var ui = Path.Combine(repo!.FullName, "samples", "ui_windows", "res", "ui");
        m_game = Directory.CreateTempSubdirectory("tumble-ui-").FullName;
        foreach (var file in Directory.EnumerateFiles(ui, "*", SearchOption.AllDirectories))
        {
            // The relative path is kept below Resources/res/ui, which is what lets the load name
            // res/ui/prefab/SampleScreen find its file.
            var target = Path.Combine(m_game, "Resources", "res", "ui", Path.GetRelativePath(ui, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Application.dataPath = m_game;
        Screen.SetSize(720, 1280);
        InputApi.AddSource(m_input);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public override void Dispose()
    {
        Application.dataPath = m_oldDataPath;
        base.Dispose();
        // The folder goes last, after the path is restored and the base class has cleaned up.
        Directory.Delete(m_game, true);
    }

    static Vector2 ScreenCentre(SceneObject so)
    {
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre whatever the pivot;
        // the result is used directly as a touch position.
        var c = new Vector3[4];
        ((RectTransform)so.transform).GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    [Fact]
    public void The_sample_screen_loads_by_name_and_responds_to_taps_drags_and_the_wheel()
    {
        var template = Resources.Load<SceneObject>("res/ui/prefab/SampleScreen");
        Assert.NotNull(template);
        var screen = EngineObject.Instantiate(template!);
        Step(2);
        // The screen is a window: its window base is a Framework component, which the engine alone does not know.
        Assert.DoesNotContain(Errors, e => !e.Contains("Framework.UI.UIBase"));

        var panel = screen.transform.Find("Panel")!;
        var body = panel.Find("Body")!.sceneObject.GetComponent<Engine.UI.Text>()!;
        Assert.True(body.cachedTextGenerator.lineCount >= 2);
        // With four vertices to a character quad, this asks for more than forty drawn characters.
        Assert.True(body.cachedTextGenerator.vertexCount > 4 * 40);
        var content = (RectTransform)panel.Find("ScrollView/Content")!;
        Assert.Equal(30, content.childCount);
        // Thirty rows of 56 with 29 gaps of 4 make 1680 + 116 = 1796, compared to one decimal.
        Assert.Equal(30 * 56 + 29 * 4, content.rect.height, 1);

        var clicks = 0;
        panel.Find("Button")!.sceneObject.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        var at = ScreenCentre(panel.Find("Button")!.sceneObject);
        // Began and Ended get a frame of their own, so the event system sees a press and then a
        // release.
        m_input.Touch(0, TouchPhase.Began, at.X, at.Y); Step();
        m_input.Touch(0, TouchPhase.Ended, at.X, at.Y); Step();
        Assert.Equal(1, clicks);

        var toggle = panel.Find("Toggle")!.sceneObject.GetComponent<Toggle>()!;
        at = ScreenCentre(toggle.sceneObject);
        m_input.Touch(0, TouchPhase.Began, at.X, at.Y); Step();
        m_input.Touch(0, TouchPhase.Ended, at.X, at.Y); Step();
        // One tap flips the toggle, so it must have been on in the loaded template.
        Assert.False(toggle.isOn);

        var slider = panel.Find("Slider")!.sceneObject.GetComponent<Slider>()!;
        Assert.Equal(40f, slider.value);
        at = ScreenCentre(slider.sceneObject);
        m_input.Touch(0, TouchPhase.Began, at.X, at.Y); Step();
        // The press at the centre already moves the value away from 40; the drag of 100 pixels
        // then counts from the centre, not from the old handle position.
        m_input.Touch(0, TouchPhase.Moved, at.X + 100, at.Y); Step();
        m_input.Touch(0, TouchPhase.Ended, at.X + 100, at.Y); Step();
        Assert.InRange(slider.value, 65f, 75f);

        var scroll = panel.Find("ScrollView")!.sceneObject.GetComponent<ScrollRect>()!;
        m_input.mouse = ScreenCentre(scroll.sceneObject);
        m_input.scroll = new Vector2(0, -3);
        Step();
        // Three notches down move the content up by 90, which is 30 units a notch.
        Assert.Equal(90f, content.anchoredPosition.Y, 1);
    }
}
