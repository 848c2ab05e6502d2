/*
 * Checks the wrappers that keep numbers, flags, characters and texts masked in memory. A wrapper
 * can be built from the plain value or from its text, and both ways must give equal wrappers, the
 * same plain value back and a text form that ignores the user's culture. Other cases look at the
 * raw memory for the plain value and at the exceptions for texts that do not parse.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Velkor.Core;

namespace Velkor.Tests.protected_values;

public sealed class ProtectedValueTests
{
    /// <summary>
    /// The casts matter: the type of the boxed value picks the wrapper to test, and without its
    /// cast (byte)255 would be tested as an int.
    /// </summary>
    public static TheoryData<object, string> Values => new()
    {
        { int.MinValue, "-2147483648" },
        { true, "True" },
        { (byte)255, "255" },
        { long.MaxValue, "9223372036854775807" },
        { (sbyte)-128, "-128" },
        { (short)-12345, "-12345" },
        { uint.MaxValue, "4294967295" },
        { ulong.MaxValue, "18446744073709551615" },
        { (ushort)65535, "65535" },
        { '币', "币" },
        { 1.5f, "1.5" },
        { 0.1f, "0.1" },
        { 79228162514264337593543950335m, "79228162514264337593543950335" },
        { -1.25e-300, "-1.25E-300" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_plain_type_round_trips_through_its_value_and_its_text(object plain, string text)
    {
        // The type is known only at run time, so the closed generic type, its constructors and its
        // Value property are all reached by reflection.
        var type = typeof(Protected<>).MakeGenericType(plain.GetType());
        var culture = CultureInfo.CurrentCulture;
        // A decimal comma in the user's culture must not change the text form.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        object fromValue, fromText;
        try
        {
            fromValue = Activator.CreateInstance(type, plain)!;
            fromText = Activator.CreateInstance(type, text)!;
            Assert.Equal(text, fromValue.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(plain, type.GetProperty("Value")!.GetValue(fromValue));
        Assert.Equal(fromValue, fromText);
    }

    [Fact]
    public void The_plain_bytes_are_not_in_memory()
    {
        const long Secret = 0x1122334455667788;
        // Fifty copies give fifty chances to find the plain bytes. The eight bytes of the constant
        // all differ, so a match by chance is very unlikely.
        var values = Enumerable.Range(0, 50).Select(_ => new Protected<long>(Secret)).ToArray();

        var memory = MemoryMarshal.AsBytes(values.AsSpan());
        var secret = BitConverter.GetBytes(Secret);

        Assert.Equal(-1, memory.IndexOf(secret));
        Assert.All(values, v => Assert.Equal(Secret, v.Value));
        // A default struct never ran a constructor, yet it must still read as zero.
        Assert.Equal(0L, default(Protected<long>).Value);
    }

    [Fact]
    public void A_protected_text_round_trips_and_is_not_kept_as_itself()
    {
        var value = new ProtectedString("金币 9999");
        // The conversion from string passes null through instead of wrapping it.
        ProtectedString? none = (string?)null;

        Assert.Equal("金币 9999", value.Value);
        Assert.Equal("金币 9999", value.ToString());
        Assert.Equal(new ProtectedString("金币 9999"), value);
        Assert.Null(none);
        // Reads a private field by its name, so renaming that field breaks this test.
        var masked = (char[])typeof(ProtectedString).GetField("_masked", System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Instance)!.GetValue(value)!;
        Assert.NotEqual("金币 9999", new string(masked));
    }

    [Theory]
    [InlineData("12x")]
    [InlineData("")]
    public void A_malformed_text_fails_as_the_plain_parser_does(string text) =>
        Assert.Throws<FormatException>(() => new Protected<int>(text));

    [Fact]
    public void A_number_too_large_for_its_type_fails_with_an_overflow() =>
        Assert.Throws<OverflowException>(() => new Protected<byte>("256"));

    [Fact]
    public void Every_listed_type_holds_its_plain_type()
    {
        // Distinct keeps a type that is listed twice from hiding one that is missing.
        Assert.Equal(14, ProtectedTypes.All.Select(t => t.Plain).Distinct().Count());
        Assert.All(ProtectedTypes.All, t => Assert.Equal(t.Plain, t.Protected.GetProperty("Value")!.PropertyType));
    }
}
