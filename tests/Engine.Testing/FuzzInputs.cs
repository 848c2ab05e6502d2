using System.Globalization;

namespace Velkor.Engine.Testing;

/// <summary>
/// How many inputs a fuzz test tries: a few thousand in the suite, each test with its own fixed seed; a long run
/// by hand sets <see cref="Variable"/> to the number wanted.
/// </summary>
public static class FuzzInputs
{
    public const string Variable = "VELKOR_FUZZ_INPUTS";

    public static int Count(int inSuite) =>
        int.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0
            ? count
            : inSuite;
}
