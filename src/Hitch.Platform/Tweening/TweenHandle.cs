namespace Hitch.Platform.Tweening;

/// <summary>
/// A running tween, for setting it up fluently right after starting it
/// (<c>Tween.Scale(panel, Vector3.One, 0.25f).SetEase(Ease.OutBack).SetDelay(0.1f)</c>) and for cancelling it.
/// Once the tween has ended the handle is stale: its setters do nothing and <see cref="IsAlive"/> is false.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tweener? owner;
    private readonly int generation;

    internal TweenHandle(Tweener owner, int index, int generation)
    {
        this.owner = owner;
        Index = index;
        this.generation = generation;
    }

    internal int Index { get; }

    /// <summary>Running or waiting for its delay.</summary>
    public bool IsAlive => owner != null && owner.IsValid(Index, generation);

    /// <summary>Waits this many seconds (game time unless real time is chosen) before starting; the start value is read then.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a tween's delay must be 0 seconds or more");
        if (IsAlive) owner!.SlotOf(Index).Delay = seconds;
        return this;
    }

    public TweenHandle SetEase(Ease ease)
    {
        if (IsAlive) owner!.SlotOf(Index).Ease = ease;
        return this;
    }

    /// <summary>
    /// Swings back and forth between the start value and the target, each swing taking the duration;
    /// <paramref name="roundTrips"/> times (there and back), or for ever when −1. A finite ping-pong ends on its start value.
    /// </summary>
    public TweenHandle SetPingPong(int roundTrips = -1)
    {
        if (roundTrips == 0 || roundTrips < -1) throw new ArgumentOutOfRangeException(nameof(roundTrips), roundTrips, "round trips must be 1 or more, or −1 for ever");
        if (!IsAlive) return this;
        ref var s = ref owner!.SlotOf(Index);
        RequireDuration(s.Duration);
        s.Loop = Tweener.LoopMode.PingPong;
        s.CyclesLeft = roundTrips < 0 ? -1 : roundTrips * 2 - 1;
        return this;
    }

    /// <summary>Plays <paramref name="times"/> times from the start value to the target (jumping back each time), or for ever when −1.</summary>
    public TweenHandle SetLoops(int times = -1)
    {
        if (times == 0 || times < -1) throw new ArgumentOutOfRangeException(nameof(times), times, "loops must be 1 or more, or −1 for ever");
        if (!IsAlive) return this;
        ref var s = ref owner!.SlotOf(Index);
        RequireDuration(s.Duration);
        s.Loop = Tweener.LoopMode.Restart;
        s.CyclesLeft = times < 0 ? -1 : times - 1;
        return this;
    }

    /// <summary>Runs on real time instead of game time (loading screens, effects over a paused game).</summary>
    public TweenHandle SetRealTime(bool realTime = true)
    {
        if (IsAlive) owner!.SlotOf(Index).RealTime = realTime;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (never for endless loops, nor when cancelled or its object is destroyed).</summary>
    public TweenHandle OnComplete(Action callback)
    {
        if (IsAlive) owner!.SlotOf(Index).OnComplete = callback;
        return this;
    }

    /// <summary>Ends the tween where it stands, without its completion callback.</summary>
    public void Cancel()
    {
        if (IsAlive) owner!.Free(Index);
    }

    private static void RequireDuration(float duration)
    {
        if (duration <= 0f) throw new InvalidOperationException("a looping tween needs a duration above 0 seconds");
    }
}
