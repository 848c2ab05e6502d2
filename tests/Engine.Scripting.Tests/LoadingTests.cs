/*
 * Checks loading script assemblies into a domain, making instances, and calling methods by name,
 * along with the exceptions each gives on bad input. Each test works on a domain of its own and
 * unloads it at the end. The fixture's Greeter, Program and Thrower types serve as the script
 * side, with expected results that follow from their constructors and overloads.
 */
using System.Text;

namespace Velkor.Engine.Scripting.Tests;

public sealed class LoadingTests
{
    public static TheoryData<string, byte[], byte[]?> BadInputs()
    {
        var image = ScriptFiles.Image;
        // A well-formed symbol file that belongs to a different assembly, so this case fails on
        // the mismatch and not on the format.
        var ownSymbols = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Velkor.Engine.Scripting.Tests.pdb"));
        return new()
        {
            { "no bytes", [], null },
            { "not an assembly", Encoding.UTF8.GetBytes("MZ but nothing else of an image"), null },
            { "half an image", image[..(image.Length / 2)], null },
            { "symbols of another assembly", image, ownSymbols },
            { "symbols that are no symbols", image, Encoding.UTF8.GetBytes("not a symbol file") },
        };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_image_or_symbols_that_do_not_match_throw_and_leave_the_domain_empty(string why, byte[] image, byte[]? symbols)
    {
        var domain = new ScriptDomain();

        var error = Assert.Throws<ScriptLoadException>(() => domain.LoadAssembly(new MemoryStream(image), symbols is null ? null : new MemoryStream(symbols)));

        Assert.False(string.IsNullOrEmpty(error.Message), why);
        Assert.Empty(domain.Types);
        // The same domain must accept a good image after the failure, so a failed load may leave
        // nothing behind that blocks the next one.
        domain.LoadAssembly(new MemoryStream(ScriptFiles.Image), new MemoryStream(ScriptFiles.Symbols));
        Assert.Contains("ScriptFixture.Greeter", domain.Types.Keys);
        domain.Unload();
    }

    [Fact]
    public void The_same_assembly_twice_in_one_domain_is_refused()
    {
        var domain = ScriptFiles.Load();

        // The domain already holds this assembly, so the second load is refused even though it
        // comes without symbols.
        Assert.Throws<ScriptLoadException>(() => domain.LoadAssembly(new MemoryStream(ScriptFiles.Image)));
        domain.Unload();
    }

    [Fact]
    public void Instances_are_made_with_or_without_their_constructor_and_methods_are_called_by_name()
    {
        var domain = ScriptFiles.Load();

        var made = domain.CreateInstance("ScriptFixture.Greeter");
        var named = domain.CreateInstance("ScriptFixture.Greeter", "hi");
        // No constructor runs here, so Greeting stays null and is formatted as nothing, which
        // gives ", Ann" below.
        var bare = domain.CreateBareInstance("ScriptFixture.Greeter");

        Assert.Equal("hello, Ann", domain.Invoke("ScriptFixture.Greeter", "Greet", made, "Ann"));
        Assert.Equal("hi, Ann", domain.Invoke("ScriptFixture.Greeter", "Greet", named, "Ann"));
        // The argument's type picks the overload: the int 2 repeats "hi" twice, while a string is
        // greeted by name.
        Assert.Equal("hihi", domain.Invoke("ScriptFixture.Greeter", "Greet", named, 2));
        Assert.Equal(", Ann", domain.Invoke("ScriptFixture.Greeter", "Greet", bare, "Ann"));
        Assert.Equal("LOUD", domain.Invoke("ScriptFixture.Greeter", "Shout", null, "loud"));
        Assert.Same(domain, ScriptDomain.Of(made.GetType()));
        // A type that comes from no script domain gives null, not an exception.
        Assert.Null(ScriptDomain.Of(typeof(string)));
        domain.Unload();
    }

    [Fact]
    public void Missing_types_and_methods_and_the_scripts_own_errors_come_out_plainly()
    {
        var domain = ScriptFiles.Load();

        Assert.Throws<TypeLoadException>(() => domain.CreateInstance("ScriptFixture.Nobody"));
        Assert.Throws<TypeLoadException>(() => domain.Invoke("HotUpdateScripts.Program", "RunGame", null));
        Assert.Throws<MissingMethodException>(() => domain.Invoke("ScriptFixture.Program", "RunGames", null));
        // Shout exists but takes one string, so a call with no argument and a call with an int
        // both count as a missing method.
        Assert.Throws<MissingMethodException>(() => domain.Invoke("ScriptFixture.Greeter", "Shout", null));
        Assert.Throws<MissingMethodException>(() => domain.Invoke("ScriptFixture.Greeter", "Shout", null, 3));
        // Assert.Throws accepts only the exact type, so the script's exception must arrive without
        // a reflection wrapper around it.
        var thrown = Assert.Throws<InvalidOperationException>(() => domain.Invoke("ScriptFixture.Thrower", "Fail", null, "because"));
        Assert.Equal("because", thrown.Message);
        domain.Unload();
    }

    [Fact]
    public void Delegate_adapters_are_recorded_in_order_with_repeats()
    {
        var domain = new ScriptDomain();

        domain.RegisterDelegateAdapter<Action<bool>>();
        domain.RegisterDelegateAdapter<Func<int, int, int>>();
        domain.RegisterDelegateAdapter<Action<bool>>();

        // The repeated Action<bool> is kept as a third entry, so the record is a list of
        // registrations, not a set of types.
        Assert.Equal([typeof(Action<bool>), typeof(Func<int, int, int>), typeof(Action<bool>)], domain.DelegateAdapters);
        domain.Unload();
    }
}
