namespace Velkor.Engine.Scripting.Tests;

/// <summary>
/// A handler in a nested class cannot be patched in place, so the image is decoded and written again; the script's
/// errors must still point at its source lines afterwards.
/// </summary>
public sealed class RewrittenImageSymbolsTests : IDisposable
{
    readonly EngineFixture _engine = new();

    [Fact]
    public void A_script_rewritten_for_a_nested_handler_still_reports_file_and_line()
    {
        var domain = ScriptFiles.Load();
        domain.RegisterRedirection(typeof(SceneObject).GetMethod(nameof(SceneObject.SetActive))!, typeof(Handlers.Nested).GetMethod(nameof(Handlers.Nested.SetActive))!);

        var thrown = Assert.Throws<InvalidOperationException>(() => domain.Invoke("ScriptFixture.Thrower", "Fail", null, "why"));

        Assert.Contains($"Thrower.cs:line {ScriptFiles.LineOf("Thrower.cs", "// the throwing line")}", thrown.StackTrace);
        domain.Unload();
    }

    public void Dispose() => _engine.Dispose();
}
