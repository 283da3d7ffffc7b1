Console.WriteLine("Mirel");
