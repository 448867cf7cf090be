// Runs the command line against the console and returns its exit code.
return BundleBuilder.CommandLine.Run(args, Console.Out, Console.Error);
