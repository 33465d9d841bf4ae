using System.Numerics;

namespace Korvessa.Engine.UI.Layout;

/// <summary>
/// Stacks the active children of its object top to bottom in child order, each below the one before
/// with <see cref="Spacing"/> canvas units between, so a hidden row leaves no gap and closes up again
/// when it shows. Children keep their own x; their y is set by the UI's layout pass, which reads each
/// child's height from its size and assumes top-anchored children with a top pivot.
/// </summary>
public sealed class VerticalStack : Behaviour
{
    /// <summary>Gap between two stacked children, in canvas units.</summary>
    public float Spacing { get; set; }

    /// <summary>Where the first child's top edge sits below the object's top edge.</summary>
    public float Top { get; set; }

    /// <summary>Places the active children; run by the layout pass before they are laid out.</summary>
    internal void Arrange()
    {
        var y = Top;
        var children = SceneObject.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf)
                continue;
            var rect = child.GetComponent<RectTransform>();
            if (rect == null)
                continue;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
            y += rect.SizeDelta.Y + Spacing;
        }
    }
}
