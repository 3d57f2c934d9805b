return Trellis.Cli.CommandLine.Run(args);
