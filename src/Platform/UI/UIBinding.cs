/*
 * Turns a binding text into a reflection call on one component of a scene object. TryInvoke leaves
 * parsing and lookup to TryResolve, then makes the call. Its result says only whether the binding
 * fitted the object: an exception thrown by the called method goes to the engine's report and
 * still counts as true.
 */
using System.Reflection;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.UI;

/// <summary>Calls "Component.Method" (no arguments, or one int/bool/string written "Method:3") on an object.</summary>
public static class UIBinding
{
    public static bool TryInvoke(SceneObject target, string binding, out string? error)
    {
        if (!TryResolve(target, binding, out var comp, out var method, out var args, out error))
        {
            return false;
        }
        try
        {
            method!.Invoke(comp, args);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the method threw, so the inner exception is reported to show
            // the real cause.
            target.Engine.ReportException(e.InnerException ?? e, comp);
        }
        return true;
    }

    /// <summary>
    /// Finds the component, the public method and its argument that a binding names, without calling it;
    /// false with the reason when the binding does not fit the object.
    /// </summary>
    public static bool TryResolve(SceneObject target, string binding, out Component? component, out MethodInfo? method, out object?[]? args, out string? error)
    {
        component = null;
        method = null;
        args = null;
        error = null;
        int dot = binding.IndexOf('.');
        // Splits at the first dot, which needs text on both sides. "Shop.Buy:1.5" gives "Shop",
        // "Buy" and "1.5", so an argument may hold dots itself.
        if (dot <= 0 || dot == binding.Length - 1)
        {
            error = $"binding '{binding}' is not Component.Method";
            return false;
        }
        string typeName = binding[..dot];
        string rest = binding[(dot + 1)..];
        string methodName = rest;
        string? arg = null;
        int colon = rest.IndexOf(':');
        if (colon >= 0)
        {
            methodName = rest[..colon];
            arg = rest[(colon + 1)..];
        }
        foreach (var c in target.Components)
        {
            // Matches the exact runtime class name without its namespace; a base class name does
            // not match, and the first live component wins.
            if (!c.IsDestroyed && c.GetType().Name == typeName)
            {
                component = c;
                break;
            }
        }
        if (component == null)
        {
            error = $"no {typeName} on '{target.Name}'";
            return false;
        }
        method = component.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public);
        if (method == null)
        {
            error = $"{typeName} has no public {methodName}";
            return false;
        }
        var ps = method.GetParameters();
        // "Buy:" carries an empty argument, not a missing one, so it gets as far as conversion. An
        // argument written for a method without parameters is dropped.
        if (ps.Length == 1 && arg != null)
        {
            try
            {
                // The invariant culture makes a number in a binding read the same on every
                // machine.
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
        return true;
    }
}
