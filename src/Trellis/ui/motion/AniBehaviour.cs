using Trellis.Engine;

namespace Vaq.UI;

/// <summary>The scripts' handle on the animator of the same object: parameters, playing states, stopping, and the
/// clips' animation events passed on to a script callback.</summary>
public sealed class AniBehaviour : Behaviour
{
    /// <summary>Called with the name of every animation event that reaches <see cref="ani_event"/>.</summary>
    public Action<string>? eventFunc;

    private Animator? m_Animator;

    protected override void Awake() => m_Animator = GetComponent<Animator>();

    public void SetTrigger(string name) => Animator()?.SetTrigger(name);

    public void SetInteger(string name, int i) => Animator()?.SetInteger(name, i);

    /// <summary>Enables the animator and plays the state.</summary>
    public void Play(string name)
    {
        if (Animator() is not { } animator) return;
        animator.Enabled = true;
        animator.Play(name);
    }

    /// <summary>Enables the animator and plays the state on that layer from that normalised time.</summary>
    public void Play(string name, int layera, float normalizedTime)
    {
        if (Animator() is not { } animator) return;
        animator.Enabled = true;
        animator.Play(name, layera, normalizedTime);
    }

    /// <summary>Disables the animator.</summary>
    public void Stop()
    {
        if (Animator() is { } animator) animator.Enabled = false;
    }

    /// <summary>The receiver of the clips' animation events.</summary>
    public void ani_event(string eventName)
    {
        if (eventFunc is { } callback) CallbackGuard.Run(this, nameof(eventFunc), () => callback(eventName));
    }

    private Animator? Animator()
    {
        // An animator added after this component still counts.
        if (m_Animator is { IsDestroyed: false }) return m_Animator;
        m_Animator = GetComponent<Animator>();
        if (m_Animator == null) Log.Error($"AniBehaviour on '{SceneObject.Name}': the object has no animator");
        return m_Animator;
    }
}
