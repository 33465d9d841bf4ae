namespace Korvessa.Engine.UI.Events;

/// <summary>
/// The operations a control calls (a button's click): each is an action, or an action with an argument
/// fixed when it is bound (a track button calls SelectLevel with its own index). Bind methods of
/// components, not lambdas: a copy made from a template then calls the copy's own components, because
/// the bindings are copied with the template and their targets remapped.
/// </summary>
[Serializable]
public sealed class UIEvent
{
    private readonly List<UIBinding> bindings = new();

    public int Count => bindings.Count;

    public void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        bindings.Add(new ActionBinding(action));
    }

    /// <summary>Binds an operation with an argument given now.</summary>
    public void Add<TArg>(Action<TArg> action, TArg argument)
    {
        ArgumentNullException.ThrowIfNull(action);
        bindings.Add(new ArgumentBinding<TArg>(action, argument));
    }

    /// <summary>Removes the first binding of that operation (with any argument); false when none.</summary>
    public bool Remove(Delegate action)
    {
        for (var i = 0; i < bindings.Count; i++)
        {
            if (Equals(bindings[i].Action, action))
            {
                bindings.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    public void Clear() => bindings.Clear();

    /// <summary>Calls every binding in the order they were added; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        var count = bindings.Count;
        for (var i = 0; i < count && i < bindings.Count; i++)
        {
            var binding = bindings[i];
            try
            {
                binding.Invoke();
            }
            catch (Exception e)
            {
                UIBinding.Report(binding.Action, e);
            }
        }
    }
}

[Serializable]
internal abstract class UIBinding
{
    public abstract Delegate Action { get; }

    public abstract void Invoke();

    public static void Report(Delegate action, Exception e) =>
        Log.Error($"UI handler {action.Method.DeclaringType?.Name}.{action.Method.Name} failed: {e.GetType().Name}: {e.Message}");
}

[Serializable]
internal sealed class ActionBinding : UIBinding
{
    private readonly Action action;

    public ActionBinding(Action action) => this.action = action;

    public override Delegate Action => action;

    public override void Invoke() => action();
}

[Serializable]
internal sealed class ArgumentBinding<TArg> : UIBinding
{
    private readonly Action<TArg> action;
    private readonly TArg argument;

    public ArgumentBinding(Action<TArg> action, TArg argument)
    {
        this.action = action;
        this.argument = argument;
    }

    public override Delegate Action => action;

    public override void Invoke() => action(argument);
}
