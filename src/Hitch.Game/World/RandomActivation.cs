using Hitch.Platform.Scenes;

namespace Hitch.Game.World;

/// <summary>
/// Every 15 s of game time shows one randomly drawn child and hides the one shown before (billboards). Without
/// children it looks again five times a second. The scene starts with the children hidden, or only child 0 shown.
/// </summary>
public class RandomActivation : Component
{
    /// <summary>Index of the child shown last.</summary>
    public int lastObject;

    public const float Interval = 15f;

    protected override void Start() => Activate();

    /// <summary>One change of the shown child; schedules the next by name.</summary>
    public void Activate() => lastObject = RandomChild.Change(this, lastObject, Interval);
}

/// <summary>The same as <see cref="RandomActivation"/> every 20 s (the big screen), logging "Start" at each call.</summary>
public class RandomActivationRectangle : Component
{
    /// <summary>Index of the child shown last.</summary>
    public int lastObject;

    public const float Interval = 20f;

    protected override void Start() => Activate();

    public void Activate()
    {
        Log("Start");
        lastObject = RandomChild.Change(this, lastObject, Interval);
    }
}

internal static class RandomChild
{
    /// <summary>Seconds between looks for children while there are none.</summary>
    public const float PollSeconds = 0.2f;

    /// <summary>Hides child <paramref name="last"/>, shows a drawn one and schedules "Activate"; returns the drawn index.</summary>
    public static int Change(Component owner, int last, float interval)
    {
        var t = owner.Transform;
        int n = t.ChildCount;
        if (n == 0)
        {
            owner.Invoke("Activate", PollSeconds);
            return last;
        }
        // A child removed since it was shown (or an index set out of range) leaves nothing to hide; the cycle goes on.
        if (last >= 0 && last < n) t.GetChild(last).GameObject.SetActive(false);
        int next = owner.Engine.Random.Next(n);
        t.GetChild(next).GameObject.SetActive(true);
        owner.Invoke("Activate", interval);
        return next;
    }
}
