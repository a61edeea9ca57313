/*
 * Builds two headless scenes in one setup and then times whole engine frames on them, so scene
 * creation stays outside the measurement. One host carries plain component updates; the other
 * carries routines, delayed calls and scale tweens that never finish, which keeps the load steady
 * from frame to frame. Both hosts are stepped ten times before measuring, and the benchmark
 * methods advance them by 1/60 s per call.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Hitch.Platform;
using Hitch.Platform.Hosting;
using Hitch.Platform.Scenes;
using Hitch.Platform.Timing;
using Hitch.Platform.Tweening;

namespace Hitch.Bench;

/// <summary>Cost of one engine frame: many per-frame components, and many routines, delayed calls and tweens.</summary>
[MemoryDiagnoser]
public class EngineBench
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.DeltaTime * 90f;
    }

    private sealed class Waiter : Component
    {
        private static readonly WaitForSeconds Long = new(1e6f);
        public IEnumerator Sleep() { while (true) yield return Long; }
        public IEnumerator EveryFrame() { while (true) yield return null; }
        public void Never() { }
    }

    private HeadlessHost objectsHost = null!, timersHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        objectsHost = new HeadlessHost(e => e.Scenes.Register("s", s =>
        {
            for (int i = 0; i < 2000; i++) s.CreateObject("o" + i).AddComponent<Spinner>();
        }));
        objectsHost.Load("s").Step(10);

        timersHost = new HeadlessHost(e => e.Scenes.Register("s", s =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var w = s.CreateObject("w" + i).AddComponent<Waiter>();
                // Even objects park on the long wait and odd ones resume every frame, so 500
                // routines are idle and 500 are active.
                w.StartRoutine(i % 2 == 0 ? "Sleep" : "EveryFrame");
                // At 1/60 s a frame this call is 60 million frames away, so it stays pending.
                w.Invoke(nameof(Waiter.Never), 1e6f);
                // Durations run from 0.5 to 1.1 s in seven steps, which spreads the turning points
                // over different frames.
                Tweener.Of(e).Scale(w.GameObject, new System.Numerics.Vector3(1.5f), 0.5f + i % 7 * 0.1f).SetPingPong();
            }
        }));
        timersHost.Load("s").Step(10);
    }

    [Benchmark(Description = "frame: 2,000 objects with a per-frame component")]
    public void Objects2000() => objectsHost.Engine.RunFrame(1f / 60f);

    [Benchmark(Description = "frame: 1,000 routines + 1,000 pending delayed calls + 1,000 live tweens")]
    public void Timers1000() => timersHost.Engine.RunFrame(1f / 60f);
}
