namespace Korvessa.Engine.UI.Layout;

/// <summary>
/// Fades, locks or lets the pointer through a whole subtree of the UI at once (a panel sliding in, a
/// greyed-out section): its alpha multiplies every graphic below it, and nested groups multiply.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    /// <summary>0..1, multiplied into every graphic of the subtree.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = GameMath.Clamp01(value);
    }

    /// <summary>False makes every control of the subtree non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through the subtree's graphics to what is under them.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
