using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Rendering;

/// <summary>
/// Short-lived soft sprites (smoke, dust, spray, sparks) and marks lying on the ground (skid marks), kept in fixed
/// arrays so that emitting allocates nothing. The window draws every field's sprites facing the camera and its marks
/// flat, all in one batch, soft-edged and see-through. Ages run on game time, so a paused game holds its smoke still.
/// </summary>
public sealed class ParticleField : Component
{
    public struct Sprite
    {
        public Vector3 Position, Velocity;
        public float Age, Life, StartSize, EndSize;
        public Color StartColor, EndColor;
        /// <summary>Metres per second squared downwards (negative rises), and the share of speed lost per second.</summary>
        public float Gravity, Drag;

        public readonly float T => Age / Life;
        public readonly float Size => StartSize + (EndSize - StartSize) * T;
        public readonly Color Color => Color.Lerp(StartColor, EndColor, T);
    }

    /// <summary>A flat strip on the ground from <see cref="From"/> to <see cref="To"/>, fading out over its life.</summary>
    public struct Mark
    {
        public Vector3 From, To;
        public float Width, Age, Life;
        public Color Color;

        public readonly Color Faded => new(Color.R, Color.G, Color.B, Color.A * (1f - Age / Life));
    }

    private bool registered;
    private Sprite[] sprites = [];
    private Mark[] marks = [];
    private int spriteCount, markCount, nextMark;

    /// <summary>Sprites alive at most; the oldest gives way to a new one past it.</summary>
    public int SpriteCapacity { get => sprites.Length; set { sprites = new Sprite[value]; spriteCount = 0; } }
    public int MarkCapacity { get => marks.Length; set { marks = new Mark[value]; markCount = 0; nextMark = 0; } }

    public ReadOnlySpan<Sprite> Sprites => sprites.AsSpan(0, spriteCount);
    public ReadOnlySpan<Mark> Marks => marks.AsSpan(0, markCount);

    public ParticleField()
    {
        SpriteCapacity = 400;
        MarkCapacity = 600;
    }

    public void Emit(in Sprite s)
    {
        if (sprites.Length == 0 || s.Life <= 0f) return;
        if (spriteCount < sprites.Length) sprites[spriteCount++] = s;
        else
        {
            // Full: the oldest makes room.
            int oldest = 0;
            for (int i = 1; i < spriteCount; i++)
                if (sprites[i].T > sprites[oldest].T) oldest = i;
            sprites[oldest] = s;
        }
    }

    /// <summary>Lays a mark; past the capacity the oldest is reused.</summary>
    public void Lay(in Mark m)
    {
        if (marks.Length == 0 || m.Life <= 0f) return;
        marks[nextMark] = m;
        nextMark = (nextMark + 1) % marks.Length;
        if (markCount < marks.Length) markCount++;
    }

    /// <summary>Ages, moves and drops what is spent, by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < spriteCount;)
        {
            ref var s = ref sprites[i];
            s.Age += dt;
            if (s.Age >= s.Life)
            {
                sprites[i] = sprites[--spriteCount];
                continue;
            }
            s.Velocity *= MathF.Max(0f, 1f - s.Drag * dt);
            s.Velocity.Y -= s.Gravity * dt;
            s.Position += s.Velocity * dt;
            i++;
        }
        for (int i = 0; i < markCount; i++)
            if (marks[i].Age < marks[i].Life) marks[i].Age += dt;
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    protected internal override void OnEnable()
    {
        Engine.Rendering.Add(this);
        registered = true;
    }

    protected internal override void OnDisable()
    {
        if (!registered) return;
        Engine.Rendering.Remove(this);
        registered = false;
    }
}
