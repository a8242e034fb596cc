Console.Error.WriteLine("The package builder is not built yet.");
return 2;
