namespace Ringrise.Platform.Services;

/// <summary>
/// The few calls into the Android runtime the game makes. The Android host implements it over its Java bridge;
/// tests use <see cref="FakeAndroidRuntime"/>. Any call may throw when the runtime refuses it.
/// </summary>
public interface IAndroidRuntime
{
    /// <summary>The value of a static <c>int</c> field, for example <c>VIRTUAL_KEY</c> of <c>android.view.HapticFeedbackConstants</c>.</summary>
    int GetStaticInt(string className, string fieldName);

    /// <summary>The player view of the current activity (the view the game draws into), or null when there is none.</summary>
    object? GetPlayerView();

    /// <summary>Calls a Java method that takes one <c>int</c> and returns a <c>boolean</c>.</summary>
    bool CallBoolMethod(object target, string methodName, int argument);
}
