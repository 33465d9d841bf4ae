namespace Korvessa.Engine.UI.Events;

/// <summary>
/// An event with a value (a slider's new value, a drop-down's new index). Bindings take the value, or
/// ignore it, or take an argument fixed when bound. Copied with templates like <see cref="UIEvent"/>.
/// </summary>
[Serializable]
public sealed class UIEvent<T>
{
    private readonly List<UIValueBinding<T>> bindings = new();

    public int Count => bindings.Count;

    /// <summary>Binds an operation that receives the new value.</summary>
    public void Add(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        bindings.Add(new ValueBinding<T>(action));
    }

    /// <summary>Binds an operation that reads the control itself (the game's settings handlers).</summary>
    public void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        bindings.Add(new IgnoreValueBinding<T>(action));
    }

    /// <summary>Binds an operation with an argument given now.</summary>
    public void Add<TArg>(Action<TArg> action, TArg argument)
    {
        ArgumentNullException.ThrowIfNull(action);
        bindings.Add(new FixedArgumentBinding<T, TArg>(action, argument));
    }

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

    public void Invoke(T value)
    {
        var count = bindings.Count;
        for (var i = 0; i < count && i < bindings.Count; i++)
        {
            var binding = bindings[i];
            try
            {
                binding.Invoke(value);
            }
            catch (Exception e)
            {
                UIBinding.Report(binding.Action, e);
            }
        }
    }
}

[Serializable]
internal abstract class UIValueBinding<T>
{
    public abstract Delegate Action { get; }

    public abstract void Invoke(T value);
}

[Serializable]
internal sealed class ValueBinding<T> : UIValueBinding<T>
{
    private readonly Action<T> action;

    public ValueBinding(Action<T> action) => this.action = action;

    public override Delegate Action => action;

    public override void Invoke(T value) => action(value);
}

[Serializable]
internal sealed class IgnoreValueBinding<T> : UIValueBinding<T>
{
    private readonly Action action;

    public IgnoreValueBinding(Action action) => this.action = action;

    public override Delegate Action => action;

    public override void Invoke(T value) => action();
}

[Serializable]
internal sealed class FixedArgumentBinding<T, TArg> : UIValueBinding<T>
{
    private readonly Action<TArg> action;
    private readonly TArg argument;

    public FixedArgumentBinding(Action<TArg> action, TArg argument)
    {
        this.action = action;
        this.argument = argument;
    }

    public override Delegate Action => action;

    public override void Invoke(T value) => action(argument);
}
