Console.WriteLine("quartertime");
