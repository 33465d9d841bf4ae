namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>A typed effect parameter. Values that cannot be interpolated switch over once any weight reaches them.</summary>
public class ParameterOverride<T> : ParameterOverride
{
    public T value;

    public ParameterOverride()
        : this(default!)
    {
    }

    public ParameterOverride(T value, bool overrideState = false)
    {
        this.value = value;
        this.overrideState = overrideState;
    }

    /// <summary>Sets the value and the override flag together (what a settings screen does).</summary>
    public void Override(T newValue)
    {
        overrideState = true;
        value = newValue;
    }

    /// <summary>The value between from and to at t; the default switches at any weight above zero.</summary>
    public virtual T Interpolate(T from, T to, float t) => t > 0f ? to : from;

    internal override void BlendToward(ParameterOverride other, float t) => value = Interpolate(value, ((ParameterOverride<T>)other).value, t);

    internal override void CopyValueFrom(ParameterOverride other) => value = ((ParameterOverride<T>)other).value;

    public static implicit operator T(ParameterOverride<T> parameter) => parameter.value;
}
