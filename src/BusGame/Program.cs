// Hands the arguments to the launcher and returns its exit code.
return CityBus.App.Launcher.Run(args);
