using Engine.Core;
using Engine.Rendering;

/// <summary>
/// An emoticon set: named inline images, each a sequence of sprite frames with timing, and the entry "_" whose
/// first frame is the underline sprite. All frames lie in one texture, so a text's marks draw in one call.
/// </summary>
public sealed class MarkImg : EngineObject
{
    /// <summary>One named image.</summary>
    [Serializable]
    public sealed class Img
    {
        string m_name = "";
        float m_intervalTime = 0.05f;
        bool m_loop;
        float m_loopIntervalTime = 0.5f;
        List<Sprite?> m_sprite = new();

        public Img() { }

        public Img(string name, IEnumerable<Sprite?> sprites, float intervalTime = 0.05f, bool loop = false, float loopIntervalTime = 0.5f)
        {
            m_name = name;
            m_sprite = sprites.ToList();
            m_intervalTime = intervalTime;
            m_loop = loop;
            m_loopIntervalTime = loopIntervalTime;
        }

        /// <summary>The name used in <c>name="…"</c> of the mark-up; "_" for the underline entry.</summary>
        public string name => m_name;
        /// <summary>Seconds each frame shows.</summary>
        public float intervalTime => m_intervalTime;
        /// <summary>Start again after the last frame; otherwise stop on it.</summary>
        public bool loop => m_loop;
        /// <summary>Extra seconds the last frame shows before a loop starts again.</summary>
        public float loopIntervalTime => m_loopIntervalTime;
        public IReadOnlyList<Sprite?> sprite => m_sprite;
        public Sprite? mainSprite => m_sprite.Count > 0 ? m_sprite[0] : null;
    }

    Img[] m_config = Array.Empty<Img>();
    [NonSerialized] Dictionary<string, Img>? m_data;

    public MarkImg() { }

    public MarkImg(params Img[] config) => m_config = config;

    public IReadOnlyList<Img> config => m_config;

    /// <summary>The image named <paramref name="name"/>, or null when the set has none.</summary>
    public Img? Get(string name = "_")
    {
        if (m_data == null)
        {
            m_data = new Dictionary<string, Img>(StringComparer.Ordinal);
            foreach (var img in m_config)
            {
                if (img == null) continue;
                if (!m_data.TryAdd(img.name, img)) Log.Error($"MarkImg {this.name}: two images are named '{img.name}'; the first is used.");
            }
        }
        return name == null ? null : m_data.GetValueOrDefault(name);
    }
}
