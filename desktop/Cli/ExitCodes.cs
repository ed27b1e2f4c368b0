namespace Ringrise.Desktop.Cli;

/// <summary>The process exit codes: 0 success, 1 runtime failure, 2 bad arguments.</summary>
internal static class ExitCodes
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int BadArguments = 2;
}

/// <summary>A failure the player should read as one line, with the exit code it ends the process with.</summary>
internal sealed class HostFailure(string message, int exitCode = ExitCodes.Failure) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
