using System.CommandLine;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Hosting;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Bake;

/// <summary>
/// `ringrise bake [--content DIR]`: stores the outlines' smoothed normals in the content files. Without --content it
/// bakes the content next to the executable; a developer passes the repository's content/ to update the sources.
/// </summary>
internal static class BakeCommand
{
    public static Command Create()
    {
        var content = new Option<string?>("--content") { Description = "Content directory to bake (default: the content next to the executable)", HelpName = "DIR" };
        var verbose = new Option<bool>("--verbose") { Description = "Log debug messages" };
        var command = new Command("bake", "Bake smoothed normals for outlined meshes into the content files") { content, verbose };
        command.SetAction(parse =>
        {
            var dir = parse.GetValue(content);
            if (dir is not null && string.IsNullOrWhiteSpace(dir))
            {
                throw new HostFailure("--content needs a directory (see bake --help)", ExitCodes.BadArguments);
            }

            using var logs = HostLogging.Create(parse.GetValue(verbose));
            ContentBake.Run(dir ?? ContentLibrary.DefaultRoot, Console.Out, logs.CreateLogger("bake"));
            return ExitCodes.Success;
        });
        return command;
    }
}
