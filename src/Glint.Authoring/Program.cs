Console.WriteLine("Glint authoring");
