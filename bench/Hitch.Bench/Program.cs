using BenchmarkDotNet.Running;
using Hitch.Bench;

// Whole-frame figures of a mission are timed frame by frame; everything else is a BenchmarkDotNet suite.
if (args.Length > 0 && args[0] == "--mission-frames") return MissionFrames.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
