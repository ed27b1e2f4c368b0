using BenchmarkDotNet.Running;
using Ringrise.Bench.Presentation;

namespace Ringrise.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        // Frame pacing is measured in real time by a plain loop, not by BenchmarkDotNet.
        if (args is ["pacing"])
        {
            FramePacingProbe.Run();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
