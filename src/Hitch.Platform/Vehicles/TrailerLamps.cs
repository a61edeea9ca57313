using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// A trailer's rear lamps, repeating the towing vehicle's: brake and reversing lamps with its pedal and gear, the
/// indicators in step with its blink. Uncoupled, everything is dark.
/// </summary>
public sealed class TrailerLamps : Component
{
    public GameObject? Lamps;
    public GameObject? Reverse, Left, Right;
    private TrailerBehaviour? trailer;

    protected internal override void Start() => trailer = GetComponent<TrailerBehaviour>();

    protected internal override void LateUpdate()
    {
        var tractor = trailer is { Enabled: true } t ? t.Tractor : null;
        Set(Lamps, tractor is { BrakeLightsOn: true });
        Set(Reverse, tractor is { ReversingLightsOn: true });
        Set(Left, tractor is { IndicatorsLit.Left: true });
        Set(Right, tractor is { IndicatorsLit.Right: true });
    }

    private static void Set(GameObject? lamp, bool on)
    {
        if (lamp != null && lamp.ActiveSelf != on) lamp.SetActive(on);
    }
}
