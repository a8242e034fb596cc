Console.Error.WriteLine("The resource server is not built yet.");
return 2;
