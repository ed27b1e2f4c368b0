using System.Reflection;

namespace Ringrise.Desktop.Hosting;

/// <summary>The game's version, as set once in Directory.Build.props and stamped into the assembly.</summary>
internal static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
