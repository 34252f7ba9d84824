/*
 * Picks the run from the first argument: a known word hands the whole argument array to its own
 * runner, whose return value becomes the exit code, and anything else, or no argument, goes to
 * BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project tools/Benchmarks -- --filter '*'
if (args.Length > 0 && args[0] == "rotation")
    return FrameRotation.Run(args);
if (args.Length > 0 && args[0] == "ablation")
    return FrameAblation.Run(args);
if (args.Length > 0 && args[0] == "pixels")
    return FramePixels.Run(args);
if (args.Length > 0 && args[0] == "blocks")
    return FrameBlocks.Run(args);
if (args.Length > 0 && args[0] == "viewbytes")
    return ViewBytes.Run(args);
if (args.Length > 0 && args[0] == "eventkinds")
    return EventKindBytes.Run(args);
if (args.Length > 0 && args[0] == "logicbytes")
    return LogicBytes.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
