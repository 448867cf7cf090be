// The exit code is whatever CommandLine.Run returns for the arguments.
return SampleContent.CommandLine.Run(args, Console.Out, Console.Error);
