using Teezooka.Desktop;

App.ReportFailuresOnOtherThreads(args, Console.Error);
return App.Run(args, Console.Out, Console.Error);
