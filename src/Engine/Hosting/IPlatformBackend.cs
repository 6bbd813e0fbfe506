using Engine.Core;
using Engine.Input;

namespace Engine.Hosting;

/// <summary>The platform under the engine: a native window, or nothing (headless).</summary>
public interface IPlatformBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }

    /// <summary>Opens the window (if any) and hooks the backend's systems into the runtime.</summary>
    void Initialize(EngineRuntime runtime, HostOptions options);

    IInputSource Input { get; }

    /// <summary>The user closed the window.</summary>
    bool ShouldClose { get; }

    void BeginFrame();
    void EndFrame();

    /// <summary>Saves the next presented frame to a PNG file (any path); false if this backend cannot.</summary>
    bool RequestScreenshot(string path);
}

/// <summary>No window, no native library; draws nothing.</summary>
public sealed class NullBackend : IPlatformBackend
{
    public string Name => "headless";
    public bool IsHeadless => true;
    public IInputSource Input { get; } = new NullInputSource();
    public bool ShouldClose => false;
    public void Initialize(EngineRuntime runtime, HostOptions options) { }
    public void BeginFrame() { }
    public void EndFrame() { }
    public bool RequestScreenshot(string path) => false;
    public void Dispose() { }
}
