/*
 * Passes the arguments and console writers to CommandLineApp.Run, whose result becomes the exit
 * code.
 */
using Tidewell.App;

return CommandLineApp.Run(args, Console.Out, Console.Error);
