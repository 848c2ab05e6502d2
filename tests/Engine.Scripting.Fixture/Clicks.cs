using Velkor.Engine;

namespace ScriptFixture;

/// <summary>Click handlers made by script code, as lambdas and as method groups.</summary>
public sealed class Clicks
{
    public int Count { get; private set; }

    public void WireFailing(UiEvent click) => click.AddListener(() => throw new InvalidOperationException("the script's click failed"));

    public void WireCounting(UiEvent click) => click.AddListener(Counted);

    public Action MakeAction() => Counted;

    public Action<string> MakeCounter() => text => Count += text.Length;

    void Counted() => Count++;
}
