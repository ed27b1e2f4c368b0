using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Services;

/// <summary>
/// Android's key-press haptic. The pulse itself is class-level (<see cref="HapticFeedback"/>); the class is a
/// component only so scenes may hold a reference of this type, which nothing reads.
/// </summary>
public sealed class AndroidManager : Component
{
    private static HapticFeedbackManager? _manager;

    /// <summary>The manager the first pulse made, or null before it.</summary>
    public static HapticFeedbackManager? Manager => _manager;

    /// <summary>
    /// Plays the system key-press haptic. The first call makes the process's single
    /// <see cref="HapticFeedbackManager"/> and keeps it; every call runs its <see cref="HapticFeedbackManager.Execute"/>.
    /// Without an Android bridge it does nothing. Never throws.
    /// </summary>
    public static void HapticFeedback()
    {
        if (PlatformInfo.AndroidRuntime is not { } runtime)
        {
            return;
        }

        _manager ??= new HapticFeedbackManager(runtime, PlatformInfo.Log);
        _ = _manager.Execute();
    }

    internal static void Reset() => _manager = null;
}
