namespace Ringrise.Platform.Services;

/// <summary>
/// An Android runtime for tests: static fields from a table (VIRTUAL_KEY is 1, as on a device), a player view
/// object, and a record of every call. Set the failure properties to make calls throw as a real bridge can.
/// </summary>
public sealed class FakeAndroidRuntime : IAndroidRuntime
{
    public Dictionary<(string Class, string Field), int> StaticInts { get; } = new()
    {
        [(HapticFeedbackManager.ConstantsClass, HapticFeedbackManager.VirtualKeyField)] = 1,
    };

    /// <summary>The view handed out; null plays an activity without one.</summary>
    public object? PlayerView { get; set; } = new PlayerViewStub();

    /// <summary>What Java methods return.</summary>
    public bool MethodResult { get; set; } = true;

    /// <summary>When set, every method call throws it.</summary>
    public Exception? MethodFailure { get; set; }

    /// <summary>When set, every static field read throws it.</summary>
    public Exception? StaticFailure { get; set; }

    public List<(string Class, string Field)> StaticReads { get; } = [];

    public int PlayerViewReads { get; private set; }

    public List<(object Target, string Method, int Argument)> MethodCalls { get; } = [];

    public int GetStaticInt(string className, string fieldName)
    {
        StaticReads.Add((className, fieldName));
        if (StaticFailure is { } failure)
        {
            throw failure;
        }

        return StaticInts.TryGetValue((className, fieldName), out var v)
            ? v
            : throw new InvalidOperationException($"No static field {fieldName} on {className}.");
    }

    public object? GetPlayerView()
    {
        PlayerViewReads++;
        return PlayerView;
    }

    public bool CallBoolMethod(object target, string methodName, int argument)
    {
        MethodCalls.Add((target, methodName, argument));
        return MethodFailure is { } failure ? throw failure : MethodResult;
    }

    /// <summary>Stands in for the Java view object.</summary>
    public sealed class PlayerViewStub;
}
