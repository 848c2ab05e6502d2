using System.Reflection;

/// <summary>
/// An engine member and the static handler that script calls to it are redirected to: the handler takes the
/// receiver (by reference, for a property of a value) first, then the member's parameters. A constructor has two
/// handlers: <see cref="Handler"/> makes a new value (for <c>new</c>), <see cref="InPlaceHandler"/> writes into the
/// variable the call refers to (for a constructor call on an existing value).
/// </summary>
public sealed record BinderRedirection(MethodBase Member, MethodInfo Handler, MethodInfo? InPlaceHandler = null);
