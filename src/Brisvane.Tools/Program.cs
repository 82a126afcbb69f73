/*
 * Hands the arguments and the three console streams to Cli.Run, whose result becomes the exit
 * code.
 */
using Brisvane.Tools;

return Cli.Run(args, Console.In, Console.Out, Console.Error);
