using Engine;
using Glint.App;

// The settings and the content are read before the error reporter exists; it still hears what failed there.
Log.KeepEarlyErrors();

return AppRunner.Run(args, Console.In, Console.Out, Console.Error);
