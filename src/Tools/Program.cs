/*
 * Runs the command line through ToolCommands, whose awaited result becomes the exit code.
 */
using Velkor.Tools;

return await ToolCommands.RunAsync(args, Console.Out, Console.Error);
