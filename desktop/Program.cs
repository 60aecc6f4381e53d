using Teezooka.Desktop;

return App.Run(args, Console.Out, Console.Error);
