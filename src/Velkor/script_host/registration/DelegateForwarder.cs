namespace Velkor.Helper;

/// <summary>
/// The converter that hands the host a new delegate of the same type holding the script's: invoking it invokes the
/// held one with the same arguments and gives its result. Made once per delegate type and reused.
/// </summary>
internal static class DelegateForwarder<TDelegate>
    where TDelegate : Delegate
{
    public static readonly Func<TDelegate, TDelegate> Convert =
        held => (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), held, typeof(TDelegate).GetMethod("Invoke")!);
}
