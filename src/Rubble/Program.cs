/*
 * Passes the command line to Cli.Run and returns its result as the process's exit code.
 */
using Rubble;

return Cli.Run(args);
