namespace Engine.Rendering;

using Engine.Core;

/// <summary>A sound player's settings and state. The desktop host has no audio output yet: playing only changes the state.</summary>
public sealed class AudioSource : Behaviour
{
    float m_volume = 1f;

    public float volume { get => m_volume; set => m_volume = Math.Clamp(value, 0f, 1f); }
    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool isPlaying { get; private set; }

    protected override void Awake() { if (playOnAwake) isPlaying = true; }

    public void Play() => isPlaying = true;
    public void Stop() => isPlaying = false;
    public void Pause() => isPlaying = false;
}
