using Teezooka.Desktop;

// Every run that plays needs the sounds: they are made on another thread while the command line is read.
SoundBank.Prepare();
App.ReportFailuresOnOtherThreads(args, Console.Error);
return App.Run(args, Console.Out, Console.Error);
