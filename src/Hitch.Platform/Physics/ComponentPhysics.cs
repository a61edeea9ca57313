using Hitch.Platform.Physics;

namespace Hitch.Platform.Scenes;

public abstract partial class Component
{
    /// <summary>The engine's physics service (set up on first use).</summary>
    public PhysicsWorld Physics => PhysicsWorld.For(Engine);
}
