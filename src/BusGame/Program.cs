return BusGame.App.Launcher.Run(args);
