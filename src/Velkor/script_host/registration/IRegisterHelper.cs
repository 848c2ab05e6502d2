using Velkor.Engine.Scripting;

namespace Velkor.Interface;

/// <summary>One group of what a script domain is told about the host before the scripts run.</summary>
public interface IRegisterHelper
{
    void Register(ScriptDomain appdomain);
}
