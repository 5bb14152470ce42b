/*
 * Parses the command line, then runs the game or returns the parser's exit code.
 */
using Sideways.Game.Boot;

var (options, exitCode) = CommandLine.Parse(args, Console.Out, Console.Error);
return options is null ? exitCode : GameRunner.Run(options);
