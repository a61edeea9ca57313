using System.Globalization;
using BenchmarkDotNet.Running;
using Hitch.Bench;

// Whole-frame figures of a mission are timed frame by frame; the living town's long watch runs on its own;
// everything else is a BenchmarkDotNet suite.
if (args.Length > 0 && args[0] == "--mission-frames") return MissionFrames.Run(args[1..]);
if (args.Length > 0 && args[0] == "living-town")
    return LivingTownBench.Watch(args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 600f,
        args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 7);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
