using Glint.App;

return AppRunner.Run(args, Console.In, Console.Out, Console.Error);
