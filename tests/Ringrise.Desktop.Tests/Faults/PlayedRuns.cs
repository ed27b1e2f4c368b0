using System.Diagnostics;
using System.Text.Json;

namespace Ringrise.Desktop.Tests.Faults;

/// <summary>What the fault tests read back from games they start: the runs a report holds, and waiting on the disk.</summary>
internal static class PlayedRuns
{
    /// <summary>The won runs in a <c>--report</c> file.</summary>
    public static int Wins(string report)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        return doc.RootElement.GetProperty("runs").EnumerateArray().Count(r => r.GetProperty("outcome").GetString() == "complete");
    }

    /// <summary>
    /// Polls <paramref name="condition"/> until it holds; fails the test, naming <paramref name="what"/>, after two
    /// minutes of idle-machine time.
    /// </summary>
    public static async Task WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(IdleClock.Within(clock.Elapsed, TimeSpan.FromSeconds(120)), $"not within 2 minutes: {what}");
            await Task.Delay(10, TestContext.Current.CancellationToken);
        }
    }
}
