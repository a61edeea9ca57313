using System.Numerics;
using Hitch.Platform.Audio;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>A trailer's brake lamps, lit while the truck towing it brakes.</summary>
public sealed class TrailerLamps : Component
{
    public GameObject? Lamps;
    private TrailerBehaviour? trailer;

    protected internal override void Start() => trailer = GetComponent<TrailerBehaviour>();

    protected internal override void LateUpdate()
    {
        if (Lamps == null) return;
        bool on = trailer is { Enabled: true, Tractor: { BrakeLightsOn: true } };
        if (Lamps.ActiveSelf != on) Lamps.SetActive(on);
    }
}
