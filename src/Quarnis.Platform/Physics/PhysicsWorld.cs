namespace Quarnis.Platform;

/// <summary>The physics simulation of a runtime, stepped inside each fixed step.</summary>
internal sealed class PhysicsWorld : IDisposable
{
    public void Step(float dt) { }

    public void Dispose() { }
}
