/*
 * Parses the arguments, then exits with the parser's code, runs a replay command or starts the
 * game.
 */
using Sideways.Game.Boot;

var (options, exitCode) = CommandLine.Parse(args, Console.Out, Console.Error);
return options is null ? exitCode
    : options is { ExportReplay: not null } or { ImportReplay: not null } ? ReplayCommands.Run(options, Console.Out, Console.Error)
    : GameRunner.Run(options);
