using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Plays a list of sprites on an image at a fixed frame rate, once or in a loop. At most one frame advances
/// per engine frame; when a single run ends the object is deactivated and the callback runs.
/// </summary>
public class UISpriteAnimation : Behaviour
{
    int m_fps = 5;
    bool m_loop;
    bool m_snap = true;
    bool m_restart;
    Image? m_image;
    Sprite?[]? m_sprites;

    [NonSerialized] bool m_active;
    [NonSerialized] float m_delta;
    [NonSerialized] int m_count;
    [NonSerialized] int m_cur;
    [NonSerialized] Action? m_callback;

    public int fps { get => m_fps; set => m_fps = value; }
    public bool loop { get => m_loop; set => m_loop = value; }
    public bool snap { get => m_snap; set => m_snap = value; }
    public bool restart { get => m_restart; set => m_restart = value; }
    public Image? image { get => m_image; set => m_image = value; }
    public Sprite?[]? sprites { get => m_sprites; set => m_sprites = value; }
    public bool isPlaying => m_active;
    public int current => m_cur;

    bool hasFrames => Exists(m_image) && m_sprites is { Length: > 0 };

    protected override void Start()
    {
        if (m_loop) Play(null);
    }

    protected override void OnEnable()
    {
        if (m_restart) Play(null);
    }

    /// <summary>Shows the first frame and stops.</summary>
    public void ResetImage()
    {
        m_active = false;
        m_cur = 0;
        Show(0);
    }

    public void Exe() => Play(null);

    /// <summary>Plays from the first frame; <paramref name="act"/> runs when a single run ends.</summary>
    public void Play(Action? act)
    {
        if (!hasFrames) return;
        ResetImage();
        m_callback = act;
        m_active = true;
        m_count = m_sprites!.Length;
        sceneObject.SetActive(true);
    }

    public override void Update()
    {
        if (!m_active || m_count < 2 || !Application.isPlaying || m_fps < 1) return;
        m_delta += Time.deltaTime;
        var frame = 1f / m_fps;
        if (m_delta <= frame) return;
        // Frames that come slower than the animation lose time instead of piling it up.
        m_delta = MathF.Min(m_delta - frame, frame);
        if (++m_cur >= m_count)
        {
            m_cur = 0;
            m_active = m_loop;
        }
        if (m_active)
        {
            Show(m_cur);
            return;
        }
        sceneObject.SetActive(false);
        m_callback?.Invoke();
    }

    void Show(int index)
    {
        if (!hasFrames || index >= m_sprites!.Length) return;
        m_image!.sprite = m_sprites[index];
        if (m_snap) m_image.SetNativeSize();
    }
}
