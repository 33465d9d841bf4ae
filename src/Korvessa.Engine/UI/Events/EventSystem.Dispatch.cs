using Korvessa.Engine.Input;
using Korvessa.Engine.Rendering;

namespace Korvessa.Engine.UI.Events;

/// <summary>Sending an event to an object or its nearest ancestor that handles it.</summary>
public sealed partial class EventSystem
{
    private static T? FindHandler<T>(SceneObject obj) where T : class
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            for (var i = 0; i < o.ComponentCount; i++)
            {
                if (o.GetComponentAt(i) is T handler and Component { IsLive: true })
                    return handler;
            }
        }

        return null;
    }

    private static SceneObject? FindHandlerObject<T>(SceneObject obj) where T : class => (FindHandler<T>(obj) as Component)?.SceneObject;

    /// <summary>Sends to the nearest object at or above obj with a live handler; returns that object or null.</summary>
    private SceneObject? ExecuteHierarchy<THandler, TData>(SceneObject obj, TData data, Action<THandler, TData> call) where THandler : class
    {
        var target = FindHandlerObject<THandler>(obj);
        if (target != null)
            ExecuteOn(target, data, call);
        return target;
    }

    /// <summary>Calls every live handler on obj itself; a handler that throws is logged.</summary>
    private bool ExecuteOn<THandler, TData>(SceneObject obj, TData data, Action<THandler, TData> call) where THandler : class
    {
        handlerScratch.Clear();
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (c is THandler && c.IsLive)
                handlerScratch.Add(c);
        }

        if (handlerScratch.Count == 0)
            return false;
        if (handlerScratch.Count == 1)
        {
            Call((THandler)(object)handlerScratch[0], data, call);
            return true;
        }

        // Handlers may send events of their own (a drop-down item closes its list), so work on a copy.
        var copy = handlerScratch.ToArray();
        foreach (var c in copy)
            Call((THandler)(object)c, data, call);
        return true;
    }

    private static void Call<THandler, TData>(THandler handler, TData data, Action<THandler, TData> call)
    {
        try
        {
            call(handler, data);
        }
        catch (Exception e)
        {
            Log.Error($"{handler!.GetType().Name} failed to handle a UI event: {e.GetType().Name}: {e.Message}");
        }
    }
}
