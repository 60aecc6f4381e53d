using Teezooka.Desktop;

// The C heap set up before the game's threads take their arenas of it (see NativeHeap).
NativeHeap.Configure();

// Every run that plays needs the sounds: they are made on another thread while the command line is read, and so is
// the window's start got ready.
SoundBank.Prepare();
GameWindow.PrepareToOpen(args);
App.ReportFailuresOnOtherThreads(args, Console.Error);
return App.Run(args, Console.Out, Console.Error);
