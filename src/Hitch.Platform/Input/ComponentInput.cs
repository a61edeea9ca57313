using Hitch.Platform.Input;

namespace Hitch.Platform.Scenes;

public abstract partial class Component
{
    /// <summary>The engine's input: fingers, keys, the back key and the driving axes.</summary>
    public InputSystem Input => InputSystem.Of(Engine);
}
