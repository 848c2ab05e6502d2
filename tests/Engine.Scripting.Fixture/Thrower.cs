/*
 * Throws with the caller's text, so tests can recognise the failure.
 */
namespace ScriptFixture;

public static class Thrower
{
    public static void Fail(string why)
    {
        throw new InvalidOperationException(why); // the throwing line
    }
}
