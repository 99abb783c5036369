using System.Globalization;
using System.Text;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Services.Shell;

/// <summary>The desktop has no engine analytics service, so its custom events go to the log, one line each.</summary>
internal sealed class LogCustomEventSink : ICustomEventSink
{
    public static readonly LogCustomEventSink Instance = new();

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> values)
    {
        var line = new StringBuilder("Custom event ").Append(name).Append(" {");
        var first = true;
        foreach (var (key, value) in values)
        {
            line.Append(first ? "" : ", ").Append(key).Append(": ").Append(Convert.ToString(value, CultureInfo.InvariantCulture));
            first = false;
        }

        EngineLog.Info(line.Append('}').ToString());
    }
}
