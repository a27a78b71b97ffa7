Console.WriteLine("Dozewell bench");
