using Microsoft.Extensions.Logging;

namespace Ringrise.Platform.Services;

/// <summary>
/// Holds what Android's view haptic needs: the <c>VIRTUAL_KEY</c> feedback constant and the player view, both
/// fetched once when made. A failure (the runtime throws, no player view) is logged once; after it the pulses
/// that cannot play do nothing.
/// </summary>
public sealed class HapticFeedbackManager
{
    public const string ConstantsClass = "android.view.HapticFeedbackConstants";

    public const string VirtualKeyField = "VIRTUAL_KEY";

    public const string PerformMethod = "performHapticFeedback";

    private readonly IAndroidRuntime _runtime;
    private readonly ILogger _log;
    private bool _failureLogged;

    public HapticFeedbackManager(IAndroidRuntime runtime, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(log);
        _runtime = runtime;
        _log = log;
        try
        {
            VirtualKey = runtime.GetStaticInt(ConstantsClass, VirtualKeyField);
            View = runtime.GetPlayerView();
            if (View is null)
            {
                ReportFailure("the current activity has no player view");
            }
        }
        catch (Exception e)
        {
            View = null;
            ReportFailure(e.Message);
        }
    }

    /// <summary>The feedback constant passed to every pulse.</summary>
    public int VirtualKey { get; }

    /// <summary>The view that plays the pulses, or null when it could not be had.</summary>
    public object? View { get; }

    /// <summary>Asks the player view for the key-press haptic; its answer, or false when it could not be asked.</summary>
    public bool Execute()
    {
        if (View is null)
        {
            return false;
        }

        try
        {
            return _runtime.CallBoolMethod(View, PerformMethod, VirtualKey);
        }
        catch (Exception e)
        {
            ReportFailure(e.Message);
            return false;
        }
    }

    private void ReportFailure(string reason)
    {
        if (_failureLogged)
        {
            return;
        }

        _failureLogged = true;
        try
        {
            _log.LogWarning("Android haptic feedback unavailable: {Reason}. Pulses are skipped.", reason);
        }
        catch (Exception)
        {
            // A pulse is never worth a crash, not even through a broken log.
        }
    }
}
