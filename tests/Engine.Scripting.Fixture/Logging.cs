using Velkor.Engine;

namespace ScriptFixture;

/// <summary>Script code that calls host methods the tests redirect.</summary>
public static class Logging
{
    public static void Say(string text)
    {
        Debug.Log(text); // the logging call
    }

    public static void Hide(SceneObject target) => target.SetActive(false);

    public static Spinner AddSpinner(SceneObject target) => target.AddComponent<Spinner>();

    public static Spinner AddSpinnerThroughBase(SceneObject target) => Add<Spinner>(target);

    static T Add<T>(SceneObject target) where T : Component, new() => target.AddComponent<T>();
}
