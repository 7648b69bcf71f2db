namespace Shardfall.Engine;

/// <summary>
/// A part of the engine that hooks into the frame loop of a host: physics, rendering, audio, networking.
/// Override the hooks you need; systems run in ascending <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The host this system is attached to.</summary>
    public EngineHost Host { get; internal set; } = null!;

    /// <summary>Systems with a lower order run first in each hook.</summary>
    public virtual int Order => 0;

    /// <summary>Runs once when added to a host.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Runs at the start of each frame, after input is read and before any component step.</summary>
    protected internal virtual void OnFrameStart()
    {
    }

    /// <summary>Runs once per fixed step, after the components' fixed steps.</summary>
    protected internal virtual void OnFixedStep()
    {
    }

    /// <summary>Runs after the late steps of the frame.</summary>
    protected internal virtual void OnLateFrame()
    {
    }

    /// <summary>Draws the frame; headless hosts still call it, and drawing systems do nothing there.</summary>
    protected internal virtual void OnRender()
    {
    }

    /// <summary>Runs after a scene has been built, before its first frame.</summary>
    protected internal virtual void OnSceneLoaded(string sceneName)
    {
    }

    /// <summary>Runs when the host shuts down.</summary>
    protected internal virtual void OnDetached()
    {
    }
}
