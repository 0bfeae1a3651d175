using System.CommandLine;
using Rubble;

return Cli.Build().Parse(args).Invoke();
