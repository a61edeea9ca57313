using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Animation;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Mission;

/// <summary>
/// A walking figure that can be sent to a target with <see cref="RunAnimaiton"/>: it turns to face the target about
/// the vertical, plays "Walk" and walks at 1.2 m/s of game time. Bound for its destination it stops within 2 m and
/// switches "Walk" off, once in its life; otherwise it walks onto the target's spot at its own height and keeps
/// walking there. Nothing in the game sends one yet, so a placed passenger stands idle. The stop tags, fare and
/// door position are carried for a bus route and not read.
/// </summary>
public class Passanger : Component
{
    public const string WalkParameter = "Walk";
    /// <summary>Metres per second of game time.</summary>
    public const float WalkSpeed = 1.2f;
    /// <summary>A destination walk ends within this distance of the target (m).</summary>
    public const float ArrivalRadius = 2.0f;

    public string source_stop_tag = "StopA";
    public string dest_stop_tag = "StopB";
    public int fair = 100;
    /// <summary>Unit direction to the target, kept while walking.</summary>
    public Vector3 dir;
    public bool is_move;
    public Animator? anim;
    public Transform? target;
    /// <summary>True: the walk ends near the target; false: a plain walk onto the target's spot.</summary>
    public bool is_destination;
    /// <summary>True until the arrival at the destination has been handled.</summary>
    public bool allow_to_enter = true;
    public Vector3 bus_door_pos;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        anim?.SetBool(WalkParameter, false);
        is_move = false;
    }

    /// <summary>Sends the passenger towards <paramref name="target_position"/>, which is brought to the passenger's
    /// height; <paramref name="is_m"/> false leaves it standing with "Walk" on.</summary>
    public void RunAnimaiton(Transform target_position, bool is_m)
    {
        if (target_position is null)
        {
            Log($"{Name}: RunAnimaiton without a target; the passenger stays as it is");
            return;
        }
        target = target_position;
        source_stop_tag = "";
        var p = target_position.Position;
        target_position.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        dir = Direction(Transform.Position, target_position.Position);
        is_move = is_m;
        // Before the first frame the animator is not taken yet; the first frame switches "Walk" off again.
        (anim ?? GetComponent<Animator>())?.SetBool(WalkParameter, true);
    }

    protected override void Update()
    {
        if (!is_move || target == null) return;
        var here = Transform.Position;
        var there = target.Position;
        float d = Vector3.Distance(here, there);
        dir = Direction(here, there);
        var level = new Vector3(there.X, here.Y, there.Z);
        Transform.LookAt(level);
        float step = WalkSpeed * Time.DeltaTime;
        if (d > ArrivalRadius && is_destination)
        {
            Transform.Position = MathX.MoveTowards(here, there, step);
        }
        else if (is_destination)
        {
            if (allow_to_enter)
            {
                allow_to_enter = false;
                anim?.SetBool(WalkParameter, false);
            }
        }
        else
        {
            Transform.Position = MathX.MoveTowards(here, level, step);
        }
    }

    /// <summary>The unit vector from <paramref name="from"/> to <paramref name="to"/>; zero when they coincide.</summary>
    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var v = to - from;
        float len = v.Length();
        return len < 1e-5f ? Vector3.Zero : v / len;
    }
}
