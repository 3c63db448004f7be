// Writes one line, the word Skyfuse, to the console.
Console.WriteLine("Skyfuse");
