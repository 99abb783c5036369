Console.WriteLine("prefs writer");
