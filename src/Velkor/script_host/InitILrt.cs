using Velkor.Engine.Scripting;
using Velkor.Helper;

/// <summary>
/// Prepares a freshly loaded script domain for the scripts, in a fixed order, before their entry point runs; the
/// registrations stay in force for the life of the domain.
/// </summary>
public static class InitILrt
{
    public static void InitializeRuntime(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        RegisterJsonMapperHelper.HelperRegister(appdomain);
        Init.Inited = true;
    }
}
