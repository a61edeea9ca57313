using Hitch.Platform.Tweening;

namespace Hitch.Platform.Scenes;

public abstract partial class Component
{
    /// <summary>The engine's tweening service: <c>Tween.Alpha(panel, 1f, 0.25f)</c>.</summary>
    public Tweener Tween => Tweener.Of(Engine);
}
