/*
 * Passes the arguments and console writers on, returning the exit code.
 */
using Authoring;

return Commands.Run(args, Console.Out, Console.Error);
