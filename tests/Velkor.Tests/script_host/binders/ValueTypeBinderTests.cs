/*
 * Checks that the static handlers which the value type binders offer in place of members of
 * Vector3, Quaternion and Vector2 behave like those members. A redirection names the member, its
 * handler and, for constructors, a form that writes the value in place. The first theory invokes
 * member and handler by reflection on equal sample arguments and compares the results, the second
 * compares their signatures, and the last test checks what registration hands over. Sample and
 * Samples supply the arguments for the first.
 */
using System.Reflection;
using Velkor.Engine;

namespace Velkor.Tests.script_host.binders;

public sealed class ValueTypeBinderTests
{
    /// <summary>
    /// The number is how many redirections the binder must list, so adding or removing one means
    /// changing it here too.
    /// </summary>
    public static TheoryData<ValueTypeBinder, int> Binders => new()
    {
        { new Vector3Binder(), 18 },
        { new QuaternionBinder(), 11 },
        { new Vector2Binder(), 18 },
    };

    /// <summary>
    /// Sample arguments. In the second set every vector and quaternion argument is the same value, so equality
    /// operators are seen answering true as well as false.
    /// </summary>
    static object Sample(Type type, int index, bool alike) => type switch
    {
        _ when type == typeof(float) => index % 2 == 0 ? 2.5f : -0.75f,
        _ when type == typeof(Vector3) => alike || index == 0 ? new Vector3(1, -2, 3.5f) : new Vector3(-4, 0.25f, 2),
        _ when type == typeof(Vector2) => alike || index == 0 ? new Vector2(3, -4) : new Vector2(0.5f, 6),
        _ when type == typeof(Quaternion) => alike || index == 0 ? Quaternion.Euler(10, 20, 30) : Quaternion.Euler(-40, 5, 90),
        _ => throw new ArgumentException($"no sample of {type}"),
    };

    /// <summary>
    /// The position picks the value: floats alternate between 2.5 at even places and -0.75 at odd
    /// ones, and unless alike is set, a vector at place 0 differs from those after it.
    /// </summary>
    static object[] Samples(ParameterInfo[] parameters, bool alike) =>
        parameters.Select((p, i) => Sample(p.ParameterType, i, alike)).ToArray();

    [Theory]
    [MemberData(nameof(Binders))]
    public void Every_handler_gives_exactly_the_engines_result(ValueTypeBinder binder, int members)
    {
        // Without this count, a binder with an empty or shortened table would pass the loops below
        // unnoticed.
        Assert.Equal(members, binder.Redirections.Count);
        foreach (var alike in new[] { false, true })
        {
            foreach (var (member, handler, inPlace) in binder.Redirections)
            {
                var (expected, actual) = member switch
                {
                    ConstructorInfo ctor => (ctor.Invoke(Samples(ctor.GetParameters(), alike)), handler.Invoke(null, Samples(ctor.GetParameters(), alike))),
                    MethodInfo { IsStatic: true } method => (method.Invoke(null, Samples(method.GetParameters(), alike)), handler.Invoke(null, Samples(method.GetParameters(), alike))),
                    MethodInfo method => Receiver(binder, method, handler, alike),
                    _ => throw new InvalidOperationException(member.ToString()),
                };
                // Equals compares the boxed results with no tolerance, so a handler that rounds
                // differently from the engine can fail.
                Assert.True(Equals(expected, actual), $"{binder.ValueType.Name}.{member}: engine {expected}, handler {actual}");
                if (inPlace is not null)
                {
                    // The first slot starts as the type's default value and is passed by
                    // reference. Reflection writes the result back into the array, so after the
                    // call slot 0 holds the constructed value.
                    object?[] arguments = [Activator.CreateInstance(binder.ValueType), .. Samples(member.GetParameters(), alike)];
                    inPlace.Invoke(null, arguments);
                    Assert.Equal(expected, arguments[0]);
                }
            }
        }
    }

    static (object? Expected, object? Actual) Receiver(ValueTypeBinder binder, MethodInfo getter, MethodInfo handler, bool alike)
    {
        // Index 1 gives the second sample when alike is false, for example (-4, 0.25, 2) for
        // Vector3. The getter takes no arguments, so the receiver is the handler's only one.
        var receiver = Sample(binder.ValueType, 1, alike);
        return (getter.Invoke(receiver, null), handler.Invoke(null, [receiver]));
    }

    [Theory]
    [MemberData(nameof(Binders))]
    public void Every_handler_has_the_members_shape_with_the_receiver_first(ValueTypeBinder binder, int members)
    {
        _ = members;
        var byRef = binder.ValueType.MakeByRefType();
        foreach (var (member, handler, inPlace) in binder.Redirections)
        {
            var parameters = member.GetParameters().Select(p => p.ParameterType);
            var handlerParameters = handler.GetParameters().Select(p => p.ParameterType);
            Assert.True(handler.IsStatic);
            switch (member)
            {
                case ConstructorInfo:
                    Assert.Equal(binder.ValueType, handler.ReturnType);
                    Assert.Equal(parameters, handlerParameters);
                    // A constructor must have an in-place form: the target by reference, followed
                    // by the constructor's own parameters.
                    Assert.Equal([byRef, .. parameters], inPlace!.GetParameters().Select(p => p.ParameterType));
                    break;
                case MethodInfo { IsStatic: true } method:
                    Assert.Equal(method.ReturnType, handler.ReturnType);
                    Assert.Equal(parameters, handlerParameters);
                    break;
                case MethodInfo method:
                    Assert.Equal(method.ReturnType, handler.ReturnType);
                    // A handler for an instance member takes its receiver by reference, ahead of
                    // the member's parameters.
                    Assert.Equal([byRef, .. parameters], handlerParameters);
                    break;
            }
        }
    }

    [Fact]
    public void Registration_hands_over_every_redirection_in_table_order()
    {
        var binder = new QuaternionBinder();
        var registered = new List<BinderRedirection>();

        binder.RegisterRedirections(registered.Add);

        Assert.Equal(binder.Redirections, registered);
        // Reflection returns a runtime subclass of ConstructorInfo, so an exact type match would
        // fail.
        Assert.IsType<ConstructorInfo>(registered[0].Member, exactMatch: false);
        Assert.Equal("get_Identity", registered[^1].Member.Name);
    }
}
