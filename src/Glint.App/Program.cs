Console.WriteLine("Glint");
