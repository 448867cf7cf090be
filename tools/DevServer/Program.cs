// Hands the arguments and console streams to CommandLine and returns its exit code.
return DevServer.CommandLine.Run(args, Console.Out, Console.Error);
