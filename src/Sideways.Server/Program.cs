Console.WriteLine("Sideways relay");
