using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>Base of the tool's components: log lines "[{0}] {1}" under the component's class name.</summary>
public abstract class DebugToolBehaviour : Component
{
    protected void LogInfo(string message) => Outposts.Engine.Log.Info(GetType().Name, message);
    protected void LogWarning(string message) => Outposts.Engine.Log.Warning(GetType().Name, message);
    protected void LogError(string message) => Outposts.Engine.Log.Error(GetType().Name, message);
}
