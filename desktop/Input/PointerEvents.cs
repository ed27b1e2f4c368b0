using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ringrise.Desktop.Input;

/// <summary>
/// The left mouse button's presses and releases as the window system delivers them. Raylib keeps only the button's
/// state after each poll of the window's events, so a press and release that arrive in the same poll (a quick
/// click, a touchpad tap, a slow frame) leave it up at both ends, and <c>IsMouseButtonPressed</c> and
/// <c>IsMouseButtonReleased</c> both report nothing. Its window library calls a mouse-button function for every
/// event; this puts one of ours in front of Raylib's, counts the edges, and passes each event on.
/// </summary>
/// <remarks>
/// The window library is linked into Raylib's native file without exports, so its functions are found through that
/// file's symbol table (see <see cref="NativeSymbols"/>). Where that fails the edges come from Raylib's per-frame
/// state, as before, and a click inside one poll is lost.
/// </remarks>
internal static unsafe class PointerEvents
{
    private const int LeftButton = 0;
    private const int Press = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _next;
    private static int _presses;
    private static int _releases;
    private static Vector2 _pressedAt;

    /// <summary>Whether the edges come from the event stream (see <see cref="Install"/>).</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// Puts the counting function in front of Raylib's for its open window; call once the window is made. Returns
    /// an empty string, or why the events cannot be read (then the edges come from Raylib's state).
    /// </summary>
    public static string Install()
    {
        if (Installed)
        {
            return "";
        }

        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
        {
            return "no window handle or no Raylib library";
        }

        var set = NativeSymbols.Find(library, "InitWindow", "IsMouseButtonDown", "glfwSetMouseButtonCallback", out var why);
        if (set == 0)
        {
            return why;
        }

        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)set;
        _next = setCallback(window, &OnButton);
        Installed = true;
        return "";
    }

    /// <summary>
    /// The left button's presses and releases since the last call, and where the last press was; false when the
    /// events are not read.
    /// </summary>
    public static bool Take(out int presses, out int releases, out Vector2 pressedAt)
    {
        (presses, releases, pressedAt) = (_presses, _releases, _pressedAt);
        _presses = _releases = 0;
        return Installed;
    }

    // Runs on the main thread inside Raylib's event poll (at the end of its drawing), as Raylib's own function does.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_next != null)
        {
            _next(window, button, action, mods);
        }

        if (button != LeftButton)
        {
            return;
        }

        if (action == Press)
        {
            _presses++;

            // Raylib's cursor position is already that of the cursor events before this one.
            _pressedAt = Raylib.GetMousePosition();
        }
        else
        {
            _releases++;
        }
    }
}
