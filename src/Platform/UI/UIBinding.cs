using System.Reflection;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.UI;

/// <summary>Calls "Component.Method" (no arguments, or one int/bool/string written "Method:3") on an object.</summary>
public static class UIBinding
{
    public static bool TryInvoke(SceneObject target, string binding, out string? error)
    {
        error = null;
        int dot = binding.IndexOf('.');
        if (dot <= 0 || dot == binding.Length - 1)
        {
            error = $"binding '{binding}' is not Component.Method";
            return false;
        }
        string typeName = binding[..dot];
        string rest = binding[(dot + 1)..];
        string method = rest;
        string? arg = null;
        int colon = rest.IndexOf(':');
        if (colon >= 0)
        {
            method = rest[..colon];
            arg = rest[(colon + 1)..];
        }
        Component? comp = null;
        foreach (var c in target.Components)
        {
            if (!c.IsDestroyed && c.GetType().Name == typeName)
            {
                comp = c;
                break;
            }
        }
        if (comp == null)
        {
            error = $"no {typeName} on '{target.Name}'";
            return false;
        }
        var m = comp.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public);
        if (m == null)
        {
            error = $"{typeName} has no public {method}";
            return false;
        }
        var ps = m.GetParameters();
        object?[]? args = null;
        if (ps.Length == 1 && arg != null)
        {
            try
            {
                args = new[] { Convert.ChangeType(arg, ps[0].ParameterType, System.Globalization.CultureInfo.InvariantCulture) };
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                error = $"bad argument '{arg}' for {binding}";
                return false;
            }
        }
        else if (ps.Length != 0)
        {
            error = $"{binding} needs an argument";
            return false;
        }
        try
        {
            m.Invoke(comp, args);
        }
        catch (TargetInvocationException e)
        {
            target.Engine.ReportException(e.InnerException ?? e, comp);
        }
        return true;
    }
}
