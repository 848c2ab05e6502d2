using System.Globalization;
using System.Reflection;
using Velkor.Core;
using Velkor.Engine.Scripting;
using Velkor.Interface;

namespace Velkor.Helper;

/// <summary>
/// The JSON forms scripts rely on: 32-bit floats as the text of the number in a JSON string, and every protected
/// value type as the text of the plain value it holds, also in a JSON string.
/// </summary>
public sealed class RegisterJsonMapperHelper : IRegisterHelper
{
    public static RegisterJsonMapperHelper? Instance { get; private set; }

    public static void HelperRegister(ScriptDomain appdomain)
    {
        Instance ??= new RegisterJsonMapperHelper();
        Instance.Register(appdomain);
    }

    /// <summary>Registers the float's exporter and importer, then each protected type's, in the fixed order.</summary>
    /// <param name="appdomain">Unused: the mappings are the JSON mapper's, not the domain's.</param>
    public void Register(ScriptDomain appdomain)
    {
        _ = appdomain;
        // Invariant both ways: the text must read back the same on a device whose culture writes "1,5".
        JsonMapper.RegisterExporter<float>((value, writer) => writer.Write(value.ToString(CultureInfo.InvariantCulture)));
        JsonMapper.RegisterImporter<string, float>(text => float.Parse(text, CultureInfo.InvariantCulture));
        var registerProtected = typeof(RegisterJsonMapperHelper).GetMethod(nameof(RegisterProtected), BindingFlags.NonPublic | BindingFlags.Static)!;
        foreach (var (type, plain) in ProtectedTypes.All)
        {
            if (type == typeof(ProtectedString))
            {
                JsonMapper.RegisterExporter<ProtectedString>((value, writer) => writer.Write(value.Value));
                JsonMapper.RegisterImporter<string, ProtectedString>(text => new ProtectedString(text));
            }
            else
            {
                registerProtected.MakeGenericMethod(plain).Invoke(null, null);
            }
        }
    }

    static void RegisterProtected<T>()
        where T : unmanaged, ISpanParsable<T>, IEquatable<T>
    {
        JsonMapper.RegisterExporter<Protected<T>>((value, writer) => writer.Write(value.ToString()));
        JsonMapper.RegisterImporter<string, Protected<T>>(text => new Protected<T>(text));
    }
}
