using System.Numerics;
using Framework.Pool;
using Framework.Singleton;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Framework.Asset;

/// <summary>
/// Loads each picture path once through the asset pool and hands its texture, or a sprite made of the whole
/// texture, to every widget that asks, including those that asked while the load was under way.
/// A failed load answers its waiting widgets with null and is tried again by the next request.
/// </summary>
public sealed class SpriteManager : ComponentSingleton<SpriteManager>
{
    const float PixelsPerUnit = 100f;

    readonly Dictionary<string, AsyncAsset?> m_asyncAssets = new(32);
    readonly Dictionary<string, Sprite> m_sprites = new(32);
    readonly Dictionary<string, SpriteEvent> m_spriteEvent = new();
    readonly Dictionary<string, Texture2D> m_textures = new(32);
    readonly Dictionary<string, TextureEvent> m_texureEvent = new();

    /// <summary>Loads started, one per path; a path whose load failed is dropped again. A null handle is a load not yet returned.</summary>
    public Dictionary<string, AsyncAsset?> asyncAssets => m_asyncAssets;

    /// <summary>Calls <paramref name="action"/> once with the sprite of <paramref name="path"/>, or with null when it cannot be loaded.</summary>
    public void LoadSprite(string path, Action<Sprite?>? action)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Error("SpriteManager.LoadSprite path == " + path);
            return;
        }
        Listeners(m_spriteEvent, path).Add(action);
        if (SpriteOf(path) is { } sprite)
        {
            m_spriteEvent[path].Invoke(sprite);
            return;
        }
        Request(path);
    }

    /// <summary>Calls <paramref name="action"/> once with the texture of <paramref name="path"/>, or with null when it cannot be loaded.</summary>
    public void LoadTexture(string path, Action<Texture2D?>? action)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Error("SpriteManager.LoadTexture path == " + path);
            return;
        }
        Listeners(m_texureEvent, path).Add(action);
        if (m_textures.TryGetValue(path, out var texture) && EngineObject.Exists(texture))
        {
            m_texureEvent[path].Invoke(texture);
            return;
        }
        Request(path);
    }

    static TEvent Listeners<TEvent>(Dictionary<string, TEvent> events, string path) where TEvent : new()
    {
        if (!events.TryGetValue(path, out var e)) events[path] = e = new TEvent();
        return e;
    }

    /// <summary>The cached sprite, else one made from the cached texture (a path loaded as a texture first).</summary>
    Sprite? SpriteOf(string path)
    {
        if (m_sprites.TryGetValue(path, out var sprite) && EngineObject.Exists(sprite)) return sprite;
        if (!m_textures.TryGetValue(path, out var texture) || !EngineObject.Exists(texture)) return null;
        sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero, PixelsPerUnit);
        m_sprites[path] = sprite;
        return sprite;
    }

    void Request(string path)
    {
        if (m_asyncAssets.ContainsKey(path)) return;
        m_asyncAssets[path] = null;
        var handle = AssetPool.instance.LoadAssetFromPool(path, (ok, h) => OnLoaded(path, ok, h), true);
        // A path the pool had loaded answers inside the call, which may already have dropped a failed record.
        if (m_asyncAssets.TryGetValue(path, out var recorded) && recorded == null) m_asyncAssets[path] = handle;
    }

    /// <summary>The one callback of a path's load: answers both the texture and the sprite listeners.</summary>
    void OnLoaded(string path, bool success, AsyncAsset? handle)
    {
        var texture = success ? handle?.mainAsset as Texture2D : null;
        if (texture == null)
        {
            Log.Error($"SpriteManager: {path} could not be loaded as a texture{(success ? " (the asset is not one)" : "")}.");
            m_asyncAssets.Remove(path);
            AssetPool.instance.ForgetFailed(path);
            if (m_texureEvent.TryGetValue(path, out var te)) te.Invoke(null);
            if (m_spriteEvent.TryGetValue(path, out var se)) se.Invoke(null);
            return;
        }
        m_asyncAssets[path] = handle;
        m_textures[path] = texture;
        // A new load replaces an earlier sprite of the path.
        m_sprites.Remove(path);
        if (m_texureEvent.TryGetValue(path, out var textures)) textures.Invoke(texture);
        if (m_spriteEvent.TryGetValue(path, out var sprites) && sprites.count > 0) sprites.Invoke(SpriteOf(path));
    }

    /// <summary>Listeners of one path, called together in the order added and then all removed.</summary>
    public class Event<T> where T : class
    {
        readonly List<Action<T?>?> m_listeners = new();

        public int count => m_listeners.Count;

        public void Add(Action<T?>? listener) => m_listeners.Add(listener);

        public void RemoveAllListeners() => m_listeners.Clear();

        /// <summary>Calls the listeners, removed first so that one asking again for the same path is answered at once.</summary>
        public void Invoke(T? value)
        {
            if (m_listeners.Count == 0) return;
            var calling = m_listeners.ToArray();
            m_listeners.Clear();
            foreach (var l in calling) l?.Invoke(value);
        }
    }

    public sealed class SpriteEvent : Event<Sprite> { }
    public sealed class TextureEvent : Event<Texture2D> { }
}
