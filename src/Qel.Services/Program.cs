return await Qel.Services.Cli.ServicesCommand.RunAsync(args);
