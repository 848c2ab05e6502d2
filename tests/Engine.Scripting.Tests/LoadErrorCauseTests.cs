using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Velkor.Engine.Scripting.Tests;

/// <summary>A load that fails names the part at fault, so a broken symbol file is not taken for a broken game.</summary>
public sealed class LoadErrorCauseTests
{
    public static TheoryData<string, byte[], byte[], string> Failures()
    {
        var image = ScriptFiles.Image;
        return new()
        {
            { "symbols that are no symbol file", image, Encoding.UTF8.GetBytes("not a symbol file"), "The symbols" },
            { "symbols cut short", image, ScriptFiles.Symbols[..64], "The symbols" },
            { "half an image with its symbols", image[..(image.Length / 2)], ScriptFiles.Symbols, "The script image" },
            { "a method body running past the image, with its symbols", WithBodyPastTheEnd(image), ScriptFiles.Symbols, "The script image" },
        };
    }

    /// <summary>The image with its first method body's header claiming more code than the image holds.</summary>
    static byte[] WithBodyPastTheEnd(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image, writable: false));
        var metadata = pe.GetMetadataReader();
        var rva = metadata.MethodDefinitions.Select(h => metadata.GetMethodDefinition(h).RelativeVirtualAddress).First(r => r != 0);
        var section = pe.PEHeaders.SectionHeaders.First(s => rva >= s.VirtualAddress && rva < s.VirtualAddress + s.VirtualSize);
        var offset = rva - section.VirtualAddress + section.PointerToRawData;
        var damaged = (byte[])image.Clone();
        // A fat header: flags and size, max stack, then the code size.
        damaged[offset] = 0x03;
        damaged[offset + 1] = 0x30;
        BinaryPrimitives.WriteInt32LittleEndian(damaged.AsSpan(offset + 4), 0x7FFF_FFF0);
        return damaged;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_blames_the_image_or_its_symbols(string why, byte[] image, byte[] symbols, string blamed)
    {
        var domain = new ScriptDomain();

        var error = Assert.Throws<ScriptLoadException>(() => domain.LoadAssembly(new MemoryStream(image), new MemoryStream(symbols)));

        Assert.True(error.Message.StartsWith(blamed, StringComparison.Ordinal), $"{why}: {error.Message}");
        domain.Unload();
    }
}
