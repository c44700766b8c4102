System.Console.WriteLine("Leapwood");
