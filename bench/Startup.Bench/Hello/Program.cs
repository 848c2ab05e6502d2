// The floor of a start: the runtime comes up, prints a line and ends.
System.Console.WriteLine("hello");
