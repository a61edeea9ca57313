namespace Hitch.Platform.Physics;

/// <summary>A set of the 32 physics layers, one bit per layer.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>A mask of the given layers (each 0..31).</summary>
    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers)
        {
            if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "a layer is 0..31");
            v |= 1 << l;
        }
        return new LayerMask(v);
    }

    /// <summary>True when <paramref name="layer"/> (0..31) is in the mask; layers outside 0..31 never are.</summary>
    public bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;

    public LayerMask With(int layer) => new(Value | (1 << layer));
    public LayerMask Without(int layer) => new(Value & ~(1 << layer));

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
