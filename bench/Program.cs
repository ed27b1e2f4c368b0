using BenchmarkDotNet.Running;
using Ringrise.Bench.Bonus;
using Ringrise.Bench.Presentation;

namespace Ringrise.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Frame pacing is measured in real time by a plain loop, not by BenchmarkDotNet.
        if (args is ["pacing"])
        {
            FramePacingProbe.Run();
            return 0;
        }

        // "scenario bonus-phase [--threads N] [--phases K] [--peak] [--json]": a measured loop with per-frame percentiles.
        if (args.Length >= 2 && args[0] == "scenario" && args[1] == "bonus-phase")
        {
            return BonusPhaseScenario.Run(args[2..]);
        }

        // "peak [--threads N] [--pieces P] [--steps S]": our layer and the plain library stepped in turn in one process.
        if (args.Length >= 1 && args[0] == "peak")
        {
            return PhysicsPeakBench.Interleaved(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
