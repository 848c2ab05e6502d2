/*
 * Gives script tests overloaded constructors and methods to choose between, and a greeting that
 * stays null when no constructor runs.
 */
namespace ScriptFixture;

public sealed class Greeter
{
    public Greeter() => Greeting = "hello";

    public Greeter(string greeting) => Greeting = greeting;

    public string? Greeting { get; }

    public string Greet(int times) => string.Concat(Enumerable.Repeat(Greeting, times));

    public string Greet(string name) => $"{Greeting}, {name}";

    public static string Shout(string text) => text.ToUpperInvariant();
}
