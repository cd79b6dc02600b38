Console.WriteLine("QEL World services");
