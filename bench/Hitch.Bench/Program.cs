using System.Globalization;
using BenchmarkDotNet.Running;
using Hitch.Bench;

if (args.Length > 0 && args[0] == "living-town")
    return LivingTownBench.Watch(args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 600f,
        args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 7);
BenchmarkSwitcher.FromAssembly(typeof(LivingTownBench).Assembly).Run(args);
return 0;
