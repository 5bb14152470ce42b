Console.WriteLine("Sideways");
