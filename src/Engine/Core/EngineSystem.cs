namespace Engine.Core;

/// <summary>
/// An engine module hooked into the frame loop (physics, tweens, cameras, rendering, containers).
/// Each phase method is called once per frame (or per fixed step) for every registered system, in <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    protected internal EngineRuntime Runtime { get; internal set; } = null!;

    /// <summary>Step 2, after every FixedUpdate of this fixed step.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>Step 4, before Update.</summary>
    protected internal virtual void Tick() { }

    /// <summary>Step 5, after delayed calls and routines.</summary>
    protected internal virtual void MainThreadQueue() { }

    /// <summary>Step 6.</summary>
    protected internal virtual void Tweens() { }

    /// <summary>Step 7, after LateUpdate.</summary>
    protected internal virtual void CameraRig() { }

    /// <summary>Step 8.</summary>
    protected internal virtual void Render() { }

    /// <summary>Step 9, after destroys and scene changes.</summary>
    protected internal virtual void EndOfFrame() { }

    /// <summary>When the runtime shuts down.</summary>
    protected internal virtual void Shutdown() { }
}
