using BenchmarkDotNet.Running;
using Chainline.Benchmarks.Save;

// "fuzz-save N [seed]" runs damaged save files through the restore; everything else is a benchmark run.
if (args.Length > 0 && args[0] == "fuzz-save")
{
    return FuzzSaveCommand.Run(args[1..]);
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
