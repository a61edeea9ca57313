namespace Hitch.Platform.Vehicles;

public sealed partial class Autopilot
{
    /// <summary>
    /// Drive as a person on a keyboard: only the on/off keys W, S, A, D and Space (and T), held or not, chosen every
    /// <see cref="DecisionSeconds"/> on what was seen <see cref="ReactionSeconds"/> before. The driving itself is the
    /// same; what reaches the vehicle is the keys.
    /// </summary>
    public bool KeysOnly;
    /// <summary>Seconds between two decisions on the keys, and from seeing to pressing.</summary>
    public const float DecisionSeconds = 0.2f, ReactionSeconds = 0.25f;

    private readonly Queue<(double At, VehicleInput Keys)> keysComing = new();
    private VehicleInput keysHeld = new(0, 0, 0, true) { DigitalSteer = true };
    private double nextDecision;
    // Pedals pressed for part of the time, as a foot taps them: what is owed of each, in decisions.
    private float throttleOwed, brakeOwed;

    /// <summary>The keys held now (in the keys-only style).</summary>
    public VehicleInput KeysHeld => keysHeld;

    /// <summary>
    /// Presses what was decided a reaction time ago and, every decision period, decides the keys for the wanted
    /// input of now: each pedal held for a share of the decisions that matches its wanted depth, and the steering key
    /// that, held for the next period (after the keys already on their way), brings the wheel nearest the wanted lock.
    /// </summary>
    private void StepKeys(VehicleController v)
    {
        double now = Time.TimeAsDouble;
        while (keysComing.Count > 0 && keysComing.Peek().At <= now + 1e-6) keysHeld = keysComing.Dequeue().Keys;
        if (now + 1e-6 < nextDecision) return;
        nextDecision = now + DecisionSeconds;
        var want = output;
        throttleOwed = Math.Clamp(throttleOwed + want.Throttle, -1f, 1f);
        brakeOwed = Math.Clamp(brakeOwed + want.Brake, -1f, 1f);
        bool w = throttleOwed >= 0.5f, s = brakeOwed >= 0.5f;
        if (w && s)
        {
            // Never both at once: the deeper one.
            if (want.Throttle >= want.Brake) s = false; else w = false;
        }
        if (w) throttleOwed -= 1f;
        if (s) brakeOwed -= 1f;
        if (want.Throttle <= 0f) throttleOwed = MathF.Min(throttleOwed, 0f);
        if (want.Brake <= 0f) brakeOwed = MathF.Min(brakeOwed, 0f);
        float steerKey = SteerKey(v, want.Steer);
        keysComing.Enqueue((now + ReactionSeconds, new VehicleInput(steerKey, w ? 1f : 0f, s ? 1f : 0f, want.Handbrake) { DigitalSteer = true }));
    }

    /// <summary>The steering key (−1 A, 0 none, 1 D) whose hold over the next decision period keeps the wheel nearest
    /// <paramref name="wanted"/> on average, with the keys already decided played first.</summary>
    private float SteerKey(VehicleController v, float wanted)
    {
        var h = v.Handling;
        float speed = MathF.Abs(v.SpeedKmh) / 3.6f;
        float lockDeg = MathX.Lerp(h.MaxSteerAngle, h.HighSpeedSteerAngle, Math.Clamp(speed * 3.6f / h.SteerFadeSpeedKmh, 0f, 1f));
        float wheelbase = Wheelbase(v);
        float sensitivity = (control ?? VehicleControl.For(Engine)).Settings.Sensitivity;
        const float dt = 0.02f;
        // Where the wheel stands once what is on its way has been pressed.
        float steer = v.SteerPosition;
        double at = Time.TimeAsDouble;
        float key = keysHeld.Steer;
        foreach (var (when, keys) in keysComing)
        {
            for (; at < when - 1e-6; at += dt) steer = KeySteering.Next(steer, key, speed, lockDeg, wheelbase, h, sensitivity, dt);
            key = keys.Steer;
        }
        for (; at < Time.TimeAsDouble + ReactionSeconds - 1e-6; at += dt) steer = KeySteering.Next(steer, key, speed, lockDeg, wheelbase, h, sensitivity, dt);
        float best = 0f, bestError = float.MaxValue;
        foreach (float option in SteerOptions)
        {
            float p = steer, error = 0f;
            for (float t = 0f; t < DecisionSeconds - 1e-4f; t += dt)
            {
                p = KeySteering.Next(p, option, speed, lockDeg, wheelbase, h, sensitivity, dt);
                error += MathF.Abs(p - wanted);
            }
            // Ties go to letting go, as a person does.
            if (error < bestError - 1e-4f) (best, bestError) = (option, error);
        }
        return best;
    }

    private static readonly float[] SteerOptions = [0f, -1f, 1f];
}
