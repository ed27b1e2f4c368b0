using Ringrise.Platform.Input;

namespace Ringrise.Desktop.Input;

/// <summary>
/// The input the engine sees this frame. The host reads its device (window, script) once per frame, lets the
/// interface see the pointer first, then hands the same frame to the engine through this source.
/// </summary>
internal sealed class HostInput(IInputSource device) : IInputSource
{
    public InputFrame Current { get; private set; }

    /// <summary>Reads the device for the frame about to run.</summary>
    public InputFrame Poll() => Current = device.Read();

    public InputFrame Read() => Current;
}
