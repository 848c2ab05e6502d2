namespace Velkor.Engine.Scripting.Tests;

public sealed class UnloadedDomainTests
{
    [Fact]
    public void Registering_on_an_unloaded_domain_is_refused_and_records_nothing()
    {
        var domain = new ScriptDomain();
        var log = typeof(Debug).GetMethod(nameof(Debug.Log), [typeof(object)])!;
        domain.Unload();

        Assert.Throws<InvalidOperationException>(() => domain.RegisterRedirection(log, typeof(Handlers).GetMethod(nameof(Handlers.FirstLog))!));
        Assert.Throws<InvalidOperationException>(() => domain.RegisterDelegateConverter<Action>(a => a));
        Assert.Null(domain.RedirectionOf(log));
        Assert.False(domain.HasConverter(typeof(Action)));
    }
}
