System.Console.WriteLine("DepotShift");
