using System.Runtime.CompilerServices;
using CsCheck;

namespace Ringrise;

/// <summary>
/// Generated-input tests run the same cases every time on the same commit. This <c>Sample</c> stands in for CsCheck's
/// in all test code under the Ringrise namespaces (an enclosing namespace's extension methods are found before those
/// of a using directive), so a test written the usual way, <c>gen.Sample(assert, iter: n)</c>, needs nothing more:
/// case k of a call is seeded from k and the call's file and member name.
/// <list type="bullet">
/// <item><c>CsCheck_Seed=S</c> runs only the case with seed S, the seed a failure prints.</item>
/// <item><c>RINGRISE_FUZZ=N</c> (set by <c>scripts/fuzz.sh</c>) hands each call to CsCheck's random search instead:
/// N times its cases on new seeds, spread over the cores, a failure shrunk to a small case and its seed printed.</item>
/// </list>
/// </summary>
internal static class FixedSeedSampling
{
    /// <summary>N of <c>RINGRISE_FUZZ=N</c>, or 0 for the fixed seeds.</summary>
    public static readonly long FuzzScale = long.TryParse(Environment.GetEnvironmentVariable("RINGRISE_FUZZ"), out var n) && n > 0 ? n : 0;

    public static void Sample<T>(
        this Gen<T> gen,
        Action<T> assert,
        string? seed = null,
        long iter = -1,
        int time = -1,
        int threads = -1,
        Func<T, string>? print = null,
        [CallerFilePath] string file = "",
        [CallerMemberName] string member = "")
    {
        var cases = iter == -1 ? Check.Iter : iter;
        if (FuzzScale > 0)
        {
            Check.Sample(gen, assert, seed: seed ?? Check.Seed, iter: cases * FuzzScale, time: time, threads: threads, print: print);
            return;
        }

        if ((seed ?? Check.Seed) is { } only)
        {
            Check.Sample(gen, assert, seed: only, iter: 1, threads: 1, print: print);
            return;
        }

        // The file's name only: a clone elsewhere, or a build with mapped paths, must draw the same cases.
        var stream = Fnv1a(Path.GetFileName(file) + ":" + member);
        var first = (Case: long.MaxValue, Error: (Exception?)null);
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount };

        // Cases run side by side (as CsCheck runs them), and the failure reported is the lowest-numbered one: Break
        // still finishes every case below it, so it is the same failure on every run.
        Parallel.For(0, cases, options, (k, loop) =>
        {
            try
            {
                Check.Sample(gen, assert, seed: new PCG(stream, SplitMix((ulong)stream << 32 ^ (ulong)k)).ToString(), iter: 1, threads: 1, print: print);
            }
            catch (Exception ex)
            {
                lock (options)
                {
                    first = k < first.Case ? (k, ex) : first;
                }

                loop.Break();
            }
        });
        if (first.Error is { } error)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        }
    }

    public static void Sample<T>(
        this Gen<T> gen,
        Func<T, bool> holds,
        string? seed = null,
        long iter = -1,
        int time = -1,
        int threads = -1,
        Func<T, string>? print = null,
        [CallerFilePath] string file = "",
        [CallerMemberName] string member = "") =>
        Sample(gen, t => Assert.True(holds(t)), seed, iter, time, threads, print, file, member);

    public static void Sample<T1, T2>(
        this Gen<(T1, T2)> gen,
        Action<T1, T2> assert,
        string? seed = null,
        long iter = -1,
        int time = -1,
        int threads = -1,
        Func<(T1, T2), string>? print = null,
        [CallerFilePath] string file = "",
        [CallerMemberName] string member = "") =>
        Sample(gen, t => assert(t.Item1, t.Item2), seed, iter, time, threads, print, file, member);

    public static void Sample<T1, T2, T3>(
        this Gen<(T1, T2, T3)> gen,
        Action<T1, T2, T3> assert,
        string? seed = null,
        long iter = -1,
        int time = -1,
        int threads = -1,
        Func<(T1, T2, T3), string>? print = null,
        [CallerFilePath] string file = "",
        [CallerMemberName] string member = "") =>
        Sample(gen, t => assert(t.Item1, t.Item2, t.Item3), seed, iter, time, threads, print, file, member);

    /// <summary>A hash of the text that is the same in every process (string hash codes are not).</summary>
    private static uint Fnv1a(string text)
    {
        var hash = 2166136261u;
        foreach (var ch in text)
        {
            hash = (hash ^ ch) * 16777619u;
        }

        return hash;
    }

    /// <summary>Spreads consecutive case numbers far apart in the generator's state.</summary>
    private static ulong SplitMix(ulong x)
    {
        x += 0x9E3779B97F4A7C15ul;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9ul;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBul;
        return x ^ (x >> 31);
    }
}
