/*
 * Fills one canvas with 1,000 objects, each with a single looping tween, and measures them in two
 * ways. One benchmark ticks the tweener directly; the other runs the full engine frame around it,
 * so the difference shows what the rest of the frame costs. Setup fetches the tweener from the
 * same engine that created the tweens.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hitch.Platform;
using Hitch.Platform.Hosting;
using Hitch.Platform.Tweening;
using Hitch.Platform.UI;

namespace Hitch.Bench;

/// <summary>One frame with 1,000 endless tweens of every kind the dialogs and the tutorial use.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private HeadlessHost host = null!;
    private Tweener tweener = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(e => e.Scenes.Register("s", s =>
        {
            var tw = Tweener.Of(e);
            var canvas = s.CreateObject("canvas").AddComponent<Canvas>();
            for (int i = 0; i < 1000; i++)
            {
                var o = s.CreateObject("o" + i, canvas.Transform);
                var rect = o.AddComponent<UIRect>();
                // Gives 200 tweens of each kind. Every branch ends in a ping-pong or a loop; a
                // tween that finished would shrink the load during the run.
                switch (i % 5)
                {
                    case 0: tw.Scale(o, new Vector3(1.3f), 0.3f).SetPingPong(); break;
                    case 1: tw.Alpha(o, 0f, 1f).SetPingPong().SetEase(Ease.InOutQuad); break;
                    case 2: tw.Color(o.AddComponent<UIImage>(), Color.Red, 0.7f).SetLoops(); break;
                    case 3: tw.MoveAnchored(rect, new Vector2(200, 50), 0.85f).SetPingPong().SetEase(Ease.OutBack); break;
                    default: tw.RotateZ(o, 75f, 1f).SetPingPong(); break;
                }
            }
        }));
        host.Load("s").Step(10);
        tweener = Tweener.Of(host.Engine);
    }

    [Benchmark(Description = "tweens only: advance 1,000 live tweens one frame")]
    public void Tick1000() => tweener.Tick(1f / 60f, 1f / 60f);

    [Benchmark(Description = "engine frame with 1,000 live tweens")]
    public void Frame1000() => host.Engine.RunFrame(1f / 60f);
}
