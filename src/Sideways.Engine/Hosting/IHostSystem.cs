namespace Sideways.Engine.Hosting;

/// <summary>
/// A piece of the engine that the host drives each frame (physics world, audio mixer, renderer, input devices).
/// Every member defaults to doing nothing.
/// </summary>
public interface IHostSystem : IDisposable
{
    /// <summary>At the start of a frame, before any callback (devices read input here).</summary>
    void BeginFrame() { }
    /// <summary>After the components' physics-step callbacks: step the world and report contacts.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>After this frame's physics steps, before the frame pass (interpolated bodies are placed here).</summary>
    void AfterPhysics() { }
    /// <summary>After the frame and after-frame passes.</summary>
    void LateFrame() { }
    /// <summary>Draw the scene; the interface pass follows.</summary>
    void Draw() { }
    /// <summary>After the interface pass: present the frame.</summary>
    void Present() { }
    void IDisposable.Dispose() { }
}
