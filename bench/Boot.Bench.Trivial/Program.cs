// The boot benchmark's baseline: the cost of starting a .NET console program and ending it.
return 0;
