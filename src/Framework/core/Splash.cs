using Engine.Core;

namespace Framework;

/// <summary>Shows its target and removes its own scene object after a delay.</summary>
public sealed class Splash : Behaviour
{
    float m_delay = 1f;
    SceneObject? m_target;

    /// <summary>Seconds of game time before the splash's scene object is destroyed.</summary>
    public float delay { get => m_delay; set => m_delay = value; }

    public SceneObject? target { get => m_target; set => m_target = value; }

    protected override void Awake()
    {
        if (Exists(m_target)) m_target!.SetActive(true);
        Destroy(sceneObject, m_delay);
    }
}
