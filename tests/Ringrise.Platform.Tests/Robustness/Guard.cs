using System.Diagnostics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests.Robustness;

/// <summary>Time limits for generated cases, and the checks every load error must pass.</summary>
internal static class Guard
{
    /// <summary>
    /// Far beyond what any one case needs, even on a busy shared machine: only a loader that loops or blows up
    /// exponentially gets near it. This is a hang guard, not a speed check.
    /// </summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// For a whole test of many generated cases; it stops the run from stalling on a case that never returns. Fuzzing
    /// runs more cases in each test, and gets as many times longer.
    /// </summary>
    public static readonly TimeSpan TestLimit = TimeSpan.FromSeconds(180) * Math.Max(1, FixedSeedSampling.FuzzScale);

    /// <summary>Longest message a load error may have beyond its file name: names and values from the file are cut short in it.</summary>
    public const int MaxMessageTail = 600;

    /// <summary>
    /// Runs a test body on its own thread and fails the test when it does not return within <see cref="TestLimit"/>,
    /// counted by <see cref="IdleClock"/> (a case that hangs keeps that thread busy in the background, but the run goes on).
    /// </summary>
    public static void Test(Action body)
    {
        var task = Task.Factory.StartNew(body, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (!IdleClock.Wait(((IAsyncResult)task).AsyncWaitHandle.WaitOne, TestLimit))
        {
            throw new TimeoutException($"the test did not finish within {TestLimit.TotalSeconds} s of an idle machine's time");
        }

        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs one case, failing it when it took longer than <see cref="Limit"/>.</summary>
    public static T Timed<T>(Func<T> run)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var result = run();
            return IdleClock.Within(clock.Elapsed, Limit) ? result : throw new TimeoutException($"the case took {clock.Elapsed.TotalSeconds:F1} s");
        }
        catch (Exception) when (!IdleClock.Within(clock.Elapsed, Limit))
        {
            throw new TimeoutException($"the case took {clock.Elapsed.TotalSeconds:F1} s before it failed");
        }
    }

    /// <summary>
    /// Loads under the time limit. Returns null when the load built something, or the load error after checking that
    /// it is one short line naming <paramref name="file"/> (a name ending in '/' stands for any file in that folder).
    /// Any other exception fails the case.
    /// </summary>
    /// <param name="load">The load.</param>
    /// <param name="file">The file the message starts with.</param>
    /// <param name="prefix">When true, <paramref name="file"/> is only how the message starts.</param>
    public static SceneLoadException? LoadsOrFailsCleanly(Func<object> load, string file, bool prefix = false)
    {
        try
        {
            Assert.NotNull(Timed(load));
            return null;
        }
        catch (SceneLoadException ex)
        {
            AssertClean(ex, file, prefix);
            return ex;
        }
    }

    /// <summary>As <see cref="LoadsOrFailsCleanly"/>, but the load must fail.</summary>
    public static SceneLoadException Fails(Func<object> load, string file) =>
        LoadsOrFailsCleanly(load, file) ?? throw new Xunit.Sdk.XunitException($"expected a load error naming {file}, but it loaded");

    public static void AssertClean(SceneLoadException ex, string file, bool prefix = false)
    {
        var message = ex.Message;
        var names = prefix || file.EndsWith('/')
            ? message.StartsWith(file, StringComparison.Ordinal)
            : message.StartsWith(file + ":", StringComparison.Ordinal) || message.StartsWith(file + ",", StringComparison.Ordinal);
        Assert.True(names, $"does not start with the file {file}: {Short(message)}");
        Assert.False(message.Any(char.IsControl), $"not one line: {Short(message)}");
        Assert.True(message.Length <= file.Length + MaxMessageTail, $"{message.Length} characters long: {Short(message)}");
    }

    private static string Short(string s) => s.Length > 300 ? s[..300] + "…" : s;
}
