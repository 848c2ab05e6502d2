namespace Velkor.Engine.Scripting.Tests;

/// <summary>
/// A call site is matched to a redirected method by its parameter types, which script metadata spells differently
/// from reflection: arrays, by-reference and nested types must come out the same on both sides, on both ways of
/// rewriting the image.
/// </summary>
public sealed class ParameterShapeRedirectionTests
{
    [Theory]
    [InlineData(typeof(ShapeHandlers))]
    [InlineData(typeof(ShapeHandlers.Rewritten))]
    public void Host_methods_taking_arrays_by_reference_and_nested_types_are_redirected(Type handlers)
    {
        var domain = ScriptFiles.Load();
        domain.RegisterRedirection(typeof(string).GetMethod(nameof(string.Join), [typeof(string), typeof(string[])]), handlers.GetMethod(nameof(ShapeHandlers.Join))!);
        domain.RegisterRedirection(typeof(int).GetMethod(nameof(int.TryParse), [typeof(string), typeof(int).MakeByRefType()]), handlers.GetMethod(nameof(ShapeHandlers.TryParse))!);
        domain.RegisterRedirection(typeof(Environment).GetMethod(nameof(Environment.GetFolderPath), [typeof(Environment.SpecialFolder)]), handlers.GetMethod(nameof(ShapeHandlers.GetFolderPath))!);

        Assert.Equal("joined 2", domain.Invoke("ScriptFixture.HostShapes", "Joined", null, new object[] { new[] { "a", "b" } }));
        Assert.Equal(42, domain.Invoke("ScriptFixture.HostShapes", "Parsed", null, "not a number"));
        Assert.Equal("folder UserProfile", domain.Invoke("ScriptFixture.HostShapes", "Folder", null));
        domain.Unload();
    }
}
